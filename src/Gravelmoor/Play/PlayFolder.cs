using GameServer;
using Gravelmoor.App.Battle;
using Platform.Services;

namespace Gravelmoor.App.Play;

/// <summary>The data folder cannot be used by this build; the message names the path and what to do.</summary>
public sealed class PlayFolderException(string message) : Exception(message);

/// <summary>Another run holds the data folder.</summary>
public sealed class PlayFolderInUseException(string message) : Exception(message);

/// <summary>
/// The one folder of a play account: client files, server files and the built pack, held by a
/// <see cref="LockFile"/> while a run uses it.
/// </summary>
public sealed class PlayFolder : IDisposable
{
    public const string LockFileName = "play.lock";

    private readonly LockFile _lock;

    private PlayFolder(string root, LockFile lockFile)
    {
        Root = root;
        _lock = lockFile;
    }

    public string Root { get; }

    public string PackCache => Path.Combine(Root, "pack");

    /// <summary>The close of every refusal of a data folder.</summary>
    public const string Hint = "Pass another folder with --data DIR; this one is left as it is.";

    /// <summary>Creates the folder when missing and takes its lock; a lock another run holds ends at once.</summary>
    public static PlayFolder Take(string root)
    {
        try
        {
            Directory.CreateDirectory(root);
            return new PlayFolder(root, LockFile.Take(Path.Combine(root, LockFileName)));
        }
        catch (IOException e) when (DiskSpace.IsOutOfSpace(e))
        {
            throw new BattleRoadException($"The data folder {root} cannot be written: {e.Message}");
        }
        catch (IOException e) when (LockFile.IsHeld(e))
        {
            throw new PlayFolderInUseException($"The data folder {root} is in use by another run ({e.Message.TrimEnd('.')}). Wait for it to end, or pass another folder with --data DIR.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayFolderException($"The data folder {root} cannot be used: {e.Message} {Hint}");
        }
    }

    /// <summary>The cipher key setting and the server's keys and certificates in this folder can be read; else the run ends naming the file.</summary>
    public static void CheckServerFiles(string root) => ServerFiles.Require(Path.Combine(root, "server"), Hint);

    /// <summary>The pack built from the sources into this folder (or its cached build); a cache this build cannot read is reported, never removed.</summary>
    public (string Folder, bool Built) Pack(DirectoryInfo sources) => Pack(sources, PackCache);

    /// <summary>The pack built from the sources into the cache (or its cached build); a cache this build cannot read is reported, never removed.</summary>
    public static (string Folder, bool Built) Pack(DirectoryInfo sources, string cache)
    {
        if (File.Exists(cache))
        {
            throw new PlayFolderException($"The pack folder {cache} is a file, not a folder. {Hint}");
        }

        try
        {
            (string folder, bool built) = ContentPack.Ensure(sources, cache);
            if (!Directory.Exists(Path.Combine(folder, "Android")))
            {
                throw new PlayFolderException($"The built pack {folder} has no Android/ content and cannot be served. {Hint}");
            }

            return (folder, built);
        }
        catch (IOException e) when (DiskSpace.IsOutOfSpace(e))
        {
            throw new BattleRoadException($"The pack under {cache} cannot be written: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PlayFolderException($"The pack under {cache} cannot be read or written: {e.Message} {Hint}");
        }
    }

    public void Dispose() => _lock.Dispose();
}
