using System.Globalization;
using System.Text;

namespace Platform.Diagnostics;

/// <summary>
/// A log file of bounded size, one line per entry ("time level text"). The previous run's file is kept
/// once (as name.1); a run writes at most <see cref="MaxBytes"/>, then notes the cut and drops the rest,
/// so a looping fault cannot fill the disk. Lines from several threads are written whole, one at a time.
/// A write that fails (a full disk) ends the writing; <see cref="Failure"/> says why.
/// </summary>
public sealed class BoundedLogWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly StreamWriter _writer;
    private readonly Lock _gate = new();
    private long _written;
    private bool _cut;

    public BoundedLogWriter(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        Path = path;
        MaxBytes = maxBytes;
        Services.RegularFile.Require(path);
        Services.RegularFile.Require(path + ".1");
        if (File.Exists(path))
        {
            File.Move(path, path + ".1", overwrite: true);
        }

        // Unbuffered: each line goes out whole at once, and a failed write leaves nothing for the close to try again.
        _file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        _writer = new StreamWriter(_file, new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public string Path { get; }

    public long MaxBytes { get; }

    /// <summary>Why the file stopped taking lines (its path and the system's reason), or null while it writes.</summary>
    public string? Failure { get; private set; }

    /// <summary>Writes one line stamped with <paramref name="utc"/>; once the bound is reached, a note of the cut instead, then nothing.</summary>
    public void WriteLine(DateTime utc, string level, string text)
    {
        string stamp = utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        string line = stamp + " " + level + " " + text;
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        lock (_gate)
        {
            if (_cut || Failure != null)
            {
                return;
            }

            _cut = _written + bytes > MaxBytes;
            _written += bytes;
            try
            {
                _writer.WriteLine(_cut ? $"{stamp} Warning Log cut at {MaxBytes} bytes; later lines are dropped." : line);
            }
            catch (IOException e)
            {
                Failure = $"Could not write the log file {Path}: {e.Message.TrimEnd('.')}.";
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException e)
            {
                // What a failed write left in the writer cannot go out either (a full disk); the file is closed without it.
                Failure ??= $"Could not write the log file {Path}: {e.Message.TrimEnd('.')}.";
                _file.Dispose();
            }
        }
    }
}
