namespace Gravelmoor.App.Battle;

/// <summary>What one battle run plays and where it keeps its files (client and server folders under <see cref="RunOptions.DataFolder"/>; null: a fresh temporary folder per run).</summary>
public sealed record BattleOptions : RunOptions
{
    public BattleOptions()
        : base(waveCap: 3)
    {
    }

    /// <summary>A battle of <paramref name="run"/>, with its seed, pace, cap, folders, log and language.</summary>
    public BattleOptions(RunOptions run)
        : base(run)
    {
    }

    /// <summary>Story chapter to play (ignored for the endless run).</summary>
    public int Chapter { get; init; } = 1;

    public bool Endless { get; init; }

    /// <summary>Frames between two snapshots.</summary>
    public int SnapshotEvery { get; init; } = 300;

    /// <summary>The player does nothing (it must lose).</summary>
    public bool Idle { get; init; }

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
        : SharedFault() is { } fault ? fault
        : MaxFrames < 1 ? "--max-frames: " + NumberOption.Range(1, int.MaxValue, "a number of frames")
        : null;

    /// <summary>Why the folders are refused, or null; checked before any work, nothing is changed.</summary>
    public string? FolderFault() => FoldersFault("--data", DataFolder);
}
