namespace Game.Tests;

public class DebugShimTests
{
    [Fact]
    public void Sink_receives_each_level_and_null_sink_is_silent()
    {
        var seen = new List<(Debug.Level, string)>();
        Debug.Sink = (l, m) => seen.Add((l, m));
        try
        {
            Debug.Log("a");
            Debug.LogWarning("b");
            Debug.LogError(null);
            Debug.LogException(new InvalidOperationException("c"));
        }
        finally
        {
            Debug.Sink = null;
        }
        Debug.Log("ignored");
        Assert.Equal(4, seen.Count);
        Assert.Equal((Debug.Level.Log, "a"), seen[0]);
        Assert.Equal((Debug.Level.Error, ""), seen[2]);
        Assert.Contains("c", seen[3].Item2, StringComparison.Ordinal);
    }
}
