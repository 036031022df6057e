namespace Platform;

/// <summary>
/// The work a host has running off its thread (bundle opens, downloads), so that a driver can wait
/// for the next completion between frames instead of sleeping for a fixed time.
/// </summary>
public sealed class PendingOperations
{
    private readonly object _gate = new();
    private readonly List<Task> _running = new();
    private readonly Action<Task> _countCompletion;

    // Tracked tasks completed so far (written under the gate), and how many had when the host's frame began.
    private long _completed;
    private long _completedAtFrame;

    public PendingOperations() => _countCompletion = CountCompletion;

    /// <summary>Tracks a task until it completes.</summary>
    public void Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        lock (_gate)
        {
            _running.Add(task);
        }

        // Leaves the list as it is counted, so a waiter sees both at once.
        task.ContinueWith(_countCompletion, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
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
        lock (_gate)
        {
            return WaitForCompletionAfter(_completed, timeout);
        }
    }

    /// <summary>
    /// As <see cref="WaitAny"/>, counting also what completed since the host's current frame began, which
    /// no frame has seen yet: it returns at once for such work, so a driver that checks its condition
    /// after a frame and then waits misses no completion that came in between. Call it from the thread
    /// that steps the host.
    /// </summary>
    public bool WaitForCompletionSinceFrame(TimeSpan timeout)
    {
        lock (_gate)
        {
            return WaitForCompletionAfter(_completedAtFrame, timeout);
        }
    }

    /// <summary>Marks where a frame begins: what completes from now on is new to it.</summary>
    internal void BeginFrame()
    {
        lock (_gate)
        {
            _completedAtFrame = _completed;
        }
    }

    /// <summary>The pending work of the current host (none tracked when there is no host).</summary>
    public static void TrackOnCurrent(Task task) => Host.Current?.Pending.Track(task);

    // Drivers (tests, tools) block here between frames, never inside one. Runs under the gate; every
    // pulse is a completion counted.
    private bool WaitForCompletionAfter(long completed, TimeSpan timeout)
    {
        if (_completed <= completed && _running.Count > 0)
        {
            Monitor.Wait(_gate, timeout);
        }

        return _completed > completed;
    }

    private void CountCompletion(Task task)
    {
        lock (_gate)
        {
            _running.Remove(task);
            _completed++;
            Monitor.PulseAll(_gate);
        }
    }
}
