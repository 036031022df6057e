using Gravelmoor.App.Battle;

namespace Gravelmoor.App.Play;

/// <summary>What one play run does and where it keeps the account between runs (<see cref="RunOptions.DataFolder"/>; null: <see cref="DefaultDataFolder"/>).</summary>
public sealed record PlayOptions : RunOptions
{
    public PlayOptions()
        : base(waveCap: 5)
    {
    }

    /// <summary>Rounds played after the sign-in (and the tutorials of a new player).</summary>
    public int Rounds { get; init; } = 2;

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
        : SharedFault();

    /// <summary>Why the folders are refused, or null; checked before any work, nothing is changed.</summary>
    public string? FolderFault() =>
        DataFolder is null && !Path.IsPathRooted(LocalApplicationData)
            ? "No data folder: this system names no local application data folder (is HOME set?). Pass one with --data DIR."
        : DataFolder is null
            ? FoldersFault("The default data folder", new DirectoryInfo(Root))
        : FoldersFault("--data", DataFolder);

    /// <summary>The battle set-up sharing this run's folder, seed, speed and snapshots.</summary>
    public BattleOptions Battle(int chapter, bool endless) => new(this)
    {
        Chapter = chapter,
        Endless = endless,
        DataFolder = new DirectoryInfo(Root),
        MaxFrames = MaxBattleFrames,
    };
}
