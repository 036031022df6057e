/*
 * Builds the command tree, parses the arguments and carries out run-scene, which steps a scene
 * file headless and prints its object tree. Control goes from Cli.Run through Build and the parser
 * to a command's action; for run-scene that is SceneRunner.Run, which refuses bad input before any
 * work, then RunIn, which loads, steps and prints. RunLog carries the log choices along that path,
 * and TreePrinter writes the result. Results go to the output writer and complaints to the error
 * writer, while the exit code tells success (0) from refused input (2) and a failed run.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using Gravelmoor.CommandLine;
using Platform;
using Platform.Diagnostics;
using Platform.Rendering;
using Platform.Services;
using Platform.Templates;

namespace Gravelmoor.App;

/// <summary>The command line: one subcommand per job; later tasks add theirs in <see cref="Build"/>.</summary>
public static class Cli
{
    /// <summary>
    /// Parses, refuses bad input with 2, and only then invokes the chosen command, so an action can
    /// count on arguments that passed their parse checks. Exceptions that escape an action are
    /// turned into an exit code here and do not reach the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        RootCommand root = Build(output, error);
        ParseResult parsed = root.Parse(args);
        // This looks at the raw option tokens and comes before the parser's own errors, so an
        // option fault is reported alone, as one line, even when the parse has other errors as
        // well.
        if (OptionsOnce.Fault(parsed.Tokens.Where(t => t.Type == TokenType.Option).Select(t => t.Value)) is { } twice)
        {
            error.WriteLine(twice);
            return 2;
        }

        if (parsed.Errors.Count > 0)
        {
            // Bad input is exit code 2, like the runner's own refusals.
            foreach (ParseError fault in parsed.Errors)
            {
                error.WriteLine(fault.Message);
            }

            return 2;
        }

        // Each command takes the process's signals itself (RunSignals), to stop at a frame's end.
        try
        {
            // The null timeout turns off the library's own handling of Ctrl+C and termination,
            // which would otherwise compete with RunSignals. With the default exception handler
            // off, exceptions reach the catch blocks below instead of being printed by the
            // library.
            return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null, EnableDefaultExceptionHandler = false });
        }
        catch (OutputStreamException e)
        {
            // Outside a run's work (the help text, run-scene's tree): a failed run, named.
            error.WriteLine(e.Message);
            return RunExit.Failed;
        }
        catch (Exception e)
        {
            // A fault of the program itself, reported as the command line library would.
            error.WriteLine("Unhandled exception: " + e);
            return RunExit.Failed;
        }
    }

    public static RootCommand Build(TextWriter output, TextWriter error)
    {
        var root = new RootCommand("Gravelmoor: the game client, run headless on this machine.");
        root.Subcommands.Add(RunSceneCommand(output, error));
        root.Subcommands.Add(Play.PlayCommand.Build(output, error));
        root.Subcommands.Add(Battle.BattleCommand.Build(output, error));
        // The help action walks the root's subcommands each time it is invoked, so a subcommand
        // added to the root also shows up in the top-level help without further work.
        EveryCommandHelp.Attach(root);
        return root;
    }

    private static Command RunSceneCommand(TextWriter output, TextWriter error)
    {
        var file = new Argument<FileInfo>("file") { Description = "A scene file (JSON object tree)." };
        var frames = NumberOption.Int("--frames", $"Frames to run (0 to {SceneRunner.MaxFrames}).", 1, 0, SceneRunner.MaxFrames, SceneRunner.FramesRule);
        // The option and SceneRunner.Run both judge the value with DtFault, so the command line
        // and a direct call accept the same frame times.
        var dt = NumberOption.Float("--dt", "Seconds per frame (zero or more, '.' as the decimal point).", 1f / 30f, d => SceneRunner.DtFault(d) is null, SceneRunner.DtNeeds);
        var snapshot = new Option<FileInfo?>("--snapshot") { Description = "Also write a PNG of the scene after the last frame." };
        var data = new Option<DirectoryInfo?>("--data") { Description = "Data folder (holds the log file); default: a fresh folder under the temporary files, removed at the end." };
        var verbose = new Option<bool>("--verbose") { Description = "Also show the log's errors on standard error." };
        var command = new Command("run-scene", "Load a scene file headless, run it for N frames and print the object tree.")
        {
            file,
            frames,
            dt,
            snapshot,
            data,
            verbose,
        };
        // A finished run yields its exit code and a stopped one yields null; signals.End turns
        // either into the code the process returns. The listener must exist before the run starts,
        // because its token is what stops the frame loop.
        command.SetAction(result =>
        {
            using RunSignals signals = RunSignals.Listen();
            int? code;
            try
            {
                code = SceneRunner.Run(result.GetValue(file)!, result.GetValue(frames), result.GetValue(dt), output, error, result.GetValue(snapshot),
                    new RunLog(result.GetValue(data), result.GetValue(verbose)), signals.Token);
            }
            catch (RunStoppedException)
            {
                code = null;
            }

            return signals.End(code, error, ".");
        });
        return command;
    }
}

/// <summary>Loads one scene file into a fresh host, steps it and prints the tree.</summary>
public static class SceneRunner
{
    /// <summary>Upper bound of --frames: about an hour of play at 30 frames a second.</summary>
    public const int MaxFrames = 100_000;

    public const string FramesRule = "a whole number of frames";

    public const string DtNeeds = "a finite number of seconds, zero or more, with '.' as the decimal point is needed.";

    /// <summary>Why a frame count is refused, or null.</summary>
    public static string? FramesFault(int frames) =>
        frames is >= 0 and <= MaxFrames ? null : NumberOption.Range(0, MaxFrames, FramesRule);

    /// <summary>Why a frame time is refused, or null.</summary>
    public static string? DtFault(float dt) => float.IsFinite(dt) && dt >= 0f ? null : DtNeeds;

    /// <summary>Runs the scene; a cancelled <paramref name="stop"/> ends it at the next frame with <see cref="RunStoppedException"/>, its own folder removed.</summary>
    public static int Run(FileInfo file, int frames, float dt, TextWriter output, TextWriter error, FileInfo? snapshot = null, RunLog? log = null,
        CancellationToken stop = default)
    {
        log ??= new RunLog(null, Verbose: false);
        // Run can be called without the command line, so the ranges are checked again here. Only
        // the first fault is named: with both values bad, the message is about --frames.
        string? refused = FramesFault(frames) is { } f ? "--frames: " + f : DtFault(dt) is { } d ? "--dt: " + d : null;
        if (refused != null)
        {
            error.WriteLine(refused);
            return 2;
        }

        // FileInfo.Exists is false for a directory, so without this earlier test a folder would be
        // reported as a missing file.
        if (Directory.Exists(file.FullName))
        {
            error.WriteLine($"The scene file is a directory: {file.FullName}");
            return 2;
        }

        if (!file.Exists)
        {
            error.WriteLine($"No such file: {file.FullName}");
            return 2;
        }

        if (RegularFile.Fault(file.FullName) is { } notAFile)
        {
            error.WriteLine("The scene file " + notAFile);
            return 2;
        }

        // Both targets are checked before the run, so an unusable place is refused before any
        // frame is spent. The snapshot is checked only when the data folder has no fault.
        if ((FolderCheck.WritableWith("--data", log.DataFolder, FolderCheck.LogFiles) ?? FolderCheck.WritableFile("--snapshot", snapshot)) is { } badPlace)
        {
            error.WriteLine(badPlace);
            return 2;
        }

        // Without --data the run keeps its log in a folder of its own, removed at the end.
        string? own = log.DataFolder is null ? Directory.CreateTempSubdirectory("gravelmoor-run-scene-").FullName : null;
        // RunIn disposes its log file as it leaves, before this finally deletes the folder that
        // holds it. The deletion also happens when a stop request leaves RunIn as an exception.
        try
        {
            return RunIn(own ?? log.DataFolder!.FullName, file, frames, dt, output, error, snapshot, log, stop);
        }
        finally
        {
            if (own != null)
            {
                Directory.Delete(own, recursive: true);
            }
        }
    }

    /// <summary>
    /// Returns 0 when all is done, 1 when the scene is rejected or fails while running, and 2 when
    /// a file cannot be read or written, apart from a full disk. A stop leaves as
    /// RunStoppedException.
    /// </summary>
    private static int RunIn(string dataFolder, FileInfo file, int frames, float dt, TextWriter output, TextWriter error, FileInfo? snapshot, RunLog log,
        CancellationToken stop)
    {
        var host = new Host(new HostOptions
        {
            PersistentDataRoot = dataFolder,
            WallClock = new SystemWallClock(),
        });
        using LogFile logFile = log.Open(host, error);
        // The invariant culture keeps '.' as the decimal point on every machine. The text is
        // rounded to four places, so the default 1/30 shows as 0.0333 while the steps use the full
        // value.
        EngineLog.Info($"run-scene {file.FullName}: {frames} frame(s) of {dt.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)} s");
        GameContent.Configure(host);
        var loader = new TemplateLoader(host.Components, new ResourceAssetResolver(host.Resources));

        IReadOnlyList<SceneObject> roots;
        try
        {
            roots = loader.LoadSceneFile(file.FullName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Cannot read the scene file {file.FullName}: {e.Message}");
            return 2;
        }
        catch (TemplateException e)
        {
            error.WriteLine("Scene file rejected:");
            foreach (TemplateError fault in e.Errors)
            {
                error.WriteLine("  " + fault);
            }

            return 1;
        }

        string name = Path.GetFileNameWithoutExtension(file.Name);
        // The objects are already built by now, so file errors have been reported earlier; the
        // callback only hands them to the scene when it is loaded under this name.
        host.Scenes.RegisterBuiltIn(name, scene =>
        {
            foreach (SceneObject r in roots)
            {
                scene.Adopt(r);
            }
        });

        try
        {
            host.LoadSceneNow(name);
            for (int i = 0; i < frames; i++)
            {
                // Checked between steps, so no frame is cut short. A stop that arrives during the
                // last frame is not seen here, and the tree is still printed.
                if (stop.IsCancellationRequested)
                {
                    throw new RunStoppedException();
                }

                host.Step(dt);
            }
        }
        catch (HostFaultException e)
        {
            error.WriteLine("The scene failed while running: " + e.Message);
            return 1;
        }

        // The tree comes before the snapshot, so it is still printed when writing the image fails.
        // With 0 frames it shows the scene as loaded, without a step.
        output.WriteLine($"Scene '{name}' after {frames} frame(s) of {dt.ToString("0.####", System.Globalization.CultureInfo.InvariantCulture)} s:");
        TreePrinter.Print(host.ActiveScene, output);
        if (snapshot is not null)
        {
            ScreenInfo screen = host.Screen;
            try
            {
                SceneSnapshot.WritePng(host, snapshot.FullName, screen.Width, screen.Height);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"Cannot write the snapshot {snapshot.FullName}: {e.Message}");
                // A full disk counts as a failed run (1); another write error, including denied
                // access, counts as a bad place (2).
                return e is IOException io && GameServer.DiskSpace.IsOutOfSpace(io) ? 1 : 2;
            }

            output.WriteLine($"Snapshot written to {snapshot.FullName}");
        }

        return 0;
    }
}

/// <summary>Where a run keeps its log: the log file in the data folder, and with verbose its errors also on standard error.</summary>
public sealed record RunLog(DirectoryInfo? DataFolder, bool Verbose)
{
    public LogFile Open(Host host, TextWriter error) => LogFile.Open(host, echo: Verbose
        ? e =>
        {
            if (e.Level >= LogLevel.Error)
            {
                error.WriteLine(e.ToString());
            }
        }
        : null);
}

/// <summary>Prints an object tree: one line per object with its state and components.</summary>
public static class TreePrinter
{
    public static void Print(Scene scene, TextWriter output)
    {
        foreach (SceneObject root in scene.Roots)
        {
            Print(root, 0, output);
        }
    }

    /// <summary>
    /// Prints the object before its children, depth first, with two spaces per level: a grandchild
    /// of a root, at depth 2, starts after four spaces.
    /// </summary>
    private static void Print(SceneObject o, int depth, TextWriter output)
    {
        // Returning here leaves out the whole subtree, not just this object's line.
        if (!o.IsAlive())
        {
            return;
        }

        var components = new List<string>();
        foreach (Component c in o.GetComponents<Component>())
        {
            string n = c.GetType().Name;
            if (c is Behaviour { Enabled: false })
            {
                n += " (disabled)";
            }

            components.Add(n);
        }

        // This reflects the object's own flag; the parents are not consulted, so a child under an
        // inactive parent is marked only if its own flag is off.
        string active = o.ActiveSelf ? "" : " [inactive]";
        string tag = o.Tag == SceneObject.DefaultTag ? "" : $" #{o.Tag}";
        string place = o.RectTransform is { } r ? $"at {r.AnchoredPosition} size {r.SizeDelta}" : $"at {o.Transform.LocalPosition}";
        output.WriteLine($"{new string(' ', depth * 2)}{o.Name}{active}{tag} {place} : {string.Join(", ", components)}");
        for (int i = 0; i < o.ChildCount; i++)
        {
            Print(o.GetChild(i), depth + 1, output);
        }
    }
}
