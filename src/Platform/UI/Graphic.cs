using System.Text;
using Platform.Rendering;

namespace Platform.UI;

/// <summary>
/// Base of everything drawn on a canvas. A graphic with <see cref="RaycastTarget"/> on is what
/// UI hit tests find; <see cref="Behaviour.Enabled"/> off hides it and takes it out of hit tests.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether hit tests (clicks, pointer-over-UI) see this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => SceneObject.UseRectTransform();

    /// <summary>The canvas this graphic is drawn on, or null outside every canvas.</summary>
    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>();

    protected override void OnCreate()
    {
        // A copy placed under a new parent keeps stale local positions until layout runs.
        if (SceneObject.Transform is RectTransform rect)
        {
            rect.RefreshLayoutWithAncestors();
        }
    }
}

/// <summary>How an image is drawn.</summary>
public enum ImageType
{
    Simple,
    Sliced,
    Tiled,
    Filled,
}

/// <summary>Direction of a filled image.</summary>
public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A sprite (or a plain colour) filling the rect.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>Visible fraction of a filled image, clamped to 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Whether the image draws a pixel at least <paramref name="minAlpha"/> opaque at a world point: inside its
    /// rect, where its sprite's pixels are that opaque (everywhere on the rect for a sprite without pixels).
    /// </summary>
    public bool DrawsAt(Vector2 point, float minAlpha = 0.5f)
    {
        Vector3 p = RectTransform.InverseTransformPoint(new Vector3(point.X, point.Y, 0f));
        Rect local = RectTransform.Rect;
        float u = (p.X - local.X) / local.Width;
        float v = (p.Y - local.Y) / local.Height;
        if (!(u >= 0f && u < 1f && v >= 0f && v < 1f))
        {
            return false;
        }

        if (Sprite?.Texture is not { } texture)
        {
            return true;
        }

        Rect source = Sprite.Rect;
        int x = Math.Clamp((int)(source.X + (u * source.Width)), 0, texture.Width - 1);
        int y = Math.Clamp((int)(source.Y + (v * source.Height)), 0, texture.Height - 1);
        return texture.GetPixel(x, y).A >= minAlpha * 255f;
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not null)
        {
            RectTransform.SizeDelta = Sprite.Rect.Size;
        }
    }
}

/// <summary>Horizontal alignment of a label, vertically centred.</summary>
public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A text label.</summary>
public class Label : Graphic
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    public float FontSize { get; set; } = 24f;

    /// <summary>The text as drawn, without markup.</summary>
    public virtual string PlainText => _text;
}

/// <summary>
/// A label whose text may carry colour tags: "&lt;#rrggbb&gt;", "&lt;#rrggbbaa&gt;",
/// "&lt;color=#rrggbb&gt;" and "&lt;/color&gt;". <see cref="Label.Text"/> keeps the raw string.
/// </summary>
public sealed class RichLabel : Label
{
    public override string PlainText => StripTags(Text);

    /// <summary>The text cut into runs of one colour each (the label colour outside tags).</summary>
    public IReadOnlyList<(string Text, Color Color)> Runs => SplitRuns(Text, Color);

    /// <summary>Removes the markup tags this label understands; other angle brackets stay.</summary>
    public static string StripTags(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach ((string run, Color _) in SplitRuns(text, Color.White))
        {
            sb.Append(run);
        }

        return sb.ToString();
    }

    private static List<(string, Color)> SplitRuns(string text, Color baseColor)
    {
        var runs = new List<(string, Color)>();
        var colors = new Stack<Color>();
        var sb = new StringBuilder();
        Color current = baseColor;
        int i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                int end = text.IndexOf('>', i + 1);
                if (end > i && TryReadTag(text.AsSpan(i + 1, end - i - 1), out Color? push))
                {
                    if (sb.Length > 0)
                    {
                        runs.Add((sb.ToString(), current));
                        sb.Clear();
                    }

                    if (push is { } c)
                    {
                        colors.Push(current);
                        current = c;
                    }
                    else if (colors.Count > 0)
                    {
                        current = colors.Pop();
                    }

                    i = end + 1;
                    continue;
                }
            }

            sb.Append(text[i]);
            i++;
        }

        if (sb.Length > 0)
        {
            runs.Add((sb.ToString(), current));
        }

        return runs;
    }

    /// <summary>A colour-opening tag yields its colour; a closing tag yields null.</summary>
    private static bool TryReadTag(ReadOnlySpan<char> tag, out Color? color)
    {
        color = null;
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        ReadOnlySpan<char> hex = tag;
        if (hex.StartsWith("color=", StringComparison.OrdinalIgnoreCase))
        {
            hex = hex[6..].Trim('"');
        }

        if (hex.Length > 0 && hex[0] == '#' && Color.TryParseHex(hex.ToString(), out Color c))
        {
            color = c;
            return true;
        }

        return false;
    }
}

/// <summary>A vertex of a custom UI mesh, in the graphic's local rect space.</summary>
public struct UIVertex
{
    public Vector2 Position;
    public Color Color;
    public Vector2 Uv;

    public UIVertex(Vector2 position, Color color, Vector2 uv)
    {
        Position = position;
        Color = color;
        Uv = uv;
    }
}

/// <summary>
/// A UI graphic drawn from quads the code supplies (four vertices each, counter-clockwise). A
/// subclass that builds its quads from its own settings overrides <see cref="OnPopulateMesh"/>
/// and calls <see cref="SetVerticesDirty"/> when they change; the quads are rebuilt when next read.
/// </summary>
public class CustomMeshGraphic : Graphic
{
    private readonly List<UIVertex> _vertices = new();
    private bool _dirty;

    public Texture2D? Texture { get; set; }

    /// <summary>The texture drawn; by default <see cref="Texture"/>.</summary>
    public virtual Texture2D? MainTexture => Texture;

    /// <summary>Vertices, four per quad.</summary>
    public IReadOnlyList<UIVertex> Vertices
    {
        get
        {
            if (_dirty)
            {
                _dirty = false;
                OnPopulateMesh();
            }

            return _vertices;
        }
    }

    public int QuadCount => Vertices.Count / 4;

    /// <summary>Asks for the quads to be rebuilt by <see cref="OnPopulateMesh"/> before they are next read.</summary>
    public void SetVerticesDirty() => _dirty = true;

    /// <summary>Builds the quads (after <see cref="Clear"/>); the base keeps what was added.</summary>
    protected virtual void OnPopulateMesh()
    {
    }

    public void Clear() => _vertices.Clear();

    public void AddQuad(UIVertex a, UIVertex b, UIVertex c, UIVertex d)
    {
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
    }

    /// <summary>Adds an axis-aligned quad of one colour with UVs from (0, 0) to (1, 1).</summary>
    public void AddQuad(Rect rect, Color color)
    {
        AddQuad(
            new UIVertex(rect.Min, color, new Vector2(0f, 0f)),
            new UIVertex(new Vector2(rect.X, rect.YMax), color, new Vector2(0f, 1f)),
            new UIVertex(rect.Max, color, new Vector2(1f, 1f)),
            new UIVertex(new Vector2(rect.XMax, rect.Y), color, new Vector2(1f, 0f)));
    }
}
