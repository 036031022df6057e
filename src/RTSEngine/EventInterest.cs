namespace RTSEngine;

/// <summary>
/// The numbered events a managed receiver acts on, a bit per code (0–127). The simulation reads it at
/// every event, so its owner may change it at any time, also from inside a receiver; an event the
/// receiver does not act on is dispatched in its turn as usual, only without the call.
/// </summary>
public sealed class EventInterest
{
    private ulong _low;
    private ulong _high;

    /// <summary>An interest in every event, or in none (<paramref name="all"/> false).</summary>
    public EventInterest(bool all = true) => _low = _high = all ? ulong.MaxValue : 0;

    /// <summary>Every event.</summary>
    public void WantAll() => Want(ulong.MaxValue, ulong.MaxValue);

    /// <summary>The events <paramref name="other"/> wants, and no other.</summary>
    public void WantAs(EventInterest other) => Want(other._low, other._high);

    /// <summary>Also <paramref name="code"/> (0–127).</summary>
    public void Add(int code)
    {
        if (code < 64) _low |= 1UL << code;
        else _high |= 1UL << code;
    }

    /// <summary>The events whose bits are set: codes 0–63 in <paramref name="low"/>, 64–127 in <paramref name="high"/>.</summary>
    public void Want(ulong low, ulong high)
    {
        _low = low;
        _high = high;
    }

    /// <summary>Whether the receiver acts on <paramref name="code"/> (0–127).</summary>
    public bool Wants(int code) => ((code < 64 ? _low : _high) >> code & 1) != 0;
}
