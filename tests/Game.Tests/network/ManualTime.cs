/*
 * Supplies a clock for tests that starts at a fixed moment and changes only through Advance. Armed
 * timers wait in a shared list, guarded with the time by one lock, until Advance moves the clock
 * past their due time.
 */
namespace Gravelmoor.Game.Tests.Network;

/// <summary>A time source that moves only when told; its timers fire on the thread that advances it.</summary>
internal sealed class ManualTime : TimeProvider
{
    private readonly object _gate = new();
    private readonly List<ManualTimer> _timers = [];
    private DateTimeOffset _now = new(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (_gate)
        {
            return _now;
        }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    public void Advance(TimeSpan by)
    {
        List<ManualTimer> due;
        lock (_gate)
        {
            _now += by;
            // Copied to a list because the loop removes entries from _timers, which would break a
            // lazy query over it.
            due = _timers.Where(t => t.Due <= _now).ToList();
            foreach (ManualTimer t in due)
            {
                _timers.Remove(t);
            }
        }

        // Callbacks run outside the lock, in the order the timers were armed, and see the final
        // time. A timer re-armed by its callback waits for the next Advance.
        foreach (ManualTimer t in due)
        {
            t.Fire();
        }
    }

    private sealed class ManualTimer(ManualTime owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner._gate)
            {
                // Removing first keeps a re-armed timer from being listed twice. The period is not
                // used, so each Change gives one firing at most.
                owner._timers.Remove(this);
                if (dueTime != Timeout.InfiniteTimeSpan)
                {
                    Due = owner._now + dueTime;
                    owner._timers.Add(this);
                }
            }

            return true;
        }

        public void Fire() => callback(state);

        public void Dispose()
        {
            lock (owner._gate)
            {
                owner._timers.Remove(this);
            }
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
