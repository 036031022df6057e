using System.Text;

namespace Platform.Services;

/// <summary>
/// Files and folders for the game. Relative paths are taken under the persistent data root;
/// absolute paths are used as given. Listings are sorted ordinally so that every machine sees
/// the same order.
/// </summary>
public sealed class FileStore
{
    public FileStore(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = System.IO.Path.GetFullPath(root);
    }

    public string Root { get; }

    public string Resolve(string path) => System.IO.Path.IsPathRooted(path) ? path : System.IO.Path.Combine(Root, path);

    public bool Exists(string path) => File.Exists(Resolve(path));

    public string ReadAllText(string path) => File.ReadAllText(Checked(path), Encoding.UTF8);

    public byte[] ReadAllBytes(string path) => File.ReadAllBytes(Checked(path));

    /// <summary>Writes text as 7-bit ASCII (others become '?') followed by one "\n".</summary>
    public void WriteAsciiLine(string path, string text) => WriteAllBytes(path, AsciiLine(text));

    public void WriteAllBytes(string path, byte[] bytes)
    {
        string full = Checked(path);
        EnsureParent(full);
        File.WriteAllBytes(full, bytes);
    }

    public void WriteAllText(string path, string text)
    {
        string full = Checked(path);
        EnsureParent(full);
        File.WriteAllText(full, text, new UTF8Encoding(false));
    }

    /// <summary>Replaces the file with the bytes: a temporary file of its own in the same folder, then a rename.</summary>
    public void ReplaceAtomically(string path, byte[] bytes) => ReplaceAtomically(path, s => s.Write(bytes));

    /// <summary>Atomic replace of an ASCII line; see <see cref="WriteAsciiLine"/>.</summary>
    public void ReplaceAsciiLineAtomically(string path, string text) => ReplaceAtomically(path, AsciiLine(text));

    /// <summary>
    /// Replaces the file with what write produces. If write throws, the old file is left as
    /// it was and the temporary file is removed; the exception propagates.
    /// </summary>
    public void ReplaceAtomically(string path, Action<Stream> write) => AtomicFile.Replace(Resolve(path), write);

    public void Delete(string path)
    {
        string full = Resolve(path);
        if (File.Exists(full))
        {
            File.Delete(full);
        }
    }

    /// <summary>Renames a file, replacing any file of the destination's name.</summary>
    public void Move(string source, string destination) => File.Move(Checked(source), Checked(destination), overwrite: true);

    /// <summary>Puts <paramref name="source"/> in the place of <paramref name="destination"/> in one step; the replaced file becomes <paramref name="backup"/>.</summary>
    public void Replace(string source, string destination, string backup) => File.Replace(Checked(source), Checked(destination), Checked(backup));

    /// <summary>The full path, refused unless it is a regular file or nothing yet (a pipe would block, a device would be replaced).</summary>
    private string Checked(string path)
    {
        string full = Resolve(path);
        RegularFile.Require(full);
        return full;
    }

    public bool DirectoryExists(string path) => Directory.Exists(Resolve(path));

    public void CreateDirectory(string path) => Directory.CreateDirectory(Resolve(path));

    // Case-sensitive, plain '*'/'?' matching on every OS, so "first match" rules do not vary by machine;
    // hidden files are listed like any other, as the plain listing call does.
    private static readonly EnumerationOptions ListingOptions = new()
    {
        MatchCasing = MatchCasing.CaseSensitive,
        MatchType = MatchType.Simple,
        RecurseSubdirectories = false,
        AttributesToSkip = 0,
        IgnoreInaccessible = false,
    };

    /// <summary>Full paths of the files in a folder matching a pattern ("*.png"), case-sensitive, sorted ordinally; empty if the folder is missing.</summary>
    public string[] ListFiles(string directory, string pattern = "*")
    {
        string full = Resolve(directory);
        if (!Directory.Exists(full))
        {
            return Array.Empty<string>();
        }

        string[] files = Directory.GetFiles(full, pattern, ListingOptions);
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private static byte[] AsciiLine(string text)
    {
        var bytes = new byte[text.Length + 1];
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            bytes[i] = ch < 128 ? (byte)ch : (byte)'?';
        }

        bytes[text.Length] = (byte)'\n';
        return bytes;
    }

    private static void EnsureParent(string full)
    {
        string? dir = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
    }
}
