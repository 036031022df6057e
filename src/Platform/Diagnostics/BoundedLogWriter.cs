using System.Globalization;
using System.Text;

namespace Platform.Diagnostics;

/// <summary>
/// A log file of bounded size on disk, one line per entry ("time level text"). Once the file would pass
/// <see cref="MaxBytes"/> it is kept as name.1 and a new one begins; the older files move on to name.2 up
/// to name.<see cref="KeptFiles"/>, the oldest is dropped, so the log always holds the latest lines and
/// never takes more than <see cref="KeptFiles"/> + 1 files of <see cref="MaxBytes"/>. A start moves the
/// previous run's file on the same way. Lines from several threads are written whole, one at a time; a line
/// longer than a file is cut to fit. A write or a move that fails (a full disk) ends the writing;
/// <see cref="Failure"/> says why.
/// </summary>
public sealed class BoundedLogWriter : IDisposable
{
    /// <summary>The full files kept beside the one being written.</summary>
    public const int KeptFiles = 3;

    private const string CutMark = " [line cut]";

    private readonly Lock _gate = new();
    private FileStream _file;
    private StreamWriter _writer;
    private long _written;

    public BoundedLogWriter(string path, long maxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 256);
        Path = path;
        MaxBytes = maxBytes;
        foreach (string name in FileNames(path))
        {
            Services.RegularFile.Require(name);
        }

        MoveOn();
        (_file, _writer) = Open(path);
    }

    public string Path { get; }

    /// <summary>The most one file holds.</summary>
    public long MaxBytes { get; }

    /// <summary>Why the file stopped taking lines (its path and the system's reason), or null while it writes.</summary>
    public string? Failure { get; private set; }

    /// <summary>The file written and the kept ones, newest first: path, path.1 up to path.<see cref="KeptFiles"/>.</summary>
    public static IEnumerable<string> FileNames(string path) =>
        Enumerable.Range(0, KeptFiles + 1).Select(i => i == 0 ? path : path + "." + i.ToString(CultureInfo.InvariantCulture));

    /// <summary>Writes one line stamped with <paramref name="utc"/>, beginning a new file first when this one is full.</summary>
    public void WriteLine(DateTime utc, string level, string text)
    {
        string line = utc.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + level + " " + text;
        long bytes = Encoding.UTF8.GetByteCount(line) + 1;
        if (bytes > MaxBytes)
        {
            // At most four bytes a character: the cut line fits an empty file.
            line = line[..(int)Math.Min(line.Length, (MaxBytes - CutMark.Length - 1) / 4)] + CutMark;
            bytes = Encoding.UTF8.GetByteCount(line) + 1;
        }

        lock (_gate)
        {
            if (Failure != null)
            {
                return;
            }

            try
            {
                if (_written + bytes > MaxBytes)
                {
                    _writer.Dispose();
                    MoveOn();
                    (_file, _writer) = Open(Path);
                    _written = 0;
                }

                _written += bytes;
                _writer.WriteLine(line);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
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

    /// <summary>Each kept file moves one place on (the oldest is replaced); the written one becomes path.1.</summary>
    private void MoveOn()
    {
        string[] names = FileNames(Path).ToArray();
        for (int i = names.Length - 1; i > 0; i--)
        {
            if (File.Exists(names[i - 1]))
            {
                File.Move(names[i - 1], names[i], overwrite: true);
            }
        }
    }

    private static (FileStream File, StreamWriter Writer) Open(string path)
    {
        // Unbuffered: each line goes out whole at once, and a failed write leaves nothing for the close to try again.
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
        return (file, new StreamWriter(file, new UTF8Encoding(false)) { AutoFlush = true });
    }
}
