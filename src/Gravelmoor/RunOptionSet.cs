using System.CommandLine;
using Gravelmoor.App.Battle;

namespace Gravelmoor.App;

/// <summary>
/// The command-line options of <see cref="RunOptions"/>, declared once for the battle and play commands
/// and read into either; each command gives its own words where its run differs.
/// </summary>
public sealed class RunOptionSet(RunOptions defaults, string waveCap, string data, string snapshots, string verbose)
{
    public Option<uint> Seed { get; } = NumberOption.UInt("--seed", "Seed of the game's, the simulation's and the run's server's card-draw random sources.", defaults.Seed);

    public Option<float> Speed { get; } = NumberOption.Float("--speed", "Game seconds per frame, as a multiple of 1/30 s (above 0, at most 16).", defaults.Speed,
        BattleOptions.SpeedValid, BattleOptions.SpeedNeeds);

    public Option<int> WaveCap { get; } = NumberOption.Int("--wave-cap", waveCap, defaults.WaveCap, 1, int.MaxValue, "a wave number");

    public Option<DirectoryInfo?> Data { get; } = new("--data") { Description = data };

    public Option<DirectoryInfo?> Snapshots { get; } = new("--snapshots") { Description = snapshots };

    public Option<bool> Verbose { get; } = new("--verbose") { Description = verbose };

    public Option<string> Language { get; } = LanguageOption.Make("The device's system language, which a new account takes at its first start (a saved language wins).");

    /// <summary><paramref name="options"/> with the values the command line gave.</summary>
    public T Read<T>(ParseResult result, T options)
        where T : RunOptions
    {
        ArgumentNullException.ThrowIfNull(result);
        RunOptions shared = options;
        return (T)(shared with
        {
            Seed = result.GetValue(Seed),
            Speed = result.GetValue(Speed),
            WaveCap = result.GetValue(WaveCap),
            DataFolder = result.GetValue(Data),
            SnapshotFolder = result.GetValue(Snapshots),
            Verbose = result.GetValue(Verbose),
            Language = LanguageOption.Of(result.GetValue(Language)),
        });
    }
}
