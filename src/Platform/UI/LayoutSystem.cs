namespace Platform.UI;

/// <summary>
/// End-of-frame layout of one host: canvases follow the screen, grid layouts place their
/// children, rects refresh their local positions, scroll views report content moves.
/// </summary>
public sealed class LayoutSystem
{
    private readonly Host _host;
    private readonly List<Canvas> _canvases = new();
    private readonly List<GridLayoutGroup> _grids = new();
    private readonly List<ScrollRect> _scrollRects = new();

    private LayoutSystem(Host host)
    {
        _host = host;
        host.Hooks.Add(HostPhase.Layout, RunLayout);
    }

    public static LayoutSystem Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h => new LayoutSystem(h));
    }

    internal IReadOnlyList<Canvas> Canvases => _canvases;

    // The canvases a refresh walks (null while one is walking).
    private List<Canvas>? _refreshing = new();

    /// <summary>The hit test's canvases, reused by every top-hit query of this host (empty between queries).</summary>
    internal List<Canvas> RaycastCanvases { get; } = new();

    internal void Register(Canvas c) => _canvases.Add(c);

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(GridLayoutGroup g) => _grids.Add(g);

    internal void Unregister(GridLayoutGroup g) => _grids.Remove(g);

    internal void Register(ScrollRect s) => _scrollRects.Add(s);

    internal void Unregister(ScrollRect s) => _scrollRects.Remove(s);

    /// <summary>Runs the whole layout pass now (it also runs at the end of every frame).</summary>
    public void RunLayout()
    {
        RefreshRects();
        foreach (GridLayoutGroup g in _grids.ToArray())
        {
            if (g.IsActiveAndEnabled)
            {
                g.Relayout();
            }
        }

        foreach (ScrollRect s in _scrollRects.ToArray())
        {
            if (s.IsActiveAndEnabled)
            {
                s.ReportMoves();
            }
        }
    }

    /// <summary>Canvases to the screen and every rect's local position from its anchored position.</summary>
    public void RefreshRects()
    {
        // A copy, as applying a canvas may add or remove canvases; reused unless a refresh runs inside another.
        List<Canvas> canvases = _refreshing ?? new List<Canvas>();
        _refreshing = null;
        canvases.AddRange(_canvases);
        try
        {
            foreach (Canvas c in canvases)
            {
                if (!c.IsDestroyed && !c.SceneObject.IsDetached && ReferenceEquals(c.SceneObject.Scene, _host.ActiveScene))
                {
                    c.Apply();
                }
            }
        }
        finally
        {
            canvases.Clear();
            _refreshing = canvases;
        }
    }
}

/// <summary>Layout on demand, e.g. before reading a position a grid layout decides.</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the grids at and below rect now, then refreshes the rects.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        foreach (GridLayoutGroup g in rect.SceneObject.GetComponentsInChildren<GridLayoutGroup>())
        {
            if (g.Enabled)
            {
                g.Relayout();
            }
        }

        rect.RefreshLayout();
    }
}
