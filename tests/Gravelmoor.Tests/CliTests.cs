/*
 * Drives the command line as a user would and checks exit codes, printed text and the files left
 * behind. Most tests call Cli.Run in this process through the Run helper; the one about the
 * temporary folder starts a child process, because its environment variables must differ from the
 * test's own. Each scene test writes its scene under a unique temporary name and deletes it in a
 * finally block, so the tests share no state and may run in any order.
 */
using Gravelmoor.App;

namespace Gravelmoor.Tests;

public class CliTests
{
    /// <summary>
    /// Gives the command its own pair of writers, so a test can tell normal output from errors.
    /// Both are read only after Cli.Run has returned.
    /// </summary>
    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Cli.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Help_lists_every_command_and_every_option_of_each_and_a_commands_help_its_own()
    {
        var (code, output, _) = Run("--help");
        Assert.Equal(0, code);
        // The expected names come from the command tree itself, not from a list kept here, so a
        // command or option added there but left out of the help text fails this test.
        System.CommandLine.RootCommand root = Cli.Build(TextWriter.Null, TextWriter.Null);
        // An empty tree would skip the loop and pass without checking anything.
        Assert.NotEmpty(root.Subcommands);
        foreach (System.CommandLine.Command command in root.Subcommands)
        {
            // IndexOf gives -1 for a missing heading and slicing from -1 throws, so a command
            // without a section fails before its options are looked at.
            string section = output[output.IndexOf($"--- {command.Name} ---", StringComparison.Ordinal)..];
            Assert.NotEmpty(command.Options);
            foreach (System.CommandLine.Option option in command.Options)
            {
                Assert.Contains("  " + option.Name, section, StringComparison.Ordinal);
            }
        }

        var (playCode, play, _) = Run("play", "--help");
        Assert.Equal(0, playCode);
        Assert.Contains("--rounds", play, StringComparison.Ordinal);
        // --frames is an option of run-scene, so its absence shows that play's help is not the
        // full listing.
        Assert.DoesNotContain("--frames", play, StringComparison.Ordinal);
    }

    [Fact]
    public void Run_scene_steps_a_scene_file_and_prints_the_tree()
    {
        string file = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".scene.json");
        File.WriteAllText(file, """
        { "roots": [ { "name": "Canvas", "rect": { "sizeDelta": [1136, 640] },
                       "children": [ { "name": "Panel-Ranking", "active": false } ] } ] }
        """);
        try
        {
            var (code, output, error) = Run("run-scene", file, "--frames", "5");
            // The error text serves as the failure message, so a failed run shows its reason.
            Assert.True(code == 0, error);
            Assert.Contains("after 5 frame(s)", output, StringComparison.Ordinal);
            // The scene gives only sizeDelta: the size is those two numbers, and (0, 0) is what
            // the tree prints when no position is given.
            Assert.Contains("Canvas at (0, 0) size (1136, 640) : RectTransform", output, StringComparison.Ordinal);
            // The two leading spaces are the child's indent under Canvas. An inactive object is
            // still listed, with a mark.
            Assert.Contains("  Panel-Ranking [inactive]", output, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Run_scene_reports_a_rejected_file_and_fails()
    {
        string file = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N") + ".scene.json");
        File.WriteAllText(file, """{ "roots": [ { "name": "A", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        try
        {
            var (code, _, error) = Run("run-scene", file);
            Assert.Equal(1, code);
            Assert.Contains("/A: NoSuchThing: unknown component type", error, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }

        // The file is gone by now, so the same call meets a missing path: exit code 2, against 1
        // for a file that exists but is rejected.
        Assert.Equal(2, Run("run-scene", file).Code);
    }

    [Fact]
    public void Run_scene_with_snapshot_writes_a_png_of_the_screen_size()
    {
        string dir = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "s.scene.json");
        string png = Path.Combine(dir, "s.png");
        File.WriteAllText(file, """{ "roots": [ { "name": "Canvas", "rect": { "sizeDelta": [1136, 640] } } ] }""");
        try
        {
            var (code, output, error) = Run("run-scene", file, "--frames", "2", "--snapshot", png);
            Assert.True(code == 0, error);
            Assert.Contains("Snapshot written", output, StringComparison.Ordinal);
            byte[] bytes = File.ReadAllBytes(png);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // IHDR: width and height, big-endian, at bytes 16 and 20.
            Assert.Equal(1136, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
            Assert.Equal(640, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Run_scene_without_a_data_folder_logs_into_a_folder_of_its_own_and_removes_it()
    {
        string temp = Directory.CreateTempSubdirectory("gravelmoor-cli-temp-").FullName;
        string file = Path.Combine(temp, "s.scene.json");
        File.WriteAllText(file, """{ "roots": [ { "name": "Canvas" } ] }""");
        try
        {
            // .NET takes its temporary folder from TMPDIR on Unix and from TMP or TEMP on Windows,
            // so all are set. Switching diagnostics off keeps the runtime from putting its own
            // diagnostic socket there, which the listing below would count.
            var run = ProgramProcess.Run([("TMPDIR", temp), ("TMP", temp), ("TEMP", temp), ("DOTNET_EnableDiagnostics", "0")], "run-scene", file, "--frames", "2");
            Assert.True(run.Exit == 0, run.Error);
            // The scene file must be the only entry left: whatever the run made for its log has to
            // be gone when the process ends.
            Assert.Equal([file], Directory.GetFileSystemEntries(temp));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void Run_scene_writes_its_log_to_the_data_folders_log_file_keeping_the_previous_run()
    {
        string dir = Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "s.scene.json");
        string data = Path.Combine(dir, "data");
        File.WriteAllText(file, """{ "roots": [ { "name": "Canvas" } ] }""");
        try
        {
            // The two runs differ in frame count so that their logs can be told apart: 3 must end
            // up in the .1 file and 4 in the current one.
            Assert.Equal(0, Run("run-scene", file, "--frames", "3", "--data", data).Code);
            var (code, _, error) = Run("run-scene", file, "--frames", "4", "--data", data, "--verbose");

            Assert.True(code == 0, error);
            string log = Path.Combine(data, "gravelmoor.log");
            // Without the multiline option ^ matches only at the start of the text, so the second
            // run's line must open the file, not follow the first run's.
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} Info run-scene .*s\.scene\.json: 4 frame\(s\)", File.ReadAllText(log));
            Assert.Contains(": 3 frame(s)", File.ReadAllText(log + ".1"), StringComparison.Ordinal);
            Assert.Equal("", error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
