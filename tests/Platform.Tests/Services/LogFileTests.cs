using Platform.Diagnostics;

namespace Platform.Tests.Services;

public class LogFileTests
{
    [Fact]
    public void Lines_carry_time_level_and_text_the_previous_run_is_kept_once_and_a_run_is_bounded()
    {
        using var harness = new SceneHarness();
        string path = Path.Combine(harness.DataRoot, LogFile.DefaultName);
        File.WriteAllText(path + ".1", "two runs ago");
        File.WriteAllText(path, "last run");
        var echoed = new List<LogEntry>();

        using (LogFile.Open(harness.Host, maxBytes: 300, echo: echoed.Add))
        {
            EngineLog.Warning("first");
            harness.Clock.Advance(TimeSpan.FromSeconds(1.5));
            for (int i = 0; i < 20; i++)
            {
                EngineLog.Error("line " + i);
            }
        }

        Assert.Equal("last run", File.ReadAllText(path + ".1"));
        string[] lines = File.ReadAllLines(path);
        Assert.Equal("2026-01-01 00:00:00.000 Warning first", lines[0]);
        Assert.Equal("2026-01-01 00:00:01.500 Error line 0", lines[1]);
        Assert.EndsWith("Warning Log cut at 300 bytes; later lines are dropped.", lines[^1], StringComparison.Ordinal);
        Assert.True(new FileInfo(path).Length < 400);
        Assert.Equal(21, echoed.Count);
    }
}
