using Platform;
using Platform.UI;

namespace Main.Unit;

/// <summary>
/// The HP-bar fades and damage-number motions of a host's views, stepped in one pass a frame over a plain
/// array, in the order they started (the order their routines would run in), right after the routine phase.
/// Each takes its first step when it starts, as a routine does, and its next ones from the next frame on.
/// One ends when it is done, when its view or number is destroyed or deactivated, or when a pooled copy's
/// use it started in is over.
/// </summary>
internal sealed class ViewMotion
{
    private readonly Clock _clock;
    private Motion[] _motions = new Motion[256];
    private int _count;

    private ViewMotion(Host host)
    {
        _clock = host.Clock;
        host.Hooks.Add(HostPhase.Animation, Step);
    }

    public static ViewMotion Of(Host host) => host.Systems.GetOrCreate(static h => new ViewMotion(h));

    /// <summary>Running fades and numbers, for the figures and tests.</summary>
    public int Count => _count;

    /// <summary>One more fade of the view's bar, whose first step has run.</summary>
    public void AddFade(UnitBase view, CanvasGroup group) =>
        Add(new Motion { View = new ObjectHandle<UnitBase>(view), Stops = view.MotionStops, Group = group, Frame = _clock.FrameCount });

    /// <summary>A number's rise, growth and fade, whose first steps have run (a finished one is not added).</summary>
    public void AddNumber(UIDamage number, in UIDamage.Motion motion)
    {
        if (motion.Running)
        {
            Add(new Motion { Number = new ObjectHandle<UIDamage>(number), Stops = number.MotionStops, Steps = motion, Frame = _clock.FrameCount });
        }
    }

    private void Add(in Motion motion)
    {
        if (_count == _motions.Length)
        {
            Array.Resize(ref _motions, _count * 2);
        }

        _motions[_count++] = motion;
    }

    private void Step()
    {
        float dt = _clock.DeltaTime;
        long frame = _clock.FrameCount;
        int count = _count;
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            ref Motion m = ref _motions[i];
            if (m.Frame < frame && !StepOne(ref m, dt))
            {
                continue;
            }

            if (kept != i)
            {
                _motions[kept] = m;
            }

            kept++;
        }

        // Motions started during the pass wait for the next one, behind the others.
        for (int i = count; i < _count; i++)
        {
            _motions[kept++] = _motions[i];
        }

        Array.Clear(_motions, kept, _count - kept);
        _count = kept;
    }

    /// <summary>One frame of a motion; false when it has ended.</summary>
    private static bool StepOne(ref Motion m, float dt)
    {
        if (m.Group is { } group)
        {
            return m.View.Target is { } view && Runs(view, m.Stops, view.MotionStops) && view.FadeStep(group, dt);
        }

        return m.Number.Target is { } number && Runs(number, m.Stops, number.MotionStops) && number.Step(ref m.Steps, dt);
    }

    // A routine stops for good when its behaviour's object is deactivated, and waits while it is inactive.
    private static bool Runs(Behaviour owner, int stopsAtStart, int stops) => stops == stopsAtStart && owner.SceneObject.ActiveInHierarchy;

    private struct Motion
    {
        public ObjectHandle<UnitBase> View;
        public CanvasGroup? Group;
        public ObjectHandle<UIDamage> Number;
        public UIDamage.Motion Steps;
        public int Stops;
        public long Frame;
    }
}
