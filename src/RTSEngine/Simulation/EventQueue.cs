namespace RTSEngine.Simulation;

/// <summary>What a queued event carries to the client.</summary>
public enum EventKind : byte { Numbered, Log, Error }

/// <summary>One event waiting for dispatch; <see cref="Final"/> frees the object's slot once dispatched.</summary>
public struct QueuedEvent
{
    public EventKind Kind;
    public int Code;
    public int Space;
    public int Index;
    public bool Final;
    public string? Text;
}

/// <summary>FIFO of events, growing only when a burst exceeds its capacity.</summary>
public sealed class EventQueue
{
    private QueuedEvent[] _items = new QueuedEvent[1024];
    private int _head;
    private int _count;

    public int Count => _count;

    public void Enqueue(in QueuedEvent e)
    {
        if (_count == _items.Length)
        {
            var bigger = new QueuedEvent[_items.Length * 2];
            for (int i = 0; i < _count; i++)
            {
                bigger[i] = _items[(_head + i) % _items.Length];
            }
            _items = bigger;
            _head = 0;
        }
        _items[(_head + _count) % _items.Length] = e;
        _count++;
    }

    public bool TryDequeue(out QueuedEvent e)
    {
        if (_count == 0)
        {
            e = default;
            return false;
        }
        e = _items[_head];
        _items[_head] = default;
        _head = (_head + 1) % _items.Length;
        _count--;
        return true;
    }
}

/// <summary>Deterministic xorshift32 random source of one simulation.</summary>
public struct XorShift32
{
    public uint State;

    public XorShift32(uint seed) => State = seed == 0 ? 0x9E3779B9u : seed;

    public uint NextUInt()
    {
        uint x = State;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        State = x;
        return x;
    }

    /// <summary>Lower bound inclusive, upper exclusive; the lower bound when they are equal.</summary>
    public int Next(int min, int max) => max <= min ? min : min + (int)(NextUInt() % (uint)(max - min));
}
