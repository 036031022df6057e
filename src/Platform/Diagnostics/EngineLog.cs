namespace Platform.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
    Exception,
}

/// <summary>One line of a host's log; Error and Where are set for logged exceptions.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text, Exception? Error = null, string? Where = null)
{
    public override string ToString() => Where is null ? $"[{Level}] {Text}" : $"[{Level}] {Where}: {Text}";
}

/// <summary>
/// The one road of the log, for the engine layer and the game alike: each line goes to the
/// current host's <see cref="HostLog"/>. With no host, or a host nobody listens to, warnings
/// and worse go to standard error so that nothing is lost.
/// </summary>
public static class EngineLog
{
    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs an exception caught at where (a hook, a receiver, a routine).</summary>
    public static void Exception(Exception exception, string where) =>
        Write(new LogEntry(LogLevel.Exception, exception.ToString(), exception, where));

    /// <summary>Whether a line written now reaches a listener (so callers can skip forming costly texts).</summary>
    public static bool HasListener => Host.Current?.Log.HasListeners ?? false;

    public static void Write(LogLevel level, string message) => Write(new LogEntry(level, message));

    public static void Write(LogEntry entry)
    {
        HostLog? log = Host.Current?.Log;
        if (log is not null && log.HasListeners)
        {
            log.Write(entry);
        }
        else if (entry.Level != LogLevel.Info)
        {
            Console.Error.WriteLine(entry.ToString());
        }
    }
}
