namespace Gravelmoor.App;

/// <summary>
/// Folders named on the command line, checked before any work and without changing anything on disk:
/// why one cannot serve, as one line naming the option and the path, or null.
/// </summary>
public static class FolderCheck
{
    /// <summary>The sub-folders a data folder holds (the client's files and log, the server's files, the built pack).</summary>
    public static readonly string[] DataParts = ["client", "server", "pack"];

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

    /// <summary>A data folder: writable, and its client, server and pack places folders where they exist.</summary>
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

        foreach (string part in DataParts)
        {
            string inner = Path.Combine(folder.FullName, part);
            if (File.Exists(inner))
            {
                return $"{option} {folder.FullName}: its {part} place {inner} is a file, not a folder.";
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"{option} {path}: cannot write into {existing} ({e.Message.TrimEnd('.')}).";
        }
    }
}
