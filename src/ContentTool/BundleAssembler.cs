using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Content;

namespace ContentTool;

/// <summary>
/// Collects the assets of one bundle: the first asset given, then everything it names, each once. A source
/// names another asset with a one-key object — {"def": name} (a definition), {"template": name},
/// {"sprite"|"mesh"|"material"|"audioclip": name} (media records), {"animator": name}, {"clip": name} —
/// and the assembler packs that asset and writes {"$ref": name} in its place. Templates name assets as
/// {"asset": kind, "name": name}; those are packed too, so a template finds them in its own bundle.
/// </summary>
public sealed class BundleAssembler
{
    // The sources' keys that are no asset kind: a definition (packed as data) and an animation clip.
    private const string DefinitionKey = "def";
    private const string ClipKey = "clip";

    // What the assembler packs besides the manifest's kinds.
    private const string SceneKind = "scene";

    private static readonly string[] ReferenceKeys =
    [
        DefinitionKey, BundleAssetTypes.Template, BundleAssetTypes.Sprite, BundleAssetTypes.Mesh, BundleAssetTypes.Material,
        BundleAssetTypes.AudioClip, BundleAssetTypes.AnimatorController, ClipKey,
    ];

    private readonly ContentSources _sources;
    private readonly List<ContentError> _errors;
    private readonly string _bundle;
    private readonly List<(string Name, string Kind, Action<BundleWriter> Add)> _assets = [];
    private readonly Dictionary<string, string> _kinds = new(StringComparer.Ordinal);

    public BundleAssembler(ContentSources sources, List<ContentError> errors, string kind, string name)
    {
        _sources = sources;
        _errors = errors;
        _bundle = kind + "/" + name;
        Kind = kind;
        Name = name;
    }

    public string Kind { get; }

    public string Name { get; }

    /// <summary>Every template packed, by name, for the checks of the names they use.</summary>
    public List<string> TemplateNames { get; } = [];

    /// <summary>A data asset of that "$type" from a source object, its references resolved into this bundle.</summary>
    public void AddData(string assetName, string typeName, JsonObject source, string file)
    {
        if (!Claim(assetName, BundleAssetTypes.Data, file))
        {
            return;
        }

        if (SourceFields.Resolve(typeName) is not { } type)
        {
            _errors.Add(new ContentError(file, "\"$type\" " + typeName + " is not a content type."));
            return;
        }

        SourceFields.Check(type, source, assetName, file, _errors);
        int slot = _assets.Count;
        _assets.Add((assetName, BundleAssetTypes.Data, _ => { }));
        var json = new JsonObject { ["$type"] = typeName };
        foreach ((string key, JsonNode? value) in source)
        {
            if (key != "$type")
            {
                json[key] = Rewrite(value, file);
            }
        }

        string text = json.ToJsonString();
        _assets[slot] = (assetName, BundleAssetTypes.Data, w => w.AddDataJson(assetName, text));
    }

    public void AddText(string assetName, string text, string file)
    {
        if (Claim(assetName, BundleAssetTypes.Text, file))
        {
            _assets.Add((assetName, BundleAssetTypes.Text, w => w.AddText(assetName, text)));
        }
    }

    public void AddBytes(string assetName, byte[] bytes, string file)
    {
        if (Claim(assetName, BundleAssetTypes.Bytes, file))
        {
            _assets.Add((assetName, BundleAssetTypes.Bytes, w => w.AddBytes(assetName, bytes)));
        }
    }

    public void AddMesh(string assetName, float[] vertices, int[] triangles, string file, float[]? colors = null)
    {
        if (Claim(assetName, BundleAssetTypes.Mesh, file))
        {
            _assets.Add((assetName, BundleAssetTypes.Mesh, w => w.AddMesh(assetName, vertices, triangles, colors)));
        }
    }

    /// <summary>Packs a media record of that kind by name; false (with a fault) when none is declared.</summary>
    public bool AddMediaRecord(string kind, string name, string file) => AddMedia(kind, name, file);

    /// <summary>
    /// Packs a scene with the assets it names that the content sources hold (sprites, animator controllers,
    /// templates); a name the sources do not hold is left to the game's built-in resources.
    /// </summary>
    public void AddScene(string path, string text, string file)
    {
        _assets.Add((path, SceneKind, w => w.AddScene(path, text)));
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            AddSceneAssets(doc.RootElement, file);
        }
        catch (JsonException e)
        {
            _errors.Add(new ContentError(file, "is not readable JSON: " + e.Message));
        }
    }

    /// <summary>Packs a template by name with what it names; false when there is no such template.</summary>
    public bool AddTemplate(string name, string file)
    {
        if (_kinds.TryGetValue(name, out string? known) && known == BundleAssetTypes.Template)
        {
            return true;
        }

        if (!_sources.Templates.TryGetValue(name, out SourceText? template))
        {
            _errors.Add(new ContentError(file, "names the template " + name + ", which is in no " + ContentSources.TemplateSuffix + " file."));
            return false;
        }

        AddTemplateText(name, template);
        return true;
    }

    /// <summary>Packs a template under an asset name of its own (a stage interface field) with what it names.</summary>
    public void AddTemplateText(string assetName, SourceText template)
    {
        if (!Claim(assetName, BundleAssetTypes.Template, template.File))
        {
            return;
        }

        TemplateNames.Add(assetName);
        _assets.Add((assetName, BundleAssetTypes.Template, w => w.AddTemplate(assetName, template.Text)));
        try
        {
            using JsonDocument doc = JsonDocument.Parse(template.Text);
            AddNamedAssets(doc.RootElement, template.File);
        }
        catch (JsonException e)
        {
            _errors.Add(new ContentError(template.File, "is not readable JSON: " + e.Message));
        }
    }

    /// <summary>Writes the bundle: the assets in the order they were claimed.</summary>
    public byte[] ToBytes()
    {
        var writer = new BundleWriter();
        foreach ((_, _, Action<BundleWriter> add) in _assets)
        {
            add(writer);
        }

        return writer.ToArray();
    }

    /// <summary>Reserves a name in this bundle; a second asset of another kind under the same name is a fault.</summary>
    private bool Claim(string assetName, string kind, string file)
    {
        if (_kinds.TryGetValue(assetName, out string? known))
        {
            if (known != kind)
            {
                _errors.Add(new ContentError(file, $"bundle {_bundle} would hold two assets named {assetName} ({known} and {kind}); rename one."));
            }

            return false;
        }

        _kinds.Add(assetName, kind);
        return true;
    }

    /// <summary>Whether an object is one of the sources' one-key references ({"def": name}, {"sprite": name}, …).</summary>
    public static bool IsReference(JsonObject obj) =>
        obj.Count == 1 && Array.IndexOf(ReferenceKeys, obj.First().Key) >= 0 && obj.First().Value is JsonValue v && v.TryGetValue(out string? _);

    private JsonNode? Rewrite(JsonNode? value, string file)
    {
        switch (value)
        {
            case JsonObject obj when IsReference(obj):
                string name = obj.First().Value!.GetValue<string>();
                return AddReference(obj.First().Key, name, file) ? new JsonObject { ["$ref"] = name } : null;
            case JsonObject obj:
                var copy = new JsonObject();
                foreach ((string key, JsonNode? inner) in obj)
                {
                    copy[key] = Rewrite(inner, file);
                }

                return copy;
            case JsonArray array:
                var list = new JsonArray();
                foreach (JsonNode? item in array)
                {
                    list.Add(Rewrite(item, file));
                }

                return list;
            default:
                return value?.DeepClone();
        }
    }

    private bool AddReference(string kind, string name, string file)
    {
        switch (kind)
        {
            case DefinitionKey:
                if (_kinds.TryGetValue(name, out string? known) && known == BundleAssetTypes.Data)
                {
                    return true;
                }

                if (!_sources.Definitions.TryGetValue(name, out var definition))
                {
                    _errors.Add(new ContentError(file, "names the definition " + name + ", which is in no definitions/*/" + name + ".json."));
                    return false;
                }

                string? type = definition.Json["$type"]?.GetValue<string>();
                if (type == null)
                {
                    _errors.Add(new ContentError(definition.File, "has no \"$type\"."));
                    return false;
                }

                AddData(name, type, definition.Json, definition.File);
                return true;
            case BundleAssetTypes.Template:
                return AddTemplate(name, file);
            case BundleAssetTypes.AnimatorController:
                return AddAnimator(name, file);
            case ClipKey:
                return AddClip(name, file);
            default:
                return AddMedia(kind, name, file);
        }
    }

    private void AddSceneAssets(JsonElement element, string file)
    {
        if (element.ValueKind == JsonValueKind.Array)
        {
            foreach (JsonElement item in element.EnumerateArray())
            {
                AddSceneAssets(item, file);
            }

            return;
        }

        if (element.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        if (element.TryGetProperty("asset", out JsonElement kind) && kind.ValueKind == JsonValueKind.String
            && element.TryGetProperty("name", out JsonElement name) && name.ValueKind == JsonValueKind.String)
        {
            string k = kind.GetString()!;
            string n = name.GetString()!;
            bool inSources = k switch
            {
                BundleAssetTypes.Template => _sources.Templates.ContainsKey(n),
                BundleAssetTypes.AnimatorController => _sources.Animators.ContainsKey(n),
                ClipKey => _sources.Clips.ContainsKey(n),
                _ => _sources.Media.TryGetValue(n, out MediaRecord? media) && media.Kind == k,
            };
            if (inSources)
            {
                AddNamedAssets(element, file);
            }

            return;
        }

        foreach (JsonProperty p in element.EnumerateObject())
        {
            AddSceneAssets(p.Value, file);
        }
    }

    /// <summary>Packs what a template names: {"asset": kind, "name": name} anywhere in it.</summary>
    private void AddNamedAssets(JsonElement element, string file)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                if (element.TryGetProperty("asset", out JsonElement kind) && kind.ValueKind == JsonValueKind.String
                    && element.TryGetProperty("name", out JsonElement name) && name.ValueKind == JsonValueKind.String)
                {
                    string k = kind.GetString()!;
                    string n = name.GetString()!;
                    _ = k switch
                    {
                        BundleAssetTypes.Template => AddTemplate(n, file),
                        BundleAssetTypes.AnimatorController => AddAnimator(n, file),
                        ClipKey => AddClip(n, file),
                        _ => AddMedia(k, n, file),
                    };
                    return;
                }

                foreach (JsonProperty p in element.EnumerateObject())
                {
                    AddNamedAssets(p.Value, file);
                }

                break;
            case JsonValueKind.Array:
                foreach (JsonElement item in element.EnumerateArray())
                {
                    AddNamedAssets(item, file);
                }

                break;
        }
    }

    private bool AddMedia(string kind, string name, string file)
    {
        if (!_sources.Media.TryGetValue(name, out MediaRecord? media) || media.Kind != kind)
        {
            _errors.Add(new ContentError(file, $"names the {kind} {name}, which no media/*.json declares" +
                (media == null ? "." : " (it is a " + media.Kind + ").")));
            return false;
        }

        if (!Claim(name, kind, file))
        {
            return _kinds[name] == kind;
        }

        if (media.Picture is { } picture)
        {
            AddPicture(picture, media.File);
            var rect = new Platform.Rect(0f, 0f, picture.Width, picture.Height);
            _assets.Add((name, kind, kind == BundleAssetTypes.Material
                ? w => w.AddMaterial(name, picture.TextureName)
                : w => w.AddSprite(name, picture.TextureName, picture.Width, picture.Height, rect, new Platform.Vector2(picture.Pivot.X, picture.Pivot.Y))));
            return true;
        }

        _assets.Add((name, kind, kind switch
        {
            BundleAssetTypes.Sprite => w => w.AddSprite(name),
            BundleAssetTypes.Material => w => w.AddMaterial(name),
            BundleAssetTypes.Mesh => w => w.AddMesh(name, media.Vertices, media.Triangles, media.Colors),
            _ => w => w.AddAudioClip(name, media.Seconds),
        }));
        return true;
    }

    /// <summary>Packs a picture's pixels once, before the first sprite or material that shows it.</summary>
    private void AddPicture(PictureSource picture, string file)
    {
        if (Claim(picture.TextureName, BundleAssetTypes.Texture, file))
        {
            byte[] png = _sources.PicturePng(picture);
            _assets.Add((picture.TextureName, BundleAssetTypes.Texture, w => w.AddTexture(picture.TextureName, png)));
        }
    }

    /// <summary>Packs a controller and every clip its states name that it does not hold itself.</summary>
    private bool AddAnimator(string name, string file)
    {
        if (!_sources.Animators.TryGetValue(name, out SourceText? controller))
        {
            _errors.Add(new ContentError(file, "names the animator controller " + name + ", which is in no animation/" + name + ContentSources.AnimatorSuffix + "."));
            return false;
        }

        if (!Claim(name, BundleAssetTypes.AnimatorController, file))
        {
            return _kinds[name] == BundleAssetTypes.AnimatorController;
        }

        // Its clips go first: the controller's states are bound to them when it is read.
        try
        {
            using JsonDocument doc = JsonDocument.Parse(controller.Text);
            var own = new HashSet<string>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("clips", out JsonElement clips) && clips.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement c in clips.EnumerateArray())
                {
                    if (c.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String)
                    {
                        own.Add(n.GetString()!);
                    }
                }
            }

            if (doc.RootElement.TryGetProperty("states", out JsonElement states) && states.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement state in states.EnumerateArray())
                {
                    if (state.TryGetProperty("clip", out JsonElement clip) && clip.ValueKind == JsonValueKind.String && !own.Contains(clip.GetString()!))
                    {
                        AddClip(clip.GetString()!, controller.File);
                    }
                }
            }
        }
        catch (JsonException e)
        {
            _errors.Add(new ContentError(controller.File, "is not readable JSON: " + e.Message));
        }

        _assets.Add((name, BundleAssetTypes.AnimatorController, w => w.AddAnimatorController(name, controller.Text)));
        return true;
    }

    private bool AddClip(string name, string file)
    {
        if (!_sources.Clips.TryGetValue(name, out SourceText? clip))
        {
            _errors.Add(new ContentError(file, "names the animation clip " + name + ", which is in no animation/" + name + ContentSources.ClipSuffix + "."));
            return false;
        }

        if (Claim(name, BundleAssetTypes.AnimationClip, file))
        {
            _assets.Add((name, BundleAssetTypes.AnimationClip, w => w.AddAnimationClip(name, clip.Text)));
        }

        return true;
    }
}
