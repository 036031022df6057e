using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.Content;
using Platform.Nrbf;
using Platform.Resources;
using Platform.Services;

namespace ContentTool;

/// <summary>
/// Checks a content pack end to end: it is built, written into a cache and every bundle is loaded into the
/// game's own types on a host set up as the game sets one up; then every name a battle uses is looked up
/// in the bundles and the balance tables, and the maps, waves and texts are checked against their rules.
/// </summary>
public sealed class PackValidator
{
    public const int MaxSquad = 30;
    public const int EndlessChapter = 100;
    public const int EndlessPaths = 5;
    public const int EndlessSteps = 5;
    public const int MinCombinationKinds = 3;
    public const string SpawnTower = "SpawnTower";
    public const string TowerMark = "Turret1_";

    private static readonly (string Kind, string Name)[] Required =
    [
        ("detailvalue", "grade"), ("stagedata", "ui"), ("mapset", "shared"), ("scene", "menu"), ("scene", "stage"),
        ("building", "spawntower"),
    ];

    private static readonly Dictionary<string, string> SceneOfBundle = new(StringComparer.Ordinal)
    {
        ["menu"] = "Menu", ["stage"] = "stage", ["infinitestage"] = "InfiniteWaveStage",
    };

    private static readonly Dictionary<string, Type> TextEnums = new(StringComparer.Ordinal)
    {
        ["State"] = typeof(StateText), ["Menu"] = typeof(MenuText), ["Game"] = typeof(Gravelmoor.GameText.GameText),
        ["Unit"] = typeof(UnitText), ["Turret"] = typeof(TurretText), ["Skill"] = typeof(SkillText), ["Price"] = typeof(PriceText),
    };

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
            CheckAccount(host);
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

    /// <summary>Opens and loads every bundle from the cache layout; keeps each one's first asset (a data asset's value).</summary>
    private void LoadAll(Host host, string folder)
    {
        BundleStore store = GameContent.Store(host);
        foreach (BuiltBundle built in _pack.Bundles)
        {
            string where = built.Kind + "/" + built.Name;
            string file = Path.Combine(folder, "Assets/AssetBundles", PackLayout.PlatformName, built.Kind, built.Name + BundleFormat.BundleFileExtension);
            AssetBundle? bundle = store.Open(file);
            if (bundle == null)
            {
                Fault(where, "cannot be opened.");
                continue;
            }

            if (built.Kind == "scene")
            {
                CheckScenes(host, bundle, where);
                continue;
            }

            IReadOnlyList<BundleAsset> assets;
            try
            {
                assets = bundle.LoadAllAssets();
            }
            catch (Exception e) when (e is BundleFormatException or Platform.Templates.TemplateException or InvalidOperationException)
            {
                Fault(where, "does not load: " + e.Message);
                continue;
            }

            if (assets.Count == 0)
            {
                Fault(where, "holds no asset.");
                continue;
            }

            BundleAsset first = assets[0];
            object value = first is DataAsset data ? data.Value : first;
            string? wrong = built.Kind switch
            {
                "detailvalue" => Expect<UnitGradeBaseProperty>(value),
                "chapterdata" => Expect<ChapterData>(value),
                "stagedata" => Expect<StageUIData>(value) ?? (first.Name.Contains("UI", StringComparison.Ordinal) ? null : "an asset whose name contains \"UI\""),
                "mapset" => Expect<MapSet>(value) ?? SharedName(built.Name, first.Name),
                "backgroundmusic" => first is AudioClipAsset ? null : "an audio clip",
                "unit" or "building" => Expect<UnitBaseProperty>(value) ?? NameOf(value, built.Name),
                "weapon" => Expect<WeaponProperty>(value) ?? NameOf(value, built.Name),
                "skill" => Expect<SkillProperty>(value) ?? NameOf(value, built.Name),
                "gametext" => first is TextAsset text ? CheckText(text, where) : "a text asset",
                _ => "a known kind of bundle",
            };
            if (wrong != null)
            {
                Fault(where, "must hold " + wrong + " first.");
                continue;
            }

            _first[Key(built.Kind, built.Name)] = value;
        }

        foreach ((string kind, string name) in Required)
        {
            if (!Has(kind, name) && !_pack.Bundles.Exists(b => b.Kind == kind && b.Name == name))
            {
                Fault("", "the pack has no bundle " + kind + "/" + name + ".");
            }
        }

        foreach (string table in TextEnums.Keys)
        {
            if (!Has("gametext", PackBuilder.TextBundle(table)))
            {
                Fault("texts/" + table + ".json", "is missing: the pack has no text table " + table + ".");
            }
        }
    }

    private static string? Expect<T>(object value) => value is T ? null : "a " + typeof(T).Name;

    private static string? SharedName(string bundle, string asset) =>
        (bundle == "shared") == asset.Contains("Shared", StringComparison.Ordinal) ? null
            : bundle == "shared" ? "a map set whose asset name contains \"Shared\"" : "a map set whose asset name does not contain \"Shared\"";

    private static string? NameOf(object value, string bundle)
    {
        string? name = value switch
        {
            UnitBaseProperty unit => unit.unitName,
            WeaponProperty weapon => weapon.weaponName,
            _ => null,
        };
        return string.Equals(name?.ToLowerInvariant(), bundle, StringComparison.Ordinal) ? null : "a definition named like its bundle (not \"" + name + "\")";
    }

    private void CheckScenes(Host host, AssetBundle bundle, string where)
    {
        if (SceneOfBundle.TryGetValue(bundle.Name, out string? scene)
            && !bundle.ScenePaths.Any(p => p.EndsWith("/" + scene + BundleFormat.SceneFileExtension, StringComparison.Ordinal)))
        {
            Fault(where, "holds no scene " + scene + BundleFormat.SceneFileExtension + ".");
        }

        foreach (string path in bundle.ScenePaths)
        {
            try
            {
                var loader = new Platform.Templates.TemplateLoader(host.Components, new Platform.Templates.CompositeAssetResolver(bundle.OwnAssets, new Platform.Templates.ResourceAssetResolver(host.Resources)));
                loader.LoadScene(bundle.GetScene(path)!.Text, where + ":" + path);
            }
            catch (Exception e) when (e is Platform.Templates.TemplateException or BundleFormatException)
            {
                Fault(where, "scene " + path + " does not load: " + e.Message);
            }
        }

        _first[Key("scene", bundle.Name)] = bundle;
    }

    /// <summary>The game takes the table, and its rows are the keys of its enumeration in order, each with all three languages.</summary>
    private string? CheckText(TextAsset text, string where)
    {
        if (!TextEnums.TryGetValue(text.Name, out Type? keys))
        {
            return "a text asset named after its table (State, Menu, Game, Unit, Turret, Skill, Price)";
        }

        if (!LocalizationGameText.GetInstance().loadGameTextToJson(text.Text, text.Name))
        {
            Fault(where, "the game refuses the table " + text.Name + ".");
            return null;
        }

        string[] names = Enum.GetNames(keys).Where(n => n != "MAX").ToArray();
        JsonArray rows;
        try
        {
            rows = JsonNode.Parse(text.Text)?[text.Name] as JsonArray ?? [];
        }
        catch (JsonException e)
        {
            Fault(where, e.Message);
            return null;
        }

        if (rows.Count != names.Length)
        {
            Fault(where, $"the table {text.Name} has {rows.Count} rows; its keys are {names.Length}.");
        }

        for (int i = 0; i < Math.Min(rows.Count, names.Length); i++)
        {
            JsonNode? row = rows[i];
            if (row?["enumString"]?.GetValue<string>() != names[i])
            {
                Fault(where, $"row {i} of {text.Name} is {row?["enumString"]}, not {names[i]}.");
            }

            foreach (string language in new[] { "KR", "ENG", "RU" })
            {
                if (string.IsNullOrWhiteSpace(row?[language]?.GetValue<string>()))
                {
                    Fault(where, $"row {names[i]} of {text.Name} has no {language} text.");
                }
            }
        }

        return null;
    }

    private void CheckNames()
    {
        foreach ((string kind, string name, string file) in _pack.GivenNames)
        {
            if (!string.Equals(name, name.ToLowerInvariant(), StringComparison.Ordinal))
            {
                Fault(file, "the bundle name " + kind + "/" + name + " is not lower case.");
            }
        }

        // Every bullet that summons names a unit of the pack.
        foreach (BuiltBundle built in _pack.Bundles)
        {
            WeaponProperty?[] weapons = _first.GetValueOrDefault(Key(built.Kind, built.Name)) switch
            {
                UnitBaseProperty unit => [unit.weaponProperty, unit.secondaryWeaponProperty],
                WeaponProperty weapon => [weapon],
                _ => [],
            };
            foreach (WeaponProperty? weapon in weapons)
            {
                if (weapon != null && weapon.bulletProperty == null)
                {
                    Fault(built.Kind + "/" + built.Name, "the weapon " + weapon.weaponName + " has no bullet.");
                }

                if (weapon?.bulletProperty is BulletPropertySummonUnit summon && !Has("unit", summon.getSummonUnitName()))
                {
                    Fault(built.Kind + "/" + built.Name, "the bullet " + summon.bulletName + " summons " + summon.getSummonUnitName() + ", which has no unit bundle.");
                }
            }
        }
    }

    private void CheckBalance()
    {
        _balance = First<UnitGradeBaseProperty>("detailvalue", "grade");
        if (_balance == null)
        {
            return;
        }

        const string where = "balance/grade.json";
        if (_balance.LevelWeightData.Count == 0)
        {
            Fault(where, "LevelWeightData has no curves (curve 0 is the price curve).");
        }

        foreach (UnitGradeBaseData row in _balance.UnitGradePropertyList)
        {
            foreach ((string what, int index) in new[] { ("Hp_GrowthType", row.Hp_GrowthType), ("Attack_GrowthType", row.Attack_GrowthType) })
            {
                if (index < 0 || index >= _balance.LevelWeightData.Count)
                {
                    Fault(where, $"{row.Name} grade {row.Grade}: {what} {index} names no curve.");
                }
                else if (_balance.LevelWeightData[index].value.Count < row.Unit_Maxlevel + 1)
                {
                    Fault(where, $"{row.Name} grade {row.Grade}: curve {index} has {_balance.LevelWeightData[index].value.Count} values, fewer than Unit_Maxlevel {row.Unit_Maxlevel} + 1.");
                }
            }

            if (_balance.LevelWeightData.Count > 0 && _balance.LevelWeightData[0].value.Count < row.Unit_Maxlevel + 1)
            {
                Fault(where, $"{row.Name} grade {row.Grade}: the price curve 0 is shorter than Unit_Maxlevel {row.Unit_Maxlevel} + 1.");
            }
        }

        LevelsFromOne(where, "SpawnTowerLevelDataList", _balance.SpawnTowerLevelDataList.Select(r => r.level).ToList());
        LevelsFromOne(where, "TurretLevelDataList", _balance.TurretLevelDataList.Select(r => r.level).ToList());
        LevelsFromOne(where, "MagicRuneLevelDataList", _balance.MagicRuneLevelDataList.Select(r => r.level).ToList());
        foreach (BuiltBundle skill in _pack.Bundles.Where(b => b.Kind == "skill"))
        {
            string name = First<SkillProperty>("skill", skill.Name)?.unitName ?? skill.Name;
            if (!_balance.SkillDataList.Exists(s => s.Name == name))
            {
                Fault(where, "SkillDataList has no row for the skill " + name + ".");
            }
        }
    }

    private void LevelsFromOne(string where, string list, List<int> levels)
    {
        if (levels.Count == 0 || !levels.Select((l, i) => l == i + 1).All(x => x))
        {
            Fault(where, list + " must hold the levels 1, 2, 3, … in order.");
        }
    }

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

    private void CheckMap(StageMapSource map, BytesAsset bytes, bool endless)
    {
        string where = map.File;
        try
        {
            StageMapDataFile.Read(bytes.Bytes);
        }
        catch (NrbfFormatException e)
        {
            Fault(where, "the game refuses the stage map: " + e.Message);
        }

        if (map.Width != StageMapSource.Side || map.Height != StageMapSource.Side)
        {
            Fault(where, $"the map is {map.Width} x {map.Height}; maps are {StageMapSource.Side} x {StageMapSource.Side}.");
        }

        if (map.Weight.Length < (long)map.Width * map.Height || map.Building.Length != StageMapDataFile.BuildingCells)
        {
            Fault(where, "the weight or building arrays do not fit the map.");
        }

        if (map.Paths.Count == 0 || (endless && map.Paths.Count != EndlessPaths))
        {
            Fault(where, $"has {map.Paths.Count} way-point paths" + (endless ? $"; the endless chapter needs {EndlessPaths}." : "; a stage needs at least one."));
        }

        for (int p = 0; p < map.Paths.Count; p++)
        {
            if (map.Paths[p].Count < 2)
            {
                Fault(where, $"path {p} has fewer than two points.");
            }

            foreach ((int x, int z) in map.Paths[p].Where(pt => !map.IsOpen(pt.X, pt.Z)))
            {
                Fault(where, $"path {p} point ({x}, {z}) is outside the map or on a blocked tile.");
            }
        }

        if (!map.Units.Exists(u => u.team == 0 && u.name == SpawnTower))
        {
            Fault(where, "places no team-0 " + SpawnTower + " (without it no unit card can be played).");
        }

        if (endless && map.Units.Exists(u => u.team != 0 && u.name == SpawnTower))
        {
            Fault(where, "the endless chapter places an enemy " + SpawnTower + ", which can be destroyed.");
        }

        string? tower = TowerName();
        foreach (PlacementUnit unit in map.Units)
        {
            if (!map.IsOpen(unit.posX, unit.posY) && unit.space != UnitBaseProperty.ESpace.Building)
            {
                Fault(where, $"the placed unit {unit.name} stands outside the map or on a blocked tile.");
            }

            if (unit.space != UnitBaseProperty.ESpace.Building)
            {
                Bundle(where, "unit", unit.name, "the placed unit");
                Row(where, unit.name, 1, "placed units take grade 1");
            }
            else if (unit.name.Contains("Turret", StringComparison.Ordinal))
            {
                Bundle(where, "weapon", unit.name, "the placed turret");
                Row(where, unit.name, 1, "a placed turret's weapon");
                if (tower != null)
                {
                    Row(where, tower, 0, "placed turrets take the player's tower at grade 0");
                }
            }
            else
            {
                Bundle(where, "building", unit.name, "the placed building");
                Row(where, unit.name, 1, "placed buildings take grade 1");
            }
        }

        string material = map.MaterialName.ToLowerInvariant();
        Bundle(where, "mapset", material, "the map's material");
        CheckObjects(where, map.Objects, First<MapSet>("mapset", material));
        CheckObjects(where, map.SharedObjects, First<MapSet>("mapset", "shared"));
    }

    private void CheckObjects(string where, List<PlacementObject> objects, MapSet? set)
    {
        foreach (PlacementObject o in objects)
        {
            if (set != null && !set.gameObjects.Exists(t => t != null && t.Name.Contains(o.name, StringComparison.Ordinal)))
            {
                Fault(where, "the map object " + o.name + " matches no template of its map set.");
            }
        }
    }

    private void CheckWaves(string where, int stage, StageSpawnUnitData spawn, StageMapSource map, bool endless)
    {
        List<StageWaveData> waves = spawn?.spawnUnitData?.waveList ?? [];
        if (waves.Count == 0 && !endless)
        {
            Fault(where, $"stage {stage} has no wave.");
        }

        for (int w = 0; w < waves.Count; w++)
        {
            List<WaveSpawnUnitData> entries = waves[w]?.waveData ?? [];
            if (entries.Count == 0)
            {
                Fault(where, $"stage {stage} wave {w} has no entry.");
            }

            foreach (WaveSpawnUnitData e in entries)
            {
                string at = $"stage {stage} wave {w} entry {e.name}";
                if (e.count < 1 || e.count > MaxSquad)
                {
                    Fault(where, $"{at}: count {e.count} is outside 1..{MaxSquad} (the squad slots).");
                }

                if (e.path < 0 || e.path >= map.Paths.Count)
                {
                    Fault(where, $"{at}: path {e.path} does not exist (the map has {map.Paths.Count}).");
                }

                if (e.level < 1)
                {
                    Fault(where, $"{at}: level {e.level} is below 1.");
                }

                Bundle(where, "unit", e.name, at + ": the unit");
                Row(where, e.name, Math.Max(1, e.grade), "a wave unit");
            }
        }
    }

    private void CheckEndless(string where, ChapterData chapter)
    {
        if (chapter.waveStepUnitSpawnData.Count < EndlessSteps)
        {
            Fault(where, $"has {chapter.waveStepUnitSpawnData.Count} unit steps; the endless chapter needs steps 0 to {EndlessSteps - 1}.");
        }

        for (int step = 0; step < EndlessSteps; step++)
        {
            if (!chapter.waveUnitcombinationData.Exists(c => c.step == step))
            {
                Fault(where, $"has no unit combinations for step {step}.");
            }
        }

        foreach (InfiniteWaveUnitData unit in chapter.waveStepUnitSpawnData.SelectMany(s => s.unitList))
        {
            Bundle(where, "unit", unit.name, "the pool unit");
            Row(where, unit.name, 1, "a pool unit");
        }

        foreach (Unitcombination combination in chapter.waveUnitcombinationData)
        {
            foreach (InfiniteWaveUnitList list in combination.unitcombinationList)
            {
                if (list.unitList.Select(u => u.name).Distinct(StringComparer.Ordinal).Count() < MinCombinationKinds)
                {
                    Fault(where, $"a combination of step {combination.step} has fewer than {MinCombinationKinds} kinds of unit.");
                }

                foreach (InfiniteWaveUnitData unit in list.unitList)
                {
                    Bundle(where, "unit", unit.name, "the combination unit");
                }
            }
        }
    }

    private string? TowerName() => _sources.Account?.Json["towerCard"]?["name"]?.GetValue<string>();

    /// <summary>The new player's cards: the tower (the built-in default), the starting deck and skills, with their rows.</summary>
    private void CheckAccount(Host host)
    {
        if (_sources.Account is not { } account)
        {
            return;
        }

        string where = account.File;
        Bundle(where, "building", SpawnTower, "the spawn tower");
        Row(where, SpawnTower, 1, "both spawn towers");
        string tower = TowerName() ?? "";
        int towerGrade = account.Json["towerCard"]?["grade"]?.GetValue<int>() ?? 1;
        if (!tower.Contains(TowerMark, StringComparison.Ordinal))
        {
            Fault(where, $"the tower card {tower} has no \"{TowerMark}\" in its name, so the turret level rows never apply to it.");
        }

        string? builtIn = host.Resources.Load<TextResource>("Data/UserInfo") is { } text
            ? JsonNode.Parse(text.Text)?["turretTowerCard"]?["name"]?.GetValue<string>()
            : null;
        if (builtIn != tower)
        {
            Fault(where, $"the tower card {tower} is not the new player's default ({builtIn}).");
        }

        Bundle(where, "building", tower, "the tower card");
        Row(where, tower, towerGrade, "the tower at its card's grade");
        Row(where, tower, 0, "the tower that placed turrets take");
        foreach (JsonNode? card in account.Json["starterDeck"] as JsonArray ?? [])
        {
            string name = card?["name"]?.GetValue<string>() ?? "";
            string type = card?["type"]?.GetValue<string>() ?? "";
            int grade = card?["grade"]?.GetValue<int>() ?? 1;
            switch (type)
            {
                case "Unit":
                    Bundle(where, "unit", name, "the deck unit");
                    Row(where, name, grade, "a deck card");
                    break;
                case "Weapon":
                    Bundle(where, "weapon", name, "the deck turret");
                    Row(where, name, grade, "a deck card");
                    Row(where, name, 1, "a turret weapon");
                    break;
                case "Skill":
                    Bundle(where, "skill", name, "the skill card");
                    break;
                default:
                    Fault(where, "the starting card " + name + " is of no type Unit, Weapon or Skill.");
                    break;
            }
        }
    }
}
