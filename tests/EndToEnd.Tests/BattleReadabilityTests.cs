using Gravelmoor.App;
using Gravelmoor.App.Battle;
using Gravelmoor.Testing;
using Main;
using Platform;
using Platform.UI;

namespace EndToEnd.Tests;

/// <summary>The battle's screens on the shipped pack, read as a player reads them: every label visible, whole and in contrast.</summary>
public sealed class BattleReadabilityTests
{
    private static string Pack => SharedPack.Folder;

    /// <summary>A fresh guest's battle, stepped until its clouds have opened.</summary>
    private static MainGameController OpenBattle(BattleSession s, BattleOptions options)
    {
        MainGameEngine.SetRandomSeed(options.Seed);
        s.ConfigureClient();
        s.SignIn();
        s.DownloadContent();
        s.EquipStarterDeck();
        s.StartGame();
        s.EnterBattle(options.Endless ? BattleRun.EndlessSceneName : BattleRun.StorySceneName);
        MainGameController c = SceneObject.FindInScene("GameController", s.Host)!.GetComponent<MainGameController>()!;
        s.PumpUntil(() => c.gameActive && c.cloudPannel is { ActiveSelf: false }, "the clouds to open");
        return c;
    }

    [Fact]
    public async Task The_hud_the_option_window_and_the_result_screen_are_readable()
    {
        TestKey.Configure();
        var options = new BattleOptions { Seed = 7 };
        await using BattleSession s = await BattleSession.StartAsync(options, Pack);
        await Task.Run(() =>
        {
            MainGameController c = OpenBattle(s, options);
            // Into the first wave, while its enemies' markers are up at the screen's edge.
            SceneObject markers = SceneObject.FindInScene("Canvas/EnemyPoints", s.Host)!;
            s.PumpUntil(() => Enumerable.Range(0, markers.ChildCount).Any(i => markers.GetChild(i).ActiveInHierarchy), "an enemy marker");

            var faults = new List<string>();
            faults.AddRange(Readability.Faults(s.Host).Select(f => "hud: " + f));

            new Platform.Input.ScriptedInput(s.Host, 1f / 30f).Click("Canvas/TopRightUIPannel/Button-Gear");
            for (int i = 0; i < 10; i++)
            {
                s.Step();
            }

            faults.AddRange(Readability.Faults(s.Host).Select(f => "option: " + f));

            c.GameOver(MainGameController.STAGE_RESULT.Defeat);
            // The defeat screen, with the offer to continue over it.
            for (int i = 0; i < 120; i++)
            {
                s.Step();
            }

            faults.AddRange(Readability.Faults(s.Host).Select(f => "result: " + f));
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        });
    }

    [Fact]
    public async Task The_endless_hud_is_readable()
    {
        TestKey.Configure();
        var options = new BattleOptions { Seed = 7, Endless = true };
        await using BattleSession s = await BattleSession.StartAsync(options, Pack);
        await Task.Run(() =>
        {
            OpenBattle(s, options);
            for (int i = 0; i < 300; i++)
            {
                s.Step();
            }

            List<string> faults = Readability.Faults(s.Host);
            Assert.True(faults.Count == 0, string.Join("\n", faults));
        });
    }
}
