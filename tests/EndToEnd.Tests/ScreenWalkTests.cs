using Gravelmoor.App.Play;
using Platform.Services;

namespace EndToEnd.Tests;

/// <summary>A new player's whole road in each language, every screen met put through the screen check.</summary>
public sealed class ScreenWalkTests
{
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
        ScreenWatch? watch = null;
        PlayRoad.Outcome run = road.Run(1, s =>
        {
            s.Host.Application.SystemLanguage = system;
            Action<PlaySession> tutorials = s.Tutorial!;
            s.Tutorial = p =>
            {
                tutorials(p);
                OpenTheWindows(p);
            };
            watch = new ScreenWatch(s.Host) { PictureFolder = Environment.GetEnvironmentVariable("GRAVELMOOR_SCREEN_FAULTS") is { Length: > 0 } d ? Path.Combine(d, language) : null };
        });

        Assert.True(run.Exit == 0, run.ToString());
        Assert.Contains(watch!.Screens, w => w.Screen.Contains("Popup_Inquire", StringComparison.Ordinal));
        List<string> faults = watch!.Faults.ToList();
        Assert.True(faults.Count == 0, $"{language}: {faults.Count} fault(s) on {watch.Screens.Count(s => s.Faults.Count > 0)} of {watch.Screens.Count} screens\n" + string.Join("\n", faults));
    }
    /// <summary>The lobby's windows the rounds do not open: the mail, the settings and the windows the settings open.</summary>
    private static void OpenTheWindows(PlaySession s)
    {
        s.WaitForLobby("the lobby after the tutorials");
        s.Click("Canvas/StatusPanel/Button-Mail");
        s.Lobby(ScreenWatch.SettleFrames + 2);
        s.CloseTopBox();
        s.Click("Canvas/StatusPanel/Button-Setting");
        s.Lobby(ScreenWatch.SettleFrames + 2);
        foreach (string button in new[] { "Button-Language", "Button-NickName", "Button-Inquire" })
        {
            s.ClickBox(button);
            s.Lobby(ScreenWatch.SettleFrames + 2);
            s.CloseTopBox();
        }

        s.CloseTopBox();
    }
}
