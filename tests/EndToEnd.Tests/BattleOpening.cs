using Gravelmoor.App;
using Gravelmoor.App.Battle;
using Main;
using Platform;
using Platform.Services;

namespace EndToEnd.Tests;

/// <summary>The road into a fresh guest's first battle, as the battle command runs it.</summary>
internal static class BattleOpening
{
    /// <summary>A fresh guest's battle in the language, stepped until its clouds have opened.</summary>
    public static MainGameController Open(BattleSession s, BattleOptions options, SystemLanguage language)
    {
        MainGameEngine.SetRandomSeed(options.Seed);
        s.Host.Application.SystemLanguage = language;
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
}
