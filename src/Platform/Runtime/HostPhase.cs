namespace Platform;

/// <summary>
/// Points of the frame where other layers plug in. A frame runs:
/// <see cref="InputPoll"/> → <see cref="EventDispatch"/> → updates (creation order) → routines →
/// <see cref="Animation"/> → late updates → end of frame: end-of-frame waits →
/// <see cref="Layout"/> → deferred destroys → scene switch → <see cref="FrameEnd"/>.
/// </summary>
public enum HostPhase
{
    /// <summary>Read device or scripted input for this frame.</summary>
    InputPoll,

    /// <summary>Deliver UI pointer events (clicks, drags) to their targets.</summary>
    EventDispatch,

    /// <summary>Advance animators and fire animation events.</summary>
    Animation,

    /// <summary>Rebuild dirty UI layouts.</summary>
    Layout,

    /// <summary>After the scene switch: snapshots, statistics.</summary>
    FrameEnd,
}

/// <summary>Hooks per phase, run in registration order; they survive scene changes.</summary>
public sealed class FrameHooks
{
    private readonly Dictionary<HostPhase, List<Action>> _hooks = new();

    /// <summary>Registers a hook; dispose the result to remove it.</summary>
    public IDisposable Add(HostPhase phase, Action hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!_hooks.TryGetValue(phase, out List<Action>? list))
        {
            list = new List<Action>();
            _hooks[phase] = list;
        }

        list.Add(hook);
        return new Registration(list, hook);
    }

    internal void Run(HostPhase phase, Action<Exception, string> onFault)
    {
        if (!_hooks.TryGetValue(phase, out List<Action>? list))
        {
            return;
        }

        // The hooks present when the phase began, in a copy that is reused: a hook may add or remove hooks.
        int count = list.Count;
        Action[] hooks = System.Buffers.ArrayPool<Action>.Shared.Rent(Math.Max(count, 1));
        list.CopyTo(hooks);
        try
        {
            for (int i = 0; i < count; i++)
            {
                try
                {
                    hooks[i]();
                }
                catch (Exception e)
                {
                    onFault(e, $"{phase} hook");
                }
            }
        }
        finally
        {
            Array.Clear(hooks, 0, count);
            System.Buffers.ArrayPool<Action>.Shared.Return(hooks);
        }
    }

    private sealed class Registration(List<Action> list, Action hook) : IDisposable
    {
        public void Dispose() => list.Remove(hook);
    }
}
