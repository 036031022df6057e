using Platform.Diagnostics;

/// <summary>
/// The game's logging shim: every line goes to the current host's log (see <see cref="EngineLog"/>),
/// which the executable writes to its log file and tests capture per host.
/// </summary>
public static class Debug
{
    public static void Log(object? message) => EngineLog.Write(LogLevel.Info, message?.ToString() ?? "");

    public static void LogWarning(object? message) => EngineLog.Write(LogLevel.Warning, message?.ToString() ?? "");

    public static void LogError(object? message) => EngineLog.Write(LogLevel.Error, message?.ToString() ?? "");

    /// <summary>Logs an exception, naming the method that threw it.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        EngineLog.Exception(exception, ThrownAt(exception));
    }

    /// <summary>Logs an exception caught at where (a hook or a receiver the caller knows by name).</summary>
    internal static void LogException(Exception exception, string where) => EngineLog.Exception(exception, where);

    private static string ThrownAt(Exception exception) =>
        exception.TargetSite is { } method ? (method.DeclaringType?.Name is { } type ? type + "." + method.Name : method.Name) : "unknown";

    /// <summary>Whether a line written now reaches anyone; callers skip forming diagnostic texts otherwise.</summary>
    internal static bool HasListener => EngineLog.HasListener;
}
