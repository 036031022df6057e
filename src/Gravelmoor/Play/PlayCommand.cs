using System.CommandLine;
using Gravelmoor.App.Battle;

namespace Gravelmoor.App.Play;

/// <summary>The "play" subcommand: exit 0 after the rounds, 1 when the road or a battle failed, 2 for bad options or a data folder this build cannot use, 3 when another run holds the folder, 130 when stopped.</summary>
public static class PlayCommand
{
    public const int Stopped = 130;

    public static Command Build(TextWriter output, TextWriter error)
    {
        var seed = new Option<uint>("--seed") { Description = "Seed of the game's and the simulation's random sources.", DefaultValueFactory = _ => 1 };
        var speed = new Option<float>("--speed") { Description = "Game seconds per frame, as a multiple of 1/30 s.", DefaultValueFactory = _ => 1f };
        var waveCap = new Option<int>("--wave-cap") { Description = "Endless battles give up after this wave.", DefaultValueFactory = _ => 5 };
        var data = new Option<DirectoryInfo?>("--data") { Description = "The account's folder (default: Gravelmoor under the local application data folder)." };
        var snapshots = new Option<DirectoryInfo?>("--snapshots") { Description = "Write PNG images of the lobby and the battles into this folder." };
        var verbose = new Option<bool>("--verbose") { Description = "Also show the log's errors and each battle's progress." };
        var rounds = new Option<int>("--rounds") { Description = "Rounds of lobby actions and a battle to play.", DefaultValueFactory = _ => 2 };
        var command = new Command("play", "Play the game headless from the title scene on a persistent account: sign-in, lobby, store, cards, battles.")
        {
            seed, speed, waveCap, data, snapshots, verbose, rounds,
        };
        command.SetAction(result =>
        {
            using var stop = new CancellationTokenSource();
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                e.Cancel = true;
                stop.Cancel();
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                return Run(new PlayOptions
                {
                    Seed = result.GetValue(seed),
                    Speed = result.GetValue(speed),
                    WaveCap = result.GetValue(waveCap),
                    DataFolder = result.GetValue(data),
                    SnapshotFolder = result.GetValue(snapshots),
                    Verbose = result.GetValue(verbose),
                    Rounds = result.GetValue(rounds),
                }, output, error, stop.Token);
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
            }
        });
        return command;
    }

    public static int Run(PlayOptions options, TextWriter output, TextWriter error, CancellationToken stop = default, Action<PlaySession>? prepare = null, bool enableHooks = false)
    {
        if (options.Fault() is { } fault)
        {
            error.WriteLine(fault);
            return 2;
        }

        try
        {
            PlaySummary summary = PlayRun.Run(options, output, error, stop, prepare, enableHooks);
            PlayRun.WriteSummary(summary, output);
            return 0;
        }
        catch (PlayFolderInUseException e)
        {
            error.WriteLine(e.Message);
            return 3;
        }
        catch (PlayFolderException e)
        {
            error.WriteLine(e.Message);
            return 2;
        }
        catch (PlayStoppedException e)
        {
            error.WriteLine(e.Message);
            return Stopped;
        }
        catch (Exception e) when (e is BattleRoadException or WalkException or InvalidDataException)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
