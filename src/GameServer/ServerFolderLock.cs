using System.Globalization;

namespace GameServer;

/// <summary>Another server holds the data folder; the message names the folder and what to do.</summary>
public sealed class ServerFolderInUseException(string message) : Exception(message);

/// <summary>
/// The hold of one server on its data folder: a lock file opened exclusively for the server's lifetime
/// (released by the system even when the process dies), holding the process id.
/// </summary>
internal sealed class ServerFolderLock : IDisposable
{
    public const string FileName = "gameserver.lock";

    // What a held exclusive open reports: Windows' sharing violation; on Unix the errno of a held lock (EWOULDBLOCK).
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LinuxWouldBlock = 11;
    private const int BsdWouldBlock = 35;

    private readonly FileStream _file;

    private ServerFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of the (existing) data folder; a lock held by another server ends the start at once.</summary>
    public static ServerFolderLock Take(string dataFolder)
    {
        string path = Path.Combine(dataFolder, FileName);
        FileStream file;
        try
        {
            // Unbuffered, so a write that fails leaves nothing for the close to try again.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (IOException e) when (IsHeld(e))
        {
            throw new ServerFolderInUseException($"The data folder {dataFolder} is in use by another server ({e.Message.TrimEnd('.')}). Stop that server, or pass another folder with --data DIR.");
        }

        try
        {
            file.SetLength(0);
            file.Write(System.Text.Encoding.UTF8.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n"));
        }
        catch
        {
            file.Dispose();
            throw;
        }

        return new ServerFolderLock(file);
    }

    /// <summary>Whether an exclusive open failed because another open holds the file (not for another reason of the system).</summary>
    public static bool IsHeld(IOException e) => OperatingSystem.IsWindows() ? e.HResult == SharingViolation
        : e.HResult == (OperatingSystem.IsLinux() ? LinuxWouldBlock : BsdWouldBlock);

    public void Dispose() => _file.Dispose();
}
