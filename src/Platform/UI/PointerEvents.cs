namespace Platform.UI;

/// <summary>One pointer's state as handed to UI handlers. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    /// <summary>Finger id of a touch, or -1 for the left mouse button.</summary>
    public int PointerId { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>The topmost UI object under the pointer at press.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object whose handlers receive the click, if any.</summary>
    internal SceneObject? ClickTarget { get; set; }

    /// <summary>The object whose handlers receive the drag, if any.</summary>
    internal SceneObject? DragTarget { get; set; }

    internal bool EligibleForClick { get; set; }
}

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData data);
}

public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData data);
}

public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData data);
}

public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData data);
}

public interface IDragHandler
{
    void OnDrag(PointerEventData data);
}

public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData data);
}
