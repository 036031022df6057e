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

    /// <summary>The topmost hit graphic, or null; allocates nothing.</summary>
    public static Graphic? RaycastTop(Host host, Vector2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(host);
        LayoutSystem layout = LayoutSystem.Of(host);
        layout.RefreshRects();
        List<Canvas> canvases = layout.RaycastCanvases;
        try
        {
            FillRootCanvases(host, canvases);
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                if (TopHit(canvases[i].SceneObject, screenPoint) is { } hit)
                {
                    return hit;
                }
            }

            return null;
        }
        finally
        {
            canvases.Clear();
        }
    }

    // The draw order of Collect walked backwards: later children's subtrees first, then the object's own graphics, last first.
    private static Graphic? TopHit(SceneObject o, Vector2 p)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return null;
        }

        for (int i = o.ChildCount - 1; i >= 0; i--)
        {
            if (TopHit(o.GetChild(i), p) is { } hit)
            {
                return hit;
            }
        }

        List<Component> components = o.ComponentList;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { Enabled: true, RaycastTarget: true } g && !g.IsRemovedOrMarked && IsHit(g, p))
            {
                return g;
            }
        }

        return null;
    }

    /// <summary>Every active, enabled graphic of every active canvas in draw order (bottom first).</summary>
    public static List<Graphic> DrawOrder(Host host)
    {
        var list = new List<Graphic>();
        FillDrawOrder(host, new List<Canvas>(), list);
        return list;
    }

    private static void FillDrawOrder(Host host, List<Canvas> canvases, List<Graphic> into)
    {
        FillRootCanvases(host, canvases);
        foreach (Canvas canvas in canvases)
        {
            Collect(canvas.SceneObject, into);
        }
    }

    /// <summary>The active screen canvases at the root of the active scene, by sorting order; equal orders keep creation order.</summary>
    private static void FillRootCanvases(Host host, List<Canvas> into)
    {
        IReadOnlyList<Canvas> all = LayoutSystem.Of(host).Canvases;
        for (int i = 0; i < all.Count; i++)
        {
            Canvas c = all[i];
            if (c.IsActiveAndEnabled && !c.IsWorldSpace && ReferenceEquals(c.SceneObject.Scene, host.ActiveScene) && c.IsRootCanvas)
            {
                // Stable insertion: after every canvas of the same or a lower sorting order.
                int at = into.Count;
                while (at > 0 && into[at - 1].SortingOrder > c.SortingOrder)
                {
                    at--;
                }

                into.Insert(at, c);
            }
        }
    }

    /// <summary>The active, enabled graphics at and below o, depth-first in sibling order.</summary>
    internal static void Collect(SceneObject o, List<Graphic> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        foreach (Component c in o.ComponentList)
        {
            if (c is Graphic { Enabled: true } g && !c.IsRemovedOrMarked)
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
