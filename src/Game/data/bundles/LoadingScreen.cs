using Platform;
using Platform.Rendering;

/// <summary>
/// The loading spinner: a picture turning in a square at the centre of the screen while <see cref="loading"/> is set,
/// and the <see cref="spinner"/> picture of a loading screen turning while the screen is up.
/// </summary>
public class LoadingScreen : Behaviour, IImmediateDrawer
{
    public bool loading;
    public Texture2D? loadingTexture;

    /// <summary>The loading screen's own spinner picture, turned at <see cref="rotSpeed"/> with its bright head first; none on the transition scene.</summary>
    public SceneObject? spinner;

    /// <summary>Side of the drawn square in pixels.</summary>
    public float size = 100f;
    public float rotAngle;

    /// <summary>Degrees per second.</summary>
    public float rotSpeed = 400f;
    public Vector2 pivot;
    public Rect rect;

    protected override void OnEnable() => ImmediateDraw.Of(Host!).Add(this);

    protected override void OnDisable() => ImmediateDraw.Of(Host!).Remove(this);

    protected override void OnStart()
    {
        var screen = Host!.Screen;
        pivot = new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
        rect = new Rect((screen.Width - size) * 0.5f, (screen.Height - size) * 0.5f, size, size);
    }

    protected override void OnUpdate()
    {
        if (loading)
        {
            rotAngle += rotSpeed * Clock.DeltaTime;
        }
        else if (spinner.IsAlive())
        {
            rotAngle = (rotAngle + rotSpeed * Clock.DeltaTime) % 360f;
            spinner.Transform.LocalEulerAngles = new Vector3(0f, 0f, rotAngle);
        }
    }

    public void OnImmediateDraw(ImmediateDraw draw)
    {
        if (!loading || !loadingTexture.IsAlive())
        {
            return;
        }

        draw.RotateAroundPivot(rotAngle % 360f, pivot);
        draw.DrawTexture(rect, loadingTexture);
    }
}
