/*
 * Opens a battle on the shipped pack in English, Korean and Russian and runs the readability check
 * on its screens. BattleOpening.Open brings a fresh guest to the point where the clouds have gone,
 * and the tests then step frames until the wanted screen is up. Faults are gathered in a list and
 * asserted once at the end.
 */
using Gravelmoor.App;
using Gravelmoor.App.Battle;
using Gravelmoor.Testing;
using Main;
using Platform;
using Platform.Services;
using Platform.UI;

namespace EndToEnd.Tests;

/// <summary>The battle's screens on the shipped pack in each language, read as a player reads them: the screen check on each.</summary>
public sealed class BattleReadabilityTests
{
    private static string Pack => SharedPack.Folder;

    public static TheoryData<SystemLanguage> Languages => [SystemLanguage.English, SystemLanguage.Korean, SystemLanguage.Russian];

    /// <summary>
    /// Adds faults to the list instead of asserting, with the screen's name in front, so one
    /// failure shows the faults of the HUD, the option window and the result screen together.
    /// </summary>
    private static void Check(BattleSession s, string screen, List<string> faults) =>
        faults.AddRange(Readability.Faults(s.Host, new ScreenFocus(Language: ScreenCheck.Language())).Select(f => screen + ": " + f));

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task The_hud_the_option_window_and_the_result_screen_are_readable(SystemLanguage language)
    {
        TestKey.Configure();
        var options = new BattleOptions { Seed = 7 };
        await using BattleSession s = await BattleSession.StartAsync(options, Pack);
        await Task.Run(() =>
        {
            MainGameController c = BattleOpening.Open(s, options, language);
            // Into the first wave, while its enemies' markers are up at the screen's edge.
            SceneObject markers = SceneObject.FindInScene("Canvas/EnemyPoints", s.Host)!;
            // Markers are children of one object and may be switched off, so the wait is for one
            // that is active in the hierarchy.
            s.PumpUntil(() => Enumerable.Range(0, markers.ChildCount).Any(i => markers.GetChild(i).ActiveInHierarchy), "an enemy marker");

            var faults = new List<string>();
            Check(s, "hud", faults);

            new Platform.Input.ScriptedInput(s.Host, 1f / 30f).Click("Canvas/TopRightUIPannel/Button-Gear");
            // The window gets ten frames to open and settle before it is read.
            for (int i = 0; i < 10; i++)
            {
                s.Step();
            }

            Check(s, "option", faults);

            // Ends the battle directly, so the result screen comes up without a lost stage having
            // to be played.
            c.GameOver(MainGameController.STAGE_RESULT.Defeat);
            // The defeat screen, with the offer to continue over it.
            for (int i = 0; i < 120; i++)
            {
                s.Step();
            }

            Check(s, "result", faults);
            Assert.True(faults.Count == 0, language + ":\n" + string.Join("\n", faults));
        });
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public async Task The_endless_hud_is_readable(SystemLanguage language)
    {
        TestKey.Configure();
        var options = new BattleOptions { Seed = 7, Endless = true };
        await using BattleSession s = await BattleSession.StartAsync(options, Pack);
        await Task.Run(() =>
        {
            BattleOpening.Open(s, options, language);
            // A fixed number of frames lets the run get under way; no particular event is waited
            // for.
            for (int i = 0; i < 300; i++)
            {
                s.Step();
            }

            var faults = new List<string>();
            Check(s, "endless hud", faults);
            Assert.True(faults.Count == 0, language + ":\n" + string.Join("\n", faults));
        });
    }
}
