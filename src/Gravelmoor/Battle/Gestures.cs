using Platform;
using Platform.Input;

namespace Gravelmoor.App.Battle;

/// <summary>
/// Touch gestures fed one frame at a time: each queued step feeds the input of the next frame, so
/// the caller's frame loop stays the only thing that steps the host. A step that cannot be fed
/// (a refused click) stops the queue with its reason.
/// </summary>
public sealed class Gestures(Host host)
{
    private const int Finger0 = 1;
    private const int Finger1 = 2;

    private readonly ScriptedInput _input = new(host);
    private readonly Queue<Func<bool>> _steps = new();

    /// <summary>Why a step was refused, or null.</summary>
    public string? Refusal { get; private set; }

    /// <summary>Feeds the next step's input; false when nothing was queued.</summary>
    public bool FeedNext()
    {
        if (Refusal is not null || !_steps.TryDequeue(out Func<bool>? step))
            return false;
        if (!step())
        {
            // The rest of the plan is dropped: a finger it left down is lifted, as a player's would be.
            _steps.Clear();
            Up(Finger0);
            Up(Finger1);
        }

        return true;
    }

    public Vector2 ScreenOf(Vector3 world) => _input.ScreenOfWorld(world);

    /// <summary>Whether a player could tap the button now.</summary>
    public bool CanClick(string path) => _input.CanClick(path, out _, out _);

    /// <summary>A tap on a button: down on its centre in one frame, up in the next; refused as a player's tap would be.</summary>
    public Gestures Click(string path) => Then(() => DownOnButton(path)).Then(() => Up(Finger0));

    /// <summary>As <see cref="Click(string)"/> for the first button under a scene object found when the step runs.</summary>
    public Gestures Click(Func<SceneObject?> target, string what) => Then(() =>
    {
        SceneObject? o = target();
        return o?.GetComponentInChildren<Platform.UI.Button>() is { } button
            ? DownOnButton(button.SceneObject.Path)
            : Refuse($"No button under {what}.");
    }).Then(() => Up(Finger0));

    private bool DownOnButton(string path)
    {
        if (!_input.CanClick(path, out Platform.UI.Button? button, out string reason))
            return Refuse($"The click on {path} was refused: {reason}");
        return Down(Finger0, button!.SceneObject.UseRectTransform().WorldRect.Center);
    }

    /// <summary>One finger down at a point, moved through the points in steps of a frame each, and lifted.</summary>
    public Gestures Drag(Func<Vector2> from, params Func<Vector2>[] through)
    {
        Then(() => Down(Finger0, from()));
        foreach (Func<Vector2> p in through)
            Then(() => Move(Finger0, p()));
        return Then(() => Up(Finger0));
    }

    /// <summary>Two fingers on a horizontal line through centre, from distance d0 to d1 over the frames.</summary>
    public Gestures Pinch(Func<Vector2> centre, float d0, float d1, int frames)
    {
        Vector2 c = default;
        Then(() =>
        {
            c = centre();
            return Down(Finger0, c - new Vector2(d0 / 2f, 0f));
        });
        Then(() => Down(Finger1, c + new Vector2(d0 / 2f, 0f)));
        for (int i = 1; i <= frames; i++)
        {
            float d = d0 + ((d1 - d0) * i / frames);
            Then(() =>
            {
                _input.Finger(Finger0).MoveTo(c - new Vector2(d / 2f, 0f));
                _input.Finger(Finger1).MoveTo(c + new Vector2(d / 2f, 0f));
                return true;
            });
        }

        return Then(() =>
        {
            _input.Finger(Finger0).Up();
            _input.Finger(Finger1).Up();
            return true;
        });
    }

    /// <summary>Frames with no input.</summary>
    public Gestures Wait(int frames)
    {
        for (int i = 0; i < frames; i++)
            Then(() => true);
        return this;
    }

    /// <summary>A check or an action between frames; false stops the queue (no refusal: the plan no longer applies).</summary>
    public Gestures Then(Func<bool> step)
    {
        _steps.Enqueue(step);
        return this;
    }

    /// <summary>A finger down at p; one still down from an earlier gesture is lifted first.</summary>
    private bool Down(int finger, Vector2 p)
    {
        Up(finger);
        _input.Finger(finger).Down(p);
        return true;
    }

    private bool Move(int finger, Vector2 p)
    {
        _input.Finger(finger).MoveTo(p);
        return true;
    }

    private bool Up(int finger)
    {
        if (_input.Finger(finger).IsDown)
            _input.Finger(finger).Up();
        return true;
    }

    private bool Refuse(string reason)
    {
        Refusal = reason;
        return false;
    }
}
