using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// Hands work from other threads (device service events, completions) to the host's thread: posted
/// actions run in arrival order at the frame's event dispatch. One queue per host.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();

    private MainThreadQueue(Host host) => host.Hooks.Add(HostPhase.EventDispatch, Pump);

    /// <summary>The queue of the host, made (and hooked into its frame) on first use.</summary>
    public static MainThreadQueue Of(Host host) => host.Systems.GetOrCreate(h => new MainThreadQueue(h));

    /// <summary>Number of actions waiting for the next frame.</summary>
    public int Count => _actions.Count;

    /// <summary>Queues an action; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
    }

    private void Pump()
    {
        // What arrives while pumping waits for the next frame, so a chain of posts cannot hold a frame.
        for (int n = _actions.Count; n > 0 && _actions.TryDequeue(out Action? action); n--)
        {
            action();
        }
    }
}
