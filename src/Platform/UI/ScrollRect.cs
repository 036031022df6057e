/*
 * Moves a content rect inside a view by drags, normalized positions set from code and an elastic
 * spring. Bounds measures both rects in the view's local space; the normalized values and
 * Overshoot are computed from it, and ViewToContentParentScale turns the distances into
 * AnchoredPosition units. Drag, setters and spring all write through SetContentPosition, which has
 * ReportMoves compare against _lastReported and raise OnValueChanged. The layout pass calls
 * ReportMoves as well, which catches moves made elsewhere. OnDrag has no effect until OnBeginDrag
 * has recorded the start, and the spring waits until the drag ends.
 */
namespace Platform.UI;

/// <summary>What a scroll view does at the ends of its content.</summary>
public enum ScrollMovement
{
    Unrestricted,
    Elastic,
    Clamped,
}

/// <summary>
/// A scroll view: drags move <see cref="Content"/> inside <see cref="Viewport"/> (its own rect
/// when unset). Normalized position: 0 left / bottom, 1 right / top; with elastic movement it
/// goes outside 0..1 while the content is pulled past an end, and springs back after release.
/// <see cref="OnValueChanged"/> is raised whenever the content moves. The viewport clips hit tests.
/// </summary>
public sealed class ScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Both drag start values are set in OnBeginDrag and only mean something while _dragging is
    /// true.
    /// </summary>
    private Vector2 _dragStartContent;
    private Vector2 _dragStartPointer;
    private bool _dragging;
    /// <summary>
    /// Content position at the last report; null until a content has been seen, so that its
    /// starting position doesn't count as a move.
    /// </summary>
    private Vector2? _lastReported;

    public RectTransform? Content { get; set; }

    public RectTransform? Viewport { get; set; }

    /// <summary>
    /// Limits dragging and the overshoot correction on this axis; setting a normalized position
    /// moves the content regardless.
    /// </summary>
    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>
    /// Consulted only while dragging and by the spring. A position set from code isn't limited:
    /// Elastic pulls it back over the following frames, Clamped leaves it until the next drag.
    /// </summary>
    public ScrollMovement MovementType { get; set; } = ScrollMovement.Elastic;

    /// <summary>Time constant of the spring back, in unscaled seconds.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    public bool IsDragging => _dragging;

    private RectTransform ViewRect => Viewport ?? SceneObject.UseRectTransform();

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            // Each axis moves and reports separately, so setting both can raise the event twice,
            // first with the vertical position still unchanged.
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    protected override void OnCreate() => LayoutSystem.Of(Host!).Register(this);

    protected override void OnDestroy()
    {
        if (Host is { } host)
        {
            LayoutSystem.Of(host).Unregister(this);
        }
    }

    /// <summary>Content and view bounds in the view's local space (min, max of each).</summary>
    private (Vector2 ContentMin, Vector2 ContentMax, Vector2 ViewMin, Vector2 ViewMax) Bounds()
    {
        RectTransform view = ViewRect;
        Rect viewRect = view.Rect;
        if (Content is null)
        {
            // Without content the view stands in for it, which makes slack and overshoot zero and
            // the normalized position 0.
            return (viewRect.Min, viewRect.Max, viewRect.Min, viewRect.Max);
        }

        // Taking the extremes of all corners gives an axis-aligned box even when the content is
        // rotated relative to the view.
        Vector3[] corners = Content.GetWorldCorners();
        var min = new Vector2(float.MaxValue, float.MaxValue);
        var max = new Vector2(float.MinValue, float.MinValue);
        foreach (Vector3 c in corners)
        {
            Vector3 l = view.InverseTransformPoint(c);
            min = new Vector2(MathF.Min(min.X, l.X), MathF.Min(min.Y, l.Y));
            max = new Vector2(MathF.Max(max.X, l.X), MathF.Max(max.Y, l.Y));
        }

        return (min, max, viewRect.Min, viewRect.Max);
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Share of the scrollable length lying before the view's low edge. View 0..100 and content
    /// -50..250 give slack 200 and offset 50, so 0.25.
    /// </summary>
    private float GetNormalized(int axis)
    {
        (Vector2 cMin, Vector2 cMax, Vector2 vMin, Vector2 vMax) = Bounds();
        float contentSize = Axis(cMax, axis) - Axis(cMin, axis);
        float viewSize = Axis(vMax, axis) - Axis(vMin, axis);
        float slack = contentSize - viewSize;
        float offset = Axis(vMin, axis) - Axis(cMin, axis);
        // Content as long as the view leaves nothing to divide by, so the result is just one end
        // or the other.
        if (MathF.Abs(slack) < 1e-4f)
        {
            return offset > 1e-4f ? 1f : 0f;
        }

        return offset / slack;
    }

    /// <summary>
    /// Inverse of GetNormalized: finds where the content's low edge must lie and shifts by the
    /// difference. With view 0..100, content -50..250 and value 0.5, the edge goes to -100, a delta
    /// of -50.
    /// </summary>
    private void SetNormalized(int axis, float value)
    {
        if (Content is null)
        {
            return;
        }

        (Vector2 cMin, Vector2 cMax, Vector2 vMin, Vector2 vMax) = Bounds();
        float slack = Axis(cMax, axis) - Axis(cMin, axis) - (Axis(vMax, axis) - Axis(vMin, axis));
        float desiredMin = Axis(vMin, axis) - value * slack;
        float delta = desiredMin - Axis(cMin, axis);
        if (MathF.Abs(delta) < 1e-5f)
        {
            return;
        }

        Vector2 pos = Content.AnchoredPosition;
        float factor = ViewToContentParentScale(axis);
        pos = axis == 0 ? new Vector2(pos.X + delta * factor, pos.Y) : new Vector2(pos.X, pos.Y + delta * factor);
        SetContentPosition(pos);
    }

    /// <summary>View-local units to the content parent's local units along one axis.</summary>
    private float ViewToContentParentScale(int axis)
    {
        float view = Axis((Vector2)ViewRect.LossyScale, axis);
        float parent = Content?.Parent is { } p ? Axis((Vector2)p.LossyScale, axis) : 1f;
        return parent == 0f ? 1f : view / parent;
    }

    /// <summary>Moves the content and raises the change event when it moved.</summary>
    public void SetContentPosition(Vector2 anchoredPosition)
    {
        if (Content is null)
        {
            return;
        }

        // Records the position before the move; otherwise ReportMoves would take the new position
        // as first sight and raise nothing.
        _lastReported ??= Content.AnchoredPosition;
        Content.AnchoredPosition = anchoredPosition;
        ReportMoves();
    }

    /// <summary>Raises the change event when the content moved since the last report (also moves made by others).</summary>
    internal void ReportMoves()
    {
        if (Content is null)
        {
            return;
        }

        Vector2 pos = Content.AnchoredPosition;
        if (_lastReported is not { } last)
        {
            // First sight of the content: nothing has moved yet.
            _lastReported = pos;
            return;
        }

        if (last != pos)
        {
            // Stored before the event is raised, so a handler that moves the content again is
            // compared with this position and the same move isn't reported twice.
            _lastReported = pos;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData data)
    {
        if (Content is null)
        {
            return;
        }

        _dragging = true;
        _dragStartContent = Content.AnchoredPosition;
        _dragStartPointer = data.Position;
    }

    void IDragHandler.OnDrag(PointerEventData data)
    {
        if (!_dragging || Content is null)
        {
            return;
        }

        // Pointer positions are screen pixels; dividing by the view's scale gives view units. A
        // zero scale counts as 1 to avoid dividing by zero.
        float sx = ViewRect.LossyScale.X == 0f ? 1f : ViewRect.LossyScale.X;
        float sy = ViewRect.LossyScale.Y == 0f ? 1f : ViewRect.LossyScale.Y;
        Vector2 pointer = data.Position - _dragStartPointer;
        // Computed from the drag's start rather than the last position, so the resistance applied
        // below doesn't build up from event to event.
        var target = new Vector2(
            Horizontal ? _dragStartContent.X + pointer.X / sx * ViewToContentParentScale(0) : Content.AnchoredPosition.X,
            Vertical ? _dragStartContent.Y + pointer.Y / sy * ViewToContentParentScale(1) : Content.AnchoredPosition.Y);
        // The unrestricted target is applied first because Overshoot measures the content where it
        // currently stands.
        SetContentPosition(target);
        if (MovementType != ScrollMovement.Unrestricted)
        {
            Vector2 over = Overshoot();
            if (over != Vector2.Zero)
            {
                Vector2 viewSize = ViewRect.Rect.Size;
                Vector2 kept = MovementType == ScrollMovement.Clamped
                    ? Vector2.Zero
                    : new Vector2(Rubber(over.X, viewSize.X), Rubber(over.Y, viewSize.Y));
                SetContentPosition(Content.AnchoredPosition - over + kept);
            }
        }
    }

    void IEndDragHandler.OnEndDrag(PointerEventData data) => _dragging = false;

    protected override void OnLateUpdate()
    {
        if (_dragging || Content is null || MovementType != ScrollMovement.Elastic)
        {
            return;
        }

        Vector2 over = Overshoot();
        if (over == Vector2.Zero)
        {
            return;
        }

        float dt = Clock.UnscaledDeltaTime;
        // Exponential decay keeps the speed independent of frame rate: with Elasticity 0.1 and a
        // 0.1 s frame, about 37% of the overshoot remains. Zero or less removes it at once.
        float keep = Elasticity <= 0f ? 0f : MathF.Exp(-dt / Elasticity);
        Vector2 step = over * (1f - keep);
        // Once less than 0.01 units would remain, the whole rest is taken, so the spring ends
        // instead of creeping on.
        if (over.SqrMagnitude * keep * keep < 0.0001f)
        {
            step = over;
        }

        SetContentPosition(Content.AnchoredPosition - step);
    }

    /// <summary>How far (content parent units) the content is past its allowed range, per axis.</summary>
    private Vector2 Overshoot()
    {
        (Vector2 cMin, Vector2 cMax, Vector2 vMin, Vector2 vMax) = Bounds();
        return new Vector2(
            Horizontal ? AxisOvershoot(cMin.X, cMax.X, vMin.X, vMax.X) * ViewToContentParentScale(0) : 0f,
            Vertical ? AxisOvershoot(cMin.Y, cMax.Y, vMin.Y, vMax.Y) * ViewToContentParentScale(1) : 0f);
    }

    /// <summary>
    /// Signed so that subtracting it closes the gap. With view 0..100, content 20..320 gives 20 and
    /// content -250..50 gives -50.
    /// </summary>
    private static float AxisOvershoot(float cMin, float cMax, float vMin, float vMax)
    {
        float contentSize = cMax - cMin;
        float viewSize = vMax - vMin;
        if (contentSize <= viewSize)
        {
            // Short content rests at the top / left edge of the view.
            return 0f;
        }

        if (cMin > vMin)
        {
            return cMin - vMin;
        }

        if (cMax < vMax)
        {
            return cMax - vMax;
        }

        return 0f;
    }

    /// <summary>
    /// Resistance that grows with the pull: the result approaches viewSize however far the drag
    /// goes. An overshoot of 100 in a view of 100 keeps about 35.5.
    /// </summary>
    private static float Rubber(float over, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);
}
