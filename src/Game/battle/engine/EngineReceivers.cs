using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using RTSEngine;

namespace Main;

/// <summary>Observer that replaces <see cref="MainGameEvents"/> on this thread (tests of the gateway and engine).</summary>
internal interface IEngineEventSink
{
    void Main(int result, int space, int containerIndex);

    void Text(int tick, string text, bool error);

    void Tick(int tick);

    void Direct(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation);

    void Bullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight);
}

/// <summary>
/// The unmanaged entry points handed to the engine, and the managed bodies behind them (which
/// <see cref="ManagedEngineReceiver"/> calls directly). Each copies its texts, forwards to
/// <see cref="MainGameEvents"/> (per-step reports by the receiver table's report kind) and catches
/// every exception: one escaping through a native boundary would end the process, and in-process it
/// would leave the simulation mid-tick. The pointer entries guard each call; the in-process batch of
/// reports is guarded once.
/// </summary>
internal static unsafe class EngineReceivers
{
    /// <summary>Routes this thread's receivers to a sink instead of the event dispatch (null restores it).</summary>
    internal static IEngineEventSink? Sink
    {
        get => EventRoute.Current.Sink;
        set => EventRoute.Current.Sink = value;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnMain(int result, int space, int containerIndex) => Main(EventRoute.Current, result, space, containerIndex);

    /// <summary>One numbered event for <paramref name="route"/>; a hook that throws is logged as <see cref="MainGameEvents.asyncMainCallback"/> logs it.</summary>
    internal static void Main(EventRoute route, int result, int space, int containerIndex)
    {
        IEngineEventSink? sink = route.Sink;
        try
        {
            if (sink is not null) sink.Main(result, space, containerIndex);
            else MainGameEvents.RunHook(route, result, space, containerIndex);
        }
        catch (Exception e)
        {
            if (sink is not null) Debug.LogException(e);
            else MainGameEvents.LogHookFault(result, e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnLog(int tick, byte* text) => Text(EventRoute.Current, tick, MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text), error: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnError(int tick, byte* text) => Text(EventRoute.Current, tick, MemoryMarshal.CreateReadOnlySpanFromNullTerminated(text), error: true);

    // The dispatch drops engine texts unless a log sink listens, so the copy is made only for a reader:
    // the engine can raise an error text per dropped shot, and decoding each would allocate every tick.
    internal static void Text(EventRoute route, int tick, ReadOnlySpan<byte> text, bool error)
    {
        try
        {
            IEngineEventSink? s = route.Sink;
            if (s is null && !MainGameEvents.TextsHaveReader)
            {
                return;
            }
            string copy = Encoding.UTF8.GetString(text);
            if (s is not null) s.Text(tick, copy, error);
            else if (error) MainGameEvents.asyncErrorCallback(tick, copy);
            else MainGameEvents.asyncLogCallback(tick, copy);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnTick(int tick) => Tick(EventRoute.Current, tick);

    internal static void Tick(EventRoute route, int tick)
    {
        try
        {
            if (route.Sink is { } s) s.Tick(tick);
            else MainGameEvents.asyncCallbackTick(tick);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnMove(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.Move, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnStand(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.Stand, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnReload(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.Reload, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnAttack(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.Attack, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnCoolTime(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.CoolTime, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnWait(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.Wait, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnAttackMove(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.AttackMove, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnTraceEnemy(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.TraceEnemy, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnTurnToEnemy(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.TurnToEnemy, sp, ci, hp, x, y, h, r, tr);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnRetreat(int sp, int ci, int hp, int x, int y, int h, int r, int tr) => Direct(DirectReceiver.Retreat, sp, ci, hp, x, y, h, r, tr);

    internal static void Direct(DirectReceiver receiver, int sp, int ci, int hp, int x, int y, int h, int r, int tr)
    {
        try
        {
            EventRoute route = EventRoute.Current;
            Report(route.Sink, route.Controllers[(int)HookOwner.Events], receiver, sp, ci, hp, x, y, h, r, tr);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    internal static void OnBullet(int ci, int angle, int gradient, int x, int y, int h, int fx, int fy, int fh) => Bullet(ci, angle, gradient, x, y, h, fx, fy, fh);

    internal static void Bullet(int ci, int angle, int gradient, int x, int y, int h, int fx, int fy, int fh)
    {
        try
        {
            EventRoute route = EventRoute.Current;
            ReportBullet(route.Sink, route.Controllers[(int)HookOwner.Events], ci, angle, gradient, x, y, h, fx, fy, fh);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// The per-step reports of a tick from the in-process library: one guard, and one read of the sink
    /// and of the controller, for the whole batch (the controller is set when the battle scene starts,
    /// never from inside a report). A hook that throws is logged, and the batch goes on with the next
    /// report; a fault of the library itself while it moves on is not taken for the hook's.
    /// </summary>
    internal static void Reports(EventRoute route, ref ReportBatch reports)
    {
        IEngineEventSink? sink = route.Sink;
        GameController? controller = route.Controllers[(int)HookOwner.Events];
        if (sink is not null)
        {
            var toSink = new SinkReports(sink);
            Walk(ref reports, ref toSink);
        }
        else if (controller is not null)
        {
            var toController = new ControllerReports(controller);
            Walk(ref reports, ref toController);
        }
        // With nobody to show them, the simulation finishes the batch itself (pointer-served reports included).
    }

    private static void Walk<TVisitor>(ref ReportBatch reports, ref TVisitor visitor)
        where TVisitor : struct, IReportVisitor
    {
        while (true)
        {
            try
            {
                reports.Walk(ref visitor);
                return;
            }
            catch (Exception e) when (reports.InReport)
            {
                Debug.LogException(e);
            }
        }
    }

    private readonly struct SinkReports(IEngineEventSink sink) : IReportVisitor
    {
        public bool Unit(DirectReceiver receiver, int sp, int ci, int hp, int x, int y, int h, int r, int tr)
        {
            sink.Direct(receiver, sp, ci, hp, x, y, h, r, tr);
            return true;
        }

        public bool Bullet(int ci, int angle, int gradient, int x, int y, int h, int fx, int fy, int fh)
        {
            sink.Bullet(ci, angle, gradient, x, y, h, fx, fy, fh);
            return true;
        }
    }

    private readonly struct ControllerReports(GameController controller) : IReportVisitor
    {
        public bool Unit(DirectReceiver receiver, int sp, int ci, int hp, int x, int y, int h, int r, int tr)
        {
            MainGameEvents.ShowReport(controller, receiver, sp, ci, hp, x, y, h, r, tr);
            return true;
        }

        public bool Bullet(int ci, int angle, int gradient, int x, int y, int h, int fx, int fy, int fh)
        {
            MainGameEvents.ShowBullet(controller, ci, angle, gradient, x, y, h, fx, fy, fh);
            return true;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Report(IEngineEventSink? sink, GameController? controller, DirectReceiver receiver, int sp, int ci, int hp, int x, int y, int h, int r, int tr)
    {
        if (sink is not null) sink.Direct(receiver, sp, ci, hp, x, y, h, r, tr);
        else MainGameEvents.ShowReport(controller, receiver, sp, ci, hp, x, y, h, r, tr);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ReportBullet(IEngineEventSink? sink, GameController? controller, int ci, int angle, int gradient, int x, int y, int h, int fx, int fy, int fh)
    {
        if (sink is not null) sink.Bullet(ci, angle, gradient, x, y, h, fx, fy, fh);
        else MainGameEvents.ShowBullet(controller, ci, angle, gradient, x, y, h, fx, fy, fh);
    }
}
