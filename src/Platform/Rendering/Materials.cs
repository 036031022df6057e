/*
 * Keeps named floats and colours in dictionaries, as a material's own settings or as a renderer's
 * overrides. A Renderer uses the copy constructor to get a material of its own, and copies
 * property blocks in and out, so a caller can reuse one block for many renderers. For the drawn
 * colour the override is looked up first, then the material.
 */
namespace Platform.Rendering;

/// <summary>Surface settings of renderers: colour, main texture with scale and offset, named values.</summary>
public sealed class Material : EngineObject
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    /// <summary>
    /// The Color property and the renderer's colour override both use this key, so a block that
    /// sets it replaces the material's colour.
    /// </summary>
    public const string ColorProperty = "_Color";

    public Material(string name = "Material") => Name = name;

    /// <summary>A copy with the same settings.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        // Entries are copied one by one so that later writes to either material stay out of the
        // other; the texture object itself stays shared.
        foreach (KeyValuePair<string, float> kv in source._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (KeyValuePair<string, Color> kv in source._colors)
        {
            _colors[kv.Key] = kv.Value;
        }
    }

    public Color Color
    {
        get => GetColor(ColorProperty);
        set => SetColor(ColorProperty, value);
    }

    public Texture2D? MainTexture { get; set; }

    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    public Vector2 MainTextureOffset { get; set; } = Vector2.Zero;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>
    /// An unset name reads as 0, just like a stored 0; HasFloat tells them apart.
    /// </summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetColor(string name, Color value) => _colors[name] = value;

    /// <summary>The named colour; white when unset.</summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.White;
}

/// <summary>Per-renderer overrides of material values, without copying the material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public bool IsEmpty => _floats.Count == 0 && _colors.Count == 0;

    public void SetFloat(string name, float value) => _floats[name] = value;

    public void SetColor(string name, Color value) => _colors[name] = value;

    public float GetFloat(string name) => _floats.TryGetValue(name, out float v) ? v : 0f;

    public Color GetColor(string name) => _colors.TryGetValue(name, out Color c) ? c : Color.White;

    public bool TryGetFloat(string name, out float value) => _floats.TryGetValue(name, out value);

    /// <summary>
    /// Reports whether the colour is set, which GetColor's white default hides; the renderer turns
    /// to its material only on false.
    /// </summary>
    public bool TryGetColor(string name, out Color value) => _colors.TryGetValue(name, out value);

    public void Clear()
    {
        _floats.Clear();
        _colors.Clear();
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        // Clearing first makes this a replacement, not a merge: names missing from the other block
        // disappear. The other block must not be this one, or it would be emptied before it is
        // read.
        Clear();
        foreach (KeyValuePair<string, float> kv in other._floats)
        {
            _floats[kv.Key] = kv.Value;
        }

        foreach (KeyValuePair<string, Color> kv in other._colors)
        {
            _colors[kv.Key] = kv.Value;
        }
    }
}
