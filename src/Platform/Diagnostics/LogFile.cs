using System.Globalization;
using System.Text;

namespace Platform.Diagnostics;

/// <summary>
/// Writes a host's log to a file in its data folder, one line per entry ("time level text").
/// The previous run's file is kept once (as name.1); a run writes at most <see cref="MaxBytes"/>,
/// then notes the cut and drops the rest, so a looping fault cannot fill the disk. A write that fails
/// (a full disk) ends the file's writing and is kept in <see cref="Failure"/> for the run to end on;
/// the code that logged goes on.
/// </summary>
public sealed class LogFile : IDisposable
{
    public const string DefaultName = "gravelmoor.log";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private readonly Host _host;
    private readonly StreamWriter _writer;
    private readonly IDisposable _subscription;
    private readonly Action<LogEntry>? _echo;
    private long _written;
    private bool _cut;

    private LogFile(Host host, string path, long maxBytes, Action<LogEntry>? echo)
    {
        _host = host;
        Path = path;
        MaxBytes = maxBytes;
        _echo = echo;
        if (File.Exists(path))
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
        _subscription = host.Log.Listen(Write);
    }

    public string Path { get; }

    /// <summary>Why the file stopped taking lines (its path and the system's reason), or null while it writes.</summary>
    public string? Failure { get; private set; }

    public long MaxBytes { get; }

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
        if (_cut || Failure != null)
        {
            return;
        }

        string time = _host.WallClock.UtcNow.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string line = $"{time} {entry.Level} {(entry.Where is null ? entry.Text : entry.Where + ": " + entry.Text)}";
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        _cut = _written + bytes > MaxBytes;
        _written += bytes;
        try
        {
            _writer.WriteLine(_cut ? $"{time} Warning Log cut at {MaxBytes} bytes; later lines are dropped." : line);
        }
        catch (IOException e)
        {
            Failure = $"Could not write the log file {Path}: {e.Message.TrimEnd('.')}.";
        }
    }

    public void Dispose()
    {
        _subscription.Dispose();
        try
        {
            _writer.Dispose();
        }
        catch (IOException e)
        {
            Failure ??= $"Could not write the log file {Path}: {e.Message.TrimEnd('.')}.";
        }
    }
}
