using System.Globalization;
using System.IO.Compression;
using System.Text;
using Platform.Json;

namespace Platform.Content;

/// <summary>
/// Builds a bundle file: assets in the order they are added, then the manifest. The output is
/// byte-stable for the same input (fixed entry times), so its hash can version the bundle.
/// </summary>
public sealed class BundleWriter
{
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly BundleManifest _manifest = new();
    private readonly List<(string Entry, byte[] Data)> _entries = [];
    private readonly HashSet<string> _names = new(StringComparer.Ordinal);

    /// <summary>A data asset from a JSON object text that carries its "$type" (and may hold "$ref"s).</summary>
    public BundleWriter AddDataJson(string name, string json)
    {
        JsonDocumentNode node = JsonDocumentNode.Parse(json);
        if (!node.IsObject || node["$type"] is not { IsString: true })
        {
            throw new ArgumentException("A data asset must be a JSON object with a \"$type\" string.", nameof(json));
        }
        return AddAsset(name, BundleAssetTypes.Data, "json", Encode(json));
    }

    /// <summary>A data asset from an object: its public fields, preceded by "$type" = <paramref name="typeName"/>.</summary>
    public BundleWriter AddData(string name, string typeName, object value)
    {
        ArgumentException.ThrowIfNullOrEmpty(typeName);
        string fields = JsonMapper.ToJson(value);
        if (!fields.StartsWith('{'))
        {
            throw new ArgumentException("A data asset must be a record.", nameof(value));
        }
        string typeMember = "{\"$type\":" + JsonMapper.ToJson(typeName);
        string json = fields == "{}" ? typeMember + "}" : typeMember + "," + fields[1..];
        return AddAsset(name, BundleAssetTypes.Data, "json", Encode(json));
    }

    public BundleWriter AddText(string name, string text) => AddAsset(name, BundleAssetTypes.Text, "txt", Encode(text));

    public BundleWriter AddBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return AddAsset(name, BundleAssetTypes.Bytes, "bytes", bytes);
    }

    public BundleWriter AddTemplate(string name, string templateText) =>
        AddAsset(name, BundleAssetTypes.Template, "json", Encode(templateText));

    public BundleWriter AddSprite(string name) => AddAsset(name, BundleAssetTypes.Sprite, "json", Encode("{}"));

    /// <summary>
    /// A sprite that is the rect (pixels, origin lower-left) of a named texture of the bundle, with its pivot as a
    /// fraction of the rect from its lower-left corner (the centre when not given).
    /// </summary>
    public BundleWriter AddSprite(string name, string texture, int textureWidth, int textureHeight, Rect rect, Vector2? pivot = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(texture);
        var payload = new SpritePayload
        {
            texture = texture,
            textureWidth = textureWidth,
            textureHeight = textureHeight,
            x = rect.X,
            y = rect.Y,
            width = rect.Width,
            height = rect.Height,
            pivotX = (pivot ?? Vector2.Half).X,
            pivotY = (pivot ?? Vector2.Half).Y,
        };
        return AddAsset(name, BundleAssetTypes.Sprite, "json", Encode(JsonMapper.ToJson(payload)));
    }

    /// <summary>A picture (PNG bytes) that sprites of the bundle name as their texture.</summary>
    public BundleWriter AddTexture(string name, byte[] png)
    {
        ArgumentNullException.ThrowIfNull(png);
        return AddAsset(name, BundleAssetTypes.Texture, "png", png);
    }

    public BundleWriter AddMaterial(string name) => AddAsset(name, BundleAssetTypes.Material, "json", Encode("{}"));

    /// <summary>A material whose main texture is a named picture (texture asset) of the bundle.</summary>
    public BundleWriter AddMaterial(string name, string texture)
    {
        ArgumentException.ThrowIfNullOrEmpty(texture);
        return AddAsset(name, BundleAssetTypes.Material, "json", Encode(JsonMapper.ToJson(new MaterialPayload { texture = texture })));
    }

    /// <summary>A mesh; <paramref name="colors"/>, when given, holds r, g, b, a for each vertex.</summary>
    public BundleWriter AddMesh(string name, float[]? vertices = null, int[]? triangles = null, float[]? colors = null) =>
        AddAsset(name, BundleAssetTypes.Mesh, "json",
            Encode(JsonMapper.ToJson(new MeshPayload { vertices = vertices ?? [], triangles = triangles ?? [], colors = colors is { Length: > 0 } ? colors : null })));

    public BundleWriter AddAudioClip(string name, float seconds) =>
        AddAsset(name, BundleAssetTypes.AudioClip, "json", Encode(JsonMapper.ToJson(new AudioClipPayload { seconds = seconds })));

    public BundleWriter AddAnimatorController(string name, string controllerJson) =>
        AddAsset(name, BundleAssetTypes.AnimatorController, "json", Encode(controllerJson));

    public BundleWriter AddAnimationClip(string name, string clipJson) =>
        AddAsset(name, BundleAssetTypes.AnimationClip, "json", Encode(clipJson));

    /// <summary>A scene at <paramref name="path"/> (e.g. "Assets/Scenes/Menu.scene") holding its template text.</summary>
    public BundleWriter AddScene(string path, string sceneText)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!path.EndsWith(BundleFormat.SceneFileExtension, StringComparison.Ordinal)
            || !BundleDecoder.IsSafeEntryName(path, BundleLimits.Default.MaxNameLength)
            || string.Equals(path, BundleFormat.ManifestEntryName, StringComparison.Ordinal))
        {
            throw new ArgumentException($"A scene path must be a relative path ending in {BundleFormat.SceneFileExtension}.", nameof(path));
        }
        if (_entries.Any(e => string.Equals(e.Entry, path, StringComparison.Ordinal)))
        {
            throw new ArgumentException($"Scene {path} is already added.", nameof(path));
        }
        _manifest.scenes.Add(path);
        _entries.Add((path, Encode(sceneText)));
        return this;
    }

    public byte[] ToArray()
    {
        using var stream = new MemoryStream();
        Write(stream);
        return stream.ToArray();
    }

    public void Write(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        foreach ((string entry, byte[] data) in _entries)
        {
            AddEntry(archive, entry, data);
        }
        AddEntry(archive, BundleFormat.ManifestEntryName, Encode(JsonMapper.ToJson(_manifest)));
    }

    /// <summary>Writes the bundle to a file, replacing it.</summary>
    public void WriteFile(string path)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        Write(file);
    }

    private BundleWriter AddAsset(string name, string type, string extension, byte[] data)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_names.Add(name))
        {
            throw new ArgumentException($"Asset {name} is already added.", nameof(name));
        }
        string entry = string.Create(CultureInfo.InvariantCulture, $"assets/{_manifest.assets.Count:D4}-{SafePart(name)}.{extension}");
        _manifest.assets.Add(new BundleManifestAsset { name = name, type = type, file = entry });
        _entries.Add((entry, data));
        return this;
    }

    private static void AddEntry(ZipArchive archive, string name, byte[] data)
    {
        ZipArchiveEntry entry = archive.CreateEntry(name, CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using Stream stream = entry.Open();
        stream.Write(data);
    }

    private static string SafePart(string name)
    {
        var builder = new StringBuilder(Math.Min(name.Length, 40));
        foreach (char c in name)
        {
            if (builder.Length == 40)
            {
                break;
            }
            builder.Append(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_');
        }
        return builder.ToString();
    }

    private static byte[] Encode(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Utf8Text.NoBom.GetBytes(text);
    }
}
