using System.Collections.Concurrent;

namespace Platform.Device;

/// <summary>
/// Hands completions of device services (which may arrive on a pool thread) to the host's main
/// thread: posted actions run at the start of the next frame, in arrival order.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    private MainThreadQueue()
    {
    }

    /// <summary>The host's queue, pumped at every frame's input poll from its first use on.</summary>
    public static MainThreadQueue Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h =>
        {
            var queue = new MainThreadQueue();
            h.Hooks.Add(HostPhase.InputPoll, queue.Pump);
            return queue;
        });
    }

    /// <summary>Queues an action for the main thread; safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs what is queued now; actions posted meanwhile wait for the next frame.</summary>
    private void Pump()
    {
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out Action? action); n--)
        {
            action();
        }
    }
}

/// <summary>
/// Scripted delays of the stand-ins, counted on the host's unscaled clock (never real time), so a
/// headless run stays deterministic. Due actions run at a frame's input poll.
/// </summary>
public sealed class DeviceTimers
{
    private readonly Host _host;
    private readonly List<(double Due, Action Action)> _due = new();

    private DeviceTimers(Host host) => _host = host;

    public static DeviceTimers Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h =>
        {
            var timers = new DeviceTimers(h);
            h.Hooks.Add(HostPhase.InputPoll, timers.RunDue);
            return timers;
        });
    }

    /// <summary>Runs the action once the host's unscaled clock has gone on by seconds (at the next frame for 0).</summary>
    public void After(double seconds, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _due.Add((_host.Clock.UnscaledTimeAsDouble + Math.Max(0, seconds), action));
    }

    private void RunDue()
    {
        double now = _host.Clock.UnscaledTimeAsDouble;
        List<(double Due, Action Action)> ready = _due.FindAll(d => d.Due <= now);
        _due.RemoveAll(d => d.Due <= now);
        foreach ((_, Action action) in ready)
        {
            action();
        }
    }
}
