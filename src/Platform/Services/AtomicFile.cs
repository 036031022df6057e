namespace Platform.Services;

/// <summary>
/// Replaces a file whole: the bytes go to a temporary file of its own in the same folder, then a rename
/// puts it in place. Each write has its own temporary name, so two writers of one file never collide, and
/// a failed write removes its temporary file and leaves the old file as it was. Only a regular file or a
/// new path is replaced.
/// </summary>
internal static class AtomicFile
{
    public static void Replace(string fullPath, Action<Stream> write)
    {
        ArgumentNullException.ThrowIfNull(write);
        // A rename over a device, pipe or socket would replace the node itself.
        RegularFile.Require(fullPath);
        string? dir = Path.GetDirectoryName(fullPath);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        string temp = fullPath + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, fullPath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Diagnostics.EngineLog.Warning($"Could not remove temporary file '{path}': {e.Message}");
        }
    }
}
