using RTSEngine;

namespace Main;

/// <summary>
/// The receivers for the in-process library as plain managed calls: the same bodies as the unmanaged
/// entries of <see cref="EngineReceivers"/> (sink, text-copy rule, every exception caught and logged),
/// without the managed/unmanaged transition per report, and the per-step reports as one batch a tick.
/// It keeps the route of the thread that registered it, the thread that drives its simulation.
/// </summary>
internal sealed class ManagedEngineReceiver(EventRoute route) : IEngineReceiver
{
    /// <summary>A receiver for the simulation of the calling thread.</summary>
    public static ManagedEngineReceiver ForThisThread() => new(EventRoute.Current);

    public void OnMain(int result, int space, int containerIndex) => EngineReceivers.Main(route, result, space, containerIndex);

    public void OnLog(int tick, ReadOnlySpan<byte> text) => EngineReceivers.Text(route, tick, text, error: false);

    public void OnError(int tick, ReadOnlySpan<byte> text) => EngineReceivers.Text(route, tick, text, error: true);

    public void OnTick(int tick) => EngineReceivers.Tick(route, tick);

    public void OnReports(ref ReportBatch reports) => EngineReceivers.Reports(route, ref reports);

    public EventInterest Interest => route.Interest;
}
