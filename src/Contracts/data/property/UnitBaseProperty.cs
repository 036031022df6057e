/*
 * Holds the stats that units, buildings and skills have in common and turns them into integers for
 * the engine's records. A per-level definition starts from NewSameKind, takes the source's values
 * through Copy, then receives a balance row through setLevelData, which hands the row on to the
 * weapons and through them to their bullets. The protected writers fill arrays supplied by the
 * caller, for a derived class that sends a record. Copy shares the weapon objects and setLevelData
 * writes into them, so a copy that must level independently needs its own weapons in place first.
 */
using Platform;
using Platform.Rendering;

namespace Gravelmoor.Data;

/// <summary>
/// Common definition of units, buildings and skills. Plain data filled by the content by field
/// name; templates, effects and sprites are engine references, shared by copies.
/// </summary>
public class UnitBaseProperty
{
    /// <summary>
    /// The number itself goes into the record's Space position, so renumbering changes what the
    /// engine receives. Air is 0 and therefore the value of a definition whose constructor sets no
    /// space.
    /// </summary>
    public enum ESpace { Air = 0, Ground = 1, Building = 2, Bullet = 3 }

    public enum EUnitSize { None = 0, Small = 1, Medium = 2, Large = 3 }

    /// <summary>
    /// Stays out of the integer records; the constructors of the concrete unit classes choose it
    /// and Copy carries it over.
    /// </summary>
    public enum EUnitVisualType { Unit_2D = 0, Unit_2DUnitWithTurret = 1, Unit_3D = 2, Building_3D = 3 }

    public enum ESpawnDirection { Down = 0, Left = 1, Up = 2, Right = 3 }

    public enum EHasTurret { No = 0, Yes = 1 }

    public enum EIsCloakable { No = 0, Yes = 1 }

    public enum EAI
    {
        Normal = 0,
        SecurityGuard = 1,
        SecurityGuardCatapult = 2,
        SuicidalAttack = 3,
        RobotHasTurret = 4,
        AttackAfterDeath = 5,
        ShootWhileAttackMove = 6,
    }

    /// <summary>
    /// The code serves twice: as the Tribe value of the unit record and as the offset of a bullet's
    /// effect percentage against that tribe. ModernHuman, 6, lands at 29 + 6 = 35 in the 40-int
    /// bullet record, so renumbering a tribe moves its percentage as well.
    /// </summary>
    public enum ETribe { Human = 0, Machine = 1, Skeleton = 2, Zombie = 3, Ghoul = 4, Building = 5, ModernHuman = 6 }

    public enum EStateDisplayType
    {
        PhysicalDamage = 0,
        PhysicalDamageMultiBullet = 1,
        PhysicalDamageMaxShoot = 2,
        Healing = 3,
        Burning = 4,
        Poison = 5,
        ElectricShock = 6,
        Exhaust = 7,
        AddOffence = 8,
        Protection = 9,
        CloakingDetected = 10,
    }

    /// <summary>
    /// May be null, in which case leveling skips it. The record carries an index passed in by the
    /// caller, so this reference and that index have to be kept in step outside this class.
    /// </summary>
    public WeaponProperty? weaponProperty;
    public WeaponProperty? secondaryWeaponProperty;
    public SceneObject? unitGameObject;
    public SceneObject? unitGameObjectRed;
    public SceneObject? unitGameObjectBlue;
    public SceneObject? unitGameObjectGreen;
    public SceneObject? unitGameObjectYellow;
    public SceneObject? effectSpawn;
    public SceneObject? effectDie;
    /// <summary>
    /// A derived constructor may preset this, but Copy overwrites it: an air unit that copies a
    /// ground unit ends up as Ground.
    /// </summary>
    public ESpace unitSpace { get; set; }
    public EAI unitAI;
    public ETribe unitTribe;
    public string? unitName;
    public EUnitSize unitSize;
    public EUnitVisualType visualType;
    public int maxHP = 100;
    public int defense;
    public int deathTime;
    public ESpawnDirection spawnDirection;
    public int tickCheckSearchingEnemy;
    public int rotateVelocity;
    public EHasTurret hasTurret;
    /// <summary>
    /// Sent even when hasTurret is No, so a unit without a turret still reports 16 unless the
    /// content changes it.
    /// </summary>
    public int turretRotateVelocity = 16;
    public EIsCloakable isCloakable;
    public int cost = 10;
    public int reward = 5;
    public int population = 2;
    public Sprite? unitThumbnail;
    /// <summary>
    /// The level factors play no part in setLevelData, which takes finished values from the balance
    /// row. As Copy leaves them out, a fresh copy has 0.1 here even when its source was set to 0.3.
    /// </summary>
    public float Level_Percentage_Defense = 0.1f;
    public float Level_Percentage_maxHP = 0.1f;
    public float Level_Percentage_cost;
    public float Level_Percentage_reward;
    /// <summary>
    /// Each weight ends up in the damage-weight record at the code of its effect, so a new weight
    /// needs a field here, a line in Copy and a line in WriteDamageWeights.
    /// </summary>
    public int DamageWeightPhysical = 100;
    public int DamageWeightPoisonInfection = 100;
    public int DamageWeightBurning = 100;
    public int DamageWeightExhaustion = 100;
    public int DamageWeightWeaken = 100;
    public int DamageWeightBlindness = 100;
    public int DamageWeightFreezing = 100;
    public int DamageWeightElectricShock = 100;
    public int DamageWeightFaint = 100;
    public EStateDisplayType stateDisplayType;

    /// <summary>
    /// A fresh object of this object's own concrete class, with that class's constructor
    /// defaults; per-level copies start from it so uncopied fields keep the class defaults.
    /// </summary>
    public virtual UnitBaseProperty NewSameKind() => new UnitBaseProperty();

    /// <summary>Overwrites this definition's common fields from <paramref name="src"/>; the level factors are not copied.</summary>
    public virtual void Copy(UnitBaseProperty src)
    {
        // References are assigned without a null check, so a null weapon, effect or sprite in the
        // source also clears the one held here.
        weaponProperty = src.weaponProperty;
        secondaryWeaponProperty = src.secondaryWeaponProperty;
        unitGameObject = src.unitGameObject;
        unitGameObjectRed = src.unitGameObjectRed;
        unitGameObjectBlue = src.unitGameObjectBlue;
        unitGameObjectGreen = src.unitGameObjectGreen;
        unitGameObjectYellow = src.unitGameObjectYellow;
        effectSpawn = src.effectSpawn;
        effectDie = src.effectDie;
        unitSpace = src.unitSpace;
        unitAI = src.unitAI;
        unitTribe = src.unitTribe;
        unitName = src.unitName;
        unitSize = src.unitSize;
        visualType = src.visualType;
        maxHP = src.maxHP;
        defense = src.defense;
        deathTime = src.deathTime;
        spawnDirection = src.spawnDirection;
        tickCheckSearchingEnemy = src.tickCheckSearchingEnemy;
        rotateVelocity = src.rotateVelocity;
        hasTurret = src.hasTurret;
        isCloakable = src.isCloakable;
        turretRotateVelocity = src.turretRotateVelocity;
        cost = src.cost;
        reward = src.reward;
        population = src.population;
        unitThumbnail = src.unitThumbnail;
        stateDisplayType = src.stateDisplayType;
        DamageWeightPhysical = src.DamageWeightPhysical;
        DamageWeightPoisonInfection = src.DamageWeightPoisonInfection;
        DamageWeightBurning = src.DamageWeightBurning;
        DamageWeightExhaustion = src.DamageWeightExhaustion;
        DamageWeightWeaken = src.DamageWeightWeaken;
        DamageWeightBlindness = src.DamageWeightBlindness;
        DamageWeightFreezing = src.DamageWeightFreezing;
        DamageWeightElectricShock = src.DamageWeightElectricShock;
        DamageWeightFaint = src.DamageWeightFaint;
    }

    /// <summary>
    /// Writes a balance row into this definition and levels its weapons: the main weapon with
    /// the same row, the second weapon only when a second-weapon row is given.
    /// </summary>
    public virtual void setLevelData(UnitGradeBaseData levelData, UnitGradeBaseData? secondaryLevelData)
    {
        // The row's numbers replace the current ones outright: with maxHP at 100 and a row value
        // of 130 the result is 130, not 230. Applying several rows in turn therefore does not
        // accumulate in these four fields.
        maxHP = levelData.Unit_maxHP;
        defense = levelData.Unit_Defense;
        cost = levelData.Unit_cost;
        reward = levelData.Unit_reward;
        weaponProperty?.setLevelData(levelData);
        // Without its own row the second weapon keeps its present values rather than borrowing the
        // main row. It is leveled last, so if both fields hold the same weapon object, the second
        // row wins.
        if (secondaryWeaponProperty != null && secondaryLevelData != null)
            secondaryWeaponProperty.setLevelData(secondaryLevelData);
    }

    /// <summary>Writes the damage weights, each at its effect's code.</summary>
    protected void WriteDamageWeights(int[] valueDamageWeight)
    {
        // Fills positions 0 to 8 only. The later effect codes, such as Healing at 11, have no
        // weight here, and the rest of the array keeps whatever the caller put in it.
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.PhysicalDamage)] = DamageWeightPhysical;
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.PoisonInfection)] = DamageWeightPoisonInfection;
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.Burning)] = DamageWeightBurning;
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.Exhaustion)] = DamageWeightExhaustion;
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.Weaken)] = DamageWeightWeaken;
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.Blindness)] = DamageWeightBlindness;
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.Freezing)] = DamageWeightFreezing;
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.ElectricShock)] = DamageWeightElectricShock;
        valueDamageWeight[DamageWeightSlot.Of(BulletProperty.EEffectType.Faint)] = DamageWeightFaint;
    }

    /// <summary>The record positions every unit and building shares.</summary>
    protected void WriteCommonRecord(int[] value, int weaponPropertyIndex, int secondaryWeaponPropertyIndex)
    {
        // Positions 5, 6, 11 and everything from 17 up are left alone here; UnitProperty fills 5,
        // 6, 11 and 17 to 23 after this call.
        value[UnitRecordSlot.Size] = (int)unitSize;
        value[UnitRecordSlot.Space] = (int)unitSpace;
        value[UnitRecordSlot.AI] = (int)unitAI;
        value[UnitRecordSlot.Tribe] = (int)unitTribe;
        value[UnitRecordSlot.RotateVelocity] = rotateVelocity;
        // Both indices are written as given, without a check against the weapon fields, so the
        // caller decides how a missing weapon is expressed.
        value[UnitRecordSlot.Weapon] = weaponPropertyIndex;
        value[UnitRecordSlot.SecondaryWeapon] = secondaryWeaponPropertyIndex;
        value[UnitRecordSlot.MaxHP] = maxHP;
        value[UnitRecordSlot.Defense] = defense;
        value[UnitRecordSlot.DeathTicks] = deathTime;
        value[UnitRecordSlot.Cloakable] = (int)isCloakable;
        value[UnitRecordSlot.HasTurret] = (int)hasTurret;
        value[UnitRecordSlot.TurretRotateVelocity] = turretRotateVelocity;
        value[UnitRecordSlot.SearchTicks] = tickCheckSearchingEnemy;
    }
}
