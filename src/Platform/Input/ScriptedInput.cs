using System.Globalization;
using Platform.Cameras;
using Platform.UI;

namespace Platform.Input;

/// <summary>Thrown when a scripted click cannot reach its button; the message says why.</summary>
public sealed class ClickRefusedException : InvalidOperationException
{
    public ClickRefusedException()
    {
    }

    public ClickRefusedException(string message) : base(message)
    {
    }

    public ClickRefusedException(string message, Exception inner) : base(message, inner)
    {
    }
}

/// <summary>
/// Drives a host the way a player would: fingers, taps, drags, pinches, clicks on UI paths,
/// the back key, and running time. Calls that span frames step the host with <see cref="Dt"/>;
/// finger calls on their own only queue input for the next frame. Each frame goes through the frame
/// stepper given (which may count frames or end the run between two); by default the host's own step.
/// </summary>
public sealed class ScriptedInput
{
    private readonly Host _host;
    private readonly Action<float> _stepFrame;
    private int _nextAutoContact = 1000;

    /// <param name="stepFrame">Steps the host by one frame of the given real seconds; null: <see cref="Host.Step(float)"/>.</param>
    public ScriptedInput(Host host, float dt = 1f / 60f, Action<float>? stepFrame = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!(dt > 0f))
        {
            throw new ArgumentOutOfRangeException(nameof(dt), dt, "The frame time must be positive.");
        }

        _host = host;
        _stepFrame = stepFrame ?? host.Step;
        Dt = dt;
        EventSystem.Of(host);
    }

    public Host Host => _host;

    /// <summary>Real seconds per frame the driver steps.</summary>
    public float Dt { get; set; }

    private InputSystem Input => InputSystem.Of(_host);

    /// <summary>A scripted finger; the handle is the script's name for it, not the touch's finger id.</summary>
    public ScriptedFinger Finger(int handle) => new(Input, handle);

    public void Step(int frames = 1) => Step(frames, Dt);

    /// <summary>Runs frames of <see cref="Dt"/> (or dt) until seconds of real time have passed.</summary>
    public void Run(float seconds, float? dt = null)
    {
        float step = dt ?? Dt;
        int frames = (int)MathF.Ceiling(seconds / step - 1e-4f);
        Step(frames, step);
    }

    private void Step(int frames, float dt)
    {
        for (int i = 0; i < frames; i++)
        {
            _stepFrame(dt);
        }
    }

    /// <summary>Down in one frame, up in the next.</summary>
    public void Tap(Vector2 p)
    {
        ScriptedFinger f = Finger(_nextAutoContact++);
        f.Down(p);
        Step();
        f.Up();
        Step();
    }

    /// <summary>Down and up within one frame: a single touch in phase Ended.</summary>
    public void TapSameFrame(Vector2 p)
    {
        ScriptedFinger f = Finger(_nextAutoContact++);
        f.Down(p).Up();
        Step();
    }

    /// <summary>Press at from, move to to over frames steps, release at to (frames + 2 frames in all).</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        ScriptedFinger f = Finger(_nextAutoContact++);
        f.Down(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            f.MoveTo(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }

        f.Up();
        Step();
    }

    /// <summary>
    /// Two fingers on a horizontal line through centre, from distance d0 to d1 over frames steps;
    /// with stagger the second finger lands one frame after the first.
    /// </summary>
    public void Pinch(Vector2 centre, float d0, float d1, int frames, bool stagger = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        ScriptedFinger a = Finger(_nextAutoContact++);
        ScriptedFinger b = Finger(_nextAutoContact++);
        a.Down(centre - new Vector2(d0 / 2f, 0f));
        if (stagger)
        {
            Step();
        }

        b.Down(centre + new Vector2(d0 / 2f, 0f));
        Step();
        for (int i = 1; i <= frames; i++)
        {
            float d = d0 + (d1 - d0) * i / frames;
            a.MoveTo(centre - new Vector2(d / 2f, 0f));
            b.MoveTo(centre + new Vector2(d / 2f, 0f));
            Step();
        }

        a.Up();
        b.Up();
        Step();
    }

    /// <summary>Presses the back key (Escape) for one frame.</summary>
    public void PressBack() => PressKey(KeyCode.Escape);

    public void PressKey(KeyCode key)
    {
        Input.FeedKey(key, down: true);
        Step();
        Input.FeedKey(key, down: false);
    }

    public void MouseMove(Vector2 p) => Input.FeedMousePosition(p);

    public void MouseDown(int button, Vector2 p)
    {
        Input.FeedMousePosition(p);
        Input.FeedMouseButton(button, down: true);
    }

    public void MouseUp(int button) => Input.FeedMouseButton(button, down: false);

    public void Wheel(float delta) => Input.FeedWheel(new Vector2(0f, delta));

    /// <summary>The main camera's screen point of a world position.</summary>
    public Vector2 ScreenOfWorld(Vector3 world)
    {
        Camera camera = Camera.MainOf(_host) ?? throw new InvalidOperationException("There is no main camera.");
        return (Vector2)camera.WorldToScreenPoint(world);
    }

    /// <summary>
    /// Taps the centre of the button's screen rect (so hit testing decides, as for a player),
    /// refusing with the reason when the button is missing, inactive, not interactable or covered.
    /// </summary>
    public void Click(string path)
    {
        if (!TryClick(path, out string reason))
        {
            throw new ClickRefusedException(reason);
        }
    }

    /// <summary>As <see cref="Click(string)"/> for this object (one of several same-named copies).</summary>
    public void Click(SceneObject target)
    {
        if (!TryClick(target, out string reason))
        {
            throw new ClickRefusedException(reason);
        }
    }

    /// <summary>As <see cref="TryClick(string, out string)"/> for this object: copies with one path are told apart.</summary>
    public bool TryClick(SceneObject target, out string reason)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!CanClick(target, target.Path, out Button? button, out reason))
        {
            return false;
        }

        Tap(button!.SceneObject.UseRectTransform().WorldRect.Center);
        return true;
    }

    /// <summary>Whether a player could click this object now; reason says why not.</summary>
    public bool CanClick(SceneObject target, out string reason)
    {
        ArgumentNullException.ThrowIfNull(target);
        return CanClick(target, target.Path, out _, out reason);
    }

    public bool TryClick(string path, out string reason)
    {
        if (!CanClick(path, out Button? button, out reason))
        {
            return false;
        }

        Tap(button!.SceneObject.UseRectTransform().WorldRect.Center);
        return true;
    }

    /// <summary>Invokes the button's click at once (no frame, no hit test), refusing a missing, inactive or non-interactable one.</summary>
    public void InvokeClick(string path)
    {
        if (!Usable(path, out Button? button, out string reason))
        {
            throw new ClickRefusedException(reason);
        }

        button!.Press();
    }

    /// <summary>Whether a player could click the button now; reason says why not.</summary>
    public bool CanClick(string path, out Button? button, out string reason) =>
        CanClick(_host.ActiveScene.Find(path), path, out button, out reason);

    private bool CanClick(SceneObject? o, string path, out Button? button, out string reason)
    {
        if (!Usable(o, path, out button, out reason))
        {
            return false;
        }

        Vector2 centre = button!.SceneObject.UseRectTransform().WorldRect.Center;
        Services.ScreenInfo screen = _host.Screen;
        if (centre.X < 0f || centre.Y < 0f || centre.X > screen.Width || centre.Y > screen.Height)
        {
            reason = $"'{path}' is off screen at {centre}.";
            return false;
        }

        Graphic? top = UIRaycaster.RaycastTop(_host, centre);
        if (top is null)
        {
            reason = $"'{path}': nothing that takes hits is at its centre {centre} (no raycast target, or clipped).";
            return false;
        }

        SceneObject? target = EventSystem.FindHandlerOwner<IPointerClickHandler>(top.SceneObject);
        if (!ReferenceEquals(target, button.SceneObject))
        {
            reason = $"'{path}' is covered by '{top.SceneObject.Path}' at {centre}.";
            return false;
        }

        reason = "";
        return true;
    }

    private bool Usable(string path, out Button? button, out string reason) =>
        Usable(_host.ActiveScene.Find(path), path, out button, out reason);

    private static bool Usable(SceneObject? o, string path, out Button? button, out string reason)
    {
        button = null;
        if (o is null || !o.IsAlive())
        {
            reason = $"No object at '{path}'.";
            return false;
        }

        if (!o.ActiveInHierarchy)
        {
            SceneObject inactive = o;
            for (SceneObject? a = o; a is not null; a = a.Parent)
            {
                if (!a.ActiveSelf)
                {
                    inactive = a;
                }
            }

            reason = ReferenceEquals(inactive, o) ? $"'{path}' is inactive." : $"'{path}' is inactive ('{inactive.Path}' is off).";
            return false;
        }

        button = o.GetComponent<Button>();
        if (button is null)
        {
            reason = $"'{path}' has no button.";
            return false;
        }

        if (!button.Enabled)
        {
            reason = $"The button of '{path}' is disabled.";
            return false;
        }

        if (!button.Interactable)
        {
            reason = $"'{path}' is not interactable.";
            return false;
        }

        if (!button.IsInteractable())
        {
            reason = $"'{path}' is not interactable (a canvas group above it turns interaction off).";
            return false;
        }

        reason = "";
        return true;
    }
}

/// <summary>One scripted finger; calls queue input for the next frame and can be chained.</summary>
public readonly struct ScriptedFinger
{
    private readonly InputSystem _input;

    internal ScriptedFinger(InputSystem input, int handle)
    {
        _input = input;
        Handle = handle;
    }

    public int Handle { get; }

    /// <summary>The touch's finger id while pressed, else -1.</summary>
    public int FingerId => _input.FingerIdOf(Handle);

    public bool IsDown => _input.IsContactDown(Handle);

    public ScriptedFinger Down(Vector2 p)
    {
        if (IsDown)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Finger {Handle} is already down."));
        }

        _input.FeedDown(Handle, p);
        return this;
    }

    public ScriptedFinger MoveTo(Vector2 p)
    {
        _input.FeedMove(Handle, p);
        return this;
    }

    public ScriptedFinger Up()
    {
        if (!IsDown)
        {
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture, $"Finger {Handle} is not down."));
        }

        _input.FeedUp(Handle);
        return this;
    }

    public ScriptedFinger Cancel()
    {
        _input.FeedCancel(Handle);
        return this;
    }
}
