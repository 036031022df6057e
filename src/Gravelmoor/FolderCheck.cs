using GameServer;
using Gravelmoor.App.Play;
using Platform.Diagnostics;
using Platform.Services;

namespace Gravelmoor.App;

/// <summary>
/// Folders named on the command line, checked before any work and without changing anything on disk:
/// why one cannot serve, as one line naming the option and the path, or null.
/// </summary>
public static class FolderCheck
{
    /// <summary>The sub-folders a data folder holds (the client's files and log, the server's files, the built pack).</summary>
    public static readonly string[] DataParts = ["client", "server", "pack"];

    /// <summary>The files a run reads or replaces by name in a data folder: each must be a regular file where it exists.</summary>
    public static readonly string[] DataFiles =
    [
        PlayFolder.LockFileName,
        Path.Combine("client", LocalFiles.LoginRecordName.TrimStart('/')),
        Path.Combine("client", LocalFiles.LoginRecordName.TrimStart('/') + LocalFiles.UnreadableSuffix),
        Path.Combine("client", LocalFiles.EquipedSlotName.TrimStart('/')),
        Path.Combine("client", InstallId.FileName.TrimStart('/')),
        Path.Combine("client", InstallId.FileName.TrimStart('/') + LocalFiles.UnreadableSuffix),
        .. BoundedLogWriter.FileNames(Path.Combine("client", LogFile.DefaultName)),
        .. GameServerOptions.DataFiles.Select(name => Path.Combine("server", name)),
    ];

    /// <summary>The files run-scene writes into its --data folder.</summary>
    public static readonly string[] LogFiles = [.. BoundedLogWriter.FileNames(LogFile.DefaultName)];

    /// <summary>A folder files will be written into: a folder already, or one that can be made in its nearest existing parent.</summary>
    public static string? Writable(string option, DirectoryInfo? folder)
    {
        if (folder is null)
        {
            return null;
        }

        string path = folder.FullName;
        if (File.Exists(path))
        {
            return $"{option} {path}: this is a file, not a folder.";
        }

        string? existing = path;
        while (existing is not null && !Directory.Exists(existing))
        {
            if (File.Exists(existing))
            {
                return $"{option} {path}: {existing} is a file, not a folder.";
            }

            existing = Path.GetDirectoryName(existing);
        }

        return existing is null ? $"{option} {path}: no part of this path exists." : Probe(option, path, existing);
    }

    /// <summary>
    /// A data folder: writable, its client, server and pack places folders where they exist, the files a
    /// run uses by name regular files where they exist, and nothing in it a pipe, a device or a socket.
    /// </summary>
    public static string? DataFolder(string option, DirectoryInfo? folder)
    {
        if (folder is null)
        {
            return null;
        }

        if (Writable(option, folder) is { } fault)
        {
            return fault;
        }

        if (DatabasePath.Fault(Path.Combine(folder.FullName, "server", GameServerApp.DatabaseFile)) is { } tooLong)
        {
            return $"{option} {folder.FullName}: {tooLong}. Pass a folder with a shorter path.";
        }

        foreach (string part in DataParts)
        {
            string inner = Path.Combine(folder.FullName, part);
            if (File.Exists(inner))
            {
                return $"{option} {folder.FullName}: its {part} place {inner} is a file, not a folder.";
            }
        }

        return Files(option, folder, DataFiles) ?? Entries(option, folder, DataParts.Select(p => Path.Combine(folder.FullName, p)), SearchOption.AllDirectories)
            ?? MissingBundles(option, folder);
    }

    /// <summary>The client's list of downloaded bundles, in its client folder.</summary>
    public const string BundleListName = "AssetBundlesJson.txt";

    /// <summary>
    /// Bundles the client's list names as downloaded whose files are gone: the title fetches only bundles new
    /// to the list or changed on the server, so it would never fetch them again and the run would end on the
    /// game's network box.
    /// </summary>
    private static string? MissingBundles(string option, DirectoryInfo folder)
    {
        string client = Path.Combine(folder.FullName, "client");
        string list = Path.Combine(client, BundleListName);
        string json;
        try
        {
            if (!File.Exists(list))
            {
                return null;
            }

            json = File.ReadAllText(list);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The run's own read names it.
            return null;
        }

        // A list the game cannot read counts as empty: every bundle is fetched again.
        if (AssetBundlesManager.TryParseList(json, out _) is not { List: { Count: > 0 } entries })
        {
            return null;
        }

        string[] missing = [.. entries.Select(e => Path.Combine(client, e.Path ?? "", e.Name ?? "")).Where(f => !File.Exists(f))];
        return missing.Length == 0 ? null
            : $"{option} {folder.FullName}: its downloaded content is incomplete: {list} names {entries.Count} bundle(s), and {missing.Length} of them are gone "
              + $"(as {missing[0]}). Remove {list} so that the next run downloads them again, or pass another folder with --data DIR; this one is left as it is.";
    }

    /// <summary>A folder the run writes the named files into: <see cref="Writable"/>, and each of them a regular file where it exists.</summary>
    public static string? WritableWith(string option, DirectoryInfo? folder, IEnumerable<string> names) =>
        folder is null ? null : Writable(option, folder) ?? Files(option, folder, names);

    /// <summary>A folder the run adds PNG images to: <see cref="Writable"/>, none of its entries a pipe, a device or a socket, and no folder named as an image.</summary>
    public static string? WritableForNew(string option, DirectoryInfo? folder) =>
        folder is null ? null : Writable(option, folder) ?? Entries(option, folder, [folder.FullName], SearchOption.TopDirectoryOnly)
            ?? Files(option, folder, Directory.Exists(folder.FullName) ? Directory.EnumerateDirectories(folder.FullName, "*.png").Select(Path.GetFileName).OfType<string>() : []);

    /// <summary>A file the run will write: a regular file or a new path.</summary>
    public static string? WritableFile(string option, FileInfo? file) =>
        file is not null && RegularFile.Fault(file.FullName) is { } fault ? $"{option} {fault}" : null;

    private static string? Files(string option, DirectoryInfo folder, IEnumerable<string> names)
    {
        foreach (string name in names)
        {
            if (RegularFile.Fault(Path.Combine(folder.FullName, name)) is { } fault)
            {
                return $"{option} {folder.FullName}: {fault}";
            }
        }

        return null;
    }

    private static string? Entries(string option, DirectoryInfo folder, IEnumerable<string> places, SearchOption depth)
    {
        foreach (string place in places.Where(Directory.Exists))
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(place, "*", new EnumerationOptions { RecurseSubdirectories = depth == SearchOption.AllDirectories, AttributesToSkip = 0 }))
            {
                if (RegularFile.KindOf(entry) is FileKind.Pipe or FileKind.Device or FileKind.Socket && RegularFile.Fault(entry) is { } fault)
                {
                    return $"{option} {folder.FullName}: {fault}";
                }
            }
        }

        return null;
    }

    /// <summary>Writes and removes an empty file in <paramref name="existing"/>, the folder that is or will hold <paramref name="path"/>.</summary>
    private static string? Probe(string option, string path, string existing)
    {
        string probe = Path.Combine(existing, ".gravelmoor-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }

            return null;
        }
        catch (IOException e) when (DiskSpace.IsOutOfSpace(e))
        {
            // The folder can serve; the run's first write ends it on the full disk (a failed run, not a bad folder).
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {path}: cannot write into {existing} ({e.Message.TrimEnd('.')}).";
        }
    }
}
