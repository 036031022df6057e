namespace RTSEngine.Simulation;

/// <summary>Behaviour states of units and buildings; the values are part of the event numbering.</summary>
public enum FsmState
{
    None = 0, Unknown = 1, Spawn = 2, SpawnFail = 3, Stand = 4, Move = 5, Wait = 6, Build = 7,
    BuildFail = 8, ProduceUnit = 9, AttackMove = 10, TraceEnemy = 11, TurnToEnemy = 12, Reload = 13,
    Attack = 14, Retreat = 15, Die = 16, Collapse = 17, ObservationMode = 18, TurnTurret = 19,
    ReloadTurret = 20, LaunchTurret = 21, RemoveUnit = 22, Freezing = 23, ElectricShock = 24,
    Faint = 25, CoolTime = 26,
}

/// <summary>Object spaces as the client numbers them.</summary>
public static class Spaces
{
    public const int Air = 0;
    public const int Ground = 1;
    public const int Building = 2;
    public const int Bullet = 3;

    public const int AirCapacity = 100;
    public const int GroundCapacity = 500;
    public const int BuildingCapacity = 200;
    public const int BulletCapacity = 1000;
}

/// <summary>Numbered event codes (0..127) reported through the main receiver.</summary>
public static class EventCodes
{
    public const int OverCountProduceUnit = 5;
    public const int CanNotProduceUnit = 6;
    public const int StartProductionUnit = 7;
    public const int FinishProductionUnit = 8;
    public const int CreatedProductionUnit = 9;
    public const int CompleteChangeBuildingProperty = 10;
    public const int NotExistBuilding = 11;
    public const int ErrorChangeBuildingProperty = 12;
    public const int CompleteChangeBuildingWeaponProperty = 13;
    public const int ErrorChangeBuildingWeaponProperty = 14;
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
    /// <summary>Numbered for the receiver; this simulation reports a bullet's move through the direct bullet receiver instead.</summary>
    public const int OnUpdateBullet = 29;
    public const int OnExitBullet = 30;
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
    public const int StartCloakingMode = 41;
    public const int FinishCloakingMode = 42;
    public const int DetectedCloakingMode = 43;
    public const int StartMoving = 62;
    public const int StopMoving = 63;
    public const int OnDebug = 127;

    /// <summary>Entry code of a state: 44 + 3s up to Move, 46 + 3s after (<see cref="StartMoving"/> and <see cref="StopMoving"/> sit between).</summary>
    public static int Entry(FsmState s) => (int)s <= 5 ? 44 + 3 * (int)s : 46 + 3 * (int)s;

    public static int Update(FsmState s) => Entry(s) + 1;

    public static int Exit(FsmState s) => Entry(s) + 2;
}

/// <summary>Spawn/facing direction codes: Down 0, Left 1, Up 2, Right 3.</summary>
public static class Directions
{
    /// <summary>Facing angle (0 = +y, 64 = +x) for a direction code; unknown codes face Up.</summary>
    public static int ToAngle(int direction) => direction switch
    {
        0 => 128,
        1 => 192,
        3 => 64,
        _ => 0,
    };
}
