/*
 * Checks that the static Debug calls write to the log of the current host, with the right level
 * and text, and leave a second host's log empty.
 */
using Platform.Diagnostics;

namespace Game.Tests;

public class DebugShimTests
{
    [Fact]
    public void Each_level_reaches_the_current_hosts_log_and_another_host_sees_none_of_it()
    {
        // Order matters: the harness created last is the current host, so the calls below must
        // land in its log.
        using var other = new SceneHarness();
        using var harness = new SceneHarness();
        harness.Log.ExpectException<InvalidOperationException>();

        Debug.Log("a");
        Debug.LogWarning("b");
        // A null message is logged as an empty text, not dropped, so the exception below is the
        // fourth entry.
        Debug.LogError(null);
        Debug.LogException(new InvalidOperationException("c"));

        Assert.Equal(
            [(LogLevel.Info, "a"), (LogLevel.Warning, "b"), (LogLevel.Error, "")],
            harness.Log.Entries.Take(3).Select(e => (e.Level, e.Text)));
        LogEntry exception = harness.Log.Entries[3];
        Assert.Equal(LogLevel.Exception, exception.Level);
        Assert.Contains("c", exception.Text, StringComparison.Ordinal);
        Assert.Empty(other.Log.Entries);
    }
}
