/*
 * Turns battle events into changes on the views of units and buildings. Handlers take one of three
 * routes: they call the view found by View, they forward to a controller hook, or they query the
 * engine into int20 and use the result. State entries finish in RecordState, the one place here
 * that writes fsmState, often through EnteredStanding or EnteredMoving, which share a hook among
 * several states. Views are looked up again on each use and never cached, and a missing view
 * normally turns the view's part of the work into a no-op.
 */
using Main.Unit;
using Platform;
using S = Main.Unit.UnitBase.FSMState;

namespace Main;

/// <summary>
/// Handlers that act on views: sounds, cloaking, moving switches and every behaviour-state code
/// (<see cref="EngineEventCode.Entry"/>, <see cref="EngineEventCode.Update"/>, <see cref="EngineEventCode.Exit"/>). An entry handler does its hook or view call first and then looks the view up
/// again to record the state, so a view the hook has just made records it (a handler whose view
/// call found no view has nothing to record); update and exit handlers leave the state alone.
/// Each handler reads the controller once.
/// </summary>
public static class MainGameEvents_UnitControls
{
    public static GameController? gameController
    {
        // Routed under HookOwner.UnitControls, separate from the owner values the other handler
        // classes use.
        get => EventRoute.ControllerOf(HookOwner.UnitControls);
        set => EventRoute.SetController(HookOwner.UnitControls, value);
    }

    /// <summary>Scratch record shared by the two handlers that query the engine; read right after each query.</summary>
#pragma warning disable CA2211 // The game names this static: the handlers' engine-query scratch record, one per driving thread.
    [ThreadStatic] public static Integer20 int20;
#pragma warning restore CA2211

    /// <summary>
    /// Finds the scene object for the pair and then its UnitBase component. The result is null when
    /// the controller has no object for the pair or the object carries no such component, so
    /// callers must test it or use a null-conditional call.
    /// </summary>
    private static UnitBase? View(GameController controller, int space, int containerIndex) =>
        controller.GetUnitFromContainer(space, containerIndex)?.GetComponent<UnitBase>();

    /// <summary>
    /// Does its own look-up instead of taking a view from the caller, because a hook run just
    /// before may have created the view. Without a view the state is dropped silently.
    /// </summary>
    private static void RecordState(GameController controller, int space, int containerIndex, S state)
    {
        if (View(controller, space, containerIndex) is { } view)
        {
            // The view stores the state as an int, so code that reads it has to cast back to
            // FSMState.
            view.fsmState = (int)state;
        }
    }

    // ---------------------------------------------------------------- sounds, cloaking, moving switches

    public static void Event_PlaySoundEffectShootFirst(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.PlaySoundEffectShootFirst();

    /// <summary>
    /// Later-shot counterpart of the handler above; both leave the recorded state alone.
    /// </summary>
    public static void Event_PlaySoundEffectShoot(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.PlaySoundEffectShoot();

    /// <summary>
    /// Cloaking is not a behaviour state: start, finish and detection only call the view and do not
    /// touch fsmState.
    /// </summary>
    public static void Event_StartCloakingMode(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.StartCloaking();

    public static void Event_FinishCloakingMode(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.FinishCloaking();

    public static void Event_DetectedCloakingMode(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.DetectedCloaking();

    /// <summary>A unit in a moving state starts translating again; its behaviour state is kept.</summary>
    public static void Event_startMoving(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.SetStateMove();

    /// <summary>A unit halts while staying in its state; its behaviour state is kept.</summary>
    public static void Event_stopMoving(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.SetStateIdle();

    // ---------------------------------------------------------------- state entries

    public static void Event_onEntryNone(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.None);

    public static void Event_onEntryUnknown(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.Unknown);

    /// <summary>Spawn entry: the definition's spawn effect at the unit's position.</summary>
    public static void Event_onEntrySpawn(GameController controller, int space, int containerIndex)
    {
        // Checks the pair before it is used in the engine query below. Leaving here skips the
        // recording too, not just the effect.
        if (controller.OutsideContainer(space, containerIndex))
        {
            return;
        }
        // Fills the shared scratch record. The unit part is taken on the next line, before another
        // query on this thread can refill it.
        MainGameEngine.GetUnitInfo(space, containerIndex, ref int20);
        UnitRecord record = int20.Unit;
        // The effect is chosen by the unit's property index, so units with the same definition
        // share it. A missing or no longer living effect skips only the instantiation; the state
        // is still recorded.
        SceneObject? effect = controller.GetUnitSpawnEffect(record.PropertyIndex);
        if (effect.IsAlive())
        {
            // The engine's ground plane is X and Y with a separate height, while the scene has
            // height in the middle component. With X 4, Height 1, Y 6 and a scale of 0.5, the
            // effect appears at (2, 0.5, 3).
            var position = new Vector3(record.X, record.Height, record.Y) * controller.scaleRTSEngineCoordToWorld;
            EngineObject.Instantiate(effect, position, Quaternion.Identity);
        }
        // No controller hook runs on this path, so Spawn is recorded only if the unit already has
        // a view by now.
        RecordState(controller, space, containerIndex, S.Spawn);
    }

    // Entries shown as a standing or a moving view: the controller's hook first, then the view (which
    // the hook may have made) records the state.
    private static void EnteredStanding(GameController controller, int space, int containerIndex, S state)
    {
        // Stand, Wait, TurnToEnemy, Reload and CoolTime all share this hook, which is not told
        // which of them was entered. The value recorded afterwards is what tells them apart.
        controller.Event_onEntryStand(space, containerIndex);
        RecordState(controller, space, containerIndex, state);
    }

    /// <summary>
    /// Moving counterpart, shared by Move, AttackMove, TraceEnemy and Retreat. Recording must stay
    /// after the hook, or a view made by the hook would miss its first state.
    /// </summary>
    private static void EnteredMoving(GameController controller, int space, int containerIndex, S state)
    {
        controller.Event_onEntryMove(space, containerIndex);
        RecordState(controller, space, containerIndex, state);
    }

    /// <summary>
    /// Only records the state; unlike a failed build, a failed spawn prints no message and calls no
    /// hook.
    /// </summary>
    public static void Event_onEntrySpawnFail(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.SpawnFail);

    public static void Event_onEntryStand(GameController controller, int space, int containerIndex) =>
        EnteredStanding(controller, space, containerIndex, S.Stand);

    public static void Event_onEntryMove(GameController controller, int space, int containerIndex) =>
        EnteredMoving(controller, space, containerIndex, S.Move);

    public static void Event_onEntryWait(GameController controller, int space, int containerIndex) =>
        EnteredStanding(controller, space, containerIndex, S.Wait);

    /// <summary>Build entry: the hook makes the building's view, which then records Build.</summary>
    public static void Event_onEntryBuild(GameController controller, int space, int containerIndex)
    {
        controller.Event_onEntryBuild(space, containerIndex);
        RecordState(controller, space, containerIndex, S.Build);
    }

    public static void Event_onEntryBuildFail(GameController controller, int space, int containerIndex)
    {
        // The message does not depend on a view, so it is printed even when there is nothing to
        // record the state on.
        controller.OutputMessage("Construction failure");
        controller.Event_onEntryBuildFail(space, containerIndex);
        RecordState(controller, space, containerIndex, S.BuildFail);
    }

    /// <summary>
    /// Records the state without a hook or view call, so entering production does not itself change
    /// how the building is shown.
    /// </summary>
    public static void Event_onEntryProduceUnit(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.ProduceUnit);

    public static void Event_onEntryAttackMove(GameController controller, int space, int containerIndex) =>
        EnteredMoving(controller, space, containerIndex, S.AttackMove);

    public static void Event_onEntryTraceEnemy(GameController controller, int space, int containerIndex) =>
        EnteredMoving(controller, space, containerIndex, S.TraceEnemy);

    public static void Event_onEntryTurnToEnemy(GameController controller, int space, int containerIndex) =>
        EnteredStanding(controller, space, containerIndex, S.TurnToEnemy);

    public static void Event_onEntryReload(GameController controller, int space, int containerIndex) =>
        EnteredStanding(controller, space, containerIndex, S.Reload);

    /// <summary>
    /// Works on the view directly instead of a controller hook, so without a view nothing happens
    /// at all.
    /// </summary>
    public static void Event_onEntryAttack(GameController controller, int space, int containerIndex)
    {
        if (View(controller, space, containerIndex) is { } view)
        {
            view.SetStateAttack();
            // Recording comes after SetStateAttack, so fsmState ends as Attack whatever that call
            // did to it.
            RecordState(controller, space, containerIndex, S.Attack);
        }
    }

    public static void Event_onEntryRetreat(GameController controller, int space, int containerIndex) =>
        EnteredMoving(controller, space, containerIndex, S.Retreat);

    /// <summary>
    /// The hook runs first, so Die is recorded only on a view that can still be found once the hook
    /// has returned.
    /// </summary>
    public static void Event_onEntryDie(GameController controller, int space, int containerIndex)
    {
        controller.Event_onEntryDie(space, containerIndex);
        RecordState(controller, space, containerIndex, S.Die);
    }

    /// <summary>
    /// Same order as Die, with its own hook: the controller acts first and the state goes to
    /// whatever view remains.
    /// </summary>
    public static void Event_onEntryCollapse(GameController controller, int space, int containerIndex)
    {
        controller.Event_onEntryCollapse(space, containerIndex);
        RecordState(controller, space, containerIndex, S.Collapse);
    }

    public static void Event_onEntryObservationMode(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.ObservationMode);

    /// <summary>
    /// The turret states only record the value here; the visible turning is done on each update by
    /// Event_onUpdateTurnTurret.
    /// </summary>
    public static void Event_onEntryTurnTurret(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.TurnTurret);

    public static void Event_onEntryReloadTurret(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.ReloadTurret);

    /// <summary>
    /// A view that is not a Building skips the launch call but still records LaunchTurret; only a
    /// missing view skips both.
    /// </summary>
    public static void Event_onEntryTurretLaunch(GameController controller, int space, int containerIndex)
    {
        if (View(controller, space, containerIndex) is { } view)
        {
            (view as Building)?.StartTurretLaunch();
            RecordState(controller, space, containerIndex, S.LaunchTurret);
        }
    }

    /// <summary>
    /// Marks the view only. The controller's removal hook is called on the exit of this state, in
    /// Event_onExitRemoveUnit.
    /// </summary>
    public static void Event_onEntryRemoveUnit(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.RemoveUnit);

    public static void Event_onEntryFreezing(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.Freezing);

    /// <summary>
    /// Starts the shock on the view. The matching stop is in Event_onExitElectricShock, so the two
    /// registrations belong together.
    /// </summary>
    public static void Event_onEntryElectricShock(GameController controller, int space, int containerIndex)
    {
        if (View(controller, space, containerIndex) is { } view)
        {
            view.StartElectricShock();
            RecordState(controller, space, containerIndex, S.ElectricShock);
        }
    }

    public static void Event_onEntryFaint(GameController controller, int space, int containerIndex) =>
        RecordState(controller, space, containerIndex, S.Faint);

    /// <summary>
    /// Cooling down has no look of its own: it uses the standing hook and differs only in the
    /// recorded state.
    /// </summary>
    public static void Event_onEntryCoolTime(GameController controller, int space, int containerIndex) =>
        EnteredStanding(controller, space, containerIndex, S.CoolTime);

    // ---------------------------------------------------------------- state updates

    /// <summary>Stand update; also serves the Wait update.</summary>
    public static void Event_onUpdateStand(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_onUpdateMove(GameController controller, int space, int containerIndex)
    {
    }

    /// <summary>
    /// Attack-move, trace, turn and retreat updates share the controller's move hook, which
    /// receives only the object and not the state it is in.
    /// </summary>
    public static void Event_onUpdateAttackMove(GameController controller, int space, int containerIndex) =>
        controller.Event_onUpdateMove(space, containerIndex);

    public static void Event_onUpdateTraceEnemy(GameController controller, int space, int containerIndex) =>
        controller.Event_onUpdateMove(space, containerIndex);

    /// <summary>
    /// Turning on the spot also goes through the move hook, although its entry is shown as
    /// standing.
    /// </summary>
    public static void Event_onUpdateTurnToEnemy(GameController controller, int space, int containerIndex) =>
        controller.Event_onUpdateMove(space, containerIndex);

    public static void Event_onUpdateReload(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_onUpdateAttack(GameController controller, int space, int containerIndex)
    {
    }

    public static void Event_onUpdateRetreat(GameController controller, int space, int containerIndex) =>
        controller.Event_onUpdateMove(space, containerIndex);

    /// <summary>Turret aim: HP, aim origin and target (zero without a weapon) and the turret yaw of a 3-D building view.</summary>
    public static void Event_onUpdateTurnTurret(GameController controller, int space, int containerIndex)
    {
        // A null view fails this test as well, so units without a view and views of other types
        // leave before the engine is queried.
        if (View(controller, space, containerIndex) is not Building3D view)
        {
            return;
        }
        // Every tick for each aiming turret, so the record is filled in place; nothing between the query
        // and the last read reaches the engine.
        MainGameEngine.FillBuildingInfo(containerIndex, ref int20);
        // The query above is given containerIndex alone, without space. Read the building part
        // before anything refills int20.
        BuildingRecord record = int20.Building;
        // HP is refreshed before the weapon test, so buildings without a weapon get it too.
        view.currentHP = record.HP;
        // An index of -1 means there is no weapon and so no aim. Both points are cleared so that
        // an earlier aim line does not stay on the view.
        if (record.WeaponPropertyIndex == -1)
        {
            view.currentPosition = Vector3.Zero;
            view.targetPosition = Vector3.Zero;
        }
        else
        {
            // Read once so that origin and target use the same scale. As in the spawn handler,
            // height goes to the middle component: aim X 10, height 2, Y 30 at scale 0.1 gives (1,
            // 0.2, 3).
            float scale = controller.scaleRTSEngineCoordToWorld;
            view.currentPosition = new Vector3(record.AimX, record.AimHeight, record.AimY) * scale;
            view.targetPosition = new Vector3(record.TargetX, record.TargetHeight, record.TargetY) * scale;
        }
        // Runs in both cases, with or without a weapon, and passes the engine's value on without
        // applying the coordinate scale.
        view.SetTurretRotation(record.TurretRotation);
    }

    public static void Event_onUpdateCoolTime(GameController controller, int space, int containerIndex)
    {
    }

    // ---------------------------------------------------------------- state exits

    public static void Event_onExitSpawn(GameController controller, int space, int containerIndex) =>
        controller.Event_onExitSpawn(space, containerIndex);

    /// <summary>
    /// Calls the move update hook rather than an exit hook, which gives the controller one more
    /// update for the unit as the turn ends.
    /// </summary>
    public static void Event_onExitTurnToEnemy(GameController controller, int space, int containerIndex) =>
        controller.Event_onUpdateMove(space, containerIndex);

    /// <summary>
    /// Ends what SetStateAttack began. The view keeps Attack as its recorded state until another
    /// entry handler replaces it.
    /// </summary>
    public static void Event_onExitAttack(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.StopAttack();

    /// <summary>
    /// Death is handled in two steps: the entry hook when the state begins and this one when it
    /// ends. No view is needed here.
    /// </summary>
    public static void Event_onExitDie(GameController controller, int space, int containerIndex) =>
        controller.Event_onExitDie(space, containerIndex);

    public static void Event_onExitCollapse(GameController controller, int space, int containerIndex) =>
        controller.Event_onExitCollapse(space, containerIndex);

    /// <summary>
    /// Casting a null view gives null, so a missing view and a view that is not a Building are both
    /// skipped.
    /// </summary>
    public static void Event_onExitTurretLaunch(GameController controller, int space, int containerIndex) =>
        (View(controller, space, containerIndex) as Building)?.FinishTurretLaunch();

    /// <summary>
    /// The controller's part of a removal is requested here, at the end of the state, after the
    /// entry has only marked the view.
    /// </summary>
    public static void Event_onExitRemoveUnit(GameController controller, int space, int containerIndex) =>
        controller.Event_onExitRemoveUnit(space, containerIndex);

    /// <summary>
    /// Does nothing if the view is gone by the time the shock ends.
    /// </summary>
    public static void Event_onExitElectricShock(GameController controller, int space, int containerIndex) =>
        View(controller, space, containerIndex)?.FinishElectricShock();
}
