/*
 * Checks how the log file rolls over and how it bounds each line. Both tests open a LogFile on a
 * harness host, write through the static EngineLog, and leave the using block before they read the
 * files back. The harness supplies the data folder and the clock, so paths and timestamps are
 * predictable.
 */
using Platform.Diagnostics;

namespace Platform.Tests.Services;

public class LogFileTests
{
    [Fact]
    public void Lines_carry_time_level_and_text_and_full_files_move_on_so_the_latest_lines_are_kept_within_the_bound()
    {
        using var harness = new SceneHarness();
        string path = Path.Combine(harness.DataRoot, LogFile.DefaultName);
        // The files left by earlier runs show that opening a log shifts older files up one suffix
        // instead of appending to them.
        File.WriteAllText(path + ".1", "two runs ago");
        File.WriteAllText(path, "last run");
        var echoed = new List<LogEntry>();

        // Lines of 38 bytes: seven fill a file of 300.
        using (LogFile.Open(harness.Host, maxBytes: 300, echo: echoed.Add))
        {
            EngineLog.Warning("first");
            harness.Clock.Advance(TimeSpan.FromSeconds(1.5));
            for (int i = 0; i < 20; i++)
            {
                EngineLog.Error("line " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        // Drops the 23-character timestamp and the space after it, leaving level and text.
        string[] Lines(string suffix) => File.ReadAllLines(path + suffix).Select(l => l[24..]).ToArray();
        // Seven lines take 7 × 38 = 266 bytes and an eighth would make 304, so the 21 lines split
        // as 7, 7 and 7, with the oldest under the highest suffix.
        Assert.Equal(["Warning first", .. Enumerable.Range(0, 6).Select(i => $"Error line {i:00}")], Lines(".2"));
        Assert.Equal(Enumerable.Range(6, 7).Select(i => $"Error line {i:00}"), Lines(".1"));
        Assert.Equal(Enumerable.Range(13, 7).Select(i => $"Error line {i:00}"), Lines(""));
        Assert.StartsWith("2026-01-01 00:00:01.500 Error line 19", File.ReadAllLines(path)[^1], StringComparison.Ordinal);

        // The previous run's file moved on with them; the one before it is gone.
        Assert.Equal("last run", File.ReadAllText(path + ".3"));
        Assert.Equal(4, Directory.GetFiles(harness.DataRoot, LogFile.DefaultName + "*").Length);
        Assert.All(BoundedLogWriter.FileNames(path), f => Assert.True(new FileInfo(f).Length <= 300, f));
        Assert.Equal(21, echoed.Count);
    }

    [Fact]
    public void A_line_longer_than_a_file_is_cut_to_fit_it()
    {
        using var harness = new SceneHarness();
        string path = Path.Combine(harness.DataRoot, LogFile.DefaultName);
        using (LogFile.Open(harness.Host, maxBytes: 300))
        {
            // This letter takes two bytes in UTF-8, so a cut counted in characters would overrun
            // the 300-byte limit.
            EngineLog.Warning(new string('й', 1000));
        }

        Assert.EndsWith(" [line cut]", File.ReadAllText(path).TrimEnd('\n'), StringComparison.Ordinal);
        Assert.True(new FileInfo(path).Length <= 300);
    }
}
