using System.CommandLine;

namespace Gravelmoor.App.Battle;

/// <summary>The "battle" subcommand: its options and exit codes (0 result reached, 1 the road or battle failed, 2 bad input).</summary>
public static class BattleCommand
{
    public static Command Build(TextWriter output, TextWriter error)
    {
        var chapter = new Option<int>("--chapter") { Description = "Story chapter to play.", DefaultValueFactory = _ => 1 };
        var endless = new Option<bool>("--endless") { Description = "Play the endless mode instead of a chapter." };
        var seed = new Option<uint>("--seed") { Description = "Seed of the game's and the simulation's random sources.", DefaultValueFactory = _ => 1 };
        var speed = new Option<float>("--speed") { Description = "Game seconds per frame, as a multiple of 1/30 s.", DefaultValueFactory = _ => 1f };
        var waveCap = new Option<int>("--wave-cap") { Description = "The endless run gives up after this wave.", DefaultValueFactory = _ => 3 };
        var data = new Option<DirectoryInfo?>("--data") { Description = "Keep client and server files in this folder across runs (default: a fresh temporary folder)." };
        var snapshots = new Option<DirectoryInfo?>("--snapshots") { Description = "Write PNG images of the battle into this folder." };
        var verbose = new Option<bool>("--verbose") { Description = "Also show the log's errors on standard error." };
        var maxFrames = new Option<int>("--max-frames") { Description = "Give up when the battle has not ended after this many frames.", DefaultValueFactory = _ => 400_000 };
        var command = new Command("battle", "Sign a guest in on in-process stand-in servers, download the content and play a battle headless.")
        {
            chapter, endless, seed, speed, waveCap, data, snapshots, verbose, maxFrames,
        };
        command.SetAction(result => Run(new BattleOptions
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
        }, output, error));
        return command;
    }

    public static int Run(BattleOptions options, TextWriter output, TextWriter error)
    {
        if (options.Fault() is { } fault)
        {
            error.WriteLine(fault);
            return 2;
        }

        try
        {
            BattleSummary summary = Task.Run(() => BattleRun.RunAsync(options, output, error)).GetAwaiter().GetResult();
            BattleRun.WriteSummary(summary, output);
            return 0;
        }
        catch (BattleRoadException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
        catch (InvalidDataException e)
        {
            error.WriteLine(e.Message);
            return 1;
        }
    }
}
