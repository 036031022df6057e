namespace Platform;

/// <summary>
/// The work a host has running off its thread (bundle opens, downloads), so that a driver can wait
/// for the next completion between frames instead of sleeping for a fixed time.
/// </summary>
public sealed class PendingOperations
{
    private readonly object _gate = new();
    private readonly List<Task> _running = new();

    /// <summary>Tracks a task until it completes.</summary>
    public void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (_gate)
        {
            _running.RemoveAll(t => t.IsCompleted);
            _running.Add(task);
        }
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                _running.RemoveAll(t => t.IsCompleted);
                return _running.Count;
            }
        }
    }

    /// <summary>
    /// Blocks until one tracked task completes, or at most timeout; false when nothing completed
    /// in time. With nothing running it returns false at once.
    /// </summary>
    public bool WaitAny(TimeSpan timeout)
    {
        Task[] running;
        lock (_gate)
        {
            _running.RemoveAll(t => t.IsCompleted);
            running = [.. _running];
        }

        if (running.Length == 0)
        {
            return false;
        }

        // Drivers (tests, tools) block here between frames, never inside one.
        return Task.WaitAny(running, timeout) >= 0;
    }

    /// <summary>The pending work of the current host (none tracked when there is no host).</summary>
    public static void TrackOnCurrent(Task task) => Host.Current?.Pending.Track(task);
}
