using Gravelmoor.Testing;
using RTSEngine;

namespace Gravelmoor.Tests;

/// <summary>
/// play without --data takes its folder under HOME: a HOME that cannot hold it ends the run with one line
/// naming the default folder, exit code 2, and a refused run makes nothing under HOME.
/// </summary>
public sealed class HomeTests : IDisposable
{
    private static readonly string Key = Convert.ToBase64String(TestKey.Bytes);

    private readonly string _dir = Directory.CreateTempSubdirectory("gravelmoor-home-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Rows: label, HOME made in the case's folder, more arguments, the text of the one line.</summary>
    public static TheoryData<string, Func<string, string>, Func<string, string[]>, string> Cases() => new()
    {
        { "HOME names a file", d => File(d, "home"), _ => [], "The default data folder {home}/.local/share/Gravelmoor: {home} is a file, not a folder." },
        { "HOME below a file", d => Path.Combine(File(d, "home"), "inner"), _ => [], "{home}/.local/share/Gravelmoor: " },
        { "a refused option on a fresh HOME", d => Directory.CreateDirectory(Path.Combine(d, "home")).FullName, d => ["--snapshots", File(d, "shots")], "--snapshots " },
        { "a pipe in the default folder", d => Path.GetDirectoryName(SpecialFiles.Pipe(Path.Combine(d, "home", ".local", "share", "Gravelmoor", "play.lock")))![..^"/.local/share/Gravelmoor".Length], _ => [], "play.lock is a pipe" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_home_that_cannot_hold_the_data_folder_ends_play_with_one_line_and_makes_nothing(string label, Func<string, string> home, Func<string, string[]> more, string line)
    {
        string h = home(_dir);
        string[] args = more(_dir);
        Dictionary<string, string> before = FolderState.Of(_dir);

        var run = ProgramProcess.Run([(StringCipher.KeyVariable, Key), ("HOME", h)], ["play", .. args]);

        Assert.True(run.Exit == 2, $"{label}: exit {run.Exit}\n{run.Output}{run.Error}");
        Assert.True(run.Error.TrimEnd().Split('\n').Length == 1, $"{label}: {run.Error}");
        Assert.Contains(line.Replace("{home}", h, StringComparison.Ordinal), run.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.Error + run.Output, StringComparison.Ordinal);
        Assert.Equal(before, FolderState.Of(_dir));
    }

    private static string File(string dir, string name)
    {
        string path = Path.Combine(dir, name);
        System.IO.File.WriteAllText(path, "a file\n");
        return path;
    }
}
