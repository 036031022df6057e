using System.Text;
using Platform.Animation;
using Platform.Json;

namespace Platform.Content;

/// <summary>
/// An asset loaded from a bundle. It stays alive until its bundle is unloaded together with its loaded
/// objects; after that every alive-test sees it as absent.
/// </summary>
[NotSerialized]
public abstract class BundleAsset : EngineObject
{
    private protected BundleAsset(string name, AssetBundle bundle, AssetLife life)
    {
        Name = name;
        Bundle = bundle;
        Owner = life;
    }

    /// <summary>The bundle it was loaded from.</summary>
    public AssetBundle Bundle { get; }

    /// <summary>False for null, and for an asset (or an object loaded as one) whose bundle was unloaded with its objects.</summary>
    public static bool IsAliveObject(object? value) => AssetOwnership.IsAlive(value);

    internal static void Track(object value, AssetLife life) => AssetOwnership.Track(value, life);

    public override string ToString() => GetType().Name + " " + Name;
}

/// <summary>A game data object; <see cref="Value"/> is of the concrete type its "$type" named.</summary>
public sealed class DataAsset : BundleAsset
{
    internal DataAsset(string name, AssetBundle bundle, AssetLife life, object value) : base(name, bundle, life)
    {
        Value = value;
    }

    public object Value { get; }
}

/// <summary>A text asset (text tables); <see cref="Bytes"/> are its UTF-8 bytes as stored.</summary>
public sealed class TextAsset : BundleAsset
{
    internal TextAsset(string name, AssetBundle bundle, AssetLife life, byte[] bytes, string text) : base(name, bundle, life)
    {
        Bytes = bytes;
        Text = text;
    }

    public string Text { get; }

    public byte[] Bytes { get; }
}

/// <summary>Raw bytes (a stage-map file).</summary>
public sealed class BytesAsset : BundleAsset
{
    internal BytesAsset(string name, AssetBundle bundle, AssetLife life, byte[] bytes) : base(name, bundle, life)
    {
        Bytes = bytes;
    }

    public byte[] Bytes { get; }
}

/// <summary>A scene-object template: its JSON text, materialised by the template loader.</summary>
public sealed class TemplateAsset : BundleAsset
{
    internal TemplateAsset(string name, AssetBundle bundle, AssetLife life, string text) : base(name, bundle, life)
    {
        Text = text;
    }

    public string Text { get; }
}

/// <summary>A scene of a scene bundle: its path in the bundle and its template text.</summary>
public sealed class SceneAsset : BundleAsset
{
    internal SceneAsset(string name, AssetBundle bundle, AssetLife life, string path, string text) : base(name, bundle, life)
    {
        Path = path;
        Text = text;
    }

    public string Path { get; }

    public string Text { get; }
}

/// <summary>A sprite: a rect of a named texture of the bundle, or, naming none, a plain square without pixels.</summary>
public sealed class SpriteAsset : BundleAsset
{
    internal SpriteAsset(string name, AssetBundle bundle, AssetLife life, Rendering.Texture2D? texture = null, Rect rect = default, Vector2? pivot = null)
        : base(name, bundle, life)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot ?? Vector2.Half;
    }

    /// <summary>The texture the sprite is a rect of; shared by every sprite of the bundle that names it.</summary>
    public Rendering.Texture2D? Texture { get; }

    /// <summary>The rect in texture pixels (origin lower-left); unused without a texture.</summary>
    public Rect Rect { get; }

    /// <summary>The point of the rect placed on a position, as a fraction of it from its lower-left corner.</summary>
    public Vector2 Pivot { get; }
}

/// <summary>A picture decoded once when its bundle loads; the sprites naming it share its pixels.</summary>
public sealed class TextureAsset : BundleAsset
{
    internal TextureAsset(string name, AssetBundle bundle, AssetLife life, Rendering.Texture2D texture) : base(name, bundle, life)
    {
        Texture = texture;
    }

    public Rendering.Texture2D Texture { get; }
}

/// <summary>A material: plain, or showing a picture of the bundle as its main texture.</summary>
public sealed class MaterialAsset : BundleAsset
{
    internal MaterialAsset(string name, AssetBundle bundle, AssetLife life, Rendering.Texture2D? texture = null) : base(name, bundle, life)
    {
        Texture = texture;
    }

    /// <summary>The picture the material shows, or null for a plain material.</summary>
    public Rendering.Texture2D? Texture { get; }
}

/// <summary>A mesh: vertex coordinates as x, y, z triples and triangle vertex indexes (both may be empty).</summary>
public sealed class MeshAsset : BundleAsset
{
    internal MeshAsset(string name, AssetBundle bundle, AssetLife life, float[] vertices, int[] triangles, float[] colors) : base(name, bundle, life)
    {
        Vertices = vertices;
        Triangles = triangles;
        Colors = colors;
    }

    public IReadOnlyList<float> Vertices { get; }

    public IReadOnlyList<int> Triangles { get; }

    /// <summary>One r, g, b, a quadruple per vertex, or empty for a mesh without vertex colours.</summary>
    public IReadOnlyList<float> Colors { get; }
}

public sealed class AudioClipAsset : BundleAsset
{
    internal AudioClipAsset(string name, AssetBundle bundle, AssetLife life, float seconds) : base(name, bundle, life)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>An animator controller; its states' clips are the controller's own or clip assets of the same bundle.</summary>
public sealed class AnimatorControllerAsset : BundleAsset
{
    internal AnimatorControllerAsset(string name, AssetBundle bundle, AssetLife life, AnimatorController controller) : base(name, bundle, life)
    {
        Controller = controller;
    }

    public AnimatorController Controller { get; }
}

public sealed class AnimationClipAsset : BundleAsset
{
    internal AnimationClipAsset(string name, AssetBundle bundle, AssetLife life, AnimationClip clip) : base(name, bundle, life)
    {
        Clip = clip;
    }

    public AnimationClip Clip { get; }
}

/// <summary>Payload records of the media kinds, as written in their entries.</summary>
internal sealed class MeshPayload
{
    public float[] vertices = [];
    public int[] triangles = [];

    /// <summary>Optional vertex colours, r, g, b, a per vertex.</summary>
    public float[]? colors;
}

/// <summary>A sprite entry: empty for a plain square, or a texture's name, size and the sprite's rect in it.</summary>
internal sealed class SpritePayload
{
    public string texture = "";
    public int textureWidth;
    public int textureHeight;
    public float x;
    public float y;
    public float width;
    public float height;

    /// <summary>The pivot as a fraction of the rect from its lower-left corner; absent in older bundles, the centre.</summary>
    public float pivotX = 0.5f;
    public float pivotY = 0.5f;
}

/// <summary>A material entry: empty for a plain material, or the name of the bundle's picture it shows.</summary>
internal sealed class MaterialPayload
{
    public string texture = "";
}

internal sealed class AudioClipPayload
{
    public float seconds;
}

internal static class Utf8Text
{
    public static readonly UTF8Encoding NoBom = new(false);
}
