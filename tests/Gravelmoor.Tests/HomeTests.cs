using Gravelmoor.Testing;
using RTSEngine;

namespace Gravelmoor.Tests;

/// <summary>
/// play without --data takes its folder under XDG_DATA_HOME when that is set, else under HOME: a place that
/// cannot hold it ends the run with one line naming the default folder, exit code 2, and a refused run makes
/// nothing there.
/// </summary>
public sealed class HomeTests : IDisposable
{
    private static readonly string Key = Convert.ToBase64String(TestKey.Bytes);

    private readonly string _dir = Directory.CreateTempSubdirectory("gravelmoor-home-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Rows: label, the variable that places the default folder and its value made in the case's folder (HOME
    /// also names a file where XDG_DATA_HOME is the one set, so that only the latter can serve), more
    /// arguments, the text of the one line ({value} for the variable's value).
    /// </summary>
    public static TheoryData<string, string, Func<string, string>, Func<string, string[]>, string> Cases() => new()
    {
        { "HOME names a file", "HOME", d => File(d, "home"), _ => [], "The default data folder {value}/.local/share/Gravelmoor: {value} is a file, not a folder." },
        { "HOME below a file", "HOME", d => Path.Combine(File(d, "home"), "inner"), _ => [], "{value}/.local/share/Gravelmoor: " },
        { "a refused option on a fresh HOME", "HOME", d => Directory.CreateDirectory(Path.Combine(d, "home")).FullName, d => ["--snapshots", File(d, "shots")], "--snapshots " },
        { "a pipe in the default folder", "HOME", d => Path.GetDirectoryName(SpecialFiles.Pipe(Path.Combine(d, "home", ".local", "share", "Gravelmoor", "play.lock")))![..^"/.local/share/Gravelmoor".Length], _ => [], "play.lock is a pipe" },
        { "XDG_DATA_HOME names a file", "XDG_DATA_HOME", d => File(d, "data-home"), _ => [], "The default data folder {value}/Gravelmoor: {value} is a file, not a folder." },
        { "a pipe in the default folder under XDG_DATA_HOME", "XDG_DATA_HOME", d => Path.GetDirectoryName(Path.GetDirectoryName(SpecialFiles.Pipe(Path.Combine(d, "data-home", "Gravelmoor", "play.lock"))))!, _ => [], "{value}/Gravelmoor/play.lock is a pipe" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_place_that_cannot_hold_the_default_data_folder_ends_play_with_one_line_and_makes_nothing(
        string label, string variable, Func<string, string> value, Func<string, string[]> more, string line)
    {
        string v = value(_dir);
        (string, string)[] environment = variable == "HOME" ? [("HOME", v)] : [(variable, v), ("HOME", File(_dir, "home"))];
        string[] args = more(_dir);
        Dictionary<string, string> before = FolderState.Of(_dir);

        var run = ProgramProcess.Run([(StringCipher.KeyVariable, Key), .. environment], ["play", .. args]);

        Assert.True(run.Exit == 2, $"{label}: exit {run.Exit}\n{run.Output}{run.Error}");
        Assert.True(run.Error.TrimEnd().Split('\n').Length == 1, $"{label}: {run.Error}");
        Assert.Contains(line.Replace("{value}", v, StringComparison.Ordinal), run.Error, StringComparison.Ordinal);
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
