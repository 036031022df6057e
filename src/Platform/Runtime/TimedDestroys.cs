namespace Platform;

/// <summary>
/// The timed destroys of a host by due time. Destroys asked with the same delay fall due in the order
/// they were asked (the clock only goes forward), so each delay keeps a plain queue; delays past the
/// first few, and any destroy that would fall due before the one asked before it, go to a heap.
/// </summary>
internal sealed class TimedDestroys
{
    private const int MaxDelayQueues = 32;

    private readonly Dictionary<float, DelayQueue> _byDelay = new();
    private readonly List<DelayQueue> _queues = new();
    private readonly PriorityQueue<Entry, DueTime> _heap = new();

    public void Add(EngineObject target, int use, long order, double due, float delaySeconds)
    {
        var entry = new Entry(target, order, use, due);
        if (!_byDelay.TryGetValue(delaySeconds, out DelayQueue? queue) && _queues.Count < MaxDelayQueues)
        {
            queue = new DelayQueue();
            _byDelay[delaySeconds] = queue;
            _queues.Add(queue);
        }

        if (queue is not null && (queue.Items.Count == 0 || queue.LastDue <= due))
        {
            queue.Items.Enqueue(entry);
            queue.LastDue = due;
            return;
        }

        _heap.Enqueue(entry, new DueTime(due, order));
    }

    /// <summary>Moves every destroy due by now into the list, in no particular order.</summary>
    public void TakeDue(double now, List<(EngineObject Target, long Order, int Use)> into)
    {
        foreach (DelayQueue queue in _queues)
        {
            while (queue.Items.TryPeek(out Entry next) && next.Due <= now)
            {
                queue.Items.Dequeue();
                into.Add((next.Target, next.Order, next.Use));
            }
        }

        while (_heap.TryPeek(out Entry next, out _) && next.Due <= now)
        {
            _heap.Dequeue();
            into.Add((next.Target, next.Order, next.Use));
        }
    }

    private readonly record struct Entry(EngineObject Target, long Order, int Use, double Due);

    private sealed class DelayQueue
    {
        public readonly Queue<Entry> Items = new();
        public double LastDue;
    }

    /// <summary>A destroy's place in the heap: earlier due time first, then the order asked in.</summary>
    private readonly record struct DueTime(double Due, long Order) : IComparable<DueTime>
    {
        public int CompareTo(DueTime other)
        {
            int due = Due.CompareTo(other.Due);
            return due != 0 ? due : Order.CompareTo(other.Order);
        }
    }
}
