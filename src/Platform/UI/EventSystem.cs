using Platform.Input;

namespace Platform.UI;

/// <summary>
/// Delivers pointer events to the UI once per frame, before any update runs: for each touch
/// (and the left mouse button, pointer id -1) it records whether the pointer is over UI, then
/// sends press, drag and release events. A click fires on release when press and release hit
/// the same click target and no drag started on another object in between. Hit tests see the
/// UI as it stood at the end of the previous frame.
/// </summary>
public sealed class EventSystem
{
    public const int MousePointerId = -1;

    private readonly Host _host;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly Dictionary<int, bool> _overUI = new();

    private EventSystem(Host host)
    {
        _host = host;
        InputSystem.Of(host);
        host.Hooks.Add(HostPhase.EventDispatch, Dispatch);
    }

    public static EventSystem Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h => new EventSystem(h));
    }

    /// <summary>The current host's event system.</summary>
    public static EventSystem Current => Of(Host.RequireCurrent());

    /// <summary>Distance in pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether the pointer (finger id, or -1 for the mouse) was over a UI raycast target this frame.</summary>
    public bool IsPointerOverUI(int pointerId = MousePointerId) => _overUI.TryGetValue(pointerId, out bool over) && over;

    /// <summary>Hit UI objects under a screen point, topmost first.</summary>
    public List<SceneObject> RaycastUI(Vector2 screenPoint) =>
        UIRaycaster.RaycastAll(_host, screenPoint).Select(g => g.SceneObject).ToList();

    /// <summary>The nearest object, from o up, with a live handler of type T.</summary>
    public static SceneObject? FindHandlerOwner<T>(SceneObject? o) where T : class
    {
        for (SceneObject? a = o; a is not null; a = a.Parent)
        {
            if (Handlers<T>(a).Count > 0)
            {
                return a;
            }
        }

        return null;
    }

    private static List<T> Handlers<T>(SceneObject o) where T : class
    {
        var list = new List<T>();
        foreach (T h in o.GetComponents<T>())
        {
            if (h is not Behaviour b || b.IsActiveAndEnabled)
            {
                list.Add(h);
            }
        }

        return list;
    }

    // The event goes to the handlers as an argument: a lambda capturing it would be made on every call of the
    // method that holds it, sent or not (a held pointer moves through Move every frame).
    private static void Send<T>(SceneObject? target, PointerEventData data, Action<T, PointerEventData> send) where T : class
    {
        if (target is null || target.IsDestroyed)
        {
            return;
        }

        foreach (T h in Handlers<T>(target))
        {
            send(h, data);
        }
    }

    private void Dispatch()
    {
        InputSystem input = InputSystem.Of(_host);
        _overUI.Clear();
        for (int i = 0; i < input.TouchCount; i++)
        {
            Touch t = input.GetTouch(i);
            Guarded(t.FingerId, t.Phase, t.Position);
        }

        Vector2 mouse = input.MousePosition;
        TouchPhase? mousePhase = input.GetMouseButtonDown(0) && input.GetMouseButtonUp(0) ? TouchPhase.Ended
            : input.GetMouseButtonDown(0) ? TouchPhase.Began
            : input.GetMouseButtonUp(0) ? TouchPhase.Ended
            : input.GetMouseButton(0) ? TouchPhase.Moved
            : null;
        if (mousePhase is { } phase)
        {
            Guarded(MousePointerId, phase, mouse);
        }
        else
        {
            _overUI[MousePointerId] = UIRaycaster.RaycastTop(_host, mouse) is not null;
        }
    }

    /// <summary>A failing handler is reported as a frame fault; the other pointers are still served.</summary>
    private void Guarded(int id, TouchPhase phase, Vector2 position)
    {
        try
        {
            Process(id, phase, position);
        }
        catch (Exception e)
        {
            if (phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _pointers.Remove(id);
            }

            _host.ReportFault(e, $"UI event of pointer {id.ToString(System.Globalization.CultureInfo.InvariantCulture)} ({phase})");
        }
    }

    private void Process(int id, TouchPhase phase, Vector2 position)
    {
        Graphic? hit = UIRaycaster.RaycastTop(_host, position);
        _overUI[id] = hit is not null;

        if (!_pointers.TryGetValue(id, out PointerEventData? data))
        {
            if (phase is TouchPhase.Moved or TouchPhase.Stationary && id == MousePointerId)
            {
                return;
            }

            data = Press(id, position, hit);
        }

        if (phase == TouchPhase.Began)
        {
            return;
        }

        Move(data, position);
        if (phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(id, data, position, hit, canceled: phase == TouchPhase.Canceled);
        }
    }

    private PointerEventData Press(int id, Vector2 position, Graphic? hit)
    {
        SceneObject? pressed = hit?.SceneObject;
        var data = new PointerEventData
        {
            PointerId = id,
            Position = position,
            PressPosition = position,
            PressedObject = pressed,
            ClickTarget = FindHandlerOwner<IPointerClickHandler>(pressed),
            DragTarget = FindHandlerOwner<IDragHandler>(pressed) ?? FindHandlerOwner<IBeginDragHandler>(pressed),
            EligibleForClick = true,
        };
        _pointers[id] = data;
        Send<IPointerDownHandler>(FindHandlerOwner<IPointerDownHandler>(pressed), data, static (h, d) => h.OnPointerDown(d));
        return data;
    }

    private void Move(PointerEventData data, Vector2 position)
    {
        data.Delta = position - data.Position;
        data.Position = position;
        if (!data.IsDragging && data.DragTarget is not null
            && (position - data.PressPosition).Magnitude >= PixelDragThreshold)
        {
            data.IsDragging = true;
            if (!ReferenceEquals(data.ClickTarget, data.DragTarget))
            {
                data.EligibleForClick = false;
            }

            Send<IBeginDragHandler>(data.DragTarget, data, static (h, d) => h.OnBeginDrag(d));
        }

        if (data.IsDragging && data.Delta != Vector2.Zero)
        {
            Send<IDragHandler>(data.DragTarget, data, static (h, d) => h.OnDrag(d));
        }
    }

    private void Release(int id, PointerEventData data, Vector2 position, Graphic? hit, bool canceled)
    {
        _pointers.Remove(id);
        Send<IPointerUpHandler>(FindHandlerOwner<IPointerUpHandler>(data.PressedObject), data, static (h, d) => h.OnPointerUp(d));
        SceneObject? releaseTarget = FindHandlerOwner<IPointerClickHandler>(hit?.SceneObject);
        if (!canceled && data.EligibleForClick && data.ClickTarget is not null && ReferenceEquals(releaseTarget, data.ClickTarget))
        {
            Send<IPointerClickHandler>(data.ClickTarget, data, static (h, d) => h.OnPointerClick(d));
        }

        if (data.IsDragging)
        {
            data.IsDragging = false;
            Send<IEndDragHandler>(data.DragTarget, data, static (h, d) => h.OnEndDrag(d));
        }

        data.Position = position;
    }
}
