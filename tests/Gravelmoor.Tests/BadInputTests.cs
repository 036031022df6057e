/*
 * Runs the run-scene command in this process through Cli.Run, with string writers in place of the
 * console, and checks the exit code and the text written. Cases supplies rows whose argument lists
 * are functions; the first theory writes a valid scene into the test's temporary folder, calls the
 * row's function on that folder, records the folder's state, runs the command and compares. The
 * second theory covers accepted --dt values under a culture with a decimal comma. Both rely on
 * xUnit making a new instance, and so a new folder, for each row.
 */
using Gravelmoor.App;
using Gravelmoor.Testing;

namespace Gravelmoor.Tests;

/// <summary>Every bad input to run-scene ends with one clear message and exit code 2, never a stack trace.</summary>
public sealed class BadInputTests : IDisposable
{
    /// <summary>
    /// A valid scene with one 64 by 32 root, so that a failing row fails for its argument and not
    /// for the scene's content.
    /// </summary>
    private const string Scene = """{ "roots": [ { "name": "Canvas", "rect": { "sizeDelta": [64, 32] } } ] }""";

    private readonly string _dir = Directory.CreateTempSubdirectory("gravelmoor-cli-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Rows: label, the arguments built in a fresh folder holding "s.scene.json", a text the error must contain.</summary>
    public static TheoryData<string, Func<string, string[]>, string> Cases()
    {
        // The folder exists only once a test instance does, so each row holds a function of it.
        // Some functions also make the pipe, link or socket they name. In the last row, Pipe
        // returns the path of logs/gravelmoor.log and GetDirectoryName turns that into the logs
        // folder to pass as --data. The value 1e40 fits a double but exceeds the largest float,
        // about 3.4e38.
        var cases = new TheoryData<string, Func<string, string[]>, string>
        {
            { "scene is a directory", d => ["run-scene", d], "is a directory" },
            { "snapshot below a file", d => ["run-scene", SceneIn(d), "--snapshot", Path.Combine(SceneIn(d), "out.png")], "Cannot write the snapshot" },
            { "snapshot is a directory", d => ["run-scene", SceneIn(d), "--snapshot", d], "is a folder, not a regular file." },
            { "dt negative", d => ["run-scene", SceneIn(d), "--dt", "-0.1"], "--dt" },
            { "dt NaN", d => ["run-scene", SceneIn(d), "--dt", "NaN"], "--dt" },
            { "dt infinite", d => ["run-scene", SceneIn(d), "--dt", "Infinity"], "--dt" },
            { "dt overflowing", d => ["run-scene", SceneIn(d), "--dt", "1e40"], "--dt" },
            { "dt with a decimal comma", d => ["run-scene", SceneIn(d), "--dt", "0,5"], "--dt" },
            { "dt not a number", d => ["run-scene", SceneIn(d), "--dt", "fast"], "--dt" },
            { "frames negative", d => ["run-scene", SceneIn(d), "--frames", "-1"], "--frames" },
            { "frames beyond the cap", d => ["run-scene", SceneIn(d), "--frames", (SceneRunner.MaxFrames + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)], "--frames" },
            { "frames with a group separator", d => ["run-scene", SceneIn(d), "--frames", "1,000"], "--frames" },
            { "frames not whole", d => ["run-scene", SceneIn(d), "--frames", "1.5"], "--frames \"1.5\": a whole number of frames from 0 to" },
            { "data folder is a file", d => ["run-scene", SceneIn(d), "--data", SceneIn(d)], "--data " },
            { "data folder below a file", d => ["run-scene", SceneIn(d), "--data", Path.Combine(SceneIn(d), "logs")], "is a file, not a folder" },
            { "frames given twice", d => ["run-scene", SceneIn(d), "--frames", "1", "--frames", "2"], "--frames is given more than once; give each option once." },
            { "a flag given twice", d => ["run-scene", SceneIn(d), "--verbose", "--verbose"], "--verbose is given more than once" },
            { "scene is a pipe", d => ["run-scene", SpecialFiles.Pipe(Path.Combine(d, "pipe.scene.json"))], "pipe.scene.json is a pipe, not a regular file." },
            { "snapshot is a link to a device", d => ["run-scene", SceneIn(d), "--snapshot", SpecialFiles.DeviceLink(Path.Combine(d, "null.png"))], "--snapshot " },
            { "snapshot is a pipe", d => ["run-scene", SceneIn(d), "--snapshot", SpecialFiles.Pipe(Path.Combine(d, "pipe.png"))], "pipe.png is a pipe" },
            { "snapshot is a socket", d => ["run-scene", SceneIn(d), "--snapshot", SpecialFiles.Socket(Path.Combine(d, "sock.png"))], "sock.png is a socket" },
            { "log of the data folder is a pipe", d => ["run-scene", SceneIn(d), "--data", Path.GetDirectoryName(SpecialFiles.Pipe(Path.Combine(d, "logs", "gravelmoor.log")))!], "gravelmoor.log is a pipe" },
        };
        if (File.Exists("/proc/self/mem"))
        {
            // Reading this file from its start fails with an I/O error, even for root.
            cases.Add("scene with an I/O error", _ => ["run-scene", "/proc/self/mem"], "Cannot read the scene file");
        }

        // Root reads a file whatever its mode bits say, and Windows has no such bits, so in either
        // case this row's file would open and the expected error would not come.
        if (!OperatingSystem.IsWindows() && Environment.UserName != "root")
        {
            cases.Add("scene without read permission", d => ["run-scene", Unreadable(d)], "Cannot read the scene file");
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Bad_input_gives_a_clear_message_and_exit_code_2(string label, Func<string, string[]> args, string message)
    {
        File.WriteAllText(SceneIn(_dir), Scene);
        var output = new StringWriter();
        var error = new StringWriter();
        string[] all = args(_dir);
        // Taken after the row's function has made its special files and before the run, so the
        // comparison below sees only what the command itself changed.
        Dictionary<string, string> before = FolderState.Of(_dir);

        int code = Cli.Run(all, output, error);

        string text = error.ToString();
        // Assert.True carries the row's label and the error text into the failure message, which a
        // plain comparison of codes would not show.
        Assert.True(code == 2, $"{label}: exit {code}\n{text}");
        Assert.Equal(before, FolderState.Of(_dir));
        Assert.Contains(message, text, StringComparison.Ordinal);
        // .NET starts each frame of a stack trace with this indented "at".
        Assert.DoesNotContain("   at ", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("0.5", "0.5")]
    [InlineData("2.5e-1", "0.25")]
    public void Dt_is_read_in_the_invariant_culture_and_zero_is_allowed(string dt, string shown)
    {
        File.WriteAllText(SceneIn(_dir), Scene);
        var output = new StringWriter();
        var error = new StringWriter();
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        // German swaps the separators: read by its rules, "0.5" would become 5, the dot being a
        // group separator, and 0.5 would print as "0,5". The expected text therefore checks both
        // the reading and the printing.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal(0, Cli.Run(["run-scene", SceneIn(_dir), "--dt", dt, "--frames", "2"], output, error));
        }
        finally
        {
            // Restored even when the assertion throws, so the German culture does not leak into
            // later tests on this thread.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }

        Assert.Contains($"after 2 frame(s) of {shown} s", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Only builds the path; the test writes the file before it runs the command.
    /// </summary>
    private static string SceneIn(string dir) => Path.Combine(dir, "s.scene.json");

    private static string Unreadable(string dir)
    {
        string path = Path.Combine(dir, "locked.scene.json");
        File.WriteAllText(path, Scene);
        if (!OperatingSystem.IsWindows())
        {
            // The mode goes last, since the text could not be written once the permissions are
            // gone. Dispose can still delete the file, because on Unix that depends on the
            // folder's permissions.
            File.SetUnixFileMode(path, UnixFileMode.None);
        }
        return path;
    }
}
