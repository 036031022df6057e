namespace Platform.Rendering;

/// <summary>
/// A named picture: a rect of a texture (or a plain shape without texture), its pivot as a
/// fraction of the rect, pixels per world unit, and the UV corners of the rect in the texture.
/// </summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Rect rect, Vector2? pivot = null, float pixelsPerUnit = 100f, Texture2D? texture = null)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, "A sprite needs a positive size.");
        }

        if (pixelsPerUnit <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        }

        Name = name;
        Rect = rect;
        Pivot = pivot ?? Vector2.Half;
        PixelsPerUnit = pixelsPerUnit;
        Texture = texture;
        Vector2 min = UvMin;
        Vector2 max = UvMax;
        _uv = [min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y)];
    }

    private readonly Vector2[] _uv;

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Texture2D? Texture { get; }

    /// <summary>Lower-left UV corner (0, 0 without a texture).</summary>
    public Vector2 UvMin => Texture is null ? Vector2.Zero : new Vector2(Rect.X / Texture.Width, Rect.Y / Texture.Height);

    /// <summary>Upper-right UV corner (1, 1 without a texture).</summary>
    public Vector2 UvMax => Texture is null ? Vector2.One : new Vector2(Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);

    /// <summary>The four UV corners of the rect: lower-left, upper-left, upper-right, lower-right.</summary>
    public ReadOnlySpan<Vector2> Uv => _uv;

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>A whole-texture sprite.</summary>
    public static Sprite FromTexture(string name, Texture2D texture, float pixelsPerUnit = 100f) =>
        new(name, new Rect(0f, 0f, texture.Width, texture.Height), Vector2.Half, pixelsPerUnit, texture);
}

/// <summary>Sprites by name, e.g. the frames of one atlas.</summary>
public sealed class SpriteSet
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public int Count => _sprites.Count;

    public IEnumerable<Sprite> Sprites => _sprites.Values;

    public void Add(Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[sprite.Name] = sprite;
    }

    /// <summary>The sprite of that name, or null.</summary>
    public Sprite? Get(string name) => _sprites.TryGetValue(name, out Sprite? s) && !s.IsDestroyed ? s : null;
}
