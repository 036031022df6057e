using System.CommandLine;
using Gravelmoor.App.Battle;

namespace Gravelmoor.App.Play;

/// <summary>The "play" subcommand: exit 0 after the rounds, 1 when the road or a battle failed, 2 for bad options or a data folder this build cannot use, 3 when another run holds the folder, 130, 143 or 129 when stopped by SIGINT, SIGTERM or SIGHUP.</summary>
public static class PlayCommand
{
    public const int Stopped = RunExit.Stopped;

    public static Command Build(TextWriter output, TextWriter error)
    {
        var seed = NumberOption.UInt("--seed", "Seed of the game's, the simulation's and the run's server's card-draw random sources.", 1);
        var speed = NumberOption.Float("--speed", "Game seconds per frame, as a multiple of 1/30 s (above 0, at most 16).", 1f, BattleOptions.SpeedValid, BattleOptions.SpeedNeeds);
        var waveCap = NumberOption.Int("--wave-cap", "Endless battles give up after this wave.", 5, 1, int.MaxValue, "a wave number");
        var data = new Option<DirectoryInfo?>("--data") { Description = "The account's folder (default: Gravelmoor under the local application data folder: XDG_DATA_HOME when set, else ~/.local/share)." };
        var snapshots = new Option<DirectoryInfo?>("--snapshots") { Description = "Write a PNG image of every screen met (scenes, tabs, tutorial steps, windows, battle frames) into this folder, numbered across the run." };
        var verbose = new Option<bool>("--verbose") { Description = "Also show the log's errors and each battle's progress." };
        var language = LanguageOption.Make("The device's system language, which a new account takes at its first start (a saved language wins).");
        var rounds = NumberOption.Int("--rounds", "Rounds of lobby actions and a battle to play.", 2, 1, int.MaxValue, "a number of rounds");
        var command = new Command("play", "Play the game headless from the title scene on a persistent account: sign-in, lobby, store, cards, battles.")
        {
            seed, speed, waveCap, data, snapshots, verbose, rounds, language,
        };
        command.SetAction(result =>
        {
            using RunSignals signals = RunSignals.Listen();
            return Run(new PlayOptions
            {
                Seed = result.GetValue(seed),
                Speed = result.GetValue(speed),
                WaveCap = result.GetValue(waveCap),
                DataFolder = result.GetValue(data),
                SnapshotFolder = result.GetValue(snapshots),
                Verbose = result.GetValue(verbose),
                Rounds = result.GetValue(rounds),
                Language = LanguageOption.Of(result.GetValue(language)),
            }, output, error, signals.Token, signals: signals);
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
