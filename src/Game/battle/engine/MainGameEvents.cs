using System.Globalization;
using System.Runtime.CompilerServices;
using RTSEngine;

namespace Main;

/// <summary>
/// The 15 engine receivers, registered by <see cref="MainGameEngine.InitCallback"/>. Numbered events
/// go through the 128-slot table; the tick and the per-step reports go straight to the controller.
/// Each receiver catches and logs what its handlers throw, so a fault in one hook never escapes
/// into the engine mid-tick.
/// </summary>
public static unsafe partial class MainGameEvents
{
    public static void asyncMainCallback(int result, int space, int containerIndex)
    {
        try
        {
            RunHook(EventRoute.Current, result, space, containerIndex);
        }
        catch (Exception e)
        {
            LogHookFault(result, e);
        }
    }

    /// <summary>
    /// Runs a numbered event's hook with the controller <paramref name="route"/> keeps for the handler's
    /// class, unguarded: callers catch and log with <see cref="LogHookFault"/>. Without that controller
    /// every handler does nothing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void RunHook(EventRoute route, int result, int space, int containerIndex)
    {
        HookEntry[] hooks = Hooks;
        if ((uint)result < (uint)hooks.Length)
        {
            HookEntry hook = hooks[result];
            if (hook.Body != null && route.Controllers[hook.Owner] is { } controller)
            {
                hook.Body(controller, space, containerIndex);
            }
        }
    }

    // The table's handlers as the dispatch runs them: each by its entry point (a static method's
    // delegate would go through a shared argument-shifting stub on every call), with the class whose
    // controller it is handed. An empty handler has no entry.
    private readonly struct HookEntry(delegate*<GameController, int, int, void> body, HookOwner owner)
    {
        public readonly delegate*<GameController, int, int, void> Body = body;
        public readonly int Owner = (int)owner;
    }

    /// <summary>Lets <paramref name="interest"/> take the events with a hook that does something: no other runs anything.</summary>
    internal static void WantHooked(EventInterest interest) => interest.WantAs(Slots.Hooked);

    /// <summary>The table being built: each slot's handler, and its entry point the dispatch calls.</summary>
    private sealed class HookSlots
    {
        public readonly EventCallBack?[] Handlers = new EventCallBack?[EngineEventCode.Count];
        public readonly HookEntry[] Hooks = new HookEntry[EngineEventCode.Count];

        /// <summary>The codes with an entry.</summary>
        public readonly EventInterest Hooked = new(all: false);

        /// <summary>A handler; the dispatch calls its method directly, with the controller of the method's class.</summary>
        public void Set(int code, EventCallBack handler)
        {
            Handlers[code] = handler;
            var entry = (delegate*<GameController, int, int, void>)handler.Method.MethodHandle.GetFunctionPointer();
            Hooks[code] = new HookEntry(entry, OwnerOf(handler.Method.DeclaringType));
            Hooked.Add(code);
        }

        /// <summary>A handler that does nothing.</summary>
        public void Empty(int code, EventCallBack handler) => Handlers[code] = handler;

        private static HookOwner OwnerOf(Type? type) =>
            type == typeof(MainGameEvents_BuldingResults) ? HookOwner.BuildingResults
            : type == typeof(MainGameEvents_WeaponOperation) ? HookOwner.WeaponOperation
            : type == typeof(MainGameEvents_BulletEffects) ? HookOwner.BulletEffects
            : type == typeof(MainGameEvents_UnitControls) ? HookOwner.UnitControls
            : HookOwner.Events;
    }

    internal static void LogHookFault(int result, Exception e) => Debug.LogException(e, HookName(result, e));

    // "event <code> (<handler>)": the table slot and its handler, then where it threw when that differs.
    private static string HookName(int result, Exception e)
    {
        string handler = eventCallbacks[result]?.Method.Name ?? "?";
        string thrown = e.TargetSite is { } m ? (m.DeclaringType?.Name + "." + m.Name) : "";
        return "event " + result.ToString(CultureInfo.InvariantCulture) + " (" + handler + ")"
            + (thrown.EndsWith("." + handler, StringComparison.Ordinal) || thrown.Length == 0 ? "" : " at " + thrown);
    }

    /// <summary>Whether the engine's texts reach anyone: the current host's log has a listener.</summary>
    internal static bool TextsHaveReader => Debug.HasListener;

    // The engine's log texts are diagnostics only; the text is formed just when someone listens.
    public static void asyncLogCallback(int tick, string logString)
    {
        if (TextsHaveReader)
        {
            Debug.Log(tick.ToString(CultureInfo.InvariantCulture) + ":" + logString);
        }
    }

    public static void asyncErrorCallback(int tick, string errString)
    {
        if (TextsHaveReader)
        {
            Debug.LogError(tick.ToString(CultureInfo.InvariantCulture) + ":" + errString);
        }
    }

    public static void asyncCallbackTick(int tick)
    {
        try
        {
            gameController?.asyncCallbackTick(tick);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    public static void asyncEventDirectCallback_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.Move, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateStand(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.Stand, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateReload(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.Reload, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateAttack(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.Attack, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateCoolTime(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.CoolTime, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateWait(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.Wait, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateAttackMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.AttackMove, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateTraceEnemy(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.TraceEnemy, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateTurnToEnemy(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.TurnToEnemy, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateRetreat(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Report(DirectReceiver.Retreat, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);

    public static void asyncEventDirectCallback_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight)
    {
        try
        {
            ShowBullet(gameController, containerIndex, angle, gradient, positionX, positionY, height, finishPositionX, finishPositionY, finishHeight);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private static void Report(DirectReceiver receiver, int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
        try
        {
            ShowReport(gameController, receiver, space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>
    /// Hands a per-step report to a controller as a moving or a standing object, by the receiver's
    /// report kind. Unguarded: callers catch, the engine's receivers once per batch of reports.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ShowReport(GameController? controller, DirectReceiver receiver, int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
        if (controller is null)
        {
            return;
        }
        if (DirectReceivers.KindOf(receiver) == ReportKind.Move)
        {
            controller.EventDirect_onUpdateMove(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);
        }
        else
        {
            controller.EventDirect_onUpdatePosition(space, containerIndex, hp, positionX, positionY, height, rotation, turretRotation);
        }
    }

    /// <summary>Hands a bullet report to a controller; unguarded like <see cref="ShowReport"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void ShowBullet(GameController? controller, int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight) =>
        controller?.EventDirect_onUpdateBullet(containerIndex, angle, gradient, positionX, positionY, height, finishPositionX, finishPositionY, finishHeight);
}
