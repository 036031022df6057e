/*
 * Runs the play and battle commands inside the test process with bad options or prepared bad
 * folders, and checks the exit code, the error text and what is left on disk. Rows of the two
 * tables pass through a theory for each command into Refused, which sets up the case, records the
 * folder with FolderState, runs Cli.Run and compares the folder again. The remaining tests cover
 * the accepted side of the ranges, a failure after the start (exit code 1), a folder in use (exit
 * code 3) and a damaged cached pack. They share one temporary folder field, and xUnit makes a new
 * instance, so a new folder, for each row.
 */
using System.Security.Cryptography;
using Gravelmoor.App;
using Gravelmoor.App.Battle;
using Gravelmoor.App.Play;
using Gravelmoor.Testing;
using Platform.Services;

namespace Gravelmoor.Tests;

/// <summary>
/// Bad options and folders of play and battle, in this process: each ends before any work with one
/// line naming the option or the file, exit code 2, nothing changed on disk and no trace.
/// </summary>
public sealed class RunInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gravelmoor-input-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The data folder is only a path here; nothing creates it. It lies one level below the
    /// temporary folder that FolderState records, so a refused run that made the data folder itself
    /// would show up as a change.
    /// </summary>
    private static string Data(string d) => Path.Combine(d, "data");

    /// <summary>
    /// Writes an unusable file below the data folder, making its parents first, and returns the
    /// path so that a row can use the call as a set-up or directly as an argument. A leading ".."
    /// steps out of the data folder: the parts "..", "file" give DIR/data/../file, which is written
    /// as DIR/file without creating DIR/data.
    /// </summary>
    private static string Garbage(string d, params string[] parts)
    {
        string path = Path.Combine([Data(d), .. parts]);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "garbage\n");
        return path;
    }

    /// <summary>Rows: label, the command's arguments after "--data DIR" (built in the case's folder), a set-up, a text the one line holds.</summary>
    public static TheoryData<string, Func<string, string[]>, Action<string>?, string> Cases() => new()
    {
        { "speed with a decimal comma", _ => ["--speed", "0,5"], null, "--speed \"0,5\": a number above 0 and at most 16" },
        { "speed above the top", _ => ["--speed", "16.5"], null, "--speed \"16.5\"" },
        { "speed zero", _ => ["--speed", "0"], null, "--speed \"0\"" },
        { "speed not a number", _ => ["--speed", "NaN"], null, "--speed \"NaN\"" },
        { "wave cap zero", _ => ["--wave-cap", "0"], null, "--wave-cap \"0\": a wave number of 1 or more is needed." },
        { "wave cap with a group separator", _ => ["--wave-cap", "1,000"], null, "--wave-cap \"1,000\"" },
        { "seed negative", _ => ["--seed", "-1"], null, "--seed \"-1\": a whole number from 0 to 4294967295 is needed." },
        { "seed beyond the top", _ => ["--seed", "4294967296"], null, "--seed \"4294967296\"" },
        { "language unknown", _ => ["--language", "DE"], null, "--language \"DE\": ENG, KR or RU is needed." },
        { "language a system language's name", _ => ["--language", "Korean"], null, "--language \"Korean\"" },
        { "language empty", _ => ["--language", ""], null, "--language \"\"" },
        { "data folder is a file", d => ["--data", Garbage(d, "..", "file")], null, "this is a file, not a folder" },
        { "data folder below a file", d => ["--data", Path.Combine(Garbage(d, "..", "file"), "inner")], null, "is a file, not a folder" },
        { "client folder is a file", _ => [], d => Garbage(d, "client"), "its client place" },
        { "server folder is a file", _ => [], d => Garbage(d, "server"), "its server place" },
        { "snapshots is a file", d => ["--snapshots", Garbage(d, "shots")], null, "--snapshots" },
        { "snapshots below a file", d => ["--snapshots", Path.Combine(Garbage(d, "shots"), "more")], null, "--snapshots" },
        { "garbage sign-in key", _ => [], d => Garbage(d, "server", "signin.key"), "signin.key cannot be used" },
        { "garbage CA key", _ => [], d => Garbage(d, "server", "SSL", "ca.pfx"), "ca.pfx cannot be used" },
        { "garbage server certificate", _ => [], d => Garbage(d, "server", "SSL", "server.pfx"), "server.pfx cannot be used" },
        { "garbage client certificate", _ => [], d => Garbage(d, "server", "SSL", "GMServer.pfx"), "GMServer.pfx cannot be used" },
        { "garbage CA certificate", _ => [], d => Garbage(d, "server", "SSL", "ca.crt"), "ca.crt cannot be used" },
        { "install id place is a folder", _ => [], d => Directory.CreateDirectory(Path.Combine(Data(d), "client", "7205166.txt")), "7205166.txt is a folder, not a regular file." },
        { "lock file place is a folder", _ => [], d => Directory.CreateDirectory(Path.Combine(Data(d), "play.lock")), "play.lock is a folder, not a regular file." },
        { "login record is a pipe", _ => [], d => SpecialFiles.Pipe(Path.Combine(Data(d), "client", "989423482039.txt")), "989423482039.txt is a pipe, not a regular file." },
        { "client log is a link to a device", _ => [], d => SpecialFiles.DeviceLink(Path.Combine(Data(d), "client", "gravelmoor.log")), "gravelmoor.log is a device, not a regular file." },
        { "CA certificate is a pipe", _ => [], d => SpecialFiles.Pipe(Path.Combine(Data(d), "server", "SSL", "ca.crt")), "ca.crt is a pipe" },
        { "a socket among the downloads", _ => [], d => SpecialFiles.Socket(Path.Combine(Data(d), "client", "Assets", "s")), "is a socket, not a regular file." },
        { "a pipe in the pack", _ => [], d => SpecialFiles.Pipe(Path.Combine(Data(d), "pack", "Android", "x.assetbundle")), "x.assetbundle is a pipe" },
        { "data given twice", d => ["--data", Data(d), "--data", Data(d)], null, "--data is given more than once; give each option once." },
        { "a flag given twice", _ => ["--verbose", "--verbose"], null, "--verbose is given more than once; give each option once." },
        { "snapshots holds a folder named as an image", d => ["--snapshots", Directory.CreateDirectory(Path.Combine(d, "shots", "001-lobby.png")).Parent!.FullName], null, "001-lobby.png is a folder, not a regular file." },
        { "snapshots holds a pipe", d => ["--snapshots", Path.GetDirectoryName(SpecialFiles.Pipe(Path.Combine(d, "shots", "000-lobby.png")))!], null, "--snapshots" },
    };

    /// <summary>Rows only battle has.</summary>
    public static TheoryData<string, Func<string, string[]>, Action<string>?, string> BattleCases() => new()
    {
        { "max frames zero", _ => ["--max-frames", "0"], null, "--max-frames \"0\": a number of frames of 1 or more is needed." },
        { "max frames negative", _ => ["--max-frames", "-1"], null, "--max-frames \"-1\"" },
        { "chapter zero", _ => ["--chapter", "0"], null, "--chapter \"0\"" },
        { "chapter with a decimal point", _ => ["--chapter", "1.5"], null, "--chapter \"1.5\"" },
        { "endless given twice", _ => ["--endless", "--endless"], null, "--endless is given more than once; give each option once." },
    };

    /// <summary>
    /// Takes only the shared rows, since the options in BattleCases belong to battle alone; the
    /// range of play's own --rounds has its test further down.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Play_refuses_with_one_line_and_exit_code_2_changing_nothing(string label, Func<string, string[]> args, Action<string>? setUp, string line) =>
        Refused(label, "play", args, setUp, line);

    /// <summary>
    /// xUnit joins the rows of both MemberData sources, so battle must refuse each shared row with
    /// the same text as play, and its own rows besides.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    [MemberData(nameof(BattleCases))]
    public void Battle_refuses_with_one_line_and_exit_code_2_changing_nothing(string label, Func<string, string[]> args, Action<string>? setUp, string line) =>
        Refused(label, "battle", args, setUp, line);

    /// <summary>
    /// Both calls use the same temporary folder. That works because Refused also proves that the
    /// first run left nothing behind for the second to find.
    /// </summary>
    [Fact]
    public void Play_refuses_rounds_outside_their_range()
    {
        Refused("rounds zero", "play", _ => ["--rounds", "0"], null, "--rounds \"0\": a number of rounds of 1 or more is needed.");
        Refused("rounds not whole", "play", _ => ["--rounds", "1.5"], null, "--rounds \"1.5\"");
    }

    /// <summary>
    /// 99 lies inside the option's own range, which reaches up to 2147483647, so the refusal has to
    /// come from comparing it with the chapters in the pack. No --data is given, and the whole of
    /// standard error is compared, so one extra line would fail the test.
    /// </summary>
    [Fact]
    public void A_chapter_the_pack_lacks_is_refused_at_once_with_the_chapters_it_has()
    {
        TestKey.Configure();
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Cli.Run(["battle", "--chapter", "99"], output, error);

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.Equal("--chapter 99: the pack has no such chapter; it has chapter 1, 2." + Environment.NewLine, error.ToString());
        // At once: before the servers start, so before any sign-in or exchange.
        Assert.DoesNotContain("Servers on loopback", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Only parses and never runs a command. The lower-case "ru" row shows that case does not
    /// matter, while Cases shows that a full name such as "Korean" is refused.
    /// </summary>
    [Theory]
    [InlineData("ENG", SystemLanguage.English)]
    [InlineData("KR", SystemLanguage.Korean)]
    [InlineData("ru", SystemLanguage.Russian)]
    public void The_language_option_sets_the_devices_system_language(string value, SystemLanguage language)
    {
        var root = Cli.Build(TextWriter.Null, TextWriter.Null);
        foreach (string command in new[] { "play", "battle" })
        {
            System.CommandLine.ParseResult parsed = root.Parse([command, "--language", value]);
            Assert.Empty(parsed.Errors);
            Assert.Equal(language, LanguageOption.Of(parsed.GetValue<string>("--language")));
        }
    }

    /// <summary>
    /// The options are valid here and the failure comes from writing a picture during the run,
    /// which is why the exit code is 1 and not the 2 of refused input.
    /// </summary>
    [Fact]
    public void A_snapshot_that_cannot_be_written_ends_the_run_with_one_line_naming_it_and_exit_code_1()
    {
        TestKey.Configure();
        // Nothing exists at this path yet. The callback handed to RunAsync puts a plain file
        // there, so a picture can no longer be written below it as if it were a folder.
        string shots = Path.Combine(_dir, "shots");
        var error = new StringWriter();
        var options = new BattleOptions { SnapshotFolder = new DirectoryInfo(shots), Speed = 4, MaxFrames = 1 };

        // GetAwaiter().GetResult() rethrows the original exception instead of wrapping it in an
        // AggregateException, so RunExit.Run meets the failure as it was thrown. Task.Run keeps
        // the awaited work off the test's synchronization context while this thread blocks.
        int code = RunExit.Run(() => Task.Run(() => BattleRun.RunAsync(options, TextWriter.Null, error,
            _ => File.WriteAllText(shots, "a file where the pictures go"))).GetAwaiter().GetResult(), error);

        Assert.True(code == 1, $"exit {code}: {error}");
        // Only the start is compared, leaving the reason after the colon open. The picture has
        // number 0, padded to four digits.
        Assert.StartsWith("Cannot write the snapshot " + Path.Combine(shots, "0000-scene-loading-scene.png") + ":", error.ToString());
        Assert.Single(error.ToString().TrimEnd().Split('\n'));
    }

    /// <summary>
    /// Checks each limit twice: as text through the command-line parser, and as a value through
    /// Fault, where null means no complaint. With the rows of Cases this fixes the edge from both
    /// sides: seed 4294967295 passes and 4294967296 is refused; speed 16 passes and 16.5 is
    /// refused.
    /// </summary>
    [Fact]
    public void The_top_of_every_options_range_is_accepted()
    {
        string[] top = ["--seed", "4294967295", "--speed", "16", "--wave-cap", "2147483647"];
        var root = Cli.Build(TextWriter.Null, TextWriter.Null);
        Assert.Empty(root.Parse(["battle", .. top, "--chapter", "2147483647", "--max-frames", "2147483647"]).Errors);
        Assert.Empty(root.Parse(["play", .. top, "--rounds", "2147483647"]).Errors);
        Assert.Empty(root.Parse(["run-scene", "s.scene.json", "--frames", SceneRunner.MaxFrames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--dt", "1e30"]).Errors);
        Assert.Null(new BattleOptions { Seed = uint.MaxValue, Speed = BattleOptions.MaxSpeed, WaveCap = int.MaxValue, Chapter = int.MaxValue, MaxFrames = int.MaxValue }.Fault());
        Assert.Null(new PlayOptions { Seed = uint.MaxValue, Speed = BattleOptions.MaxSpeed, WaveCap = int.MaxValue, Rounds = int.MaxValue }.Fault());
    }

    [Fact]
    public void A_folder_held_by_a_play_run_ends_battle_at_once_with_exit_code_3()
    {
        // The lock must stay held during the whole run. The first record is taken inside the block
        // too, because taking the folder may itself add files.
        using (PlayFolder.Take(Data(_dir)))
        {
            Dictionary<string, string> before = FolderState.Of(_dir);
            var error = new StringWriter();
            int code = Cli.Run(["battle", "--data", Data(_dir)], new StringWriter(), error);

            Assert.True(code == 3, $"exit {code}: {error}");
            Assert.Contains($"The data folder {Data(_dir)} is in use by another run", error.ToString());
            Assert.Equal(before, FolderState.Of(_dir));
        }
    }

    [Fact]
    public void A_cached_pack_this_build_cannot_read_is_reported_with_its_folder_and_left_as_it_is()
    {
        TestKey.Configure();
        DirectoryInfo sources = ContentPack.FindSources(AppContext.BaseDirectory) ?? throw new InvalidOperationException("No content/ above the tests.");
        string pack;
        // The folder has to be released before the command runs, or battle would end with exit
        // code 3 for a folder in use and never reach the pack.
        using (PlayFolder folder = PlayFolder.Take(Data(_dir)))
        {
            pack = folder.Pack(sources).Folder;
        }

        // Single fails the test unless exactly one such file exists, so the damage cannot silently
        // miss. The record is taken after this write, so equality at the end means that the run
        // neither repaired nor removed the damaged pack.
        File.WriteAllText(Directory.GetFiles(pack, "grade.assetbundle", SearchOption.AllDirectories).Single(), "garbage");
        Dictionary<string, string> before = FolderState.Of(_dir);
        var error = new StringWriter();

        int code = Cli.Run(["battle", "--data", Data(_dir)], new StringWriter(), error);

        Assert.True(code == 2, $"exit {code}: {error}");
        Assert.True(error.ToString().TrimEnd().Split('\n').Length == 1 && error.ToString().Contains(pack, StringComparison.Ordinal), error.ToString());
        Assert.Equal(before, FolderState.Of(_dir));
    }

    /// <summary>
    /// Runs one case from set-up to comparison. The label goes into the failure messages, because
    /// the delegates in a row do not identify it.
    /// </summary>
    private void Refused(string label, string command, Func<string, string[]> args, Action<string>? setUp, string line)
    {
        TestKey.Configure();
        // Both the set-up and the argument builder may create files, so both must run before the
        // folder is recorded; otherwise their own files would count as changes made by the
        // command.
        setUp?.Invoke(_dir);
        string[] more = args(_dir);
        // The default folder is added only when the row names none, since a second --data would be
        // refused for being given twice and hide the fault under test. For battle, the row
        // "--seed", "-1" becomes battle --data DIR/data --seed -1.
        string[] all = more.Contains("--data") ? [command, .. more] : [command, "--data", Data(_dir), .. more];
        Dictionary<string, string> before = FolderState.Of(_dir);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Cli.Run(all, output, error);

        string text = error.ToString();
        Assert.True(code == 2, $"{label}: exit {code}\n{output}{text}");
        Assert.True(text.TrimEnd().Split('\n').Length == 1 && text.Contains(line, StringComparison.Ordinal), $"{label}: {text}");
        // Stack trace lines begin with this indented "at", so neither stream may hold it; the word
        // "Exception" is looked for in standard error only.
        Assert.DoesNotContain("   at ", text + output, StringComparison.Ordinal);
        Assert.DoesNotContain("Exception", text, StringComparison.Ordinal);
        Assert.Equal(before, FolderState.Of(_dir));
    }
}

/// <summary>Every file and folder under a root with a hash of its bytes, to show that a run changed nothing.</summary>
internal static class FolderState
{
    /// <summary>
    /// Maps each relative path to a hash for a regular file and to the name of its kind for
    /// anything else. Times and permissions are not recorded, and a missing root gives the same
    /// empty map as an empty one.
    /// </summary>
    public static Dictionary<string, string> Of(string root)
    {
        var state = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!Directory.Exists(root))
        {
            return state;
        }

        foreach (string entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            // The kind is asked before opening, because reading a pipe without a writer would
            // block the test forever.
            state[Path.GetRelativePath(root, entry)] = RegularFile.KindOf(entry) is var kind && kind == FileKind.Regular ? Hash(entry) : kind.ToString();
        }

        return state;
    }

    /// <summary>
    /// A file that cannot be read gets the same fixed word each time, so two records agree on it as
    /// long as it stays held.
    /// </summary>
    private static string Hash(string file)
    {
        try
        {
            return Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
        }
        catch (IOException)
        {
            // Held open for this process alone (a lock file): there, but not readable.
            return "held";
        }
    }
}
