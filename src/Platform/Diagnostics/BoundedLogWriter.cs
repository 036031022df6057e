using System.Globalization;
using System.Text;

namespace Platform.Diagnostics;

/// <summary>
/// A log file of bounded size, one line per entry ("time level text"). The previous run's file is kept
/// once (as name.1); a run writes at most <see cref="MaxBytes"/>, then notes the cut and drops the rest,
/// so a looping fault cannot fill the disk. Lines from several threads are written whole, one at a time.
/// </summary>
public sealed class BoundedLogWriter : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();
    private long _written;
    private bool _cut;

    public BoundedLogWriter(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        Path = path;
        MaxBytes = maxBytes;
        if (File.Exists(path))
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Writes one line stamped with <paramref name="utc"/>; once the bound is reached, a note of the cut instead, then nothing.</summary>
    public void WriteLine(DateTime utc, string level, string text)
    {
        string stamp = utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string line = stamp + " " + level + " " + text;
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        lock (_gate)
        {
            if (_cut)
            {
                return;
            }

            if (_written + bytes > MaxBytes)
            {
                _cut = true;
                _writer.WriteLine($"{stamp} Warning Log cut at {MaxBytes} bytes; later lines are dropped.");
                return;
            }

            _written += bytes;
            _writer.WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
