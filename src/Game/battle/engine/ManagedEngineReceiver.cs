using RTSEngine;

namespace Main;

/// <summary>
/// The receivers for the in-process library as plain managed calls: the same bodies as the unmanaged
/// entries of <see cref="EngineReceivers"/> (sink, text-copy rule, every exception caught and logged),
/// without the managed/unmanaged transition per report, and the per-step reports as one batch a tick.
/// </summary>
internal sealed class ManagedEngineReceiver : IEngineReceiver
{
    public static readonly ManagedEngineReceiver Instance = new();

    private ManagedEngineReceiver()
    {
    }

    public void OnMain(int result, int space, int containerIndex) => EngineReceivers.Main(result, space, containerIndex);

    public void OnLog(int tick, ReadOnlySpan<byte> text) => EngineReceivers.Text(tick, text, error: false);

    public void OnError(int tick, ReadOnlySpan<byte> text) => EngineReceivers.Text(tick, text, error: true);

    public void OnTick(int tick) => EngineReceivers.Tick(tick);

    public void OnReports(ref ReportBatch reports) => EngineReceivers.Reports(ref reports);
}
