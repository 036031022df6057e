namespace Platform.UI;

/// <summary>
/// UI hit testing over every active canvas: the graphics under a screen point, topmost first.
/// A graphic is hit when it is active and enabled, a raycast target, inside every clip rect
/// above it (rect masks, scroll viewports), and no canvas group above it blocks nothing.
/// Draw order: canvases by sorting order (then scene order), inside a canvas depth-first in
/// sibling order, later on top.
/// </summary>
public static class UIRaycaster
{
    /// <summary>Hit graphics under the point, topmost first.</summary>
    public static List<Graphic> RaycastAll(Host host, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(host);
        LayoutSystem.Of(host).RefreshRects();
        var hits = new List<Graphic>();
        List<Graphic> ordered = DrawOrder(host);
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            Graphic g = ordered[i];
            if (g.RaycastTarget && IsHit(g, screenPoint))
            {
                hits.Add(g);
            }
        }

        return hits;
    }

    /// <summary>The topmost hit graphic, or null.</summary>
    public static Graphic? RaycastTop(Host host, Vector2 screenPoint)
    {
        List<Graphic> hits = RaycastAll(host, screenPoint);
        return hits.Count > 0 ? hits[0] : null;
    }

    /// <summary>Every active, enabled graphic of every active canvas in draw order (bottom first).</summary>
    public static List<Graphic> DrawOrder(Host host)
    {
        var list = new List<Graphic>();
        foreach (Canvas canvas in RootCanvases(host))
        {
            Collect(canvas.SceneObject, list);
        }

        return list;
    }

    internal static List<Canvas> RootCanvases(Host host)
    {
        var canvases = new List<Canvas>();
        foreach (Canvas c in LayoutSystem.Of(host).Canvases)
        {
            if (c.IsActiveAndEnabled && !c.IsWorldSpace && ReferenceEquals(c.SceneObject.Scene, host.ActiveScene) && c.IsRootCanvas)
            {
                canvases.Add(c);
            }
        }

        // Stable: equal sorting orders keep creation order.
        return canvases.Select((c, i) => (c, i)).OrderBy(t => t.c.SortingOrder).ThenBy(t => t.i).Select(t => t.c).ToList();
    }

    /// <summary>The active, enabled graphics at and below o, depth-first in sibling order.</summary>
    internal static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        foreach (Graphic g in o.GetComponents<Graphic>())
        {
            if (g.Enabled)
            {
                into.Add(g);
            }
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            Collect(o.GetChild(i), into);
        }
    }

    private static bool IsHit(Graphic g, Vector2 p)
    {
        SceneObject o = g.SceneObject;
        if (!o.ActiveInHierarchy || !CanvasGroup.AllowsRaycasts(o) || !Contains(g.RectTransform.WorldRect, p))
        {
            return false;
        }

        return !IsClippedAway(o, p);
    }

    /// <summary>True when a clip rect above o (a rect mask, a scroll view's viewport) excludes p.</summary>
    public static bool IsClippedAway(SceneObject o, Vector2 p)
    {
        for (SceneObject? a = o; a is not null; a = a.Parent)
        {
            if (a.Transform is not RectTransform rect)
            {
                continue;
            }

            bool clips = a.GetComponent<RectMask>() is { Enabled: true }
                || (a.GetComponent<ScrollRect>() is { Enabled: true, Viewport: null })
                || (a.GetComponentInParent<ScrollRect>() is { Enabled: true } sr && ReferenceEquals(sr.Viewport?.SceneObject, a));
            if (clips && !Contains(rect.WorldRect, p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Edges inclusive, so a point on the border of a full-screen panel hits it.</summary>
    private static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.X <= r.XMax && p.Y >= r.Y && p.Y <= r.YMax;
}
