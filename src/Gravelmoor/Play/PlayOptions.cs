using Gravelmoor.App.Battle;

namespace Gravelmoor.App.Play;

/// <summary>What one play run does and where it keeps the account between runs.</summary>
public sealed record PlayOptions
{
    /// <summary>Seeds the game's random source, the simulation's and the card draws of the run's own server.</summary>
    public uint Seed { get; init; } = 1;

    /// <summary>Game seconds per frame are <see cref="BattleOptions.FrameSeconds"/> times this.</summary>
    public float Speed { get; init; } = 1f;

    /// <summary>Endless battles give up after this wave.</summary>
    public int WaveCap { get; init; } = 5;

    /// <summary>The account's folder; null: <see cref="DefaultDataFolder"/>.</summary>
    public DirectoryInfo? DataFolder { get; init; }

    public DirectoryInfo? SnapshotFolder { get; init; }

    public bool Verbose { get; init; }

    /// <summary>The device's system language, which a first start takes (a saved language wins).</summary>
    public Platform.Services.SystemLanguage Language { get; init; } = Platform.Services.SystemLanguage.English;

    /// <summary>Rounds played after the sign-in (and the tutorials of a new player).</summary>
    public int Rounds { get; init; } = 2;

    /// <summary>The content sources; null: the repository's content/ above the working or program folder.</summary>
    public DirectoryInfo? ContentFolder { get; init; }

    /// <summary>Upper bound of frames for one battle.</summary>
    public int MaxBattleFrames { get; init; } = 400_000;

    /// <summary>"Gravelmoor" under the user's local application data folder, as a full path; nothing is made here (a refused run leaves no folder behind).</summary>
    public static string DefaultDataFolder => Path.GetFullPath(Path.Combine(LocalApplicationData, "Gravelmoor"));

    /// <summary>The user's local application data folder ("" when the system names none).</summary>
    private static string LocalApplicationData => Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);

    public string Root => DataFolder?.FullName ?? DefaultDataFolder;

    /// <summary>Why the options are refused, or null.</summary>
    public string? Fault() =>
        Rounds < 1 ? "--rounds: " + NumberOption.Range(1, int.MaxValue, "a number of rounds")
        : new BattleOptions { Speed = Speed, WaveCap = WaveCap }.Fault();

    /// <summary>Why the folders are refused, or null; checked before any work, nothing is changed.</summary>
    public string? FolderFault() =>
        DataFolder is null && !Path.IsPathRooted(LocalApplicationData)
            ? "No data folder: this system names no local application data folder (is HOME set?). Pass one with --data DIR."
        : DataFolder is null
            ? FolderCheck.DataFolder("The default data folder", new DirectoryInfo(Root)) ?? FolderCheck.WritableForNew("--snapshots", SnapshotFolder)
        : new BattleOptions { DataFolder = DataFolder, SnapshotFolder = SnapshotFolder }.FolderFault();

    /// <summary>The battle set-up sharing this run's folder, seed, speed and snapshots.</summary>
    public BattleOptions Battle(int chapter, bool endless) => new()
    {
        Chapter = chapter,
        Endless = endless,
        Seed = Seed,
        Speed = Speed,
        WaveCap = WaveCap,
        DataFolder = new DirectoryInfo(Root),
        SnapshotFolder = SnapshotFolder,
        Verbose = Verbose,
        Language = Language,
        ContentFolder = ContentFolder,
        MaxFrames = MaxBattleFrames,
    };
}
