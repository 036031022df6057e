using Main.Unit;

namespace Main;

/// <summary>Numbering of the engine's numbered events (0 to 127); the behaviour states' codes come from <see cref="Entry"/>, <see cref="Update"/> and <see cref="Exit"/>.</summary>
public static class EngineEventCode
{
    public const int Count = 128;

    // Production.
    public const int OverCountProduceUnit = 5;
    public const int CanNotProduceUnit = 6;
    public const int StartProductionUnit = 7;
    public const int FinishProductionUnit = 8;
    public const int CreatedProductionUnit = 9;

    // Building property changes.
    public const int CompleteChangeBuildingProperty = 10;
    public const int NotExistBuilding = 11;
    public const int ErrorChangeBuildingProperty = 12;
    public const int CompleteChangeBuildingWeaponProperty = 13;
    public const int ErrorChangeBuildingWeaponProperty = 14;

    // Weapons, hits and HP.
    public const int Shoot = 15;
    public const int ShootImmediately = 16;
    public const int ShootImmediatelyFail = 17;
    public const int ShootSecondary = 18;
    public const int ShootTurret = 19;
    public const int PlaySoundEffectShootFirst = 20;
    public const int PlaySoundEffectShoot = 21;
    public const int LaunchWeapon = 22;
    public const int LaunchWeaponSecondary = 23;
    public const int LaunchWeaponTurret = 24;
    public const int BeHitted = 25;
    public const int ChangeHP = 26;
    public const int HealingHP = 27;
    public const int SubProtection = 28;
    public const int OnUpdateBullet = 29;
    public const int OnExitBullet = 30;

    // Status effects of bullets.
    public const int StartPoisonInfection = 31;
    public const int FinishPoisonInfection = 32;
    public const int StartBurning = 33;
    public const int FinishBurning = 34;
    public const int StartExhaustion = 35;
    public const int FinishExhaustion = 36;
    public const int StartAddOffence = 37;
    public const int FinishAddOffence = 38;
    public const int StartProtection = 39;
    public const int FinishProtection = 40;

    // Cloaking.
    public const int StartCloakingMode = 41;
    public const int FinishCloakingMode = 42;
    public const int DetectedCloakingMode = 43;

    // Movement without a state change, and the debug event.
    public const int StartMoving = 62;
    public const int StopMoving = 63;
    public const int OnDebug = 127;

    /// <summary>Entry code of a behaviour state: 44 + 3s up to Move, 46 + 3s from Wait on (<see cref="StartMoving"/> and <see cref="StopMoving"/> sit between).</summary>
    public static int Entry(UnitBase.FSMState state)
    {
        int s = (int)state;
        return s <= (int)UnitBase.FSMState.Move ? 44 + 3 * s : 46 + 3 * s;
    }

    public static int Update(UnitBase.FSMState state) => Entry(state) + 1;

    public static int Exit(UnitBase.FSMState state) => Entry(state) + 2;
}
