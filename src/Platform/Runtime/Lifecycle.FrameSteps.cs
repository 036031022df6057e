namespace Platform;

// The per-frame steps of live behaviours, in creation order.
internal sealed partial class Lifecycle
{
    // ----- frame steps -----

    // Which behaviour types override the start, per-frame and application steps: most components (renderers,
    // sources, graphics) have none, and never enter those lists (there are thousands of them, mostly inactive).
    private readonly Dictionary<Type, FrameStepKinds> _frameSteps = new();

    private FrameStepKinds FrameSteps(Type type)
    {
        if (!_frameSteps.TryGetValue(type, out FrameStepKinds steps))
        {
            steps = new FrameStepKinds(Overrides(type, "OnStart"), Overrides(type, "OnUpdate"), Overrides(type, "OnLateUpdate"),
                Overrides(type, "OnApplicationPause") || Overrides(type, "OnApplicationFocus"));
            _frameSteps[type] = steps;
        }

        return steps;
    }

    private static bool Overrides(Type type, string step) =>
        type.GetMethod(step, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.DeclaringType != typeof(Behaviour);

    private readonly record struct FrameStepKinds(bool Start, bool Update, bool LateUpdate, bool Application);

    // How far ahead of its step a behaviour, and then its object (read from the behaviour), are brought into the cache.
    private const int UpdatesAhead = 8;
    private const int ObjectsAhead = 4;

    // The lines of each that the pass reads (its registration, flags and object; the object's flags, parent and scene).
    internal const int BehaviourLines = 2;
    internal const int ObjectLines = 2;

    public void RunUpdates()
    {
        int count = _updates.Count;
        for (int i = 0; i < count; i++)
        {
            // The pass waits on memory: each behaviour and its object come into the cache a few steps ahead.
            if (i + UpdatesAhead < count)
            {
                CacheHint.Prefetch(_updates[i + UpdatesAhead].B, BehaviourLines);
            }

            if (i + ObjectsAhead < count)
            {
                CacheHint.Prefetch(_updates[i + ObjectsAhead].B.AttachedObject, ObjectLines);
            }

            (Behaviour b, int registration) = _updates[i];
            if ((b.Started && !b.HasUpdate) || registration != b.Registration || !IsLive(b))
            {
                continue;
            }

            if (!b.Started)
            {
                b.Started = true;
                if (!b.HasUpdate)
                {
                    _staleUpdates++;
                }

                Run(b, "OnStart", static x => x.InvokeStart());
                if (!b.HasUpdate || !IsLive(b))
                {
                    continue;
                }
            }

            // Called directly rather than through Run: this is the step every live behaviour takes each frame.
            try
            {
                b.InvokeUpdate();
            }
            catch (Exception e)
            {
                ReportStepFault(e, b, "OnUpdate");
            }
        }
    }

    public void RunLateUpdates()
    {
        int count = _lateUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            (Behaviour b, int registration) = _lateUpdates[i];
            if (b.Started && registration == b.Registration && IsLive(b))
            {
                Run(b, "OnLateUpdate", static x => x.InvokeLateUpdate());
            }
        }
    }

    /// <summary>Delivers an application event to every created behaviour with such steps, in creation order.</summary>
    public void Broadcast(string step, Action<Behaviour> action)
    {
        foreach ((Behaviour b, int registration) in _appListeners.ToArray())
        {
            if (registration == b.Registration && b.Created && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            {
                Run(b, step, action);
            }
        }
    }

    private static bool IsLive(Behaviour b) =>
        b.Created && b.Enabled && b.IsActiveAndAlive && !b.SceneObject.IsDetached;

    private void Run(Behaviour b, string step, Action<Behaviour> action)
    {
        try
        {
            action(b);
        }
        catch (Exception e)
        {
            ReportStepFault(e, b, step);
        }
    }

    private void ReportStepFault(Exception e, Behaviour b, string step) =>
        _host.ReportFault(e, $"{step} of {b.GetType().Name} on '{b.SceneObject.Path}'");
}
