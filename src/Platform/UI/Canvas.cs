using Platform.Rendering;

namespace Platform.UI;

/// <summary>Where a canvas is drawn.</summary>
public enum CanvasRenderMode
{
    /// <summary>Over the screen, following its size; hit-tested.</summary>
    ScreenSpaceOverlay,

    /// <summary>
    /// In the world like any object: keeps its own rect under its parent, is drawn through the
    /// camera over the world, and is never hit-tested (touches pass to what lies under it).
    /// </summary>
    WorldSpace,
}

/// <summary>
/// A canvas, by default a screen-space overlay (see <see cref="RenderMode"/> for world-placed ones). On a root object it drives its rect: the rect is the canvas
/// size (screen / scale factor) with the pivot at the centre, placed at the screen centre and
/// scaled by the scale factor, so an element's world position is its screen pixel position.
/// The scale factor follows the reference resolution, matching width and height by
/// <see cref="MatchWidthOrHeight"/> (0 width, 1 height) on a log scale.
/// </summary>
public sealed class Canvas : Behaviour
{
    public Vector2 ReferenceResolution { get; set; } = new(Screen.ReferenceWidth, Screen.ReferenceHeight);

    /// <summary>0 matches the width, 1 the height; in between blends on a log scale.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>When false, the scale factor is 1 (constant pixel size).</summary>
    public bool ScaleWithScreenSize { get; set; } = true;

    private CanvasRenderMode _renderMode;

    /// <summary>Overlay or world-placed; a live canvas joins or leaves the screen layout and hit tests.</summary>
    public CanvasRenderMode RenderMode
    {
        get => _renderMode;
        set
        {
            if (_renderMode == value)
            {
                return;
            }

            _renderMode = value;
            if (Host is { } host && Created && !IsDestroyed)
            {
                LayoutSystem layout = LayoutSystem.Of(host);
                layout.Unregister(this);
                if (!IsWorldSpace)
                {
                    layout.Register(this);
                    Apply();
                }
            }
        }
    }

    public bool IsWorldSpace => RenderMode == CanvasRenderMode.WorldSpace;

    /// <summary>Order among canvases: higher draws and hits on top.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Canvas units to screen pixels.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreenSize || Host is null)
            {
                return 1f;
            }

            Services.ScreenInfo screen = Screen.Of(Host);
            float w = MathF.Log2(screen.Width / ReferenceResolution.X);
            float h = MathF.Log2(screen.Height / ReferenceResolution.Y);
            return MathF.Pow(2f, w + (h - w) * Math.Clamp(MatchWidthOrHeight, 0f, 1f));
        }
    }

    // The subtree stamp of the canvas rect at its last layout refresh (none yet: -1).
    [DoNotCopy]
    private long _refreshedAt = -1;

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool IsRootCanvas => SceneObject.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The canvas rect transform (the object is given one when the canvas is added).</summary>
    public RectTransform RectTransform => SceneObject.UseRectTransform();

    protected override void OnCreate()
    {
        // A world canvas takes no part in screen layout or hit tests; the renderer finds it in the scene.
        if (IsWorldSpace)
        {
            return;
        }

        LayoutSystem.Of(Host!).Register(this);
        EventSystem.Of(Host!);
        Apply();
    }

    protected override void OnDestroy()
    {
        if (Host is { } host)
        {
            LayoutSystem.Of(host).Unregister(this);
        }
    }

    /// <summary>Brings the root rect in line with the screen and refreshes the layout below it.</summary>
    public void Apply()
    {
        if (Host is null || IsWorldSpace || !IsRootCanvas)
        {
            return;
        }

        Services.ScreenInfo screen = Screen.Of(Host);
        float scale = ScaleFactor;
        RectTransform rect = RectTransform;
        var size = new Vector2(screen.Width / scale, screen.Height / scale);
        var center = new Vector3(screen.Width / 2f, screen.Height / 2f, 0f);
        var scaleVector = new Vector3(scale, scale, scale);
        if (rect.SizeDelta != size || rect.Pivot != Vector2.Half || rect.LocalScale != scaleVector || rect.Position != center
            || rect.AnchorMin != Vector2.Half || rect.AnchorMax != Vector2.Half)
        {
            rect.AnchorMin = Vector2.Half;
            rect.AnchorMax = Vector2.Half;
            rect.Pivot = Vector2.Half;
            rect.SizeDelta = size;
            rect.LocalRotation = Quaternion.Identity;
            rect.LocalScale = scaleVector;
            rect.Position = center;
        }

        // The layout below holds as the last refresh left it until a transform under the canvas changes:
        // rect fields refresh their own subtree as they are set.
        if (rect.ReadSubtreeStamp() != _refreshedAt)
        {
            rect.RefreshLayout();
            _refreshedAt = rect.ReadSubtreeStamp();
        }
    }
}
