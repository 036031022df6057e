using Platform.Services;

namespace GameServer;

/// <summary>Another server holds the data folder; the message names the folder and what to do.</summary>
public sealed class ServerFolderInUseException(string message) : Exception(message);

/// <summary>The hold of one server on its data folder: its <see cref="LockFile"/> for the server's lifetime.</summary>
internal sealed class ServerFolderLock : IDisposable
{
    public const string FileName = "gameserver.lock";

    private readonly LockFile _file;

    private ServerFolderLock(LockFile file) => _file = file;

    /// <summary>Takes the lock of the (existing) data folder; a lock held by another server ends the start at once.</summary>
    public static ServerFolderLock Take(string dataFolder)
    {
        try
        {
            return new ServerFolderLock(LockFile.Take(Path.Combine(dataFolder, FileName)));
        }
        catch (IOException e) when (LockFile.IsHeld(e))
        {
            throw new ServerFolderInUseException($"The data folder {dataFolder} is in use by another server ({e.Message.TrimEnd('.')}). Stop that server, or pass another folder with --data DIR.");
        }
    }

    public void Dispose() => _file.Dispose();
}
