/*
 * Loads a content folder into memory in one pass and hands it to the pack builder as named
 * sources. Read creates the instance and runs ReadAll, which visits the folders in a fixed order
 * and fills the sorted dictionaries through ReadNamed, ReadObject and the media readers. They
 * share Errors: a file that fails adds a ContentError there and reading goes on with the next. The
 * order carries meaning, since placeholders must come before authored files, and media lists
 * before pictures. Once Read returns, PicturePng is the step that still works on demand, drawing a
 * picture at its first request and caching the bytes.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content;

namespace ContentTool;

/// <summary>A fault in the content sources, naming the file (relative to the content folder) it was found in.</summary>
public sealed record ContentError(string File, string Message)
{
    /// <summary>
    /// A fault that belongs to no single file, such as a missing content folder or a bundle name
    /// used twice, has an empty File and prints its message alone; others print like "music.json:
    /// is missing."
    /// </summary>
    public override string ToString() => File.Length == 0 ? Message : File + ": " + Message;
}

/// <summary>A media record of the content's own format: a named sprite, material, mesh or audio clip.</summary>
public sealed record MediaRecord(string Kind, string Name, float[] Vertices, int[] Triangles, float Seconds, string File)
{
    /// <summary>A mesh's vertex colours (r, g, b, a per vertex), or empty.</summary>
    public float[] Colors { get; init; } = [];

    /// <summary>The picture a sprite or material shows (pictures/*.picture.json); null for one without pixels.</summary>
    public PictureSource? Picture { get; init; }
}

/// <summary>A source file read as text, with its path relative to the content folder.</summary>
public sealed record SourceText(string File, string Text);

/// <summary>
/// Every readable source of a content folder, read once and kept by name. Nothing is interpreted here
/// beyond the JSON syntax; faults are collected, never thrown, so one run reports them all.
/// </summary>
public sealed class ContentSources
{
    /// <summary>
    /// These suffixes serve both as search pattern and as the part cut off to get the key, so
    /// "tower.template.json" is kept as "tower". Removing just the extension would leave
    /// "tower.template".
    /// </summary>
    public const string TemplateSuffix = ".template.json";
    public const string SceneSuffix = ".scene.json";
    public const string AnimatorSuffix = ".animator.json";
    public const string ClipSuffix = ".clip.json";

    /// <summary>Definition folders that make a bundle of their kind; "parts" are packed only where named.</summary>
    public static readonly string[] BundleKinds = ["unit", "building", "weapon", "skill"];
    /// <summary>
    /// Read together with the bundle kinds into the one Definitions dictionary, so a part cannot
    /// share its name with a unit, building, weapon or skill.
    /// </summary>
    public const string PartsFolder = "parts";

    /// <summary>
    /// Used by the syntax check in ReadNamed and by ReadObject, so both accept comments and
    /// trailing commas. SourceText keeps the text as written, comments included, because the
    /// document parsed for the check is thrown away.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Private so that an instance comes from Read, which makes the root absolute and fills the
    /// collections.
    /// </summary>
    private ContentSources(string root) => Root = root;

    /// <summary>
    /// An absolute path. Folder lookups are combined with it, and Relative measures against it for
    /// messages.
    /// </summary>
    public string Root { get; }

    /// <summary>
    /// Holds faults in the order they were met. PackBuilder.Build copies this list when it starts,
    /// so a fault added here afterwards does not reach that pack.
    /// </summary>
    public List<ContentError> Errors { get; } = [];

    /// <summary>Templates by file name (without ".template.json"); an authored file replaces the placeholder of its name.</summary>
    public SortedDictionary<string, SourceText> Templates { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// All kinds share one set of names: a sprite and an audio clip both called "horn" collide, the
    /// first one read stays and the second is reported.
    /// </summary>
    public SortedDictionary<string, MediaRecord> Media { get; } = new(StringComparer.Ordinal);

    public SortedDictionary<string, SourceText> Animators { get; } = new(StringComparer.Ordinal);

    /// <summary>Picture sources by name (file name without ".picture.json").</summary>
    public SortedDictionary<string, PictureSource> Pictures { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A clip whose JSON is broken is still stored here; the fault in Errors is what tells the two
    /// apart.
    /// </summary>
    public SortedDictionary<string, SourceText> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>Definitions by name: the folder (a bundle kind or "parts") and the object.</summary>
    public SortedDictionary<string, (string Folder, string File, JsonObject Json)> Definitions { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Null when balance/grade.json is missing or unreadable. The fault has been recorded by then,
    /// so a consumer can skip a null without reporting it again.
    /// </summary>
    public (string File, JsonObject Json)? Balance { get; private set; }

    /// <summary>
    /// Keyed by folder name, such as "c1". A folder whose chapter.json could not be read has no
    /// entry.
    /// </summary>
    public SortedDictionary<string, ChapterSource> Chapters { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// A list in path order rather than a dictionary, because a map set takes its bundle name from
    /// the "bundle" value inside the file, not from the file name.
    /// </summary>
    public List<(string File, JsonObject Json)> MapSets { get; } = [];

    /// <summary>
    /// The keys of this object become the music bundle names, and each value names the audio clip
    /// to pack.
    /// </summary>
    public (string File, JsonObject Json)? Music { get; private set; }

    public (string File, JsonObject Json)? Account { get; private set; }

    public (string File, JsonObject Json)? StageUi { get; private set; }

    /// <summary>The stage interface templates by field ("hpBar", "unitGradeBackground.0"), authored first, placeholders after.</summary>
    public SortedDictionary<string, SourceText> StageUiTemplates { get; } = new(StringComparer.Ordinal);

    /// <summary>Scene bundles by folder name: the scene files (name without ".scene.json") in name order.</summary>
    public SortedDictionary<string, SortedDictionary<string, SourceText>> Scenes { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Keyed by table name: "texts/menu.json" is kept as "menu", from which the builder forms the
    /// bundle name "text_menu".
    /// </summary>
    public SortedDictionary<string, SourceText> Texts { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Returns an instance even when reading failed, so callers must look at Errors before relying
    /// on the content. A relative root is resolved against the current directory at the time of the
    /// call.
    /// </summary>
    public static ContentSources Read(string root)
    {
        var sources = new ContentSources(Path.GetFullPath(root));
        sources.ReadAll();
        return sources;
    }

    private void ReadAll()
    {
        // Stopping here leaves one clear fault. Going on would add an "is missing" fault for each
        // of the single files read further down.
        if (!Directory.Exists(Root))
        {
            Errors.Add(new ContentError("", "The content folder " + Root + " does not exist."));
            return;
        }

        // Placeholders first, so an authored file of the same name replaces its placeholder.
        ReadNamed("placeholders/templates", TemplateSuffix, Templates, recursive: true);
        // Must stay after the placeholder read above it: ReadNamed overwrites an existing key, so
        // the later folder wins. The two stage interface reads below depend on the same order.
        ReadNamed("templates", TemplateSuffix, Templates, recursive: true);
        ReadNamed("placeholders/stagedata/ui", TemplateSuffix, StageUiTemplates, recursive: false);
        ReadNamed("stagedata/ui", TemplateSuffix, StageUiTemplates, recursive: false);
        // Animators and clips lie in the same folder tree and are told apart by suffix alone.
        ReadNamed("animation", AnimatorSuffix, Animators, recursive: true);
        // Nothing else parses clips and texts before the game does, so their syntax is checked as they are read.
        ReadNamed("animation", ClipSuffix, Clips, recursive: true, checkJson: true);
        ReadNamed("texts", ".json", Texts, recursive: false, checkJson: true);
        // Both passes fill the same inner dictionary for a bundle. If placeholders hold
        // "menu/main" and "menu/shop" and the authored folder holds just "menu/main", the bundle
        // gets the authored main and the placeholder shop.
        foreach (string scenes in new[] { "placeholders/scenes", "scenes" })
        {
            foreach (string folder in SortedDirectories(scenes))
            {
                string bundle = Path.GetFileName(folder);
                if (!Scenes.TryGetValue(bundle, out SortedDictionary<string, SourceText>? files))
                {
                    files = new SortedDictionary<string, SourceText>(StringComparer.Ordinal);
                    Scenes.Add(bundle, files);
                }

                // The folder goes in relative form because ReadNamed combines it with Root again.
                ReadNamed(Relative(folder), SceneSuffix, files, recursive: false);
            }
        }

        // Media lists come before pictures, so when both declare a name the record from the list
        // stays and the clash is reported against the picture file.
        foreach (string file in SortedFiles("media", "*.json", recursive: false))
        {
            ReadMedia(file);
        }

        foreach (string file in SortedFiles(PictureSource.Folder, "*" + PictureSource.Suffix, recursive: false))
        {
            ReadPicture(file);
        }

        // Bundle kinds are read in their array order and parts last, which decides who keeps a
        // duplicate name: with unit/bolt.json and weapon/bolt.json, the unit stays and the weapon
        // file is reported.
        foreach (string folder in BundleKinds.Append(PartsFolder))
        {
            foreach (string file in SortedFiles("definitions/" + folder, "*.json", recursive: false))
            {
                if (ReadObject(file) is { } json)
                {
                    string name = Path.GetFileNameWithoutExtension(file);
                    // The comparison is case-sensitive, so "Bolt" and "bolt" are two definitions
                    // here. They fold to one bundle name later, where the uniqueness check at the
                    // end of PackBuilder.Build reports them if both become bundles.
                    if (!Definitions.TryAdd(name, (folder, Relative(file), json)))
                    {
                        Errors.Add(new ContentError(Relative(file), "the definition " + name + " is also in " + Definitions[name].File + "."));
                    }
                }
            }
        }

        // Optional here means that the run continues without the file; its absence is still
        // recorded as a fault.
        Balance = ReadOptionalObject("balance/grade.json");
        Music = ReadOptionalObject("music.json");
        Account = ReadOptionalObject("account.json");
        StageUi = ReadOptionalObject("stagedata/ui.json");
        foreach (string file in SortedFiles("mapsets", "*.json", recursive: false))
        {
            if (ReadObject(file) is { } json)
            {
                MapSets.Add((Relative(file), json));
            }
        }

        foreach (string folder in SortedDirectories("chapters"))
        {
            string name = Path.GetFileName(folder);
            // ReadObject has already recorded why the chapter could not be read, so the folder is
            // passed over, its stage files included.
            if (ReadObject(Path.Combine(folder, "chapter.json")) is not { } chapter)
            {
                continue;
            }

            var stages = new List<(string File, JsonObject Json)>();
            // Counts up from 0 and ends at the first number without a file, so stage numbers must
            // have no gaps: with stage0, stage1 and stage3 present, two stages are read.
            for (int i = 0; File.Exists(Path.Combine(folder, StageFile(i))); i++)
            {
                string file = Path.Combine(folder, StageFile(i));
                // A stage that exists but cannot be read is left out while the count goes on, so a
                // position in the list equals the stage number only when no fault was recorded for
                // this chapter.
                if (ReadObject(file) is { } stage)
                {
                    stages.Add((Relative(file), stage));
                }
            }

            Chapters.Add(name, new ChapterSource(name, Relative(Path.Combine(folder, "chapter.json")), chapter, stages));
        }
    }

    /// <summary>
    /// Keyed by picture name, which is unique because pictures come from a single folder without
    /// subfolders.
    /// </summary>
    private readonly Dictionary<string, byte[]> _pictureBytes = new(StringComparer.Ordinal);

    /// <summary>The PNG bytes of a picture, drawn once per run however many bundles pack it.</summary>
    public byte[] PicturePng(PictureSource picture)
    {
        // Every caller gets the same array, so it must not be changed after it is returned; a
        // change would show up in each bundle that packs the picture.
        if (!_pictureBytes.TryGetValue(picture.Name, out byte[]? png))
        {
            png = PictureRenderer.Png(picture);
            _pictureBytes.Add(picture.Name, png);
        }

        return png;
    }

    /// <summary>
    /// The read loop relies on this name, and PackBuilder numbers its "stage0", "stage1" assets
    /// from 0 in the same way.
    /// </summary>
    public static string StageFile(int stage) => "stage" + stage.ToString(CultureInfo.InvariantCulture) + ".map.json";

    /// <summary>A picture source and the sprites that show it (its own name and those it lists) and the materials it lists.</summary>
    private void ReadPicture(string file)
    {
        if (ReadObject(file) is not { } json)
        {
            return;
        }

        string rel = Relative(file);
        string name = Path.GetFileName(file)[..^PictureSource.Suffix.Length];
        PictureSource picture = PictureSource.Read(name, rel, json, Errors);
        Pictures.Add(name, picture);
        // Putting the picture's own name first and then removing repeats lets a picture list
        // itself without clashing with itself. A picture "tower" with sprites "tower" and "icon"
        // and material "stone" yields sprite tower, sprite icon and material stone. A name listed
        // both as sprite and as material still collides, since Media has one key per name.
        IEnumerable<(string Kind, string Name)> shows = picture.Sprites.Prepend(name).Distinct(StringComparer.Ordinal).Select(s => (BundleAssetTypes.Sprite, s))
            .Concat(picture.Materials.Distinct(StringComparer.Ordinal).Select(m => (BundleAssetTypes.Material, m)));
        foreach ((string kind, string asset) in shows)
        {
            if (!Media.TryAdd(asset, new MediaRecord(kind, asset, [], [], 0f, rel) { Picture = picture }))
            {
                Errors.Add(new ContentError(rel, $"the {kind} {asset} is also declared in {Media[asset].File}; a picture declares the {kind}s that show it itself."));
            }
        }
    }

    /// <summary>
    /// Wraps the overload that does the work and turns a value of the wrong JSON kind into a fault
    /// of this file. Records added before the bad value stay in Media; the rest of the file is not
    /// read.
    /// </summary>
    private void ReadMedia(string file)
    {
        if (ReadObject(file) is not { } json)
        {
            return;
        }

        string rel = Relative(file);
        try
        {
            ReadMedia(json, rel);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            Errors.Add(new ContentError(rel, "holds a value of the wrong kind: " + e.Message));
        }
    }

    private void ReadMedia(JsonObject json, string rel)
    {
        // The first declaration of a name is kept, and the message points to the file that holds
        // it.
        void Add(MediaRecord record)
        {
            if (!Media.TryAdd(record.Name, record))
            {
                Errors.Add(new ContentError(rel, "the media record " + record.Name + " is also declared in " + Media[record.Name].File + "."));
            }
        }

        foreach ((string key, JsonNode? value) in json)
        {
            switch (key)
            {
                case "sprites":
                case "materials":
                    foreach (JsonNode? name in value as JsonArray ?? [])
                    {
                        Add(new MediaRecord(key == "sprites" ? BundleAssetTypes.Sprite : BundleAssetTypes.Material, name?.GetValue<string>() ?? "", [], [], 0f, rel));
                    }

                    break;
                case "meshes":
                    foreach ((string name, JsonNode? mesh) in value as JsonObject ?? [])
                    {
                        // A missing list gives an empty array, while a value that is not an array
                        // makes AsArray throw, which the calling ReadMedia reports.
                        float[] vertices = mesh?["vertices"]?.AsArray().Select(v => v!.GetValue<float>()).ToArray() ?? [];
                        int[] triangles = mesh?["triangles"]?.AsArray().Select(v => v!.GetValue<int>()).ToArray() ?? [];
                        float[] colors = mesh?["colors"]?.AsArray().Select(v => v!.GetValue<float>()).ToArray() ?? [];
                        Add(new MediaRecord(BundleAssetTypes.Mesh, name, vertices, triangles, 0f, rel) { Colors = colors });
                    }

                    break;
                case "audioclips":
                    foreach ((string name, JsonNode? seconds) in value as JsonObject ?? [])
                    {
                        // A clip without a length gets -1, which keeps it distinct from one
                        // written as 0.
                        Add(new MediaRecord(BundleAssetTypes.AudioClip, name, [], [], seconds?.GetValue<float>() ?? -1f, rel));
                    }

                    break;
                default:
                    // Catches a misspelt key such as "sprite", whose entries would otherwise
                    // vanish unnoticed; the remaining keys are still read.
                    Errors.Add(new ContentError(rel, "unknown media list \"" + key + "\" (sprites, materials, meshes, audioclips)."));
                    break;
            }
        }
    }

    /// <summary>
    /// Stores each matching file under its name without the suffix, ignoring subfolders. A later
    /// file replaces an earlier one of the same name, which is how authored files override
    /// placeholders. With checkJson a syntax error is recorded but the text is kept all the same.
    /// </summary>
    private void ReadNamed(string folder, string suffix, SortedDictionary<string, SourceText> into, bool recursive, bool checkJson = false)
    {
        foreach (string file in SortedFiles(folder, "*" + suffix, recursive))
        {
            string name = Path.GetFileName(file)[..^suffix.Length];
            if (ReadText(file) is not { } text)
            {
                continue;
            }

            if (checkJson)
            {
                try
                {
                    using JsonDocument doc = JsonDocument.Parse(text, ReadOptions);
                }
                catch (JsonException e)
                {
                    Errors.Add(new ContentError(Relative(file), "is not readable JSON: " + e.Message));
                }
            }

            into[name] = new SourceText(Relative(file), text);
        }
    }

    /// <summary>The file's text; null (with a fault naming the file and the reason) when it cannot be read.</summary>
    private string? ReadText(string file)
    {
        // Tested first because reading a folder as a file raises UnauthorizedAccessException,
        // which would be reported below as "permission denied".
        if (Directory.Exists(file))
        {
            Errors.Add(new ContentError(Relative(file), "cannot be read: it is a folder."));
            return null;
        }

        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Errors.Add(new ContentError(Relative(file), "cannot be read: " + (e is UnauthorizedAccessException ? "permission denied." : e.Message)));
            return null;
        }
    }

    private (string File, JsonObject Json)? ReadOptionalObject(string relative)
    {
        string file = Path.Combine(Root, relative);
        if (!File.Exists(file))
        {
            Errors.Add(new ContentError(relative, "is missing."));
            return null;
        }

        return ReadObject(file) is { } json ? (relative, json) : null;
    }

    private JsonObject? ReadObject(string file)
    {
        // Reports "is missing" just when nothing at all is at the path. A folder or a link whose
        // target is gone goes on to ReadText, which gives the more exact reason.
        if (!File.Exists(file) && !Directory.Exists(file) && new FileInfo(file).LinkTarget == null)
        {
            Errors.Add(new ContentError(Relative(file), "is missing."));
            return null;
        }

        if (ReadText(file) is not { } text)
        {
            return null;
        }

        try
        {
            // The text "null" parses to a null node and a list to a JsonArray; neither matches, so
            // both end in the "is not a JSON object" fault.
            if (JsonNode.Parse(text, documentOptions: ReadOptions) is JsonObject json)
            {
                return json;
            }

            Errors.Add(new ContentError(Relative(file), "is not a JSON object."));
        }
        catch (JsonException e)
        {
            Errors.Add(new ContentError(Relative(file), "is not readable JSON: " + e.Message));
        }

        return null;
    }

    /// <summary>
    /// Sorting by ordinal path makes the result independent of the order in which the file system
    /// lists files, which the builder needs for repeatable output. A folder that does not exist
    /// counts as empty, without a fault.
    /// </summary>
    private IEnumerable<string> SortedFiles(string folder, string pattern, bool recursive)
    {
        string path = Path.Combine(Root, folder);
        if (!Directory.Exists(path))
        {
            return [];
        }

        return Directory.GetFiles(path, pattern, recursive ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
            .Order(StringComparer.Ordinal);
    }

    private IEnumerable<string> SortedDirectories(string folder)
    {
        string path = Path.Combine(Root, folder);
        return Directory.Exists(path) ? Directory.GetDirectories(path).Order(StringComparer.Ordinal) : [];
    }

    /// <summary>
    /// Backslashes become forward slashes so that messages and stored paths look the same on
    /// Windows as elsewhere.
    /// </summary>
    private string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');
}

/// <summary>A chapter folder: chapter.json and its stage maps stage0.map.json, stage1.map.json, … in stage order.</summary>
public sealed record ChapterSource(string Name, string File, JsonObject Json, List<(string File, JsonObject Json)> Stages);
