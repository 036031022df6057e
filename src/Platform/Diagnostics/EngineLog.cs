namespace Platform.Diagnostics;

/// <summary>Severity of an engine log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>
/// The engine layer's own log. Without a sink, warnings and errors go to standard error so
/// that nothing is lost; the game attaches its logging shim, tests attach a collector.
/// </summary>
public static class EngineLog
{
    /// <summary>Receives every line; null means the default (standard error for warnings and worse).</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception, string context) =>
        Write(LogLevel.Exception, $"{context}: {exception}");

    private static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string>? sink = Sink;
        if (sink is not null)
        {
            sink(level, message);
        }
        else if (level != LogLevel.Info)
        {
            Console.Error.WriteLine($"[{level}] {message}");
        }
    }
}
