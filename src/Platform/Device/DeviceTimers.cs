namespace Platform.Device;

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
