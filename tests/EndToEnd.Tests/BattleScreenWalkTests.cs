/*
 * Plays whole battles through BattleRun with a ScreenCheck attached to the session's host, which
 * gathers screens and faults while the battle runs. The faults are asserted once the run is over,
 * so one failure message lists them together.
 */
using Gravelmoor.App.Battle;
using Gravelmoor.App.Screens;
using Platform.Services;

namespace EndToEnd.Tests;

/// <summary>The `battle` command's story and endless battles in each language, every screen met put through the screen check.</summary>
public sealed class BattleScreenWalkTests
{
    public static TheoryData<string, SystemLanguage, bool> Battles()
    {
        var data = new TheoryData<string, SystemLanguage, bool>();
        // Three languages, each with a story and an endless battle, give six cases.
        foreach ((string language, SystemLanguage system) in new[] { ("ENG", SystemLanguage.English), ("KR", SystemLanguage.Korean), ("RU", SystemLanguage.Russian) })
        {
            data.Add(language, system, false);
            data.Add(language, system, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public async Task Every_screen_of_a_battle_is_readable(string language, SystemLanguage system, bool endless)
    {
        TestKey.Configure();
        string kind = endless ? "endless" : "story";
        // With the variable unset or empty the folder is null; otherwise each case gets its own,
        // such as battle-endless-KR.
        var watch = new ScreenCheck
        {
            PictureFolder = Environment.GetEnvironmentVariable(ScreenWalkTests.PicturesVariable) is { Length: > 0 } d ? Path.Combine(d, "battle-" + kind + "-" + language) : null,
        };
        ScreenWatch? screens = null;
        var options = new BattleOptions { Language = system, Endless = endless, WaveCap = 3 };
        try
        {
            BattleSummary run = await BattleRun.RunAsync(options, TextWriter.Null, TextWriter.Null, s => screens = watch.Attach(s.Host));
            // The endless battle is expected to end in defeat, here with a wave cap of 3.
            Assert.Equal(endless ? "defeat" : "victory", run.Battle.Outcome);
        }
        finally
        {
            // Still null if the run failed before its callback attached the watch.
            screens?.Dispose();
            watch.WriteList();
        }

        // Without this, a walk that never reached the result screen could pass with no faults.
        Assert.Contains(watch.Screens, w => w.Screen.Contains("battle-result-", StringComparison.Ordinal));
        List<string> faults = watch.Faults.ToList();
        Assert.True(faults.Count == 0, $"{kind} {language}: {faults.Count} fault(s) on {watch.Screens.Count(s => s.Faults.Count > 0)} of {watch.Screens.Count} screens\n" + string.Join("\n", faults));
    }
}
