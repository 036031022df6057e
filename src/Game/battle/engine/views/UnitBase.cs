using Gravelmoor.Data;
using Platform;

namespace Main.Unit;

/// <summary>
/// View component of a unit or building. This is the minimal form the event dispatch needs:
/// identity, the HP mirror, the behaviour state and the operations the dispatch calls, each a
/// do-nothing default that the view family overrides.
/// </summary>
public class UnitBase : Behaviour
{
    /// <summary>The engine's behaviour states.</summary>
    public enum FSMState
    {
        None = 0,
        Unknown = 1,
        Spawn = 2,
        SpawnFail = 3,
        Stand = 4,
        Move = 5,
        Wait = 6,
        Build = 7,
        BuildFail = 8,
        ProduceUnit = 9,
        AttackMove = 10,
        TraceEnemy = 11,
        TurnToEnemy = 12,
        Reload = 13,
        Attack = 14,
        Retreat = 15,
        Die = 16,
        Collapse = 17,
        ObservationMode = 18,
        TurnTurret = 19,
        ReloadTurret = 20,
        LaunchTurret = 21,
        RemoveUnit = 22,
        Freezing = 23,
        ElectricShock = 24,
        Faint = 25,
        CoolTime = 26,
    }

    public int Level = 1;
    public int TeamID;
    public int UnitID = -1;
    public int propertyIndex = -1;
    public int containerIndex = -1;
    public string? unitName;

    /// <summary>The definition this view shows; for a building its <see cref="BuildingProperty"/>.</summary>
    public UnitBaseProperty? unitBaseProperty;

    /// <summary>Behaviour state last entered (an <see cref="FSMState"/> value); written by the event dispatch.</summary>
    public int fsmState;

    public int squadID = -1;

    public int maxHP { get; set; }

    public int currentHP { get; set; }

    public virtual void SetStateIdle()
    {
    }

    public virtual void SetStateMove()
    {
    }

    public virtual void SetStateAttack()
    {
    }

    public virtual void StopAttack()
    {
    }

    public virtual void SetTurretRotation(int angle)
    {
    }

    public virtual void StartCloaking()
    {
    }

    public virtual void FinishCloaking()
    {
    }

    public virtual void DetectedCloaking()
    {
    }

    public virtual void StartElectricShock()
    {
    }

    public virtual void FinishElectricShock()
    {
    }

    public virtual void StartTurretLaunch()
    {
    }

    public virtual void FinishTurretLaunch()
    {
    }

    // Sound plays go to the view's named audio sources once the view family has them.
    public virtual void PlaySoundEffectShootFirst()
    {
    }

    public virtual void PlaySoundEffectShoot()
    {
    }
}
