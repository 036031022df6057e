using System.Runtime.CompilerServices;

namespace RTSEngine.Simulation;

/// <summary>How one kind of report reaches the client.</summary>
internal enum ReportRoute : byte
{
    None,
    Pointer,
    Managed,
}

/// <summary>The route of one state's per-step report, and its receiver.</summary>
internal readonly struct StateRoute(ReportRoute route, DirectReceiver receiver)
{
    public readonly ReportRoute Route = route;
    public readonly DirectReceiver Receiver = receiver;
}

/// <summary>
/// The 15 client receivers. Each slot holds either an unmanaged function pointer (null until registered)
/// or is served by the managed receiver; whichever was registered last for a slot wins. The managed
/// receiver spares an in-process host the managed/unmanaged transition on every report. The calls
/// stay out of line: an unmanaged call inlined into a pass would set up its transition frame on every
/// entry of the pass, also when the managed receiver serves the slot.
/// </summary>
public unsafe sealed class Receivers
{
    // Slots in registration order: main, log, error, tick, the ten per-step receivers, bullet.
    private const int MainSlot = 0;
    private const int LogSlot = 1;
    private const int ErrorSlot = 2;
    private const int TickSlot = 3;
    private const int FirstDirectSlot = 4;
    private const int BulletSlot = FirstDirectSlot + DirectReceivers.Count;
    private const int AllSlots = (1 << (BulletSlot + 1)) - 1;

    private IEngineReceiver? _managed;
    private int _managedSlots;
    // The numbered events that go out: none, every one (by pointer), or those the managed receiver acts on.
    private readonly EventInterest _everyEvent = new();
    private readonly EventInterest _noEvent = new(all: false);
    private EventInterest _managedInterest;
    private EventInterest _mainInterest;
    private delegate* unmanaged[Cdecl]<int, int, int, void> _main;
    private delegate* unmanaged[Cdecl]<int, byte*, void> _log;
    private delegate* unmanaged[Cdecl]<int, byte*, void> _error;
    private delegate* unmanaged[Cdecl]<int, void> _tick;
    private delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> _bullet;
    private readonly delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>[] _direct =
        new delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void>[DirectReceivers.Count];

    // Per state, the route of its per-step report, redone on every registration so that the report
    // pass reads one entry per object.
    private readonly StateRoute[] _routes = new StateRoute[DirectReceivers.StateLimit];
    private ReportRoute _bulletRoute;
    private ReportRoute _mainRoute;

    public Receivers()
    {
        _managedInterest = _everyEvent;
        _mainInterest = _noEvent;
    }

    public delegate* unmanaged[Cdecl]<int, int, int, void> Main
    {
        get => _main;
        set
        {
            _main = value;
            TakeBack(MainSlot);
        }
    }

    public delegate* unmanaged[Cdecl]<int, byte*, void> Log
    {
        get => _log;
        set
        {
            _log = value;
            TakeBack(LogSlot);
        }
    }

    public delegate* unmanaged[Cdecl]<int, byte*, void> Error
    {
        get => _error;
        set
        {
            _error = value;
            TakeBack(ErrorSlot);
        }
    }

    public delegate* unmanaged[Cdecl]<int, void> Tick
    {
        get => _tick;
        set
        {
            _tick = value;
            TakeBack(TickSlot);
        }
    }

    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, int, void> Bullet
    {
        get => _bullet;
        set
        {
            _bullet = value;
            TakeBack(BulletSlot);
        }
    }

    /// <summary>The function pointer of a per-step receiver (null unless registered by pointer).</summary>
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> Direct(DirectReceiver receiver) => _direct[(int)receiver];

    public void SetDirect(DirectReceiver receiver, delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> fp)
    {
        _direct[(int)receiver] = fp;
        TakeBack(FirstDirectSlot + (int)receiver);
    }

    /// <summary>Serves every slot from <paramref name="receiver"/> until a slot is registered again by pointer.</summary>
    public void SetManaged(IEngineReceiver receiver)
    {
        _managed = receiver;
        _managedInterest = receiver.Interest ?? _everyEvent;
        _managedSlots = AllSlots;
        UpdateRoutes();
    }

    /// <summary>The managed receiver, which takes the reports of its slots as one batch per tick.</summary>
    public IEngineReceiver? Managed => _managed;

    private void TakeBack(int slot)
    {
        _managedSlots &= ~(1 << slot);
        UpdateRoutes();
    }

    private bool IsManaged(int slot) => (_managedSlots & (1 << slot)) != 0;

    private ReportRoute RouteOf(int slot, bool pointer) =>
        IsManaged(slot) ? ReportRoute.Managed : pointer ? ReportRoute.Pointer : ReportRoute.None;

    private void UpdateRoutes()
    {
        AnyDirect = false;
        ReportingStates = 0;
        for (int s = 0; s < _routes.Length; s++)
        {
            if (DirectReceivers.TryGet((FsmState)s, out DirectReceiver r))
            {
                ReportRoute route = RouteOf(FirstDirectSlot + (int)r, _direct[(int)r] != null);
                _routes[s] = new StateRoute(route, r);
                AnyDirect |= route != ReportRoute.None;
                ReportingStates |= route != ReportRoute.None ? 1UL << s : 0;
            }
        }
        _bulletRoute = RouteOf(BulletSlot, _bullet != null);
        _mainRoute = RouteOf(MainSlot, _main != null);
        _mainInterest = _mainRoute switch
        {
            ReportRoute.Managed => _managedInterest,
            ReportRoute.Pointer => _everyEvent,
            _ => _noEvent,
        };
    }

    /// <summary>How numbered events reach the client, kept with the routes so each event reads one field.</summary>
    internal ReportRoute MainRoute => _mainRoute;

    /// <summary>The numbered events that reach a receiver: none without one, for the managed receiver those it acts on.</summary>
    internal EventInterest MainInterest => _mainInterest;

    public bool HasMain => IsManaged(MainSlot) || _main != null;

    public bool HasLog => IsManaged(LogSlot) || _log != null;

    public bool HasError => IsManaged(ErrorSlot) || _error != null;

    public bool HasTick => IsManaged(TickSlot) || _tick != null;

    public bool HasBullet => _bulletRoute != ReportRoute.None;

    /// <summary>Whether any per-step receiver of a unit state is registered.</summary>
    public bool AnyDirect { get; private set; }

    /// <summary>The states whose per-step report has a route, a bit each (bit = state number).</summary>
    internal ulong ReportingStates { get; private set; }

    /// <summary>The route of a state's per-step report and its receiver (route None for states without one).</summary>
    internal ReportRoute RouteOf(FsmState s, out DirectReceiver receiver)
    {
        StateRoute r = _routes[(int)s];
        receiver = r.Receiver;
        return r.Route;
    }

    /// <summary>The per-state routes, indexed by state; a registration updates them in place.</summary>
    internal StateRoute[] RouteTable => _routes;

    internal ReportRoute BulletRoute => _bulletRoute;

    /// <summary>Whether the per-step receiver of a state is registered (false for states without one).</summary>
    public bool HasDirect(FsmState s) => RouteOf(s, out _) != ReportRoute.None;

    /// <summary>The per-step function pointer of a state, or null for states without one.</summary>
    public delegate* unmanaged[Cdecl]<int, int, int, int, int, int, int, int, void> ForState(FsmState s) =>
        DirectReceivers.TryGet(s, out DirectReceiver r) ? _direct[(int)r] : null;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void CallMain(int result, int space, int containerIndex)
    {
        if (IsManaged(MainSlot)) _managed!.OnMain(result, space, containerIndex);
        else if (_main != null) _main(result, space, containerIndex);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public void CallTick(int tick)
    {
        if (IsManaged(TickSlot)) _managed!.OnTick(tick);
        else if (_tick != null) _tick(tick);
    }

    /// <summary>Sends a text: <paramref name="utf8"/> without and <paramref name="terminated"/> with its NUL, the same bytes.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void CallText(bool error, int tick, ReadOnlySpan<byte> utf8, byte* terminated)
    {
        if (IsManaged(error ? ErrorSlot : LogSlot))
        {
            if (error) _managed!.OnError(tick, utf8);
            else _managed!.OnLog(tick, utf8);
            return;
        }
        var fp = error ? _error : _log;
        if (fp != null) fp(tick, terminated);
    }

    /// <summary>Sends one per-step report to its receiver, if any; the managed receiver gets it as a batch of one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void CallDirect(DirectReceiver receiver, int space, int containerIndex, int hp, int x, int y, int height, int rotation, int turretRotation)
    {
        if (IsManaged(FirstDirectSlot + (int)receiver))
        {
            var one = new ReportBatch();
            one.SetDirect(receiver, space, containerIndex, hp, x, y, height, rotation, turretRotation);
            _managed!.OnReports(ref one);
            return;
        }
        var fp = _direct[(int)receiver];
        if (fp != null) fp(space, containerIndex, hp, x, y, height, rotation, turretRotation);
    }

    /// <summary>Sends one bullet report to its receiver, if any; the managed receiver gets it as a batch of one.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public void CallBullet(int containerIndex, int angle, int gradient, int x, int y, int height, int finishX, int finishY, int finishHeight)
    {
        if (IsManaged(BulletSlot))
        {
            var one = new ReportBatch();
            one.SetBullet(containerIndex, angle, gradient, x, y, height, finishX, finishY, finishHeight);
            _managed!.OnReports(ref one);
            return;
        }
        if (_bullet != null) _bullet(containerIndex, angle, gradient, x, y, height, finishX, finishY, finishHeight);
    }
}
