using System.Text;

namespace GameServer;

/// <summary>The paths SQLite's file layer opens: at most 512 bytes, the files it keeps beside a database included.</summary>
public static class DatabasePath
{
    /// <summary>The longest path SQLite opens on Unix, in UTF-8 bytes.</summary>
    public const int MaxPathBytes = 512;

    /// <summary>The longest name SQLite gives a file beside the database: its name and "-journal".</summary>
    public static int MaxDatabaseBytes => MaxPathBytes - "-journal".Length;

    /// <summary>Why SQLite cannot open a database at this path (one clause naming its length and the limit), or null.</summary>
    public static string? Fault(string databasePath)
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }

        string full = Path.GetFullPath(databasePath);
        int bytes = Encoding.UTF8.GetByteCount(full);
        return bytes <= MaxDatabaseBytes
            ? null
            : $"the path of its accounts database {full} is {bytes} bytes long, and SQLite opens one of at most {MaxDatabaseBytes}";
    }
}
