using Platform;
using Platform.Cameras;

namespace Main;

/// <summary>
/// A marker kept inside the screen edge that points at an enemy position, and off the HUD panels its holder
/// (<see cref="EnemyPointArea"/>, the canvas child the markers are put under) names.
/// </summary>
public class EnemyPoint : Behaviour
{
    /// <summary>Reference screen width the 25-pixel margin is given for.</summary>
    private const float ReferenceWidth = 1136f;

    public Vector3 enemyPosition { get; set; }

    // The main camera, found once and again only when it has gone.
    [DoNotCopy]
    private Camera? _camera;

    [DoNotCopy]
    private EnemyPointArea? _area;

    protected override void OnUpdate()
    {
        if (Host is not { } host)
        {
            return;
        }

        if (!_camera.IsAlive())
        {
            _camera = Camera.MainOf(host);
        }

        if (_camera is not { } camera)
        {
            return;
        }

        if (!_area.IsAlive())
        {
            _area = Transform.Parent?.SceneObject.GetComponent<EnemyPointArea>();
        }

        Vector3 point = Place(camera.WorldToScreenPoint(enemyPosition), host.Screen.Width, host.Screen.Height);
        if (_area.IsAlive() && Transform is RectTransform rect)
        {
            Rect own = rect.WorldRect;
            point = _area!.KeepClear(point, new Vector2(own.Width / 2f, own.Height / 2f), host.Screen.Width, host.Screen.Height);
        }

        Transform.Position = point;
    }

    /// <summary>The screen point clamped to a margin of width x 25 / 1136 pixels on every side.</summary>
    public static Vector3 Place(Vector3 screenPoint, int width, int height)
    {
        float m = width * 25f / ReferenceWidth;
        float x = MathF.Min(MathF.Max(screenPoint.X, m), width - m);
        float y = MathF.Min(MathF.Max(screenPoint.Y, m), height - m);
        return new Vector3(x, y, screenPoint.Z);
    }
}
