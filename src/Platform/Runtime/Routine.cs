using System.Collections;

namespace Platform;

/// <summary>
/// A running routine. Nested IEnumerators run as calls: the outer one resumes as soon as the
/// inner one finishes. Yield a <see cref="Routine"/> to wait for another routine to finish.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private readonly RoutineScheduler _scheduler;

    internal Routine(Behaviour owner, IEnumerator body, RoutineScheduler scheduler)
    {
        Owner = owner;
        _stack.Push(body);
        _scheduler = scheduler;
    }

    public Behaviour Owner { get; }

    /// <summary>Finished or stopped.</summary>
    public bool IsDone { get; private set; }

    internal object? Wait { get; private set; }
    internal double WaitTarget { get; private set; }
    internal long YieldFrame { get; private set; }
    internal bool YieldedAtEndOfFrame { get; private set; }

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        Wait = null;
    }

    /// <summary>Runs until the next yield that has to wait, or the end.</summary>
    internal void Advance(bool atEndOfFrame)
    {
        while (!IsDone)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Stop();
                _scheduler.Fault(e, this);
                return;
            }

            if (IsDone)
            {
                // Stopped from inside its own step.
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    IsDone = true;
                    Wait = null;
                    return;
                }

                continue;
            }

            object? yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                _stack.Push(nested);
                continue;
            }

            SetWait(yielded, atEndOfFrame);
            return;
        }
    }

    private void SetWait(object? yielded, bool atEndOfFrame)
    {
        Clock clock = _scheduler.Clock;
        Wait = yielded;
        YieldFrame = clock.FrameCount;
        YieldedAtEndOfFrame = atEndOfFrame;
        WaitTarget = yielded switch
        {
            WaitSeconds w => Clock.Deadline(clock.TimeAsDouble, w.Seconds),
            WaitUnscaledSeconds u => Clock.Deadline(clock.UnscaledTimeAsDouble, u.Seconds),
            _ => 0d,
        };
    }

    /// <summary>Whether the routine may resume in the routine phase of the current frame.</summary>
    internal bool ReadyInRoutinePhase(Clock clock)
    {
        switch (Wait)
        {
            case null:
                return clock.FrameCount > YieldFrame;
            case WaitSeconds:
                return clock.FrameCount > YieldFrame && clock.TimeAsDouble >= WaitTarget;
            case WaitUnscaledSeconds:
                return clock.FrameCount > YieldFrame && clock.UnscaledTimeAsDouble >= WaitTarget;
            case WaitEndOfFrame:
                return false;
            case WaitUntil u:
                return u.Condition();
            case WaitWhile w:
                return !w.Condition();
            case IAsyncOperation op:
                return op.IsDone;
            case Routine other:
                return other.IsDone;
            default:
                // Any other value means "next frame".
                return clock.FrameCount > YieldFrame;
        }
    }

    internal bool ReadyAtEndOfFrame(Clock clock) =>
        Wait is WaitEndOfFrame && (clock.FrameCount > YieldFrame || !YieldedAtEndOfFrame);
}

/// <summary>Keeps the routines of one host and resumes them at their phase of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Host _host;
    private readonly List<Routine> _routines = new();

    public RoutineScheduler(Host host) => _host = host;

    public Clock Clock => _host.Clock;

    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body, this);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Diagnostics.EngineLog.Error(
                $"Routine not started: '{owner.SceneObject.Path}' is inactive or destroyed ({owner.GetType().Name}).");
            routine.Stop();
            return routine;
        }

        _routines.Add(routine);
        List<Routine> own = owner.OwnRoutines ??= new List<Routine>(2);
        if (own.Count >= owner.OwnRoutinesPruneAt)
        {
            own.RemoveAll(static r => r.IsDone);
            owner.OwnRoutinesPruneAt = Math.Max(8, 2 * own.Count);
        }

        own.Add(routine);
        routine.Advance(atEndOfFrame: false);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.OwnRoutines is not { Count: > 0 } own)
        {
            return;
        }

        foreach (Routine r in own)
        {
            r.Stop();
        }

        own.Clear();
    }

    // The phases resume the routines that existed when they began, in start order: routines started
    // meanwhile go to the end of the list (and ran their first step already), and nothing is removed
    // from the list before Compact at the end of the frame.
    public void RunRoutinePhase()
    {
        Clock clock = Clock;
        for (int i = 0, count = _routines.Count; i < count; i++)
        {
            Routine r = _routines[i];
            if (r.IsDone)
            {
                continue;
            }

            // Most routines wait for the next frame: that test is pure, so it may come first.
            bool ready = r.Wait is null
                ? clock.FrameCount > r.YieldFrame && CanRun(r)
                : CanRun(r) && SafeReady(r, clock);
            if (ready)
            {
                r.Advance(atEndOfFrame: false);
            }
        }
    }

    public void RunEndOfFrame()
    {
        Clock clock = Clock;
        for (int i = 0, count = _routines.Count; i < count; i++)
        {
            // Only routines waiting for the end of the frame can go on here: that test first.
            Routine r = _routines[i];
            if (r.ReadyAtEndOfFrame(clock) && !r.IsDone && CanRun(r))
            {
                r.Advance(atEndOfFrame: true);
            }
        }
    }

    /// <summary>Drops finished routines; called once per frame after destroys.</summary>
    public void Compact() => _routines.RemoveAll(r => r.IsDone);

    private static bool CanRun(Routine r) => r.Owner.IsActiveAndAlive;

    private bool SafeReady(Routine r, Clock clock)
    {
        try
        {
            return r.ReadyInRoutinePhase(clock);
        }
        catch (Exception e)
        {
            r.Stop();
            Fault(e, r);
            return false;
        }
    }

    public void Fault(Exception e, Routine r) =>
        _host.ReportFault(e, $"routine of {r.Owner.GetType().Name} on '{SafePath(r.Owner)}'");

    private static string SafePath(Component c) => c.IsRemovedOrMarked ? c.GetType().Name : c.SceneObject.Path;
}
