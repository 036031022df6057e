/*
 * Defines the battle command line and runs one battle from it. The action set in Build reads the
 * parsed values into a BattleOptions and passes them to Run. Run refuses bad options first, then
 * plays the battle inside RunExit.Run, whose return value is the exit code.
 */
using System.CommandLine;

namespace Gravelmoor.App.Battle;

/// <summary>The "battle" subcommand: its options and exit codes (0 result reached, 1 the road or battle failed, 2 bad input or a folder this build cannot use, 3 the folder is in use, 130, 143 or 129 stopped by SIGINT, SIGTERM or SIGHUP).</summary>
public static class BattleCommand
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var chapter = NumberOption.Int("--chapter", "Story chapter to play.", 1, 1, int.MaxValue, "a chapter number");
        var endless = new Option<bool>("--endless") { Description = "Play the endless mode instead of a chapter." };
        var run = new RunOptionSet(new BattleOptions(), "The endless run gives up after this wave.",
            "Keep client and server files in this folder across runs (default: a fresh temporary folder).",
            "Write a PNG image of every screen met (scenes, windows, battle frames, the result) into this folder, numbered across the run.",
            "Also show the log's errors on standard error.");
        var maxFrames = NumberOption.Int("--max-frames", "Give up when the battle has not ended after this many frames.", 400_000, 1, int.MaxValue, "a number of frames");
        var command = new Command("battle", "Sign a guest in on in-process stand-in servers, download the content and play a battle headless.")
        {
            chapter, endless, run.Seed, run.Speed, run.WaveCap, run.Data, run.Snapshots, run.Verbose, maxFrames, run.Language,
        };
        // The signal listener lives for the whole run: it is disposed only once Run has returned.
        command.SetAction(result =>
        {
            using RunSignals signals = RunSignals.Listen();
            return Run(run.Read(result, new BattleOptions
            {
                Chapter = result.GetValue(chapter),
                Endless = result.GetValue(endless),
                MaxFrames = result.GetValue(maxFrames),
            }), output, error, signals);
        });
        return command;
    }

    public static int Run(BattleOptions options, TextWriter output, TextWriter error, RunSignals? signals = null)
    {
        // The first fault wins, and folders are checked only after the values pass: chapter 0
        // yields the --chapter message and BadInput before any battle starts.
        if ((options.Fault() ?? RunLimits.Fault() ?? options.FolderFault()) is { } fault)
        {
            error.WriteLine(fault);
            return RunExit.BadInput;
        }

        return RunExit.Run(() =>
        {
            // Blocks until the battle ends. Task.Run keeps its continuations off the caller's
            // synchronization context, and GetResult rethrows the battle's own exception, not an
            // AggregateException. Without signals the token can never be cancelled.
            BattleSummary summary = Task.Run(() => BattleRun.RunAsync(options, output, error, stop: signals?.Token ?? default)).GetAwaiter().GetResult();
            BattleRun.WriteSummary(summary, output);
        }, error, signals, options.DataFolder is null ? "; the temporary folder is removed." : Play.PlayCommand.StopTail);
    }
}
