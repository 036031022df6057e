using System.Globalization;
using System.Text;

namespace Platform.Services;

/// <summary>
/// One process's hold on a folder: a lock file opened exclusively for the holder's lifetime (the system
/// releases it even when the process dies), holding the process id. Only the open tells a hold: a file that
/// a killed run left behind is taken by the next open.
/// </summary>
public sealed class LockFile : IDisposable
{
    // What a held exclusive open reports: Windows' sharing violation; on Unix the errno of a held lock (EWOULDBLOCK).
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;

    private readonly FileStream _file;

    private LockFile(FileStream file) => _file = file;

    /// <summary>
    /// Opens the file exclusively (made when missing) and writes this process's id in it. A held lock, like
    /// any other fault of the open or the write, is thrown as it came: <see cref="IsHeld"/> tells which.
    /// </summary>
    public static LockFile Take(string path)
    {
        // Unbuffered, so a write that fails leaves nothing for the close to try again.
        var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        try
        {
            file.SetLength(0);
            file.Write(Encoding.UTF8.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch
        {
            file.Dispose();
            throw;
        }

        return new LockFile(file);
    }

    /// <summary>Whether an exclusive open failed because another open holds the file (not for another reason of the system).</summary>
    public static bool IsHeld(IOException e)
    {
        ArgumentNullException.ThrowIfNull(e);
        return OperatingSystem.IsWindows() ? e.HResult == SharingViolation
            : e.HResult == (OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock);
    }

    public void Dispose() => _file.Dispose();
}
