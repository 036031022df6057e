namespace Gravelmoor.Data;

// The positions of the definition records the engine is given. The engine reads the same records
// through its own named layout; a round-trip test holds the two to each other.

/// <summary>The unit and building record (<see cref="EngineValue.UnitRecordLength"/> ints).</summary>
public static class UnitRecordSlot
{
    public const int Size = 0;
    public const int Space = 1;
    public const int AI = 2;
    public const int Tribe = 3;
    public const int RotateVelocity = 4;
    /// <summary>A unit's move velocity, × 256.</summary>
    public const int MoveVelocity = 5;
    public const int BornTicks = 6;
    public const int Weapon = 7;
    public const int SecondaryWeapon = 8;
    public const int MaxHP = 9;
    public const int Defense = 10;
    public const int ProductionTime = 11;
    public const int DeathTicks = 12;
    public const int Cloakable = 13;
    public const int HasTurret = 14;
    public const int TurretRotateVelocity = 15;
    public const int SearchTicks = 16;
    public const int StaticSizeX = 17;
    public const int StaticSizeY = 18;
    public const int DynamicOriginX = 19;
    public const int DynamicOriginY = 20;
    public const int DynamicSizeX = 21;
    public const int DynamicSizeY = 22;
    public const int BuildTicks = 23;
}

/// <summary>The damage-weight record (<see cref="EngineValue.DamageWeightRecordLength"/> ints): the weight against an effect sits at its effect code.</summary>
public static class DamageWeightSlot
{
    public static int Of(BulletProperty.EEffectType effect) => (int)effect;
}

/// <summary>The weapon record (<see cref="EngineValue.WeaponRecordLength"/> ints).</summary>
public static class WeaponRecordSlot
{
    public const int Bullet = 0;
    public const int IdentifyType = 1;
    public const int TargetType = 2;
    public const int LaunchType = 3;
    public const int RangeMin = 4;
    public const int RangeMax = 5;
    public const int AttackSpeed = 6;
    public const int ReloadSpeed = 7;
    public const int ShootTime = 8;
    public const int StartHeight = 9;
    public const int FinishHeight = 10;
    public const int SightRange = 11;
    public const int BulletCount = 12;
    public const int MaxShootCount = 13;
    public const int CoolTime = 14;
    public const int TargetRandomRange = 15;
    public const int DirectionDistance = 16;
    public const int DirectionAngle = 17;
    public const int Cost = 18;
}

/// <summary>The bullet record (<see cref="EngineValue.BulletRecordLength"/> ints); each effect class fills only its own parameters.</summary>
public static class BulletRecordSlot
{
    public const int IdentifyType = 0;
    public const int LaunchType = 1;
    public const int DamageType = 2;
    public const int EffectCode = 3;
    /// <summary>The move speed, × 256.</summary>
    public const int MoveSpeed = 4;
    public const int LifeTicks = 5;
    public const int SplashRange = 6;

    public const int Str = 7;
    public const int StrPercent = 8;

    public const int PoisonStr = 9;
    public const int PoisonStrPercent = 10;
    public const int PoisonTickPerStr = 11;
    /// <summary>The move-speed loss while poisoned, × 256.</summary>
    public const int PoisonSlow = 12;
    public const int PoisonTickPerSlow = 13;
    public const int PoisonTotalTicks = 14;

    public const int BurnStr = 15;
    public const int BurnStrPercent = 16;
    public const int BurnTickPerStr = 17;
    public const int BurnTotalTicks = 18;

    public const int ShockTicks = 19;

    public const int ExhaustionAddStr = 20;
    public const int ExhaustionTotalTicks = 21;

    public const int ProtectionTotal = 22;
    public const int ProtectionTotalTicks = 23;

    public const int OffenceAddStr = 24;
    public const int OffenceTotalTicks = 25;

    public const int HealHP = 26;
    public const int HealPercent = 27;

    public const int DetectionTotalTicks = 28;

    /// <summary>The effect multiplier in percent against a tribe sits at this position plus the tribe's code.</summary>
    public const int EffectToTribe = 29;

    public static int EffectTo(UnitBaseProperty.ETribe tribe) => EffectToTribe + (int)tribe;
}
