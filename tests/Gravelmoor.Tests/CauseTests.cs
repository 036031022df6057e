using Gravelmoor.Testing;
using Microsoft.Data.Sqlite;
using RTSEngine;

namespace Gravelmoor.Tests;

/// <summary>
/// A run that cannot go on for a cause outside the game (a path, a lock, a deleted cache, a system limit, a
/// stream that takes no text) ends with a line that names that cause and the documented exit code, before
/// any work where it can be found then, and leaves the folders as they were.
/// </summary>
public sealed class CauseTests : IDisposable
{
    private static readonly string Key = Convert.ToBase64String(TestKey.Bytes);

    private readonly string _dir = Directory.CreateTempSubdirectory("gravelmoor-cause-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Rows: label, the arguments made in the case's folder, the shell's words before the program and its
    /// redirection after it, the exit code, a text the output or the error must hold.
    /// </summary>
    public static TheoryData<string, Func<string, string[]>, string, string, int, string> Cases() => new()
    {
        { "--data longer than SQLite opens", d => ["play", "--data", LongPath(d, 490)], "", "", 2, "bytes long, and SQLite opens one of at most 504. Pass a folder with a shorter path." },
        { "the downloaded bundles deleted", d => ["play", "--data", ListedBundleGone(d)], "", "", 2, "its downloaded content is incomplete: " },
        { "open files limited to 64", _ => ["battle"], "ulimit -n 64 &&", "", 2, "only 64 files open at once (ulimit -n 64); a run needs 512." },
        { "standard error takes no text", _ => ["play", "--rounds", "0"], "", "2>/dev/full", 2, "Standard error cannot be written (No space left on device); its lines follow here.\n--rounds \"0\": a number of rounds" },
        { "standard output takes no text", _ => ["battle"], "", ">/dev/full", 1, "Standard output cannot be written: No space left on device" },
        { "help into a full output", _ => ["--help"], "", ">/dev/full", 1, "Standard output cannot be written: No space left on device" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_cause_outside_the_game_is_named_with_its_exit_code_and_the_folders_are_left_as_they_were(
        string label, Func<string, string[]> args, string before, string redirect, int code, string text)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string[] all = args(_dir);
        Dictionary<string, string> state = FolderState.Of(_dir);

        (int exit, string output, string error) = Shell(before, redirect, all);

        Assert.True(exit == code, $"{label}: exit {exit}\n{output}{error}");
        Assert.Contains(text, (output + error).ReplaceLineEndings("\n"), StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", output + error, StringComparison.Ordinal);
        Assert.Equal(state, FolderState.Of(_dir));
    }

    [Fact]
    public void A_database_another_process_holds_locked_ends_the_start_naming_the_lock_with_exit_code_3()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string data = Path.Combine(_dir, "data");
        string db = Path.Combine(Directory.CreateDirectory(Path.Combine(data, "server")).FullName, "gameserver.db");
        using var holder = new SqliteConnection($"Data Source={db};Pooling=False");
        holder.Open();
        using (SqliteCommand command = holder.CreateCommand())
        {
            command.CommandText = "PRAGMA journal_mode = WAL; CREATE TABLE held(a); BEGIN IMMEDIATE; INSERT INTO held VALUES(1);";
            command.ExecuteNonQuery();
        }

        (int exit, string output, string error) = Shell("", "", ["play", "--data", data, "--rounds", "1"]);

        Assert.True(exit == 3, $"exit {exit}\n{output}{error}");
        Assert.Equal($"The accounts database {db} cannot be used: another process holds it locked (past 10 s: SQLite Error 5: 'database is locked'). "
            + "Wait for it to end, or pass another folder with --data DIR.", error.TrimEnd());
        Assert.DoesNotContain("Signing in", output, StringComparison.Ordinal);
    }

    /// <summary>A folder path in <paramref name="dir"/> of this many characters, none of it made.</summary>
    private static string LongPath(string dir, int length)
    {
        string path = dir;
        while (path.Length < length)
        {
            path = Path.Combine(path, new string('p', Math.Min(100, length - path.Length - 1)));
        }

        return path;
    }

    /// <summary>A play folder whose client's list names a downloaded bundle that is gone (its Assets folder deleted).</summary>
    private static string ListedBundleGone(string dir)
    {
        string data = Path.Combine(dir, "data");
        string client = Directory.CreateDirectory(Path.Combine(data, "client")).FullName;
        File.WriteAllText(Path.Combine(client, "AssetBundlesJson.txt"),
            """{"List":[{"Type":"detailvalue","Name":"grade.assetBundle","Path":"Assets/AssetBundles/Android/detailvalue","Hash":"b2"}],"Platform":"Android"}""" + "\n");
        return data;
    }

    /// <summary>The program run by sh(1) as <c>before exec program args redirect</c>, with the test key.</summary>
    private static (int Exit, string Output, string Error) Shell(string before, string redirect, string[] args) =>
        ProgramProcess.RunInShell([(StringCipher.KeyVariable, Key)], $"{before} exec \"$0\" \"$@\" {redirect}", args);
}
