using Main.TouchEvent;
using Platform;

namespace Main;

/// <summary>
/// Base battle controller, reduced to what the engine event dispatch reaches: the view
/// containers with their bounds-checked lookup and store, and the overridable hooks the
/// dispatch forwards to. Every hook here is an empty extension point; the base behaviour of the
/// hooks and the battle set-up belong to the controller proper.
/// </summary>
public class GameController : Behaviour
{
    public const int unitContainerBufferSize = 500;
    public const int airUnitContainerBufferSize = 100;
    public const int buildingContainerBufferSize = 200;
    public const int bulletContainerBufferSize = 1000;

    /// <summary>World units per engine unit.</summary>
    public float scaleRTSEngineCoordToWorld = 0.1f;

    public SceneObject?[] unitContainer = new SceneObject?[unitContainerBufferSize];
    public SceneObject?[] airUnitContainer = new SceneObject?[airUnitContainerBufferSize];
    public SceneObject?[] buildingContainer = new SceneObject?[buildingContainerBufferSize];
    public SceneObject?[] bulletContainer = new SceneObject?[bulletContainerBufferSize];

    /// <summary>The battle touch controller; set by its own creation step.</summary>
    public GameTouchEventController? touchEventController;

    protected override void OnCreate() => RegisterWithEventDispatch();

    /// <summary>Makes this controller the one the engine's events are forwarded to, in every dispatch class.</summary>
    public void RegisterWithEventDispatch()
    {
        MainGameEvents.gameController = this;
        MainGameEvents_BuldingResults.gameController = this;
        MainGameEvents_WeaponOperation.gameController = this;
        MainGameEvents_BulletEffects.gameController = this;
        MainGameEvents_UnitControls.gameController = this;
    }

    /// <summary>The live view object of (space, container index): buildings 2, ground 1, air 0; none otherwise or out of range.</summary>
    public SceneObject? GetUnitFromContainer(int space, int containerIndex)
    {
        SceneObject?[]? container = space switch
        {
            0 => airUnitContainer,
            1 => unitContainer,
            2 => buildingContainer,
            _ => null,
        };
        if (container is null || (uint)containerIndex >= (uint)container.Length)
        {
            return null;
        }
        SceneObject? unit = container[containerIndex];
        return unit.IsAlive() ? unit : null;
    }

    /// <summary>
    /// Records a unit view: ground and air into an empty slot (true), an occupied or out-of-range
    /// slot keeps its state (false); buildings are not stored here (false); other spaces true.
    /// </summary>
    public bool SetUnitContainer(SceneObject unit, int space, int containerIndex)
    {
        SceneObject?[]? container = space switch
        {
            0 => airUnitContainer,
            1 => unitContainer,
            _ => null,
        };
        if (container is null)
        {
            return space != 2;
        }
        if ((uint)containerIndex >= (uint)container.Length || container[containerIndex].IsAlive())
        {
            return false;
        }
        container[containerIndex] = unit;
        return true;
    }

    /// <summary>
    /// Spawn-effect template of the unit definition at a property index of this battle's unit
    /// list, or none (also for an index outside the list). Stands in for the definition lookup
    /// until the controller holds its registries.
    /// </summary>
    public virtual SceneObject? GetUnitSpawnEffect(int unitPropertyIndex) => null;

    /// <summary>Clears the selection mark of every ground and air unit view.</summary>
    public virtual void unselectedUnits()
    {
    }

    /// <summary>Clears the target mark of every ground and air unit view.</summary>
    public virtual void beUntargetedUnits()
    {
    }

    // ---------------------------------------------------------------- hooks

    public virtual void asyncCallbackTick(int tick)
    {
    }

    /// <summary>A floating message for the player; the base shows nothing.</summary>
    public virtual void OutputMessage(string message)
    {
    }

    public virtual void Event_CompleteChangeBuildingProperty(int space, int containerIndex)
    {
    }

    public virtual void Event_CompleteChangeBuildingWeaponProperty(int space, int containerIndex)
    {
    }

    public virtual void Event_StartPoisonInfection(int space, int containerIndex)
    {
    }

    public virtual void Event_FinishPoisonInfection(int space, int containerIndex)
    {
    }

    public virtual void Event_StartBurning(int space, int containerIndex)
    {
    }

    public virtual void Event_FinishBurning(int space, int containerIndex)
    {
    }

    public virtual void Event_StartExhaustion(int space, int containerIndex)
    {
    }

    public virtual void Event_FinishExhaustion(int space, int containerIndex)
    {
    }

    public virtual void Event_StartAddOffence(int space, int containerIndex)
    {
    }

    public virtual void Event_FinishAddOffence(int space, int containerIndex)
    {
    }

    public virtual void Event_StartProtection(int space, int containerIndex)
    {
    }

    public virtual void Event_FinishProtection(int space, int containerIndex)
    {
    }

    public virtual void Event_Shoot(int space, int containerIndex)
    {
    }

    public virtual void Event_ShootImmediately(int space, int containerIndex)
    {
    }

    public virtual void Event_ShootImmediatelyFail(int space, int containerIndex)
    {
    }

    public virtual void Event_ShootSecondary(int space, int containerIndex)
    {
    }

    public virtual void Event_ShootTurret(int space, int containerIndex)
    {
    }

    public virtual void Event_LaunchWeapon(int space, int containerIndex)
    {
    }

    public virtual void Event_LaunchWeaponSecondary(int space, int containerIndex)
    {
    }

    public virtual void Event_LaunchWeaponTurret(int space, int containerIndex)
    {
    }

    public virtual void Event_BeHitted(int space, int containerIndex)
    {
    }

    public virtual void Event_ChangeHP(int space, int containerIndex)
    {
    }

    public virtual void Event_HealingHP(int space, int containerIndex)
    {
    }

    public virtual void Event_SubProtection(int space, int containerIndex)
    {
    }

    public virtual void Event_onUpdateBullet(int space, int containerIndex)
    {
    }

    public virtual void Event_onExitBullet(int space, int containerIndex)
    {
    }

    public virtual void Event_onExitSpawn(int space, int containerIndex)
    {
    }

    public virtual void Event_onEntryStand(int space, int containerIndex)
    {
    }

    public virtual void Event_onEntryMove(int space, int containerIndex)
    {
    }

    public virtual void Event_onUpdateMove(int space, int containerIndex)
    {
    }

    public virtual void EventDirect_onUpdateBullet(int containerIndex, int angle, int gradient, int positionX, int positionY, int height, int finishPositionX, int finishPositionY, int finishHeight)
    {
    }

    public virtual void EventDirect_onUpdateMove(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public virtual void EventDirect_onUpdatePosition(int space, int containerIndex, int hp, int positionX, int positionY, int height, int rotation, int turretRotation)
    {
    }

    public virtual void Event_onEntryBuild(int space, int containerIndex)
    {
    }

    public virtual void Event_onEntryBuildFail(int space, int containerIndex)
    {
    }

    public virtual void Event_onEntryDie(int space, int containerIndex)
    {
    }

    public virtual void Event_onExitDie(int space, int containerIndex)
    {
    }

    public virtual void Event_onExitCollapse(int space, int containerIndex)
    {
    }

    public virtual void Event_onEntryCollapse(int space, int containerIndex)
    {
    }

    public virtual void Event_onExitRemoveUnit(int space, int containerIndex)
    {
    }
}
