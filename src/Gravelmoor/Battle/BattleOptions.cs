namespace Gravelmoor.App.Battle;

/// <summary>What one battle run plays and where it keeps its files.</summary>
public sealed record BattleOptions
{
    /// <summary>Story chapter to play (ignored for the endless run).</summary>
    public int Chapter { get; init; } = 1;

    public bool Endless { get; init; }

    /// <summary>Seeds the game's random source, the simulation's and the card draws of the run's own server.</summary>
    public uint Seed { get; init; } = 1;

    /// <summary>Game seconds per frame are <see cref="FrameSeconds"/> times this.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>The endless run gives up after this wave.</summary>
    public int WaveCap { get; init; } = 3;

    /// <summary>Client and server folders; null: a fresh temporary folder per run.</summary>
    public DirectoryInfo? DataFolder { get; init; }

    /// <summary>PNG images of the battle go here when set.</summary>
    public DirectoryInfo? SnapshotFolder { get; init; }

    /// <summary>Frames between two snapshots.</summary>
    public int SnapshotEvery { get; init; } = 300;

    public bool Verbose { get; init; }

    /// <summary>The device's system language, which a first start takes (a saved language wins).</summary>
    public Platform.Services.SystemLanguage Language { get; init; } = Platform.Services.SystemLanguage.English;

    /// <summary>The player does nothing (it must lose).</summary>
    public bool Idle { get; init; }

    /// <summary>The content sources; null: the repository's content/ above the working or program folder.</summary>
    public DirectoryInfo? ContentFolder { get; init; }

    /// <summary>Upper bound of frames for the whole battle (a run that never ends is a fault, not a hang).</summary>
    public int MaxFrames { get; init; } = 400_000;

    public const float FrameSeconds = 1f / 30f;

    /// <summary>The top of --speed.</summary>
    public const float MaxSpeed = 16f;

    public const string SpeedNeeds = "a number above 0 and at most 16, with '.' as the decimal point, is needed.";

    public static bool SpeedValid(float speed) => float.IsFinite(speed) && speed is > 0f and <= MaxSpeed;

    /// <summary>Why the options are refused, or null.</summary>
    public string? Fault() =>
        Chapter < 1 ? "--chapter: " + NumberOption.Range(1, int.MaxValue, "a chapter number")
        : !SpeedValid(Speed) ? "--speed: " + SpeedNeeds
        : WaveCap < 1 ? "--wave-cap: " + NumberOption.Range(1, int.MaxValue, "a wave number")
        : MaxFrames < 1 ? "--max-frames: " + NumberOption.Range(1, int.MaxValue, "a number of frames")
        : null;

    /// <summary>Why the folders are refused, or null; checked before any work, nothing is changed.</summary>
    public string? FolderFault() =>
        FolderCheck.DataFolder("--data", DataFolder) ?? FolderCheck.WritableForNew("--snapshots", SnapshotFolder);
}
