using Platform.Rendering;

namespace Platform.Cameras;

/// <summary>
/// An orthographic camera looking along its transform's forward. Screen points are pixels,
/// origin bottom-left; viewport points run 0..1; the z of both is the depth along forward.
/// The pixel size is that of the target texture, else the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float _orthographicSize = 5f;
    private float? _aspect;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _orthographicSize;
        set => _orthographicSize = value > 0f && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "The orthographic size must be positive.");
    }

    /// <summary>Only orthographic projection exists; setting false is refused.</summary>
    public bool Orthographic
    {
        get => true;
        set
        {
            if (!value)
            {
                throw new NotSupportedException("Only orthographic cameras are supported.");
            }
        }
    }

    /// <summary>Width over height: the pixel aspect unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The aspect must be positive.");
    }

    public void ResetAspect() => _aspect = null;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Cameras draw in ascending depth.</summary>
    public float Depth { get; set; }

    /// <summary>Where the camera draws; reading its pixels renders this frame's view on demand.</summary>
    public RenderTexture? TargetTexture
    {
        get => _target;
        set
        {
            _target = value;
            if (value is not null)
            {
                value.Source = this;
            }
        }
    }

    private RenderTexture? _target;

    public int PixelWidth => TargetTexture?.Width ?? (Host is null ? Screen.ReferenceWidth : Screen.Of(Host).Width);

    public int PixelHeight => TargetTexture?.Height ?? (Host is null ? Screen.ReferenceHeight : Screen.Of(Host).Height);

    /// <summary>The first active camera tagged "MainCamera" in the current host's scene.</summary>
    public static Camera? Main => Host.Current is { } host ? MainOf(host) : null;

    /// <summary>The first active camera tagged "MainCamera" in the host's active scene, in tree order (kept by the host, not searched for).</summary>
    public static Camera? MainOf(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.MainCameras.Main();
    }

    public Ray ScreenPointToRay(Vector3 screenPoint)
    {
        Transform t = Transform;
        float size = _orthographicSize;
        Vector3 origin = t.Position
            + t.Right * ((screenPoint.X / PixelWidth - 0.5f) * 2f * size * Aspect)
            + t.Up * ((screenPoint.Y / PixelHeight - 0.5f) * 2f * size)
            + t.Forward * NearClipPlane;
        return new Ray(origin, t.Forward);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Transform t = Transform;
        Vector3 d = world - t.Position;
        return new Vector3(
            0.5f + Vector3.Dot(d, t.Right) / (2f * _orthographicSize * Aspect),
            0.5f + Vector3.Dot(d, t.Up) / (2f * _orthographicSize),
            Vector3.Dot(d, t.Forward));
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Vector3 v = WorldToViewportPoint(world);
        return new Vector3(v.X * PixelWidth, v.Y * PixelHeight, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The world point at the viewport point, z being the depth along forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Transform t = Transform;
        return t.Position
            + t.Right * ((viewport.X - 0.5f) * 2f * _orthographicSize * Aspect)
            + t.Up * ((viewport.Y - 0.5f) * 2f * _orthographicSize)
            + t.Forward * viewport.Z;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>Draws the active scene into <see cref="TargetTexture"/> (which must be set).</summary>
    public void Render()
    {
        RenderTexture target = TargetTexture ?? throw new InvalidOperationException($"Camera '{Name}' has no target texture.");
        target.MarkRendered(Host?.Clock.FrameCount ?? -1);
        SoftwareRenderer.RenderInto(this, target);
    }
}
