/// <summary>
/// The game's logging shim. Writes nothing in this build; tests and tools may attach a sink
/// to observe what the game reports.
/// </summary>
public static class Debug
{
    /// <summary>Severity of a log line handed to the sink.</summary>
    public enum Level { Log, Warning, Error, Exception }

    /// <summary>Optional observer; null by default, so logging costs nothing.</summary>
    public static Action<Level, string>? Sink { get; set; }

    public static void Log(object? message) => Sink?.Invoke(Level.Log, message?.ToString() ?? "");

    public static void LogWarning(object? message) => Sink?.Invoke(Level.Warning, message?.ToString() ?? "");

    public static void LogError(object? message) => Sink?.Invoke(Level.Error, message?.ToString() ?? "");

    public static void LogException(Exception exception) => Sink?.Invoke(Level.Exception, exception.ToString());
}
