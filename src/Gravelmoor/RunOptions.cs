using Gravelmoor.App.Battle;
using Platform.Services;

namespace Gravelmoor.App;

/// <summary>What the battle and play runs share: the seeds, the pace, the endless cap, the folders, the log and the language.</summary>
public abstract record RunOptions
{
    /// <summary>A run of its own, whose endless battles give up after <paramref name="waveCap"/>.</summary>
    protected RunOptions(int waveCap) => WaveCap = waveCap;

    /// <summary>Seeds the game's random source, the simulation's and the card draws of the run's own server.</summary>
    public uint Seed { get; init; } = 1;

    /// <summary>Game seconds per frame are <see cref="BattleOptions.FrameSeconds"/> times this.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>Endless battles give up after this wave.</summary>
    public int WaveCap { get; init; }

    /// <summary>Where the run keeps its files; what null means is the run's own.</summary>
    public DirectoryInfo? DataFolder { get; init; }

    /// <summary>PNG images of the screens go here when set.</summary>
    public DirectoryInfo? SnapshotFolder { get; init; }

    public bool Verbose { get; init; }

    /// <summary>The device's system language, which a first start takes (a saved language wins).</summary>
    public SystemLanguage Language { get; init; } = SystemLanguage.English;

    /// <summary>The content sources; null: the repository's content/ above the working or program folder.</summary>
    public DirectoryInfo? ContentFolder { get; init; }

    /// <summary>Why the shared values are refused, or null.</summary>
    protected string? SharedFault() =>
        !BattleOptions.SpeedValid(Speed) ? "--speed: " + BattleOptions.SpeedNeeds
        : WaveCap < 1 ? "--wave-cap: " + NumberOption.Range(1, int.MaxValue, "a wave number")
        : null;

    /// <summary>Why the data folder (named <paramref name="option"/> in the message) or the snapshot folder is refused, or null.</summary>
    protected string? FoldersFault(string option, DirectoryInfo? data) =>
        FolderCheck.DataFolder(option, data) ?? FolderCheck.WritableForNew("--snapshots", SnapshotFolder);
}
