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
            watch = new ScreenWatch(s.Host) { PictureFolder = Environment.GetEnvironmentVariable("GRAVELMOOR_SCREEN_FAULTS") is { Length: > 0 } d ? Path.Combine(d, language) : null };
        });

        Assert.True(run.Exit == 0, run.ToString());
        List<string> faults = watch!.Faults.ToList();
        Assert.True(faults.Count == 0, $"{language}: {faults.Count} fault(s) on {watch.Screens.Count(s => s.Faults.Count > 0)} of {watch.Screens.Count} screens\n" + string.Join("\n", faults));
    }
}
