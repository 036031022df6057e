namespace RTSEngine.Simulation.Combat;

// The client's enumeration values this simulation reads from the registered records. They are
// mirrored here because the simulation references nothing of the game.

/// <summary>Who a weapon or bullet acts on.</summary>
public static class IdentifyType
{
    public const int ToEnemy = 0;
    public const int ToAlly = 1;
    public const int ToBoth = 2;
}

/// <summary>How a weapon launches its bullets.</summary>
public static class LaunchType
{
    public const int Melee = 0;
    public const int Rifle = 1;
    public const int Missile = 2;
    public const int ParabolaArrow = 3;
    public const int StraightArrow = 4;
    public const int StraightMultiArrow = 5;
    public const int Linear = 6;
    public const int Sprinkle = 7;
    public const int MultiBulletDirection = 8;
    public const int HomingMissile = 9;
    public const int Always = 10;
    public const int BallisticMissile = 11;
}

/// <summary>Which objects a bullet's impact reaches.</summary>
public static class DamageType
{
    public const int Targetting = 0;
    public const int Splash = 1;
    public const int Point = 2;
    public const int Void = 3;
    public const int NonTargetting = 4;
    public const int NontargettingSplash = 5;
}

/// <summary>What a bullet does to what it reaches (the first nine also index the damage weights).</summary>
public static class EffectType
{
    public const int PhysicalDamage = 0;
    public const int PoisonInfection = 1;
    public const int Burning = 2;
    public const int Exhaustion = 3;
    public const int ElectricShock = 7;
    public const int Protection = 9;
    public const int AddOffence = 10;
    public const int Healing = 11;
    public const int SummonUnit = 12;
    public const int CloakingDetected = 13;
    public const int WeightCount = 9;
}

/// <summary>Behaviour kinds of units.</summary>
public static class UnitAI
{
    public const int Normal = 0;
    public const int SecurityGuard = 1;
    public const int SecurityGuardCatapult = 2;
    public const int SuicidalAttack = 3;
    public const int RobotHasTurret = 4;
    public const int AttackAfterDeath = 5;
    public const int ShootWhileAttackMove = 6;
}

/// <summary>Tribes, indexing a bullet's per-tribe multipliers; buildings always count as Building.</summary>
public static class Tribe
{
    public const int Human = 0;
    public const int Building = 5;
    public const int ModernHuman = 6;
    public const int Count = 7;
}

/// <summary>How a target type chooses among candidates.</summary>
public enum TargetChoice : byte { Nearest, Weakest, WeakestNear }

/// <summary>A target type decoded: which spaces it sees, how it picks, and its filters.</summary>
public readonly record struct TargetFilter(byte SpaceMask, TargetChoice Choice, bool IncludeCloaked, bool NotShocked, bool HumansOnly)
{
    public const byte AirBit = 1 << Spaces.Air;
    public const byte GroundBit = 1 << Spaces.Ground;
    public const byte BuildingBit = 1 << Spaces.Building;

    private const byte Air = AirBit, Gnd = GroundBit | BuildingBit, Units = GroundBit, All = AirBit | GroundBit | BuildingBit, AirUnits = AirBit | GroundBit;

    // Indexed by the target-type code 0..18; None (0) sees nothing, so such a weapon never fires on its own.
    private static readonly TargetFilter[] Table =
    [
        new(0, TargetChoice.Nearest, false, false, false),
        new(Air, TargetChoice.Nearest, false, false, false),
        new(Gnd, TargetChoice.Nearest, false, false, false),
        new(All, TargetChoice.Nearest, false, false, false),
        new(Units, TargetChoice.Nearest, false, false, false),
        new(AirUnits, TargetChoice.Nearest, false, false, false),
        new(BuildingBit, TargetChoice.Nearest, false, false, false),
        new(BuildingBit, TargetChoice.Weakest, false, false, false),
        new(Units, TargetChoice.Weakest, false, false, false),
        new(BuildingBit, TargetChoice.WeakestNear, false, false, false),
        new(Units, TargetChoice.WeakestNear, false, false, false),
        new(Gnd, TargetChoice.Nearest, false, true, false),
        new(All, TargetChoice.Nearest, false, true, false),
        new(Air, TargetChoice.Nearest, true, false, false),
        new(Gnd, TargetChoice.Nearest, true, false, false),
        new(All, TargetChoice.Nearest, true, false, false),
        new(Units, TargetChoice.Nearest, true, false, false),
        new(AirUnits, TargetChoice.Nearest, true, false, false),
        new(AirUnits, TargetChoice.WeakestNear, false, false, true),
    ];

    /// <summary>The filter of a target-type code; unknown codes see nothing.</summary>
    public static TargetFilter Of(int targetType) => (uint)targetType < (uint)Table.Length ? Table[targetType] : Table[0];

    public bool Sees(int space) => (SpaceMask & (1 << space)) != 0;
}
