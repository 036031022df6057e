/*
 * Maps numbered engine event codes to the static handlers that react to them. BuildTable runs
 * once, while the class initializes, and fills one HookSlots object with handlers from this class
 * and four sibling classes. SetStates then adds the handlers whose codes are computed from a
 * behaviour state and a phase: entry, update or exit. The finished object is exposed twice, as
 * delegates in eventCallbacks and as the entries in Hooks, so both come from the same
 * registrations. A handler takes part only once it is registered here under a code.
 */
using C = Main.EngineEventCode;
using S = Main.Unit.UnitBase.FSMState;
using B = Main.MainGameEvents_BuldingResults;
using E = Main.MainGameEvents_BulletEffects;
using U = Main.MainGameEvents_UnitControls;
using W = Main.MainGameEvents_WeaponOperation;

namespace Main;

public static unsafe partial class MainGameEvents
{
    /// <summary>Handler of one numbered event: the controller of its class, and the object the event names.</summary>
    public delegate void EventCallBack(GameController controller, int space, int containerIndex);

    /// <summary>The current battle controller of this thread; set by the controller when it is created, never cleared.</summary>
    public static GameController? gameController
    {
        // Each handler class passes its own HookOwner value to EventRoute, so this property reads
        // and writes the controller routed for HookOwner.Events only. A controller meant to serve
        // the other classes has to be set through their properties as well.
        get => EventRoute.ControllerOf(HookOwner.Events);
        set => EventRoute.SetController(HookOwner.Events, value);
    }

    /// <summary>
    /// Must stay above the two fields below: static initializers run in textual order, and both
    /// read Slots. Moved beneath them, Slots would still be null at that moment and the class would
    /// fail to initialize.
    /// </summary>
    private static readonly HookSlots Slots = BuildTable();

    /// <summary>128 slots indexed by event code; an empty slot is null. Built once, never changed.</summary>
    internal static readonly EventCallBack?[] eventCallbacks = Slots.Handlers;

    /// <summary>The same slots as the dispatch runs them: each handler by its entry point, handed its class's controller.</summary>
    private static readonly HookEntry[] Hooks = Slots.Hooks;

    /// <summary>
    /// Fills a fresh HookSlots group by group and returns it to the Slots initializer. Set takes
    /// handlers that do work and Empty takes handlers whose body is empty; every registration here
    /// keeps to that split. When a handler gains or loses its body, change its registration too.
    /// </summary>
    private static HookSlots BuildTable()
    {
        var t = new HookSlots();

        // The production results go through Empty because their handlers, further down in this
        // class, have no statements.
        t.Empty(C.OverCountProduceUnit, Event_OverCountProduceUnit);
        t.Empty(C.CanNotProduceUnit, Event_CanNotProduceUnit);
        t.Empty(C.StartProductionUnit, Event_StartProductionUnit);
        t.Empty(C.FinishProductionUnit, Event_FinishProductionUnit);
        t.Empty(C.CreatedProductionUnit, Event_CreatedProductionUnit);

        // Completed changes are forwarded to the controller and a missing building prints a
        // message, so these use Set. The two error results do nothing and use Empty.
        t.Set(C.CompleteChangeBuildingProperty, B.Event_CompleteChangeBuildingProperty);
        t.Set(C.NotExistBuilding, B.Event_NotExistBuilding);
        t.Empty(C.ErrorChangeBuildingProperty, B.Event_ErrorChangeBuildingProperty);
        t.Set(C.CompleteChangeBuildingWeaponProperty, B.Event_CompleteChangeBuildingWeaponProperty);
        t.Empty(C.ErrorChangeBuildingWeaponProperty, B.Event_ErrorChangeBuildingWeaponProperty);

        t.Set(C.Shoot, W.Event_Shoot);
        t.Set(C.ShootImmediately, W.Event_ShootImmediately);
        t.Set(C.ShootImmediatelyFail, W.Event_ShootImmediatelyFail);
        t.Set(C.ShootSecondary, W.Event_ShootSecondary);
        t.Set(C.ShootTurret, W.Event_ShootTurret);
        // The two shot sounds sit among the weapon codes but are handled by the unit-control
        // class, because they call the unit's view directly instead of a controller hook.
        t.Set(C.PlaySoundEffectShootFirst, U.Event_PlaySoundEffectShootFirst);
        t.Set(C.PlaySoundEffectShoot, U.Event_PlaySoundEffectShoot);
        t.Set(C.LaunchWeapon, W.Event_LaunchWeapon);
        t.Set(C.LaunchWeaponSecondary, W.Event_LaunchWeaponSecondary);
        t.Set(C.LaunchWeaponTurret, W.Event_LaunchWeaponTurret);
        t.Set(C.BeHitted, W.Event_BeHitted);
        t.Set(C.ChangeHP, W.Event_ChangeHP);
        t.Set(C.HealingHP, W.Event_HealingHP);
        t.Set(C.SubProtection, W.Event_SubProtection);
        // The handler names spell "onUpdateBullet" and "onExitBullet" with a small letter while
        // the codes use a capital, so a text search for one spelling misses the other.
        t.Set(C.OnUpdateBullet, W.Event_onUpdateBullet);
        t.Set(C.OnExitBullet, W.Event_onExitBullet);

        // Status effects come in start and finish pairs. Register both halves of a new effect, or
        // the controller hears of one without the other.
        t.Set(C.StartPoisonInfection, E.Event_StartPoisonInfection);
        t.Set(C.FinishPoisonInfection, E.Event_FinishPoisonInfection);
        t.Set(C.StartBurning, E.Event_StartBurning);
        t.Set(C.FinishBurning, E.Event_FinishBurning);
        t.Set(C.StartExhaustion, E.Event_StartExhaustion);
        t.Set(C.FinishExhaustion, E.Event_FinishExhaustion);
        t.Set(C.StartAddOffence, E.Event_StartAddOffence);
        t.Set(C.FinishAddOffence, E.Event_FinishAddOffence);
        t.Set(C.StartProtection, E.Event_StartProtection);
        t.Set(C.FinishProtection, E.Event_FinishProtection);

        t.Set(C.StartCloakingMode, U.Event_StartCloakingMode);
        t.Set(C.FinishCloakingMode, U.Event_FinishCloakingMode);
        t.Set(C.DetectedCloakingMode, U.Event_DetectedCloakingMode);

        // Behaviour-state codes are not written out as constants here; SetStates derives them from
        // the state value, so they are registered on the same table before it is returned.
        SetStates(t);

        t.Set(C.StartMoving, U.Event_startMoving);
        t.Set(C.StopMoving, U.Event_stopMoving);
        t.Empty(C.OnDebug, Event_onDebug);
        return t;
    }

    /// <summary>
    /// Registers the handlers for behaviour states. Only the phases listed here get one: Spawn, for
    /// example, has an entry and an exit but no update, and this method leaves that code alone.
    /// </summary>
    private static void SetStates(HookSlots t)
    {
        // These four helpers turn a state into its event code and pick Set or Empty. They are
        // static, so they capture nothing and need the table passed in. EmptyUpdate is the only
        // empty variant because updates are the only state phase with empty handlers.
        static void Entry(HookSlots t, S s, EventCallBack h) => t.Set(C.Entry(s), h);
        static void Update(HookSlots t, S s, EventCallBack h) => t.Set(C.Update(s), h);
        static void Exit(HookSlots t, S s, EventCallBack h) => t.Set(C.Exit(s), h);
        static void EmptyUpdate(HookSlots t, S s, EventCallBack h) => t.Empty(C.Update(s), h);

        Entry(t, S.None, U.Event_onEntryNone);
        Entry(t, S.Unknown, U.Event_onEntryUnknown);
        Entry(t, S.Spawn, U.Event_onEntrySpawn);
        Exit(t, S.Spawn, U.Event_onExitSpawn);
        Entry(t, S.SpawnFail, U.Event_onEntrySpawnFail);
        Entry(t, S.Stand, U.Event_onEntryStand);
        EmptyUpdate(t, S.Stand, U.Event_onUpdateStand);
        Entry(t, S.Move, U.Event_onEntryMove);
        EmptyUpdate(t, S.Move, U.Event_onUpdateMove);
        Entry(t, S.Wait, U.Event_onEntryWait);
        EmptyUpdate(t, S.Wait, U.Event_onUpdateStand);
        Entry(t, S.Build, U.Event_onEntryBuild);
        Entry(t, S.BuildFail, U.Event_onEntryBuildFail);
        Entry(t, S.ProduceUnit, U.Event_onEntryProduceUnit);
        Entry(t, S.AttackMove, U.Event_onEntryAttackMove);
        // This update uses Set, while the plain Move update above uses EmptyUpdate: attack-move,
        // trace, turn and retreat updates forward to the controller's move hook, and the Move
        // handler has no body.
        Update(t, S.AttackMove, U.Event_onUpdateAttackMove);
        Entry(t, S.TraceEnemy, U.Event_onEntryTraceEnemy);
        Update(t, S.TraceEnemy, U.Event_onUpdateTraceEnemy);
        Entry(t, S.TurnToEnemy, U.Event_onEntryTurnToEnemy);
        Update(t, S.TurnToEnemy, U.Event_onUpdateTurnToEnemy);
        Exit(t, S.TurnToEnemy, U.Event_onExitTurnToEnemy);
        Entry(t, S.Reload, U.Event_onEntryReload);
        EmptyUpdate(t, S.Reload, U.Event_onUpdateReload);
        Entry(t, S.Attack, U.Event_onEntryAttack);
        EmptyUpdate(t, S.Attack, U.Event_onUpdateAttack);
        Exit(t, S.Attack, U.Event_onExitAttack);
        Entry(t, S.Retreat, U.Event_onEntryRetreat);
        Update(t, S.Retreat, U.Event_onUpdateRetreat);
        Entry(t, S.Die, U.Event_onEntryDie);
        Exit(t, S.Die, U.Event_onExitDie);
        Entry(t, S.Collapse, U.Event_onEntryCollapse);
        Exit(t, S.Collapse, U.Event_onExitCollapse);
        Entry(t, S.ObservationMode, U.Event_onEntryObservationMode);
        Entry(t, S.TurnTurret, U.Event_onEntryTurnTurret);
        Update(t, S.TurnTurret, U.Event_onUpdateTurnTurret);
        Entry(t, S.ReloadTurret, U.Event_onEntryReloadTurret);
        // The state is LaunchTurret but the handler names say TurretLaunch; the entry and exit
        // below belong to this one state.
        Entry(t, S.LaunchTurret, U.Event_onEntryTurretLaunch);
        Exit(t, S.LaunchTurret, U.Event_onExitTurretLaunch);
        Entry(t, S.RemoveUnit, U.Event_onEntryRemoveUnit);
        Exit(t, S.RemoveUnit, U.Event_onExitRemoveUnit);
        Entry(t, S.Freezing, U.Event_onEntryFreezing);
        Entry(t, S.ElectricShock, U.Event_onEntryElectricShock);
        Exit(t, S.ElectricShock, U.Event_onExitElectricShock);
        Entry(t, S.Faint, U.Event_onEntryFaint);
        Entry(t, S.CoolTime, U.Event_onEntryCoolTime);
        // The cool-down state is shown as standing on entry and needs no work per update, hence
        // the empty registration.
        EmptyUpdate(t, S.CoolTime, U.Event_onUpdateCoolTime);
    }

    // Production events and the debug event need nothing from the client.
    public static void Event_None(GameController controller, int space, int containerIndex)
    {
    }

    /// <summary>
    /// The empty body matches the Empty registration in BuildTable, and so do the production
    /// handlers below. Giving one of them work means switching its registration to Set.
    /// </summary>
    public static void Event_OverCountProduceUnit(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_CanNotProduceUnit(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_StartProductionUnit(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_FinishProductionUnit(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_CreatedProductionUnit(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_onDebug(GameController controller, int space, int containerIndex)
    {
    }
}
