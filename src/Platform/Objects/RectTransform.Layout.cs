namespace Platform;

/// <summary>Axis of a rect, for size setters.</summary>
public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Rect maths: the rect resolved from the parent rect and the anchors, and the link between the
/// anchored position and the local position. The anchored position is the stored truth for
/// layout: when the parent rect or an own rect field changes, the local position follows; when
/// the local (or world) position is set, the anchored position follows.
/// </summary>
public partial class RectTransform
{
    [DoNotCopy]
    private bool _syncing;

    // The host's layout epoch when _knownReference was taken (0: none).
    [DoNotCopy]
    private long _referenceEpoch;

    [DoNotCopy]
    private Vector2 _knownReference;

    // The host's layout epoch when _knownRect was taken (0: none).
    [DoNotCopy]
    private long _rectEpoch;

    [DoNotCopy]
    private Rect _knownRect;

    /// <summary>A child of a grid layout reads the place and size the grid gives it, laid out on demand.</summary>
    private protected override void BeforePositionRead()
    {
        OwningGrid?.RelayoutIfChanged();
    }

    /// <summary>The rect in local space: its origin at the pivot.</summary>
    public Rect Rect
    {
        get
        {
            Vector2 size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height: the parent's size over the anchors' span, plus the size delta.</summary>
    public Vector2 Size
    {
        get
        {
            BeforePositionRead();
            Vector2 parent = ParentRect.Size;
            return new Vector2(parent.X * (_anchorMax.X - _anchorMin.X) + _sizeDelta.X, parent.Y * (_anchorMax.Y - _anchorMin.Y) + _sizeDelta.Y);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - Vector2.Scale(SizeDelta, _pivot);
        set
        {
            Vector2 offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.One - _pivot);
            RectFieldChanged();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + Vector2.Scale(SizeDelta, Vector2.One - _pivot);
        set
        {
            Vector2 offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            RectFieldChanged();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Vector2 parent = ParentRect.Size;
        Vector2 delta = _sizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            delta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        }
        else
        {
            delta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
        }

        SizeDelta = delta;
    }

    /// <summary>
    /// World corners, counter-clockwise from the lower left: lower-left, upper-left, upper-right,
    /// lower-right. For an element of an overlay canvas these are screen pixels.
    /// </summary>
    public Vector3[] GetWorldCorners()
    {
        Rect r = Rect;
        return
        [
            TransformPoint(new Vector3(r.X, r.Y, 0f)),
            TransformPoint(new Vector3(r.X, r.YMax, 0f)),
            TransformPoint(new Vector3(r.XMax, r.YMax, 0f)),
            TransformPoint(new Vector3(r.XMax, r.Y, 0f)),
        ];
    }

    /// <summary>The axis-aligned bounds of the world corners in x and y (screen pixels on an overlay canvas).</summary>
    public Rect WorldRect
    {
        get
        {
            // The corners of GetWorldCorners, without the array. The first point settles any layout on the
            // way up; the other three take the world placement read once after it, as each would read it.
            Rect r = Rect;
            Vector3 c0 = TransformPoint(new Vector3(r.X, r.Y, 0f));
            Vector3 position = Position;
            Quaternion rotation = Rotation;
            Vector3 scale = LossyScale;
            Vector3 c1 = position + rotation * Vector3.Scale(scale, new Vector3(r.X, r.YMax, 0f));
            Vector3 c2 = position + rotation * Vector3.Scale(scale, new Vector3(r.XMax, r.YMax, 0f));
            Vector3 c3 = position + rotation * Vector3.Scale(scale, new Vector3(r.XMax, r.Y, 0f));
            float minX = MathF.Min(MathF.Min(c0.X, c1.X), MathF.Min(c2.X, c3.X));
            float maxX = MathF.Max(MathF.Max(c0.X, c1.X), MathF.Max(c2.X, c3.X));
            float minY = MathF.Min(MathF.Min(c0.Y, c1.Y), MathF.Min(c2.Y, c3.Y));
            float maxY = MathF.Max(MathF.Max(c0.Y, c1.Y), MathF.Max(c2.Y, c3.Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>The parent's rect, or an empty rect at the origin for a root.</summary>
    private Rect ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>Where the pivot sits, in the parent's local space, for an anchored position of zero.</summary>
    private Vector2 AnchorReference => AnchorReferenceIn(ParentRect);

    private Vector2 AnchorReferenceIn(Rect parent)
    {
        float ax = _anchorMin.X + (_anchorMax.X - _anchorMin.X) * _pivot.X;
        float ay = _anchorMin.Y + (_anchorMax.Y - _anchorMin.Y) * _pivot.Y;
        return new Vector2(parent.X + parent.Width * ax, parent.Y + parent.Height * ay);
    }

    partial void LayoutRectChanged()
    {
        OwningGrid?.MarkChanged();
        RefreshLayout();
    }

    private UI.GridLayoutGroup? OwningGrid =>
        SceneObject.Parent is { GridCount: > 0 } parent && parent.GetComponent<UI.GridLayoutGroup>() is { IsActiveAndEnabled: true } grid ? grid : null;

    // The anchored position follows a written position; a turn or a new scale leaves the position, and so
    // the anchored position, as they were.
    protected override void OnTransformChanged(bool positionSet)
    {
        OwningGrid?.MarkChanged();
        if (positionSet && !_syncing)
        {
            // The reference first: finding it may lay out a grid above, which places this rect anew.
            Vector2 reference = KnownAnchorReference();
            Vector3 local = StoredLocalPosition;
            _anchoredPosition = new Vector2(local.X, local.Y) - reference;
        }
    }

    /// <summary>
    /// <see cref="AnchorReference"/>, kept from the last time while the host's layout epoch stands: it walks
    /// the parent rects up to the canvas, and a moving or growing element writes its transform every frame.
    /// Not kept when a grid owns a rect on the way up, as reading it may lay the grid out. The parent's rect
    /// is kept the same way, so the children of one parent find it once an epoch.
    /// </summary>
    private Vector2 KnownAnchorReference()
    {
        Host? host = Host;
        if (host is not null && _referenceEpoch == host.LayoutEpoch)
        {
            return _knownReference;
        }

        bool steady = true;
        Rect parent = Parent is RectTransform p ? p.KnownRect(out steady) : default;
        Vector2 reference = AnchorReferenceIn(parent);
        _referenceEpoch = host is not null && steady ? host.LayoutEpoch : 0;
        _knownReference = reference;
        return reference;
    }

    /// <summary><see cref="Rect"/>, kept as <see cref="KnownAnchorReference"/> keeps its reference; steady when it may be kept.</summary>
    private Rect KnownRect(out bool steady)
    {
        Host? host = Host;
        if (host is not null && _rectEpoch == host.LayoutEpoch)
        {
            steady = true;
            return _knownRect;
        }

        Rect rect = Rect;
        steady = !GridFromHereUp();
        _rectEpoch = host is not null && steady ? host.LayoutEpoch : 0;
        _knownRect = rect;
        return rect;
    }

    // The rects Rect reads: this one, its parent and so on while they are rects.
    private bool GridFromHereUp()
    {
        for (SceneObject? o = SceneObject; o?.Transform is RectTransform; o = o.Parent)
        {
            if (o.Parent is { GridCount: > 0 })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Recomputes the local position of this rect and of every rect below it from their anchored
    /// positions, e.g. after a reparent without keeping the world position.
    /// </summary>
    public void RefreshLayout()
    {
        ApplyAnchoredPosition();
        RefreshChildren(SceneObject);
    }

    /// <summary>
    /// Brings the local positions of this rect's ancestors (top down), itself and its subtree in
    /// line with their anchored positions; used when a copy lands under a new parent.
    /// </summary>
    public void RefreshLayoutWithAncestors()
    {
        var chain = new List<RectTransform>();
        for (SceneObject? a = SceneObject.Parent; a is not null; a = a.Parent)
        {
            if (a.Transform is RectTransform r)
            {
                chain.Add(r);
            }
        }

        for (int i = chain.Count - 1; i >= 0; i--)
        {
            chain[i].ApplyAnchoredPosition();
        }

        RefreshLayout();
    }

    private static void RefreshChildren(SceneObject o)
    {
        for (int i = 0; i < o.ChildCount; i++)
        {
            SceneObject child = o.GetChild(i);
            if (child.Transform is RectTransform rect)
            {
                rect.ApplyAnchoredPosition();
            }

            RefreshChildren(child);
        }
    }

    private void ApplyAnchoredPosition()
    {
        Vector2 reference = AnchorReference;
        Vector3 local = StoredLocalPosition;
        float x = reference.X + _anchoredPosition.X;
        float y = reference.Y + _anchoredPosition.Y;
        if (local.X == x && local.Y == y)
        {
            return;
        }

        _syncing = true;
        try
        {
            LocalPosition = new Vector3(x, y, local.Z);
        }
        finally
        {
            _syncing = false;
        }
    }
}
