namespace RTSEngine;

/// <summary>
/// The numbered events a managed receiver acts on, a bit per code (0–127). The simulation reads it at
/// every event, so its owner may change it at any time, also from inside a receiver; an event the
/// receiver does not act on is dispatched in its turn as usual, only without the call.
/// </summary>
public sealed class EventInterest
{
    private ulong _low = ulong.MaxValue;
    private ulong _high = ulong.MaxValue;

    /// <summary>Every event (as a new interest is).</summary>
    public void WantAll() => Want(ulong.MaxValue, ulong.MaxValue);

    /// <summary>The events whose bits are set: codes 0–63 in <paramref name="low"/>, 64–127 in <paramref name="high"/>.</summary>
    public void Want(ulong low, ulong high)
    {
        _low = low;
        _high = high;
    }

    /// <summary>Whether the receiver acts on <paramref name="code"/> (0–127).</summary>
    public bool Wants(int code) => ((code < 64 ? _low : _high) >> code & 1) != 0;
}
