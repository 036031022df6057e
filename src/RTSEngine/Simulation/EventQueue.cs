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

/// <summary>
/// FIFO of events, growing only when a burst exceeds its capacity. Numbered events are stored without
/// their (always empty) text, so the ring holds plain values and queueing writes no object reference.
/// </summary>
public sealed class EventQueue
{
    private Entry[] _items = new Entry[1024];
    // Texts of log and error events, at the same ring position as their entry.
    private string?[] _texts = new string?[1024];
    private int _head;
    private int _count;

    public int Count => _count;

    public void Enqueue(in QueuedEvent e)
    {
        if (_count == _items.Length)
        {
            Grow();
        }
        int at = (_head + _count) & (_items.Length - 1);
        _items[at] = new Entry { Kind = e.Kind, Final = e.Final, Code = e.Code, Space = e.Space, Index = e.Index };
        if (e.Kind != EventKind.Numbered)
        {
            _texts[at] = e.Text;
        }
        _count++;
    }

    /// <summary>Queues a numbered event (the hot path: no text).</summary>
    public void EnqueueNumbered(int code, int space, int index, bool final)
    {
        if (_count == _items.Length)
        {
            Grow();
        }
        _items[(_head + _count) & (_items.Length - 1)] = new Entry { Kind = EventKind.Numbered, Final = final, Code = code, Space = space, Index = index };
        _count++;
    }

    /// <summary>Takes the first event when it is a numbered one (the hot path: no text to copy).</summary>
    public bool TryDequeueNumbered(out int code, out int space, out int index, out bool final)
    {
        ref Entry x = ref _items[_head];
        if (_count == 0 || x.Kind != EventKind.Numbered)
        {
            code = space = index = 0;
            final = false;
            return false;
        }
        code = x.Code;
        space = x.Space;
        index = x.Index;
        final = x.Final;
        _head = (_head + 1) & (_items.Length - 1);
        _count--;
        return true;
    }

    public bool TryDequeue(out QueuedEvent e)
    {
        if (_count == 0)
        {
            e = default;
            return false;
        }
        ref Entry x = ref _items[_head];
        string? text = null;
        if (x.Kind != EventKind.Numbered)
        {
            text = _texts[_head];
            _texts[_head] = null;
        }
        e = new QueuedEvent { Kind = x.Kind, Code = x.Code, Space = x.Space, Index = x.Index, Final = x.Final, Text = text };
        _head = (_head + 1) & (_items.Length - 1);
        _count--;
        return true;
    }

    private void Grow()
    {
        // Capacities stay powers of two, so ring positions are a mask away.
        var bigger = new Entry[_items.Length * 2];
        var texts = new string?[bigger.Length];
        for (int i = 0; i < _count; i++)
        {
            int from = (_head + i) & (_items.Length - 1);
            bigger[i] = _items[from];
            texts[i] = _texts[from];
        }
        _items = bigger;
        _texts = texts;
        _head = 0;
    }

    private struct Entry
    {
        public EventKind Kind;
        public bool Final;
        public int Code;
        public int Space;
        public int Index;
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
