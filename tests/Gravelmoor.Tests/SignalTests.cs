using System.Diagnostics;
using System.Text;
using Gravelmoor.App.Play;
using Gravelmoor.Testing;
using RTSEngine;

namespace Gravelmoor.Tests;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP sent to the program while it runs: each command stops at its next frame with one
/// line and 128 plus the signal's number, its temporary folder removed and its data folder's lock released.
/// </summary>
public sealed class SignalTests : IDisposable
{
    private static readonly string Key = Convert.ToBase64String(TestKey.Bytes);

    private readonly string _dir = Directory.CreateTempSubdirectory("gravelmoor-signal-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Rows: the signal's name for kill(1) and the exit code it ends a run with.</summary>
    public static TheoryData<string, int> Signals() => new()
    {
        { "INT", 130 },
        { "TERM", 143 },
        { "HUP", 129 },
    };

    [Theory]
    [MemberData(nameof(Signals))]
    public void Battle_without_a_folder_stops_at_the_next_frame_and_removes_its_temporary_folder(string signal, int code)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var run = RunningProgram.Start([], "battle");
        string line = run.WaitForLine("Content downloaded into ");
        string root = Path.GetDirectoryName(line["Content downloaded into ".Length..line.IndexOf(';', StringComparison.Ordinal)])!;
        Assert.True(Directory.Exists(Path.Combine(root, "server", "SSL")), line);

        (int exit, string error) = run.Stop(signal);

        Assert.True(exit == code, $"exit {exit}: {error}");
        Assert.Equal($"Stopped by SIG{signal} between frames; the temporary folder is removed.", error.TrimEnd());
        Assert.False(Directory.Exists(root), root + " is left");
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void Play_stops_in_a_battle_at_the_next_frame_releases_its_folder_and_keeps_the_account(string signal, int code)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string data = Path.Combine(_dir, "data");
        using var run = RunningProgram.Start([], "play", "--data", data, "--rounds", "1");
        run.WaitForLine("Chapter 1 started");

        (int exit, string error) = run.Stop(signal);

        Assert.True(exit == code, $"exit {exit}: {error}");
        Assert.Equal($"Stopped by SIG{signal} between frames; the account stays as the last reply left it.", error.TrimEnd());
        using (PlayFolder.Take(data))
        {
            // Free for the next run.
        }

        TestKey.Configure();
        string record = Main.MainGameEngine.Decrypt(File.ReadAllText(Path.Combine(data, "client", "989423482039.txt")).Trim());
        Assert.Contains("\"vid\":\"", record, StringComparison.Ordinal);
    }

    /// <summary>
    /// Rows: the signal, the line of a new player's run it is sent at, and a line that comes well after it
    /// (a second or more of frames later), which a run stopped at its next frame never prints.
    /// </summary>
    public static TheoryData<string, int, string, string> NewPlayerStops() => new()
    {
        { "TERM", 143, "Signing in as a new guest.", "Lobby open after" },
        { "HUP", 129, "Lobby tutorial step 1 (", "Battle: victory" },
        { "INT", 130, "the battle tutorial begins.", "Battle: victory" },
        { "TERM", 143, "Battle tutorial done", "Battle: victory" },
    };

    [Theory]
    [MemberData(nameof(NewPlayerStops))]
    public void Play_on_a_new_account_stops_at_the_next_frame_and_leaves_the_account_for_the_next_run(string signal, int code, string at, string later)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string data = Path.Combine(_dir, "data");
        using var run = RunningProgram.Start([], "play", "--data", data, "--rounds", "1");
        run.WaitForLine(at);

        (int exit, string error) = run.Stop(signal);

        Assert.True(exit == code, $"exit {exit}: {error}");
        Assert.Equal($"Stopped by SIG{signal} between frames; the account stays as the last reply left it.", error.TrimEnd());
        Assert.DoesNotContain(later, run.Seen, StringComparison.Ordinal);
        // The next run signs in the account the server made, or none was made: no account is left that no run finds.
        string[] accounts = ServerAccounts.Of(data);
        string record = Path.Combine(data, "client", "989423482039.txt");
        if (accounts.Length == 0)
        {
            Assert.False(File.Exists(record), "a login record without an account on the server");
        }
        else
        {
            TestKey.Configure();
            Assert.Contains($"\"vid\":\"{Assert.Single(accounts)}\"", Main.MainGameEngine.Decrypt(File.ReadAllText(record).Trim()), StringComparison.Ordinal);
        }
    }

    [Theory]
    [MemberData(nameof(Signals))]
    public void Run_scene_stops_at_the_next_frame_and_removes_its_temporary_folder(string signal, int code)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        string temp = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName;
        using var watcher = new FileSystemWatcher(temp, "gravelmoor-run-scene-*") { EnableRaisingEvents = true };
        string scene = WideScene(Path.Combine(_dir, "wide.scene.json"));
        // Its frames take well under a second, so the signal may come after them; but its tree fills the output
        // pipe, which the test reads only after the signal: the run cannot end before the signal comes.
        using var run = RunningProgram.Start([("TMPDIR", temp + "/")], "run-scene", scene, "--frames", "100000");
        // The run's own folder is made after the signals are taken, before the scene loads and its frames run.
        Assert.False(watcher.WaitForChanged(WatcherChangeTypes.Created, 60_000).TimedOut, "no folder of the run was made in " + temp);

        (int exit, string error) = run.Stop(signal);

        Assert.True(exit == code, $"exit {exit}: {error}");
        Assert.Matches($"^Stopped by SIG{signal} (between frames|as the run ended)\\.$", error.TrimEnd());
        Assert.Empty(Directory.GetFileSystemEntries(temp));
    }

    /// <summary>A scene whose printed tree (about 2 MiB) is more than an output pipe holds (64 KiB by default, 1 MiB at most unless raised).</summary>
    private static string WideScene(string path)
    {
        string padding = new('x', 240);
        File.WriteAllText(path, "{ \"roots\": [" + string.Join(",", Enumerable.Range(0, 8000).Select(i => $"{{ \"name\": \"o{i}-{padding}\" }}")) + "] }");
        return path;
    }

    /// <summary>The program running in a process of its own, its output read line by line as it comes.</summary>
    private sealed class RunningProgram : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _seen = new();
        private readonly Task<string> _error;

        private RunningProgram(Process process)
        {
            _process = process;
            _error = process.StandardError.ReadToEndAsync();
        }

        public static RunningProgram Start((string Name, string Value)[] environment, params string[] args)
        {
            ProcessStartInfo start = ChildProcess.Info(ChildProcess.Dotnet, [Path.Combine(AppContext.BaseDirectory, "Gravelmoor.dll"), .. args]);
            start.WorkingDirectory = AppContext.BaseDirectory;
            start.Environment.Remove(StringCipher.KeyFileVariable);
            start.Environment[StringCipher.KeyVariable] = Key;
            foreach ((string name, string value) in environment)
            {
                start.Environment[name] = value;
            }

            return new RunningProgram(Process.Start(start)!);
        }

        /// <summary>Standard output read so far (all of it after <see cref="Stop"/>).</summary>
        public string Seen => _seen.ToString();

        /// <summary>Reads standard output up to the first line that starts with or holds <paramref name="text"/>.</summary>
        public string WaitForLine(string text)
        {
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                _seen.AppendLine(line);
                if (line.Contains(text, StringComparison.Ordinal))
                {
                    return line;
                }
            }

            throw new InvalidOperationException($"The program ended before \"{text}\":\n{_seen}{_error.GetAwaiter().GetResult()}");
        }

        /// <summary>Sends the signal and waits for the end: the exit code and standard error.</summary>
        public (int Exit, string Error) Stop(string signal)
        {
            ChildProcess.Signal(_process, signal);
            Task<string> rest = _process.StandardOutput.ReadToEndAsync();
            if (!_process.WaitForExit(TimeSpan.FromMinutes(1)))
            {
                throw new TimeoutException($"The program went on after SIG{signal}:\n{_seen}");
            }

            _seen.Append(rest.GetAwaiter().GetResult());
            return (_process.ExitCode, _error.GetAwaiter().GetResult());
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }

            _process.Dispose();
        }
    }
}
