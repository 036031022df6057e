using Platform;
using Platform.Rendering;
using Platform.UI;

namespace Main;

/// <summary>
/// A ring or disc gauge filled to a percentage, built as a custom UI mesh: one quad per segment,
/// starting at the rect's left (180 degrees with a centred pivot) and growing counter-clockwise.
/// </summary>
public class UIDrawCircle : CustomMeshGraphic
{
    private static readonly Vector2 Uv0 = new(0f, 1f);
    private static readonly Vector2 Uv1 = new(1f, 1f);
    private static readonly Vector2 Uv2 = new(1f, 0f);
    private static readonly Vector2 Uv3 = new(0f, 0f);

    public Texture2D? m_Texture;
    public int fillPercent;
    public bool fill = true;
    public int thikness = 5;
    public int segments = 360;

    // The settings the quads were built from; a change rebuilds them.
    [DoNotCopy]
    private (int Fill, bool Disc, int Thickness, int Segments, Rect Rect, Vector2 Pivot, Color Color)? _built;

    /// <summary>The texture drawn: <see cref="m_Texture"/>, or plain colour when none is set.</summary>
    public override Texture2D? MainTexture => m_Texture;

    public Texture2D? texture
    {
        get => m_Texture;
        set
        {
            if (!ReferenceEquals(m_Texture, value))
            {
                m_Texture = value;
                SetVerticesDirty();
            }
        }
    }

    protected override void OnUpdate()
    {
        float halfWidth = RectTransform.Rect.Width * 0.5f;
        thikness = (int)Math.Clamp(thikness, 0f, halfWidth);
        var settings = (fillPercent, fill, thikness, segments, RectTransform.Rect, RectTransform.Pivot, Color);
        if (_built != settings)
        {
            _built = settings;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh()
    {
        Clear();
        float width = RectTransform.Rect.Width;
        float outer = -RectTransform.Pivot.X * width;
        float inner = thikness - RectTransform.Pivot.X * width;
        int n = SegmentCount(fillPercent, segments);
        float step = 360f / segments;
        Vector2 prevOuter = Vector2.Zero;
        Vector2 prevInner = Vector2.Zero;
        Color color = Color;
        for (int i = 0; i < n; i++)
        {
            float a = step * i * (MathF.PI / 180f);
            float cos = MathF.Cos(a);
            float sin = MathF.Sin(a);
            var p = new Vector2(outer * cos, outer * sin);
            Vector2 q = fill ? Vector2.Zero : new Vector2(inner * cos, inner * sin);
            Vector2 r = fill ? Vector2.Zero : prevInner;
            AddQuad(
                new UIVertex(prevOuter, color, Uv0),
                new UIVertex(p, color, Uv1),
                new UIVertex(q, color, Uv2),
                new UIVertex(r, color, Uv3));
            prevOuter = p;
            prevInner = q;
        }

        if (n * 4 < 4)
        {
            Clear();
        }
    }

    /// <summary>Quads for a fill: the whole part of fillPercent / 100 x (segments + 1).</summary>
    public static int SegmentCount(int fillPercent, int segments) => (int)(fillPercent / 100f * (segments + 1));
}
