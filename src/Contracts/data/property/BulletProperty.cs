using Platform;

namespace Gravelmoor.Data;

/// <summary>
/// A bullet without effect parameters, and the base of the effect subclasses. The effect code
/// sent to the engine comes from the class, never from <see cref="effectType"/>.
/// </summary>
public class BulletProperty
{
    public enum EIdentifyType { ToEnemy = 0, ToAlly = 1, ToBoth = 2 }

    public enum ELaunchType
    {
        Melee = 0,
        Rifle = 1,
        Missile = 2,
        ParabolaArrow = 3,
        StraightArrow = 4,
        StraightMultiArrow = 5,
        Linear = 6,
        Sprinkle = 7,
        MultiBulletDirection = 8,
        HomingMissile = 9,
        Always = 10,
        BallisticMissile = 11,
    }

    public enum EDamageType { Targetting = 0, Splash = 1, Point = 2, Void = 3, NonTargetting = 4, NontargettingSplash = 5 }

    public enum ETargetType
    {
        None = 0,
        ToAir = 1,
        ToGround = 2,
        ToAirAndGround = 3,
        ToGroundExceptBuilding = 4,
        ToAirAndGroundExceptBuilding = 5,
        ToBuilding = 6,
        ToWeakBuilding = 7,
        ToWeakGroundExceptBuilding = 8,
        ToWeakNearBuilding = 9,
        ToWeakNearGroundExceptBuilding = 10,
        ToGroundNotElectricShocked = 11,
        ToAirAndGroundNotElectricShocked = 12,
        ToAirIncludeCloaking = 13,
        ToGroundIncludeCloaking = 14,
        ToAirAndGroundIncludeCloaking = 15,
        ToGroundExceptBuildingIncludeCloaking = 16,
        ToAirAndGroundExceptBuildingIncludeCloaking = 17,
        ToWeakNearHuman = 18,
    }

    public enum EEffectType
    {
        PhysicalDamage = 0,
        PoisonInfection = 1,
        Burning = 2,
        Exhaustion = 3,
        Weaken = 4,
        Blindness = 5,
        Freezing = 6,
        ElectricShock = 7,
        Faint = 8,
        Protection = 9,
        AddOffence = 10,
        Healing = 11,
        SummonUnit = 12,
        CloakingDetected = 13,
        EffectTypeMax = 14,
    }

    public string? bulletName;
    public EIdentifyType identifyType;
    public ELaunchType launchType;
    public EDamageType damageType;
    public EEffectType effectType;
    public float bulletMoveSpeed;
    public int bulletLifeTotalTick;
    public int splashDamageRange;
    public float Level_Percentage_splashDamageRange;
    public SceneObject? bulletGameObject;
    public SceneObject? beHittedEffect;
    public int effectToHuman = 100;
    public int effectToMachine = 100;
    public int effectToSkeleton = 100;
    public int effectToZombie = 100;
    public int effectToGhoul = 100;
    public int effectToBuilding = 100;
    public int effectToModernHuman = 100;

    /// <summary>A fresh object of this object's own concrete class, with its constructor defaults.</summary>
    public virtual BulletProperty NewSameKind() => new BulletProperty();

    /// <summary>The effect code and parameter slots of this class; a plain bullet has none.</summary>
    internal virtual BulletEffect? Effect => null;

    /// <summary>
    /// Fills the bullet record (int[40]): the common positions, then the class's effect code and
    /// parameter slots. A plain bullet leaves the effect code 0.
    /// </summary>
    public virtual void regBulletProperty(int[] value)
    {
        value[BulletRecordSlot.IdentifyType] = (int)identifyType;
        value[BulletRecordSlot.LaunchType] = (int)launchType;
        value[BulletRecordSlot.DamageType] = (int)damageType;
        value[BulletRecordSlot.MoveSpeed] = EngineValue.X256(bulletMoveSpeed);
        value[BulletRecordSlot.LifeTicks] = bulletLifeTotalTick;
        value[BulletRecordSlot.SplashRange] = splashDamageRange;
        value[BulletRecordSlot.EffectTo(UnitBaseProperty.ETribe.Human)] = effectToHuman;
        value[BulletRecordSlot.EffectTo(UnitBaseProperty.ETribe.Machine)] = effectToMachine;
        value[BulletRecordSlot.EffectTo(UnitBaseProperty.ETribe.Skeleton)] = effectToSkeleton;
        value[BulletRecordSlot.EffectTo(UnitBaseProperty.ETribe.Zombie)] = effectToZombie;
        value[BulletRecordSlot.EffectTo(UnitBaseProperty.ETribe.Ghoul)] = effectToGhoul;
        value[BulletRecordSlot.EffectTo(UnitBaseProperty.ETribe.Building)] = effectToBuilding;
        value[BulletRecordSlot.EffectTo(UnitBaseProperty.ETribe.ModernHuman)] = effectToModernHuman;
        Effect?.Write(this, value);
    }

    /// <summary>The unit a shot summons; only the summoning subclass has one.</summary>
    public virtual string getSummonUnitName() => "";

    /// <summary>
    /// Copies every base bullet field and, from a bullet of the same class, its effect parameters
    /// (not their level factors); templates stay shared.
    /// </summary>
    public virtual void Copy(BulletProperty src)
    {
        bulletName = src.bulletName;
        identifyType = src.identifyType;
        launchType = src.launchType;
        damageType = src.damageType;
        effectType = src.effectType;
        bulletMoveSpeed = src.bulletMoveSpeed;
        bulletLifeTotalTick = src.bulletLifeTotalTick;
        splashDamageRange = src.splashDamageRange;
        Level_Percentage_splashDamageRange = src.Level_Percentage_splashDamageRange;
        bulletGameObject = src.bulletGameObject;
        beHittedEffect = src.beHittedEffect;
        effectToHuman = src.effectToHuman;
        effectToMachine = src.effectToMachine;
        effectToSkeleton = src.effectToSkeleton;
        effectToZombie = src.effectToZombie;
        effectToGhoul = src.effectToGhoul;
        effectToBuilding = src.effectToBuilding;
        effectToModernHuman = src.effectToModernHuman;
        Effect?.Copy(this, src);
    }

    /// <summary>Takes the splash range and the effect parameters from the balance row.</summary>
    public virtual void setLevelData(UnitGradeBaseData levelData)
    {
        splashDamageRange = levelData.Bullet_splashDamageRange;
        Effect?.Level(this, levelData);
    }
}
