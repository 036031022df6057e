namespace RTSEngine;

/// <summary>
/// The receivers as plain managed calls, for a host in the same process: the same arguments as the
/// unmanaged entries, with texts as UTF-8 bytes (no terminator) valid only during the call. The
/// per-step reports of a tick come as one batch, so a host pays its set-up once per tick, not once per
/// report.
/// </summary>
public interface IEngineReceiver
{
    /// <summary>
    /// One numbered event. What the receiver raises meanwhile waits in the queue and comes after the
    /// events already waiting, each in a call of its own.
    /// </summary>
    void OnMain(int result, int space, int containerIndex);

    void OnLog(int tick, ReadOnlySpan<byte> text);

    void OnError(int tick, ReadOnlySpan<byte> text);

    void OnTick(int tick);

    /// <summary>The unit, building and bullet reports of one tick, in order; see <see cref="ReportBatch"/>.</summary>
    void OnReports(ref ReportBatch reports);

    /// <summary>
    /// The numbered events this receiver acts on, read at registration and followed as it changes; the
    /// others are not passed to <see cref="OnMain"/>. Null: every event.
    /// </summary>
    EventInterest? Interest => null;
}
