/*
 * Gives dispatch tests a controller, views and engine records with known behaviour, so that what
 * reaches the game can be read back from lists. DispatchFixture builds a scene harness, adds a
 * RecordingController to a scene object and, by default, makes a CannedRecordsBackend the host's
 * engine. Hook calls and view operations land in one shared list, which keeps their relative
 * order, while ticks and per-step reports have lists of their own. AddView has to run before the
 * dispatch whose effect on that view is tested. SilentController is not used by the fixture and
 * records nothing.
 */
using Gravelmoor.Data;
using Gravelmoor.Tests.Battle.Engine;
using Main;
using Main.Unit;
using Gravelmoor;
using Platform;
using Platform.Diagnostics;

namespace Gravelmoor.Tests.Battle.Events;

/// <summary>
/// A controller whose start step and hooks do nothing: the dispatch's own cost and order show
/// without the base controller's views. Tests drive the engine themselves.
/// </summary>
internal class SilentController : GameController
{
    /// <summary>
    /// The base step is skipped because base.OnStart() is not called. A test that needs a running
    /// engine has to create it first.
    /// </summary>
    protected override void OnStart()
    {
    }

    public override void asyncCallbackTick(int tick)
    {
    }

    /// <summary>
    /// The text is dropped here; a test that has to see it needs RecordingController, which puts it
    /// into Calls.
    /// </summary>
    public override void OutputMessage(string message)
    {
    }

    /// <summary>
    /// The three EventDirect hooks carry their values as arguments, unlike the Event hooks below,
    /// which get only a space and an index.
    /// </summary>
    public override void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public override void EventDirect_onUpdatePosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public override void EventDirect_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight)
    {
    }

    /// <summary>
    /// From here down, the same Event hooks are overridden as in RecordingController. A hook added
    /// to the base class has to be added to both, or its base behaviour runs in these tests.
    /// </summary>
    public override void Event_CompleteChangeBuildingProperty(int space, int containerIndex)
    {
    }

    public override void Event_CompleteChangeBuildingWeaponProperty(int space, int containerIndex)
    {
    }

    public override void Event_StartPoisonInfection(int space, int containerIndex)
    {
    }

    public override void Event_FinishPoisonInfection(int space, int containerIndex)
    {
    }

    public override void Event_StartBurning(int space, int containerIndex)
    {
    }

    public override void Event_FinishBurning(int space, int containerIndex)
    {
    }

    public override void Event_StartExhaustion(int space, int containerIndex)
    {
    }

    public override void Event_FinishExhaustion(int space, int containerIndex)
    {
    }

    public override void Event_StartAddOffence(int space, int containerIndex)
    {
    }

    public override void Event_FinishAddOffence(int space, int containerIndex)
    {
    }

    public override void Event_StartProtection(int space, int containerIndex)
    {
    }

    public override void Event_FinishProtection(int space, int containerIndex)
    {
    }

    public override void Event_Shoot(int space, int containerIndex)
    {
    }

    public override void Event_ShootImmediately(int space, int containerIndex)
    {
    }

    public override void Event_ShootImmediatelyFail(int space, int containerIndex)
    {
    }

    public override void Event_ShootSecondary(int space, int containerIndex)
    {
    }

    public override void Event_ShootTurret(int space, int containerIndex)
    {
    }

    public override void Event_LaunchWeapon(int space, int containerIndex)
    {
    }

    public override void Event_LaunchWeaponSecondary(int space, int containerIndex)
    {
    }

    public override void Event_LaunchWeaponTurret(int space, int containerIndex)
    {
    }

    public override void Event_BeHitted(int space, int containerIndex)
    {
    }

    public override void Event_ChangeHP(int space, int containerIndex)
    {
    }

    public override void Event_HealingHP(int space, int containerIndex)
    {
    }

    public override void Event_SubProtection(int space, int containerIndex)
    {
    }

    /// <summary>
    /// A separate hook from EventDirect_onUpdateBullet above; both have to be empty to keep bullet
    /// updates silent.
    /// </summary>
    public override void Event_onUpdateBullet(int space, int containerIndex)
    {
    }

    public override void Event_onExitBullet(int space, int containerIndex)
    {
    }

    public override void Event_onExitSpawn(int space, int containerIndex)
    {
    }

    public override void Event_onEntryStand(int space, int containerIndex)
    {
    }

    public override void Event_onEntryMove(int space, int containerIndex)
    {
    }

    /// <summary>
    /// Likewise separate from EventDirect_onUpdateMove, so silencing one does not silence the
    /// other.
    /// </summary>
    public override void Event_onUpdateMove(int space, int containerIndex)
    {
    }

    public override void Event_onEntryBuild(int space, int containerIndex)
    {
    }

    public override void Event_onEntryBuildFail(int space, int containerIndex)
    {
    }

    public override void Event_onEntryDie(int space, int containerIndex)
    {
    }

    public override void Event_onExitDie(int space, int containerIndex)
    {
    }

    public override void Event_onExitCollapse(int space, int containerIndex)
    {
    }

    public override void Event_onEntryCollapse(int space, int containerIndex)
    {
    }

    /// <summary>
    /// GetUnitSpawnEffect is not overridden in this class, so a call to it still reaches the base
    /// controller, whereas RecordingController answers it from a field.
    /// </summary>
    public override void Event_onExitRemoveUnit(int space, int containerIndex)
    {
    }
}

/// <summary>Controller whose every hook records "Name(space,index)" and may run a reaction.</summary>
internal sealed class RecordingController : GameController
{
    /// <summary>
    /// Shared with the views that DispatchFixture.AddView makes, so hook entries and "view."
    /// entries stand in the order they happened.
    /// </summary>
    public readonly List<string> Calls = [];
    /// <summary>
    /// Kept apart from Calls, so a tick adds no entry to an expected call sequence; the order
    /// between a tick and a hook cannot be read from the lists.
    /// </summary>
    public readonly List<int> Ticks = [];
    /// <summary>
    /// Holds only the EventDirect calls with their full argument values. A numbered event such as
    /// Event_onUpdateMove goes to Calls instead.
    /// </summary>
    public readonly List<string> Reports = [];

    /// <summary>Runs inside a hook, after it is recorded (hook name, space, index).</summary>
    public Action<string, int, int>? OnHook;

    /// <summary>
    /// The answer GetUnitSpawnEffect gives for every property index; null until a test sets it.
    /// </summary>
    public SceneObject? SpawnEffect;

    // The tests drive the engine themselves; the base start step would create it anew.
    protected override void OnStart()
    {
    }

    /// <summary>
    /// Common path of the Event hooks. The entry is added before the reaction runs, so it stays in
    /// the list even if OnHook throws, and anything the reaction causes to be recorded comes after
    /// it. Space 1 and index 3 in Event_Shoot give "Event_Shoot(1,3)".
    /// </summary>
    private void Hook(string name, int space, int containerIndex)
    {
        Calls.Add($"{name}({space},{containerIndex})");
        // An exception from the reaction is not caught here but leaves through the hook to its
        // caller, which lets a test play a faulty hook.
        OnHook?.Invoke(name, space, containerIndex);
    }

    public override SceneObject? GetUnitSpawnEffect(int unitPropertyIndex)
    {
        // Recorded directly rather than through Hook: there is no space or container index to
        // report, and OnHook does not run. The number in the entry is a unit property index.
        Calls.Add($"GetUnitSpawnEffect({unitPropertyIndex})");
        return SpawnEffect;
    }

    /// <summary>
    /// Does not run OnHook, so a reaction cannot be tied to a tick this way.
    /// </summary>
    public override void asyncCallbackTick(int tick) => Ticks.Add(tick);

    /// <summary>
    /// Joins the hook entries in Calls, so a message's place among the events can be checked, but
    /// it does not trigger OnHook.
    /// </summary>
    public override void OutputMessage(string message) => Calls.Add($"OutputMessage({message})");

    /// <summary>
    /// Values are written in parameter order, so two swapped arguments show up as a different text.
    /// Space 1, index 3, hp 50, position (370, 100), height 0, rotation 90 and turret rotation 45
    /// give "Move(1,3,50,370,100,0,90,45)".
    /// </summary>
    public override void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Reports.Add($"Move({space},{containerIndex},{hp},{positionX},{positionY},{height},{rotation},{turretRotation})");

    /// <summary>
    /// Has the same eight values as a move report; only the leading word tells the two apart.
    /// </summary>
    public override void EventDirect_onUpdatePosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation) =>
        Reports.Add($"Position({space},{containerIndex},{hp},{positionX},{positionY},{height},{rotation},{turretRotation})");

    /// <summary>
    /// Bullets have no space argument, so the first number is the container index, where the other
    /// two reports start with the space.
    /// </summary>
    public override void EventDirect_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight) =>
        Reports.Add($"Bullet({containerIndex},{angle},{gradient},{positionX},{positionY},{height},{finishPositionX},{finishPositionY},{finishHeight})");

    /// <summary>
    /// nameof makes the recorded name follow the method's own name, and it is also the name OnHook
    /// receives, so a reaction can compare against the same nameof expression.
    /// </summary>
    public override void Event_CompleteChangeBuildingProperty(int space, int containerIndex) => Hook(nameof(Event_CompleteChangeBuildingProperty), space, containerIndex);

    public override void Event_CompleteChangeBuildingWeaponProperty(int space, int containerIndex) => Hook(nameof(Event_CompleteChangeBuildingWeaponProperty), space, containerIndex);

    public override void Event_StartPoisonInfection(int space, int containerIndex) => Hook(nameof(Event_StartPoisonInfection), space, containerIndex);

    public override void Event_FinishPoisonInfection(int space, int containerIndex) => Hook(nameof(Event_FinishPoisonInfection), space, containerIndex);

    public override void Event_StartBurning(int space, int containerIndex) => Hook(nameof(Event_StartBurning), space, containerIndex);

    public override void Event_FinishBurning(int space, int containerIndex) => Hook(nameof(Event_FinishBurning), space, containerIndex);

    public override void Event_StartExhaustion(int space, int containerIndex) => Hook(nameof(Event_StartExhaustion), space, containerIndex);

    public override void Event_FinishExhaustion(int space, int containerIndex) => Hook(nameof(Event_FinishExhaustion), space, containerIndex);

    public override void Event_StartAddOffence(int space, int containerIndex) => Hook(nameof(Event_StartAddOffence), space, containerIndex);

    public override void Event_FinishAddOffence(int space, int containerIndex) => Hook(nameof(Event_FinishAddOffence), space, containerIndex);

    public override void Event_StartProtection(int space, int containerIndex) => Hook(nameof(Event_StartProtection), space, containerIndex);

    public override void Event_FinishProtection(int space, int containerIndex) => Hook(nameof(Event_FinishProtection), space, containerIndex);

    public override void Event_Shoot(int space, int containerIndex) => Hook(nameof(Event_Shoot), space, containerIndex);

    public override void Event_ShootImmediately(int space, int containerIndex) => Hook(nameof(Event_ShootImmediately), space, containerIndex);

    public override void Event_ShootImmediatelyFail(int space, int containerIndex) => Hook(nameof(Event_ShootImmediatelyFail), space, containerIndex);

    public override void Event_ShootSecondary(int space, int containerIndex) => Hook(nameof(Event_ShootSecondary), space, containerIndex);

    public override void Event_ShootTurret(int space, int containerIndex) => Hook(nameof(Event_ShootTurret), space, containerIndex);

    public override void Event_LaunchWeapon(int space, int containerIndex) => Hook(nameof(Event_LaunchWeapon), space, containerIndex);

    public override void Event_LaunchWeaponSecondary(int space, int containerIndex) => Hook(nameof(Event_LaunchWeaponSecondary), space, containerIndex);

    public override void Event_LaunchWeaponTurret(int space, int containerIndex) => Hook(nameof(Event_LaunchWeaponTurret), space, containerIndex);

    public override void Event_BeHitted(int space, int containerIndex) => Hook(nameof(Event_BeHitted), space, containerIndex);

    public override void Event_ChangeHP(int space, int containerIndex) => Hook(nameof(Event_ChangeHP), space, containerIndex);

    public override void Event_HealingHP(int space, int containerIndex) => Hook(nameof(Event_HealingHP), space, containerIndex);

    public override void Event_SubProtection(int space, int containerIndex) => Hook(nameof(Event_SubProtection), space, containerIndex);

    /// <summary>
    /// Lands in Calls, while EventDirect_onUpdateBullet lands in Reports, so a test has to look in
    /// the list that matches the hook it expects.
    /// </summary>
    public override void Event_onUpdateBullet(int space, int containerIndex) => Hook(nameof(Event_onUpdateBullet), space, containerIndex);

    public override void Event_onExitBullet(int space, int containerIndex) => Hook(nameof(Event_onExitBullet), space, containerIndex);

    public override void Event_onExitSpawn(int space, int containerIndex) => Hook(nameof(Event_onExitSpawn), space, containerIndex);

    public override void Event_onEntryStand(int space, int containerIndex) => Hook(nameof(Event_onEntryStand), space, containerIndex);

    public override void Event_onEntryMove(int space, int containerIndex) => Hook(nameof(Event_onEntryMove), space, containerIndex);

    public override void Event_onUpdateMove(int space, int containerIndex) => Hook(nameof(Event_onUpdateMove), space, containerIndex);

    public override void Event_onEntryBuild(int space, int containerIndex) => Hook(nameof(Event_onEntryBuild), space, containerIndex);

    public override void Event_onEntryBuildFail(int space, int containerIndex) => Hook(nameof(Event_onEntryBuildFail), space, containerIndex);

    public override void Event_onEntryDie(int space, int containerIndex) => Hook(nameof(Event_onEntryDie), space, containerIndex);

    public override void Event_onExitDie(int space, int containerIndex) => Hook(nameof(Event_onExitDie), space, containerIndex);

    public override void Event_onExitCollapse(int space, int containerIndex) => Hook(nameof(Event_onExitCollapse), space, containerIndex);

    public override void Event_onEntryCollapse(int space, int containerIndex) => Hook(nameof(Event_onEntryCollapse), space, containerIndex);

    /// <summary>
    /// An index is only recorded, not looked up in a container, so the entry is made even if the
    /// slot is empty by then.
    /// </summary>
    public override void Event_onExitRemoveUnit(int space, int containerIndex) => Hook(nameof(Event_onExitRemoveUnit), space, containerIndex);

}

/// <summary>A 3-D building view (so every view kind the dispatch needs) that records the operations it receives.</summary>
internal sealed class RecordingView : Building3D
{
    /// <summary>
    /// Null until AddView assigns the controller's list. Operations that arrive before that, for
    /// instance while the component is being added, are dropped without an error.
    /// </summary>
    public List<string>? Calls;

    /// <summary>
    /// The "view." prefix tells a view operation from a controller hook in the shared list:
    /// SetStateIdle becomes "view.SetStateIdle". The entry does not say which view it came from, so
    /// with several views only order and name can be checked.
    /// </summary>
    private void Op(string name) => Calls?.Add("view." + name);

    /// <summary>
    /// None of these overrides calls its base, so the building view's own work is left out and only
    /// the request is seen.
    /// </summary>
    public override void SetStateIdle() => Op(nameof(SetStateIdle));

    public override void SetStateMove() => Op(nameof(SetStateMove));

    public override void SetStateAttack() => Op(nameof(SetStateAttack));

    public override void StopAttack() => Op(nameof(StopAttack));

    /// <summary>
    /// The one operation recorded with its argument: an angle of 45 gives
    /// "view.SetTurretRotation(45)".
    /// </summary>
    public override void SetTurretRotation(int angle) => Op($"{nameof(SetTurretRotation)}({angle})");

    public override void StartCloaking() => Op(nameof(StartCloaking));

    public override void FinishCloaking() => Op(nameof(FinishCloaking));

    public override void DetectedCloaking() => Op(nameof(DetectedCloaking));

    public override void StartElectricShock() => Op(nameof(StartElectricShock));

    public override void FinishElectricShock() => Op(nameof(FinishElectricShock));

    public override void StartTurretLaunch() => Op(nameof(StartTurretLaunch));

    public override void FinishTurretLaunch() => Op(nameof(FinishTurretLaunch));

    public override void PlaySoundEffectShootFirst() => Op(nameof(PlaySoundEffectShootFirst));

    public override void PlaySoundEffectShoot() => Op(nameof(PlaySoundEffectShoot));
}

/// <summary>Managed engine whose unit and building queries answer canned records (zeros by default).</summary>
internal sealed unsafe class CannedRecordsBackend : ManagedEngineBackend
{
    /// <summary>
    /// Read anew at every query, so a test may change entries or assign another array between two
    /// dispatches. An assigned array needs at least 20 entries, since a shorter one throws while
    /// the record is being copied; entries past the twentieth are ignored.
    /// </summary>
    public int[] UnitRecord = new int[20];
    /// <summary>
    /// Kept apart from UnitRecord, so a test can give the two queries different values and see
    /// which one was used.
    /// </summary>
    public int[] BuildingRecord = new int[20];

    /// <summary>
    /// Space and index are ignored, so every unit gets the same record, including one that was
    /// never spawned. Queries not overridden here go to the managed engine.
    /// </summary>
    public override void GetUnitInfo(int space, int containerIndex, int* value)
    {
        for (int i = 0; i < 20; i++)
        {
            // A raw pointer write with no bounds check: the caller must supply room for 20 ints.
            // All 20 are written, so nothing of the caller's earlier contents remains.
            value[i] = UnitRecord[i];
        }
    }

    /// <summary>
    /// The index is ignored here too, so all buildings share one record.
    /// </summary>
    public override void GetBuildingInfo(int containerIndex, int* value)
    {
        for (int i = 0; i < 20; i++)
        {
            value[i] = BuildingRecord[i];
        }
    }
}

/// <summary>
/// A scene harness with a recording controller created the way the scene creates it (so it has
/// registered itself with the dispatch) and a canned-record engine for this host.
/// </summary>
internal sealed class DispatchFixture : IDisposable
{
    /// <summary>
    /// Written to a new view's fsmState so that a test can tell a state the dispatch set from one
    /// it left alone, which still reads 99.
    /// </summary>
    public const int Sentinel = 99;

    /// <summary>
    /// Field initialisers run before the constructor body, so Host is already usable there.
    /// </summary>
    public readonly SceneHarness Harness = new();
    public readonly RecordingController Controller;
    /// <summary>
    /// Created even when cannedEngine is false; setting its records then has no effect, as it is
    /// not the host's backend.
    /// </summary>
    public readonly CannedRecordsBackend Engine = new();

    public DispatchFixture(bool cannedEngine = true)
    {
        // Views need the battle interface templates to stay; empty ones give them no canvas.
        GameData.getInstance().stageUIData = new StageUIData();
        // The views' containers belong to this controller, so AddView and Container work only once
        // it exists.
        Controller = new SceneObject("GameController").AddComponent<RecordingController>();
        if (cannedEngine)
        {
            // Set on this host's services rather than in a static field, so the canned answers go
            // away with the harness.
            GameServices.Of(Host).EngineBackend = Engine;
        }
    }

    public Host Host => Harness.Host;

    /// <summary>The exceptions the hooks and receivers logged, in order.</summary>
    public List<string> Exceptions => Harness.Log.TextsAt(LogLevel.Exception);

    /// <summary>
    /// The controller's own list, not a copy: clearing it between two steps of a test also clears
    /// it for the controller and the views.
    /// </summary>
    public List<string> Calls => Controller.Calls;

    /// <summary>Puts a recording view into the container slot of (space, index), with a sentinel behaviour state.</summary>
    public RecordingView AddView(int space, int index)
    {
        var view = new SceneObject("View").AddComponent<RecordingView>();
        // The list and the sentinel are set before the view enters its container, so a dispatch
        // that finds it there can already be recorded.
        view.Calls = Calls;
        view.fsmState = Sentinel;
        // The container holds the scene object, not the view component. An earlier occupant of the
        // slot is replaced but not destroyed, and an index outside the array throws.
        Container(space)[index] = view.SceneObject;
        return view;
    }

    /// <summary>
    /// Any space other than 0, 1 or 2, negative numbers included, gives the bullet container, so a
    /// mistyped space does not fail here.
    /// </summary>
    public SceneObject?[] Container(int space) => space switch
    {
        0 => Controller.airUnitContainer,
        1 => Controller.unitContainer,
        2 => Controller.buildingContainer,
        _ => Controller.bulletContainer,
    };

    /// <summary>
    /// The controller and views are not released one by one; only the harness is disposed, and
    /// every fixture needs this call.
    /// </summary>
    public void Dispose() => Harness.Dispose();
}
