namespace RTSEngine;

/// <summary>
/// The receivers as plain managed calls, for a host in the same process: the same arguments as the
/// unmanaged entries, with texts as UTF-8 bytes (no terminator) valid only during the call. The
/// per-step reports of a tick come as one batch, so a host pays its set-up once per tick, not once per
/// report.
/// </summary>
public interface IEngineReceiver
{
    void OnMain(int result, int space, int containerIndex);

    /// <summary>
    /// The numbered events of one drain of the queue, in order; see <see cref="EventBatch"/>. A host
    /// that pays a set-up per call takes them here; by default each goes to <see cref="OnMain"/>.
    /// </summary>
    void OnEvents(ref EventBatch events)
    {
        while (events.MoveNext())
        {
            OnMain(events.Code, events.Space, events.ContainerIndex);
        }
    }

    void OnLog(int tick, ReadOnlySpan<byte> text);

    void OnError(int tick, ReadOnlySpan<byte> text);

    void OnTick(int tick);

    /// <summary>The unit, building and bullet reports of one tick, in order; see <see cref="ReportBatch"/>.</summary>
    void OnReports(ref ReportBatch reports);
}
