using Gravelmoor.App.Play;
using Platform;
using Platform.Services;

namespace EndToEnd.Tests;

/// <summary>A new player's whole road in each language, every screen met put through the screen check.</summary>
public sealed class ScreenWalkTests
{
    /// <summary>A folder named by this variable gets a picture and the faults of each screen with faults, a folder per language.</summary>
    public const string PicturesVariable = "GRAVELMOOR_SCREEN_FAULTS";

    public static TheoryData<string, SystemLanguage> Languages => new()
    {
        { "ENG", SystemLanguage.English },
        { "KR", SystemLanguage.Korean },
        { "RU", SystemLanguage.Russian },
    };

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_screen_of_a_new_players_road_is_readable(string language, SystemLanguage system)
    {
        using var road = new PlayRoad();
        var watch = new ScreenCheck { PictureFolder = Environment.GetEnvironmentVariable(PicturesVariable) is { Length: > 0 } d ? Path.Combine(d, language) : null };
        PlayRoad.Outcome run = road.Run(1, s =>
        {
            watch.Attach(s);
            Action<PlaySession> tutorials = s.Tutorial!;
            s.Tutorial = p =>
            {
                tutorials(p);
                OpenTheWindows(p);
            };
        }, hooks: true, language: system);

        watch.WriteList();
        Assert.True(run.Exit == 0, run.ToString());
        foreach (string met in new[] { "lobby-tab-cards", "lobby-tab-ranking", "lobby-tab-store", "lobby-tab-commander", "popup-Popup_Inquire" })
            Assert.Contains(watch.Screens, w => w.Screen.Contains(met, StringComparison.Ordinal));
        // Every step of both tutorials was put through the check with what it points at and frames.
        string[] steps = [.. Enumerable.Range(1, 20).Select(TutorialWalk.LobbyStep), .. Enumerable.Range(0, 25).Select(i => "battle step " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture))];
        Assert.Equal(steps.Order(StringComparer.Ordinal), watch.TutorialSteps);
        List<string> faults = watch.Faults.ToList();
        Assert.True(faults.Count == 0, $"{language}: {faults.Count} fault(s) on {watch.Screens.Count(s => s.Faults.Count > 0)} of {watch.Screens.Count} screens\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Each lobby tab (the rounds show some), then the lobby's windows the rounds do not open: the mail, the
    /// settings and the windows the settings open.
    /// </summary>
    private static void OpenTheWindows(PlaySession s)
    {
        s.WaitForLobby("the lobby after the tutorials");
        // Rows for the ranking (with their decks' thumbnails) and the mailbox to show.
        for (int r = 1; r <= 3; r++)
            s.Server.Hooks!.SeedRanking("walk-" + r, "Commander" + r, 10 + r, 600 * r, "ArcherA:1,SpearmanA:2,InfantrySword:1,");
        s.Server.Hooks!.SeedMail(s.Account.loginData.vid, "walk-gold", "gold", 100, message: "Welcome");
        s.Server.Hooks!.SeedMail(s.Account.loginData.vid, "walk-card", "card", 1, "ArcherA", "1");
        foreach (string tab in new[] { "Button-CardComposer", "Button-Ranking", "Button-Store", "Button-StageSelect" })
        {
            s.Click(PlaySession.MenuTabs + tab);
            s.WaitFor(() => Gravelmoor.Network.HttpsClientController.GetInstance().PendingCount == 0, "the tab's replies");
            s.Lobby(ScreenCheck.SettleFrames);
        }

        Open(s, () => s.Click("Canvas/StatusPanel/Button-Mail"), "the mail window");
        s.CloseTopBox();
        Open(s, () => s.Click("Canvas/StatusPanel/Button-Setting"), "the settings");
        foreach (string button in new[] { "Button-Language", "Button-NickName", "Button-Inquire" })
        {
            Open(s, () => s.ClickBox(button), "the window of " + button);
            s.CloseTopBox();
        }

        s.CloseTopBox();
    }

    /// <summary>Taps, waits for one more window to be open (a reply may come first), then lets it stand a while.</summary>
    private static void Open(PlaySession s, Action tap, string what)
    {
        int open = SceneSingleton.Get<PopupManager>()?.popUpStack.Count ?? 0;
        tap();
        s.Until(() => SceneSingleton.Get<PopupManager>()?.popUpStack.Count > open, what);
        s.Lobby(ScreenCheck.SettleFrames);
    }
}
