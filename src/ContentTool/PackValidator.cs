using System.Globalization;
using Gravelmoor.Data;
using Platform;

namespace ContentTool;

/// <summary>
/// Checks a content pack end to end: it is built, written into a cache and every bundle is loaded into the
/// game's own types on a host set up as the game sets one up; then every name a battle uses is looked up
/// in the bundles and the balance tables, and the maps, waves and texts are checked against their rules.
/// <see cref="Run"/> holds the order of the checks; each subject's checks are in <c>PackValidator.*.cs</c>.
/// </summary>
public sealed partial class PackValidator
{
    public const int MaxSquad = 30;
    public const int EndlessChapter = 100;
    public const int EndlessPaths = 5;
    public const int EndlessSteps = 5;
    public const int MinCombinationKinds = 3;
    public const string SpawnTower = BalanceLevels.SpawnTowerName;
    public const string TowerMark = BalanceLevels.TurretTowerMark;

    private readonly ContentSources _sources;
    private readonly BuiltPack _pack;
    private readonly List<ContentError> _errors;
    private readonly Dictionary<string, object> _first = new(StringComparer.Ordinal);
    private UnitGradeBaseProperty? _balance;

    private PackValidator(ContentSources sources, BuiltPack pack)
    {
        _sources = sources;
        _pack = pack;
        _errors = pack.Errors;
    }

    /// <summary>Every fault of the pack in the content folder; empty when it is valid.</summary>
    public static IReadOnlyList<ContentError> Validate(string contentFolder)
    {
        ContentSources sources = ContentSources.Read(contentFolder);
        BuiltPack pack = PackBuilder.Build(sources);
        new PackValidator(sources, pack).Run();
        return pack.Errors;
    }

    /// <summary>Every check in order; a new rule is one call here or in the check of its subject.</summary>
    private void Run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "gravelmoor-validate-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = new Host(new HostOptions { PersistentDataRoot = folder });
            GameContent.Configure(host);
            PackLayout.WriteCache(_pack, folder);
            LoadAll(host, folder);
            CheckNames();
            CheckBalance();
            CheckChapters();
            CheckAccount();
            GameContent.Store(host).UnloadAll(true);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private void Fault(string where, string message) => _errors.Add(new ContentError(where, message));

    private static string Key(string kind, string name) => kind + "/" + name.ToLowerInvariant();

    private bool Has(string kind, string name) => _first.ContainsKey(Key(kind, name));

    private T? First<T>(string kind, string name) where T : class => _first.TryGetValue(Key(kind, name), out object? v) ? v as T : null;

    private void Row(string where, string name, int grade, string why)
    {
        if (_balance != null && _balance.getByName(name, grade) == null)
        {
            Fault(where, $"the balance table has no row for {name} at grade {grade.ToString(CultureInfo.InvariantCulture)} ({why}).");
        }
    }

    private void Bundle(string where, string kind, string name, string why)
    {
        if (!Has(kind, name))
        {
            Fault(where, $"{why} {name} has no bundle {kind}/{name.ToLowerInvariant()}.");
        }
    }

    private void CheckChapters()
    {
        foreach (ChapterSource source in _sources.Chapters.Values)
        {
            ChapterData? chapter = First<ChapterData>("chapterdata", source.Name);
            if (chapter == null)
            {
                continue;
            }

            bool endless = source.Name == "c" + EndlessChapter.ToString(CultureInfo.InvariantCulture);
            List<StageMapSource> maps = _pack.Maps[source.Name];
            if (maps.Count == 0 || maps.Count != chapter.chapterSpawnData.Count)
            {
                Fault(source.File, $"has {maps.Count} stage maps and {chapter.chapterSpawnData.Count} wave lists; each stage needs one of each.");
            }

            Bundle(source.File, "backgroundmusic", "s" + chapter.audioClipIndexBackgroundMusic.ToString(CultureInfo.InvariantCulture), "the chapter's music");
            for (int stage = 0; stage < maps.Count; stage++)
            {
                CheckMap(maps[stage], chapter.stageMapDataFile[stage], endless);
                if (stage < chapter.chapterSpawnData.Count)
                {
                    CheckWaves(source.File, stage, chapter.chapterSpawnData[stage], maps[stage], endless);
                }
            }

            if (endless)
            {
                CheckEndless(source.File, chapter);
            }
        }

        new ChapterSizeRules(_balance, Fault).Check(_sources.Chapters.Values.Select(s => (s.File, s.Name, First<ChapterData>("chapterdata", s.Name))));
    }
}
