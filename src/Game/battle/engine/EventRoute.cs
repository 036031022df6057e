using RTSEngine;

namespace Main;

/// <summary>The classes whose handlers sit in the event table, each forwarding to its own controller.</summary>
internal enum HookOwner : byte
{
    Events,
    BuildingResults,
    WeaponOperation,
    BulletEffects,
    UnitControls,
}

/// <summary>
/// Where the engine's receivers on one thread send what they get: the sink that stands in for the
/// dispatch (tests of the gateway and engine), and the controller of each dispatch class. One per thread,
/// as the simulation is; the managed receiver registered with a thread's simulation keeps that
/// thread's, so the dispatch of each event reads plain fields, not thread-local storage.
/// </summary>
internal sealed class EventRoute
{
    [ThreadStatic] private static EventRoute? t_current;

    /// <summary>This thread's route.</summary>
    public static EventRoute Current => t_current ??= new EventRoute();

    private IEngineEventSink? _sink;

    public EventRoute() => FollowSink();

    /// <summary>Observer that replaces the event dispatch (null: the dispatch runs).</summary>
    public IEngineEventSink? Sink
    {
        get => _sink;
        set
        {
            _sink = value;
            FollowSink();
        }
    }

    // A sink sees every event; the dispatch only those with a hook.
    private void FollowSink()
    {
        if (_sink is null) MainGameEvents.WantHooked(Interest);
        else Interest.WantAll();
    }

    /// <summary>The numbered events this route acts on, followed by the managed receiver that keeps it.</summary>
    public readonly EventInterest Interest = new();

    /// <summary>The controller of each <see cref="HookOwner"/>, by its number.</summary>
    public readonly GameController?[] Controllers = new GameController?[(int)HookOwner.UnitControls + 1];

    public static GameController? ControllerOf(HookOwner owner) => Current.Controllers[(int)owner];

    public static void SetController(HookOwner owner, GameController? controller) => Current.Controllers[(int)owner] = controller;
}
