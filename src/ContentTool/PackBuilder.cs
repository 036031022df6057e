/*
 * Turns the sources read by ContentSources into finished bundles, collecting faults instead of
 * stopping at them. Build takes one kind of source after another, fills a BundleAssembler for each
 * bundle and passes it to Add, which checks the name, writes the bytes and appends the result to
 * the pack. The assemblers and the pack share one error list, which starts with the faults from
 * reading. The check for repeated bundle names comes last because it needs the complete list. A
 * pack with faults still holds the bundles that could be written, so callers must look at Errors
 * before using it.
 */
using System.Globalization;
using System.Reflection;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Gravelmoor.Data;
using Platform;

namespace ContentTool;

/// <summary>One built bundle: its kind folder, lower-case name, bytes and content hash.</summary>
public sealed record BuiltBundle(string Kind, string Name, byte[] Bytes)
{
    /// <summary>
    /// Computed once, when the record is constructed. Changing the array afterwards, or copying the
    /// record with other Bytes in a "with" expression, leaves the old hash in place.
    /// </summary>
    public string Hash { get; } = Convert.ToHexStringLower(SHA256.HashData(Bytes));
}

/// <summary>The bundles of a content folder, and the stage maps as compiled (for the checks).</summary>
public sealed class BuiltPack
{
    /// <summary>
    /// In the order Build adds them, with names already in lower case.
    /// </summary>
    public List<BuiltBundle> Bundles { get; } = [];

    public List<ContentError> Errors { get; } = [];

    /// <summary>Stage maps by chapter folder name, in stage order.</summary>
    public Dictionary<string, List<StageMapSource>> Maps { get; } = new(StringComparer.Ordinal);

    /// <summary>Explicit bundle names of the sources (before any lower-casing), with the file that gives each.</summary>
    public List<(string Kind, string Name, string File)> GivenNames { get; } = [];

    /// <summary>
    /// Folds the name as Add does, so "Archer" finds the bundle "archer". The kind must match
    /// exactly, and null means no such bundle was built.
    /// </summary>
    public BuiltBundle? Find(string kind, string name) =>
        Bundles.Find(b => b.Kind == kind && b.Name == name.ToLowerInvariant());
}

/// <summary>Builds every bundle of the pack from its sources, deterministically (sources in ordinal name order).</summary>
public static class PackBuilder
{
    /// <summary>
    /// The name of the asset inside the bundle, which is itself called "ui"; the balance, by
    /// contrast, uses one name for both bundle and asset.
    /// </summary>
    public const string StageUiAsset = "StageUI";
    public const string BalanceAsset = "grade";

    public static BuiltPack Build(ContentSources sources)
    {
        var pack = new BuiltPack();
        pack.Errors.AddRange(sources.Errors);
        // The same list object as pack.Errors, not a copy, so whatever an assembler reports
        // through it ends up in the pack.
        List<ContentError> errors = pack.Errors;

        // A null source was already reported while reading, so it is passed over silently here and
        // for the stage interface and music below.
        if (sources.Balance is { } balance)
        {
            var grade = new BundleAssembler(sources, errors, "detailvalue", BalanceAsset);
            grade.AddData(BalanceAsset, nameof(UnitGradeBaseProperty), balance.Json, balance.File);
            Add(pack, grade, balance.File);
        }

        foreach (ChapterSource chapter in sources.Chapters.Values)
        {
            // Noted before Add runs, so the name is listed with its original casing even when the
            // bundle is refused.
            pack.GivenNames.Add(("chapterdata", chapter.Name, chapter.File));
            Add(pack, Chapter(sources, pack, chapter), chapter.File);
        }

        if (sources.StageUi is { } ui)
        {
            Add(pack, StageUi(sources, errors, ui.File, ui.Json), ui.File);
        }

        foreach ((string file, JsonObject json) in sources.MapSets)
        {
            string bundle = json["bundle"]?.GetValue<string>() ?? "";
            string asset = json["asset"]?.GetValue<string>() ?? "";
            if (bundle.Length == 0 || asset.Length == 0)
            {
                errors.Add(new ContentError(file, "a map set needs \"bundle\" and \"asset\"."));
                continue;
            }

            pack.GivenNames.Add(("mapset", bundle, file));
            var set = new BundleAssembler(sources, errors, "mapset", bundle);
            // The two keys say where the data goes and have been used by now, so they are taken
            // out and the asset holds the remaining values.
            set.AddData(asset, nameof(MapSet), Without(json, "bundle", "asset"), file);
            Add(pack, set, file);
        }

        if (sources.Music is { } music)
        {
            // One bundle per key: the key is the bundle name, and the clip inside it may be called
            // something else.
            foreach ((string name, JsonNode? clip) in music.Json)
            {
                pack.GivenNames.Add(("backgroundmusic", name, music.File));
                Add(pack, MusicBundle(sources, errors, name, clip, music.File), music.File);
            }
        }

        foreach ((string name, (string folder, string file, JsonObject json)) in sources.Definitions)
        {
            if (folder == ContentSources.PartsFolder)
            {
                continue;
            }

            if (json["$type"]?.GetValue<string>() is not { } type)
            {
                errors.Add(new ContentError(file, "has no \"$type\"."));
                continue;
            }

            // The bundle name is lower case while the asset keeps the definition's own casing:
            // unit/Archer.json gives the bundle "archer" holding the asset "Archer".
            var bundle = new BundleAssembler(sources, errors, folder, name.ToLowerInvariant());
            bundle.AddData(name, type, json, file);
            Add(pack, bundle, file);
        }

        // "text_" keeps the text bundles apart from the scene bundle "menu": the server folder and the local list are flat.
        foreach ((string table, SourceText text) in sources.Texts)
        {
            var bundle = new BundleAssembler(sources, errors, "gametext", TextBundle(table));
            bundle.AddText(table, text.Text, text.File);
            Add(pack, bundle, text.File);
        }

        foreach ((string name, SortedDictionary<string, SourceText> scenes) in sources.Scenes)
        {
            pack.GivenNames.Add(("scene", name, "scenes/" + name));
            // All scenes of a folder go into this one bundle, in name order.
            var bundle = new BundleAssembler(sources, errors, "scene", name);
            foreach ((string scene, SourceText text) in scenes)
            {
                bundle.AddScene("Assets/Scenes/" + scene + Platform.Content.BundleFormat.SceneFileExtension, text.Text, text.File);
            }

            Add(pack, bundle, "scenes/" + name);
        }

        // The content server keeps every bundle in one folder, and the local list is keyed by file name.
        foreach (IGrouping<string, BuiltBundle> same in pack.Bundles.GroupBy(b => b.Name, StringComparer.Ordinal).Where(g => g.Count() > 1))
        {
            // Names are compared after folding to lower case, so a unit "Archer" and a skill
            // "archer" are reported as "unit/archer and skill/archer". Both stay in the pack, and
            // the fault names no file because it belongs to several.
            errors.Add(new ContentError("", "the bundle name " + same.Key + " is used by " + string.Join(" and ", same.Select(b => b.Kind + "/" + b.Name))
                + "; bundle names must be unique across kinds."));
        }

        return pack;
    }

    /// <summary>The bundle of a text table: "text_" and the table's name in lower case.</summary>
    public static string TextBundle(string table) => "text_" + table.ToLowerInvariant();

    /// <summary>Adds the bundle unless its name breaks the rule of <see cref="BundleNames"/> (then a fault of the file that gives it).</summary>
    private static void Add(BuiltPack pack, BundleAssembler bundle, string file)
    {
        // Tested before anything is written, so a refused name never becomes a BuiltBundle. The
        // fault goes to the source file that gave the name, where it can be corrected.
        if (BundleNames.NameFault(bundle.Kind, bundle.Name) is { } fault)
        {
            pack.Errors.Add(new ContentError(file, fault));
            return;
        }

        try
        {
            // Writing happens here, after the assembler has been filled completely. An
            // ArgumentException from it costs this bundle alone, and the next one is still built.
            pack.Bundles.Add(new BuiltBundle(bundle.Kind, bundle.Name.ToLowerInvariant(), bundle.ToBytes()));
        }
        catch (ArgumentException e)
        {
            pack.Errors.Add(new ContentError(bundle.Kind + "/" + bundle.Name, "cannot be written: " + e.Message));
        }
    }

    /// <summary>
    /// Compiles the stage maps first, then writes chapter data that refers to them by name, then
    /// adds the assets under those names. A stage that throws is left out, and the numbers follow
    /// the list of compiled maps, so each reference has its asset.
    /// </summary>
    private static BundleAssembler Chapter(ContentSources sources, BuiltPack pack, ChapterSource chapter)
    {
        var bundle = new BundleAssembler(sources, pack.Errors, "chapterdata", chapter.Name);
        var maps = new List<StageMapSource>();
        foreach ((string file, JsonObject stage) in chapter.Stages)
        {
            try
            {
                maps.Add(StageMapSource.Read(file, stage, pack.Errors));
            }
            catch (Exception e) when (e is InvalidOperationException or FormatException or IndexOutOfRangeException or ArgumentException)
            {
                // A value of the wrong kind (a text where a number belongs, a short point).
                pack.Errors.Add(new ContentError(file, "holds a value of the wrong kind: " + e.Message));
            }
        }

        // Set before the bundle is written, so the compiled maps are available to later checks
        // even if the chapter's name is refused.
        pack.Maps[chapter.Name] = maps;
        // Whatever the source holds under these two keys is dropped, because both lists are
        // generated from the compiled maps. With two maps they refer to "stage0", "stage1" and
        // "ground0", "ground1".
        JsonObject json = Without(chapter.Json, "stageMapDataFile", "stageMesh");
        json["stageMapDataFile"] = new JsonArray(maps.Select((_, i) => (JsonNode)new JsonObject { ["$ref"] = "stage" + I(i) }).ToArray());
        json["stageMesh"] = new JsonArray(maps.Select((_, i) => (JsonNode)new JsonObject { ["$ref"] = "ground" + I(i) }).ToArray());
        bundle.AddData(chapter.Name, nameof(ChapterData), json, chapter.File);
        for (int i = 0; i < maps.Count; i++)
        {
            // The names here and in the references above must be formed in the same way; changing
            // one alone leaves references that match no asset.
            bundle.AddBytes("stage" + I(i), maps[i].ToNrbf(), maps[i].File);
            (float[] vertices, int[] triangles, float[] colors) = GroundMesh.Build(maps[i]);
            bundle.AddMesh("ground" + I(i), vertices, triangles, maps[i].File, colors);
        }

        return bundle;
    }

    /// <summary>The stage interface: the fields of ui.json, and one template field per file of stagedata/ui.</summary>
    private static BundleAssembler StageUi(ContentSources sources, List<ContentError> errors, string file, JsonObject ui)
    {
        var bundle = new BundleAssembler(sources, errors, "stagedata", "ui");
        // Called without keys, this is a plain deep copy, so filling in fields below leaves the
        // source object as it was read.
        JsonObject json = Without(ui);
        // Array items are sorted by their number. The templates arrive in text order, where
        // "unitGradeBackground.10" comes before "unitGradeBackground.2", so appending them as they
        // come would misplace them.
        var arrays = new SortedDictionary<string, SortedDictionary<int, string>>(StringComparer.Ordinal);
        foreach ((string key, SourceText template) in sources.StageUiTemplates)
        {
            string[] parts = key.Split('.');
            string field = parts[0];
            // Checks the file name against the class itself: a name without a dot must be a public
            // SceneObject field, and one with a dot must be a field holding a sequence of them.
            // The lookup is case-sensitive, so "hpbar" does not match a field "hpBar" and is
            // reported.
            if (typeof(StageUIData).GetField(field, BindingFlags.Public | BindingFlags.Instance) is not { } info
                || (parts.Length == 1 ? info.FieldType != typeof(SceneObject) : !info.FieldType.IsAssignableTo(typeof(IEnumerable<SceneObject>))))
            {
                errors.Add(new ContentError(template.File, "names no template field of StageUIData."));
                continue;
            }

            if (parts.Length == 1)
            {
                json[field] = new JsonObject { ["$ref"] = key };
            }
            else if (parts.Length == 2 && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
            {
                if (!arrays.TryGetValue(field, out SortedDictionary<int, string>? items))
                {
                    arrays[field] = items = [];
                }

                items[index] = key;
            }
            else
            {
                errors.Add(new ContentError(template.File, "is neither <field>.template.json nor <field>.<index>.template.json."));
                continue;
            }
        }

        foreach ((string field, SortedDictionary<int, string> items) in arrays)
        {
            // Replaces any value ui.json gives for the field. The number decides order, not
            // position: files ".0" and ".2" give a list of two, with ".2" second.
            json[field] = new JsonArray(items.Values.Select(k => (JsonNode)new JsonObject { ["$ref"] = k }).ToArray());
        }

        bundle.AddData(StageUiAsset, nameof(StageUIData), json, file);
        // Each template is stored under its full key, such as "unitGradeBackground.0", which is
        // the name the references above use.
        foreach ((string key, SourceText template) in sources.StageUiTemplates)
        {
            bundle.AddTemplateText(key, template);
        }

        return bundle;
    }

    /// <summary>
    /// Packs a single clip, found through the "audioclip" value of the entry. The bundle takes its
    /// name from the key in music.json, so one clip can serve several bundles.
    /// </summary>
    private static BundleAssembler MusicBundle(ContentSources sources, List<ContentError> errors, string name, JsonNode? clip, string file)
    {
        var bundle = new BundleAssembler(sources, errors, "backgroundmusic", name);
        string clipName = clip?["audioclip"]?.GetValue<string>() ?? "";
        bundle.AddMediaRecord("audioclip", clipName, file);
        return bundle;
    }

    /// <summary>
    /// Makes a new object without the given top-level keys, matched exactly; nested objects keep
    /// theirs.
    /// </summary>
    private static JsonObject Without(JsonObject source, params string[] keys)
    {
        var copy = new JsonObject();
        foreach ((string key, JsonNode? value) in source)
        {
            if (Array.IndexOf(keys, key) < 0)
            {
                // The clone is required, not just careful: a JsonNode can have one parent, and
                // assigning a node that still belongs to the source object would throw. An
                // explicit null is carried over as null.
                copy[key] = value?.DeepClone();
            }
        }

        return copy;
    }

    private static string I(int i) => i.ToString(CultureInfo.InvariantCulture);
}
