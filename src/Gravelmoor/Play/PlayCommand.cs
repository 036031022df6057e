using System.CommandLine;
using Gravelmoor.App.Battle;

namespace Gravelmoor.App.Play;

/// <summary>The "play" subcommand: exit 0 after the rounds, 1 when the road or a battle failed, 2 for bad options or a data folder this build cannot use, 3 when another run holds the folder, 130, 143 or 129 when stopped by SIGINT, SIGTERM or SIGHUP.</summary>
public static class PlayCommand
{
    public const int Stopped = RunExit.Stopped;

    public static Command Build(TextWriter output, TextWriter error)
    {
        var run = new RunOptionSet(new PlayOptions(), "Endless battles give up after this wave.",
            "The account's folder (default: Gravelmoor under the local application data folder: XDG_DATA_HOME when set, else ~/.local/share).",
            "Write a PNG image of every screen met (scenes, tabs, tutorial steps, windows, battle frames) into this folder, numbered across the run.",
            "Also show the log's errors and each battle's progress.");
        var rounds = NumberOption.Int("--rounds", "Rounds of lobby actions and a battle to play.", 2, 1, int.MaxValue, "a number of rounds");
        var command = new Command("play", "Play the game headless from the title scene on a persistent account: sign-in, lobby, store, cards, battles.")
        {
            run.Seed, run.Speed, run.WaveCap, run.Data, run.Snapshots, run.Verbose, rounds, run.Language,
        };
        command.SetAction(result =>
        {
            using RunSignals signals = RunSignals.Listen();
            return Run(run.Read(result, new PlayOptions { Rounds = result.GetValue(rounds) }), output, error, signals.Token, signals: signals);
        });
        return command;
    }

    /// <summary>What the line of a stopped run says after "Stopped ...".</summary>
    public const string StopTail = "; the account stays as the last reply left it.";

    public static int Run(PlayOptions options, TextWriter output, TextWriter error, CancellationToken stop = default, Action<PlaySession>? prepare = null,
        bool enableHooks = false, RunSignals? signals = null)
    {
        if ((options.Fault() ?? RunLimits.Fault() ?? options.FolderFault()) is { } fault)
        {
            error.WriteLine(fault);
            return RunExit.BadInput;
        }

        return RunExit.Run(() => PlayRun.WriteSummary(PlayRun.Run(options, output, error, stop, prepare, enableHooks), output), error, signals, StopTail);
    }
}
