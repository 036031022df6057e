namespace Platform.UI;

/// <summary>How a grid layout bounds its columns or rows.</summary>
public enum GridConstraint
{
    Flexible,
    FixedColumnCount,
    FixedRowCount,
}

/// <summary>
/// Places the active children of its object in cells, left to right and top to bottom from the
/// top-left corner (after the padding). Children get top-left anchors and the cell size. It
/// lays out at the end of every frame, on <see cref="Relayout"/>, and when a child's position is
/// read after its children, their rects or its settings changed; it never sizes its own rect.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    [DoNotCopy]
    private bool _laidOut;
    [DoNotCopy]
    private bool _relayouting;
    [DoNotCopy]
    private int _laidOutKey;

    public Vector2 CellSize { get; set; } = new(100f, 100f);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    public int ConstraintCount { get; set; } = 2;

    /// <summary>Left and top padding in canvas units.</summary>
    public Vector2 PaddingTopLeft { get; set; }

    protected override void OnCreate() => LayoutSystem.Of(Host!).Register(this);

    protected override void OnEnable() => Relayout();

    protected override void OnDestroy()
    {
        if (Host is { } host)
        {
            LayoutSystem.Of(host).Unregister(this);
        }
    }

    /// <summary>Number of columns the current constraint gives for count children.</summary>
    public int ColumnCount(int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                int rows = Math.Max(1, ConstraintCount);
                return Math.Max(1, (count + rows - 1) / rows);
            default:
                float width = SceneObject.UseRectTransform().Size.X - PaddingTopLeft.X;
                float step = CellSize.X + Spacing.X;
                return step <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((width + Spacing.X) / step));
        }
    }

    /// <summary>A child's rect was changed by code: the next read of a child position lays out again.</summary>
    internal void MarkChanged()
    {
        if (!_relayouting)
        {
            _laidOut = false;
        }
    }

    /// <summary>Lays out again if the children, their rects or the settings changed since the last layout.</summary>
    internal void RelayoutIfChanged()
    {
        if (!_relayouting && (!_laidOut || LayoutKey() != _laidOutKey))
        {
            Relayout();
        }
    }

    // What the placement depends on: the settings, the width (for flexible columns) and which children take cells.
    private int LayoutKey()
    {
        var key = new HashCode();
        key.Add(CellSize.X);
        key.Add(CellSize.Y);
        key.Add(Spacing.X);
        key.Add(Spacing.Y);
        key.Add(Constraint);
        key.Add(ConstraintCount);
        key.Add(PaddingTopLeft.X);
        key.Add(PaddingTopLeft.Y);
        if (Constraint == GridConstraint.Flexible)
        {
            key.Add(SceneObject.UseRectTransform().Size.X);
        }

        SceneObject o = SceneObject;
        for (int i = 0; i < o.ChildCount; i++)
        {
            SceneObject child = o.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                key.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(child));
            }
        }

        return key.ToHashCode();
    }

    /// <summary>Positions the active children now.</summary>
    public void Relayout()
    {
        if (_relayouting)
        {
            return;
        }

        _relayouting = true;
        try
        {
            Place();
            _laidOutKey = LayoutKey();
            _laidOut = true;
        }
        finally
        {
            _relayouting = false;
        }
    }

    private void Place()
    {
        SceneObject o = SceneObject;
        var children = new List<RectTransform>();
        for (int i = 0; i < o.ChildCount; i++)
        {
            SceneObject child = o.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                children.Add(child.UseRectTransform());
            }
        }

        int columns = ColumnCount(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            RectTransform rect = children[i];
            int col = i % columns;
            int row = i / columns;
            Vector2 pivot = rect.Pivot;
            var anchor = new Vector2(0f, 1f);
            if (rect.AnchorMin != anchor)
            {
                rect.AnchorMin = anchor;
            }

            if (rect.AnchorMax != anchor)
            {
                rect.AnchorMax = anchor;
            }

            if (rect.SizeDelta != CellSize)
            {
                rect.SizeDelta = CellSize;
            }

            var position = new Vector2(
                PaddingTopLeft.X + col * (CellSize.X + Spacing.X) + pivot.X * CellSize.X,
                -(PaddingTopLeft.Y + row * (CellSize.Y + Spacing.Y) + (1f - pivot.Y) * CellSize.Y));
            if (rect.AnchoredPosition != position)
            {
                rect.AnchoredPosition = position;
            }
        }
    }
}
