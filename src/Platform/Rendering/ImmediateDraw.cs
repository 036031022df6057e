namespace Platform.Rendering;

/// <summary>A behaviour that draws in the immediate-mode pass, once per frame after the scene.</summary>
public interface IImmediateDrawer
{
    void OnImmediateDraw(ImmediateDraw draw);
}

/// <summary>One texture drawn into a screen rectangle, turned about a pivot (screen pixels, origin top-left, y down).</summary>
public readonly record struct ImmediateDrawCommand(Texture2D Texture, Rect Rect, float AngleDegrees, Vector2 Pivot);

/// <summary>
/// The immediate-mode drawing pass of a host: after the frame's late updates every registered drawer
/// that is active (a behaviour enabled in an active object) is asked to draw, in registration order,
/// and what it draws is kept as this frame's commands,
/// which the software renderer paints over the UI and tests read back. Coordinates are screen pixels with
/// the origin at the top left, as immediate GUIs use.
/// </summary>
public sealed class ImmediateDraw
{
    private readonly Host _host;
    private readonly List<ImmediateDrawCommand> _commands = [];
    private readonly List<IImmediateDrawer> _drawers = [];
    private float _angle;
    private Vector2 _pivot;

    private ImmediateDraw(Host host)
    {
        _host = host;
        host.Hooks.Add(HostPhase.Layout, RunPass);
    }

    /// <summary>The host's pass, started on first use.</summary>
    public static ImmediateDraw Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h => new ImmediateDraw(h));
    }

    /// <summary>Asks the drawer to draw in every pass from now on (a behaviour typically in its enable step).</summary>
    public void Add(IImmediateDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!_drawers.Contains(drawer))
        {
            _drawers.Add(drawer);
        }
    }

    public void Remove(IImmediateDrawer drawer) => _drawers.Remove(drawer);

    /// <summary>What the last pass drew, in order.</summary>
    public IReadOnlyList<ImmediateDrawCommand> Commands => _commands;

    /// <summary>Turns what is drawn next about a screen point by an angle in degrees (clockwise on screen).</summary>
    public void RotateAroundPivot(float angleDegrees, Vector2 pivot)
    {
        _angle = angleDegrees;
        _pivot = pivot;
    }

    /// <summary>Draws with no rotation again.</summary>
    public void ResetMatrix()
    {
        _angle = 0f;
        _pivot = Vector2.Zero;
    }

    public void DrawTexture(Rect rect, Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _commands.Add(new ImmediateDrawCommand(texture, rect, _angle, _pivot));
    }

    private void RunPass()
    {
        _commands.Clear();
        _drawers.RemoveAll(static d => d is EngineObject o && o.IsDestroyed);
        for (int i = 0; i < _drawers.Count; i++)
        {
            IImmediateDrawer drawer = _drawers[i];
            if (drawer is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            ResetMatrix();
            drawer.OnImmediateDraw(this);
        }

        ResetMatrix();
    }
}
