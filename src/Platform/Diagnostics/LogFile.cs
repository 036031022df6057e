namespace Platform.Diagnostics;

/// <summary>
/// Writes a host's log to a file in its data folder, one line per entry ("time level text"), in files of
/// a bounded size that move on as <see cref="BoundedLogWriter"/> moves them. A write that fails (a full disk) ends the file's writing and is
/// kept in <see cref="Failure"/> for the run to end on; the code that logged goes on.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string DefaultName = "gravelmoor.log";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private readonly Host _host;
    private readonly BoundedLogWriter _writer;
    private readonly IDisposable _subscription;
    private readonly Action<LogEntry>? _echo;

    private LogFile(Host host, string path, long maxBytes, Action<LogEntry>? echo)
    {
        _host = host;
        _echo = echo;
        _writer = new BoundedLogWriter(path, maxBytes);
        _subscription = host.Log.Listen(Write);
    }

    public string Path => _writer.Path;

    public long MaxBytes => _writer.MaxBytes;

    /// <summary>Why the file stopped taking lines (its path and the system's reason), or null while it writes.</summary>
    public string? Failure => _writer.Failure;

    /// <summary>Starts the log file of host under its data folder; echo also sees each entry (e.g. errors to standard error).</summary>
    public static LogFile Open(Host host, string name = DefaultName, long maxBytes = DefaultMaxBytes, Action<LogEntry>? echo = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        host.Files.CreateDirectory("");
        return new LogFile(host, host.Files.Resolve(name), maxBytes, echo);
    }

    private void Write(LogEntry entry)
    {
        _echo?.Invoke(entry);
        _writer.WriteLine(_host.WallClock.UtcNow, entry.Level.ToString(), entry.Where is null ? entry.Text : entry.Where + ": " + entry.Text);
    }

    public void Dispose()
    {
        _subscription.Dispose();
        _writer.Dispose();
    }
}
