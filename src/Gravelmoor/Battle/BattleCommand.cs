using System.CommandLine;

namespace Gravelmoor.App.Battle;

/// <summary>The "battle" subcommand: its options and exit codes (0 result reached, 1 the road or battle failed, 2 bad input or a folder this build cannot use, 3 the folder is in use, 130, 143 or 129 stopped by SIGINT, SIGTERM or SIGHUP).</summary>
public static class BattleCommand
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var chapter = NumberOption.Int("--chapter", "Story chapter to play.", 1, 1, int.MaxValue, "a chapter number");
        var endless = new Option<bool>("--endless") { Description = "Play the endless mode instead of a chapter." };
        var seed = NumberOption.UInt("--seed", "Seed of the game's, the simulation's and the run's server's card-draw random sources.", 1);
        var speed = NumberOption.Float("--speed", "Game seconds per frame, as a multiple of 1/30 s (above 0, at most 16).", 1f, BattleOptions.SpeedValid, BattleOptions.SpeedNeeds);
        var waveCap = NumberOption.Int("--wave-cap", "The endless run gives up after this wave.", 3, 1, int.MaxValue, "a wave number");
        var data = new Option<DirectoryInfo?>("--data") { Description = "Keep client and server files in this folder across runs (default: a fresh temporary folder)." };
        var snapshots = new Option<DirectoryInfo?>("--snapshots") { Description = "Write a PNG image of every screen met (scenes, windows, battle frames, the result) into this folder, numbered across the run." };
        var verbose = new Option<bool>("--verbose") { Description = "Also show the log's errors on standard error." };
        var language = LanguageOption.Make("The device's system language, which a new account takes at its first start (a saved language wins).");
        var maxFrames = NumberOption.Int("--max-frames", "Give up when the battle has not ended after this many frames.", 400_000, 1, int.MaxValue, "a number of frames");
        var command = new Command("battle", "Sign a guest in on in-process stand-in servers, download the content and play a battle headless.")
        {
            chapter, endless, seed, speed, waveCap, data, snapshots, verbose, maxFrames, language,
        };
        command.SetAction(result =>
        {
            using RunSignals signals = RunSignals.Listen();
            return Run(new BattleOptions
            {
                Chapter = result.GetValue(chapter),
                Endless = result.GetValue(endless),
                Seed = result.GetValue(seed),
                Speed = result.GetValue(speed),
                WaveCap = result.GetValue(waveCap),
                DataFolder = result.GetValue(data),
                SnapshotFolder = result.GetValue(snapshots),
                Verbose = result.GetValue(verbose),
                MaxFrames = result.GetValue(maxFrames),
                Language = LanguageOption.Of(result.GetValue(language)),
            }, output, error, signals);
        });
        return command;
    }

    public static int Run(BattleOptions options, TextWriter output, TextWriter error, RunSignals? signals = null)
    {
        if ((options.Fault() ?? RunLimits.Fault() ?? options.FolderFault()) is { } fault)
        {
            error.WriteLine(fault);
            return RunExit.BadInput;
        }

        return RunExit.Run(() =>
        {
            BattleSummary summary = Task.Run(() => BattleRun.RunAsync(options, output, error, stop: signals?.Token ?? default)).GetAwaiter().GetResult();
            BattleRun.WriteSummary(summary, output);
        }, error, signals, options.DataFolder is null ? "; the temporary folder is removed." : Play.PlayCommand.StopTail);
    }
}
