using System.Runtime.InteropServices;

namespace Platform.Services;

/// <summary>What stands at a path, links followed.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Pipe,
    Socket,
    Device,
}

/// <summary>A path that is to be read or replaced as a file holds something else (a folder, a pipe, a device, a socket).</summary>
public sealed class NotARegularFileException(string path, FileKind kind)
    : IOException(RegularFile.Fault(path, kind))
{
    public string Path { get; } = path;

    public FileKind Kind { get; } = kind;
}

/// <summary>
/// The one check of every file the programs read or replace: only a regular file (or, to be written, a new
/// path). A pipe would block a reader for ever, and a rename over a device or socket would replace the node.
/// </summary>
public static partial class RegularFile
{
    /// <summary>What stands at the path. Where the system cannot say (neither Linux nor Windows), an existing non-folder counts as regular.</summary>
    public static FileKind KindOf(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }

        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }

        return OperatingSystem.IsLinux() ? LinuxKind(path) : FileKind.Regular;
    }

    /// <summary>Why a file cannot be read or written at the path, or null: it is a regular file or nothing yet (a reader's own error then).</summary>
    public static string? Fault(string path) => KindOf(path) is var kind and not (FileKind.Regular or FileKind.Missing) ? Fault(path, kind) : null;

    /// <summary>Throws <see cref="NotARegularFileException"/> unless the path is a regular file or nothing yet.</summary>
    public static void Require(string path)
    {
        FileKind kind = KindOf(path);
        if (kind is not (FileKind.Regular or FileKind.Missing))
        {
            throw new NotARegularFileException(path, kind);
        }
    }

    /// <summary>"a folder", "a pipe", "a socket", "a device".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Directory => "a folder",
        FileKind.Pipe => "a pipe",
        FileKind.Socket => "a socket",
        FileKind.Device => "a device",
        FileKind.Missing => "missing",
        _ => "a regular file",
    };

    internal static string Fault(string path, FileKind kind) => $"{path} is {Describe(kind)}, not a regular file.";

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x0001;
    private const int ModeOffset = 28;

    private static FileKind LinuxKind(string path)
    {
        // struct statx has one layout on every Linux architecture; stx_mode is the u16 at offset 28.
        Span<byte> buffer = stackalloc byte[256];
        if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(buffer)) != 0)
        {
            // Gone since the check above, or not for this caller to see: the reader's own error says which.
            return FileKind.Missing;
        }

        int type = BitConverter.ToUInt16(buffer[ModeOffset..]) & 0xF000;
        return type switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.Pipe,
            0xC000 => FileKind.Socket,
            _ => FileKind.Device,
        };
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}
