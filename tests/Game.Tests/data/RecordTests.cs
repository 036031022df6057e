/*
 * Pins the flat int arrays that unit, building, weapon and bullet definitions fill in for
 * registration. A test sets a definition's fields to mostly distinct numbers, passes in zeroed
 * arrays together with any weapon or bullet index, and compares the whole array, so a value that
 * moves, goes missing or appears in a spare slot fails. The bullet theory runs one body over the
 * rows of BulletKinds, with MakeBullet turning the row's class name into an object. The last
 * theory pins the float conversion that the speed slots depend on.
 */
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

public class RecordTests
{
    [Fact]
    public void Unit_record_and_damage_weights()
    {
        // Whole numbers go into the record unchanged, while realMoveVelocity is scaled: 1.5 * 256
        // gives the 384 expected at index 5.
        var unit = new Unit3DGroundProperty
        {
            unitSize = UnitBaseProperty.EUnitSize.Medium, unitAI = UnitBaseProperty.EAI.SuicidalAttack,
            unitTribe = UnitBaseProperty.ETribe.Zombie, rotateVelocity = 7, realMoveVelocity = 1.5f, tickBornTime = 11,
            maxHP = 250, defense = 4, productionTime = 90, deathTime = 12, isCloakable = UnitBaseProperty.EIsCloakable.Yes,
            hasTurret = UnitBaseProperty.EHasTurret.Yes, turretRotateVelocity = 16, tickCheckSearchingEnemy = 9,
            DamageWeightPhysical = 1, DamageWeightPoisonInfection = 2, DamageWeightBurning = 3, DamageWeightExhaustion = 4,
            DamageWeightWeaken = 5, DamageWeightBlindness = 6, DamageWeightFreezing = 7, DamageWeightElectricShock = 8, DamageWeightFaint = 9,
        };
        var value = new int[30];
        var weights = new int[20];
        // The last two arguments are the primary and secondary weapon indices, which land at 7 and
        // 8; -1 stands for no weapon.
        unit.regUnitProperty(value, weights, 4, -1);

        // Indices 17 to 22, where a building puts its sizes and origins, must hold -1 for a unit
        // rather than 0. The tail from 23 on is not written and keeps the array's zeros.
        Assert.Equal([2, 1, 3, 3, 7, 384, 11, 4, -1, 250, 4, 90, 12, 1, 1, 16, 9, -1, -1, -1, -1, -1, -1, 0, 0, 0, 0, 0, 0, 0], value);
        // The nine weights fill indices 0 to 8 in the order they are set above, physical first and
        // faint last; the other eleven slots stay 0.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8, 9, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], weights);
    }

    [Fact]
    public void Building_record_leaves_movement_out_and_sends_sizes()
    {
        var building = new TowerTurretProperty
        {
            unitSize = UnitBaseProperty.EUnitSize.Large, unitTribe = UnitBaseProperty.ETribe.Building, maxHP = 900, defense = 3,
            staticSizeX = 4, staticSizeY = 5, dynamicOriginX = 2, dynamicOriginY = 1, dynamicSizeX = 8, dynamicSizeY = 9, buildTickTime = 45,
        };
        var value = new int[30];
        var weights = new int[20];
        // The weapon arguments are the reverse of the unit test's, no primary and a secondary at
        // 6, so swapping the two slots would show.
        building.regBuildingProperty(value, weights, -1, 6);

        // Movement slots 4 to 6 are 0. Sizes, origins and buildTickTime take 17 to 23 in the order
        // set above. The 16 at index 15, the turret rotation slot, is not set here and so comes
        // from a default.
        Assert.Equal([3, 2, 0, 5, 0, 0, 0, -1, 6, 900, 3, 0, 0, 0, 0, 16, 0, 4, 5, 2, 1, 8, 9, 45, 0, 0, 0, 0, 0, 0], value);
        // No weight is set on the building, so this also pins the default of 100 for the nine
        // damage kinds.
        Assert.Equal(Enumerable.Repeat(100, 9).Concat(Enumerable.Repeat(0, 11)), weights);
    }

    [Fact]
    public void Weapon_record()
    {
        // The numeric fields count up from 1 in record order, so attackRangeMin at index 4 through
        // cost at index 18 read as 1 to 15 and any swap is visible.
        var weapon = new WeaponProperty
        {
            identifyType = BulletProperty.EIdentifyType.ToBoth, targetType = BulletProperty.ETargetType.ToWeakNearHuman,
            launchType = BulletProperty.ELaunchType.BallisticMissile, attackRangeMin = 1, attackRangeMax = 2, attackSpeed = 3,
            reloadSpeed = 4, shootTime = 5, startHeight = 6, finishHeight = 7, sightRange = 8, bulletCount = 9, maxShootCount = 10,
            coolTime = 11, targetRandomRange = 12, directionDistance = 13, directionAngle = 14, cost = 15,
            isStaticTurret = true, stateDisplayType = UnitBaseProperty.EStateDisplayType.CloakingDetected,
        };
        var value = new int[20];
        weapon.regWeaponProperty(value, 3);
        // Index 0 is the bullet index passed in and 1 to 3 are enum codes. Index 19 stays 0 even
        // though isStaticTurret and stateDisplayType are set, so neither reaches the record.
        Assert.Equal([3, 2, 18, 11, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 0], value);
    }

    /// <summary>Each bullet kind with its parameters set to 1, 2, 3 … and the record positions (beyond the common ones) it must fill.</summary>
    public static TheoryData<string, int, int[]> BulletKinds => new()
    {
        { nameof(BulletProperty), 0, [] },
        { nameof(BulletPropertyPhysicalDamage), 0, [7, 1, 8, 2] },
        { nameof(BulletPropertyPoisonInfection), 1, [9, 1, 10, 2, 11, 3, 12, 76, 13, 5, 14, 6] },
        { nameof(BulletPropertyBurning), 2, [15, 1, 16, 2, 17, 3, 18, 4] },
        { nameof(BulletPropertyExhaustion), 3, [20, 1, 21, 2] },
        { nameof(BulletPropertyElectricShock), 7, [19, 1] },
        { nameof(BulletPropertyProtection), 9, [22, 1, 23, 2] },
        { nameof(BulletPropertyAddOffence), 10, [24, 1, 25, 2] },
        { nameof(BulletPropertyHealing), 11, [26, 1, 27, 2] },
        { nameof(BulletPropertySummonUnit), 12, [] },
        { nameof(BulletPropertyCloakingDetected), 13, [28, 1] },
    };

    /// <summary>
    /// The common fields are the same for all rows; what varies is the effect code and the slots
    /// that belong to the bullet's class.
    /// </summary>
    [Theory]
    [MemberData(nameof(BulletKinds))]
    public void Bullet_record_per_effect_class(string kind, int effectCode, int[] parameterPositions)
    {
        var bullet = MakeBullet(kind);
        bullet.identifyType = BulletProperty.EIdentifyType.ToAlly;
        bullet.launchType = BulletProperty.ELaunchType.Missile;
        bullet.damageType = BulletProperty.EDamageType.Splash;
        // Deliberately at odds with the rows: index 3 must follow the object's class, so a record
        // that copied this field would fail.
        bullet.effectType = BulletProperty.EEffectType.Faint;
        bullet.bulletMoveSpeed = 0.3f;
        bullet.bulletLifeTotalTick = 50;
        bullet.splashDamageRange = 12;
        bullet.effectToHuman = 101;
        bullet.effectToMachine = 102;
        bullet.effectToSkeleton = 103;
        bullet.effectToZombie = 104;
        bullet.effectToGhoul = 105;
        bullet.effectToBuilding = 106;
        bullet.effectToModernHuman = 107;

        var expected = new int[40];
        expected[0] = 1;
        expected[1] = 2;
        expected[2] = 1;
        expected[3] = effectCode;
        // 0.3 * 256 is 76.8, cut to 76. The poison row expects the same 76 at index 12 for its own
        // speed change.
        expected[4] = 76;
        expected[5] = 50;
        expected[6] = 12;
        // The seven effectTo values sit together at indices 29 to 35 in the order assigned above,
        // human first and modern human last.
        for (int i = 0; i < 7; i++)
            expected[29 + i] = 101 + i;
        // The row is a flat list of position and value pairs: [7, 1, 8, 2] means index 7 holds 1
        // and index 8 holds 2. Slots not named must stay 0, which catches a class writing into
        // another's range.
        for (int i = 0; i < parameterPositions.Length; i += 2)
            expected[parameterPositions[i]] = parameterPositions[i + 1];

        var value = new int[40];
        bullet.regBulletProperty(value);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// The negative case separates truncation from rounding down: -76.8 becomes -76, not -77.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 384)]
    [InlineData(0.3f, 76)]
    [InlineData(-0.3f, -76)]
    [InlineData(0f, 0)]
    public void Floats_travel_times_256_truncated_toward_zero(float value, int sent) =>
        Assert.Equal(sent, EngineValue.X256(value));

    /// <summary>
    /// The plain BulletProperty row relies on the default arm. A new row whose class has no arm
    /// here would also get a plain bullet, so add both together. The summon name is text and has no
    /// slot, which is why that row lists no positions.
    /// </summary>
    private static BulletProperty MakeBullet(string kind) => kind switch
    {
        nameof(BulletPropertyPhysicalDamage) => new BulletPropertyPhysicalDamage { str = 1, strPercent = 2 },
        nameof(BulletPropertyPoisonInfection) => new BulletPropertyPoisonInfection
        { changeStr = 1, changeStrPercent = 2, tickPerStr = 3, changeUnitMoveSpeed = 0.3f, tickPerUnitMoveSpeed = 5, totalTick = 6 },
        nameof(BulletPropertyBurning) => new BulletPropertyBurning { changeStr = 1, changeStrPercent = 2, tickPerStr = 3, totalTick = 4 },
        nameof(BulletPropertyExhaustion) => new BulletPropertyExhaustion { totalAddstr = 1, totalTick = 2 },
        nameof(BulletPropertyElectricShock) => new BulletPropertyElectricShock { electricShockTotalTick = 1 },
        nameof(BulletPropertyProtection) => new BulletPropertyProtection { totalProtection = 1, totalTick = 2 },
        nameof(BulletPropertyAddOffence) => new BulletPropertyAddOffence { addStr = 1, totalTick = 2 },
        nameof(BulletPropertyHealing) => new BulletPropertyHealing { healingHP = 1, healingHPPercent = 2 },
        nameof(BulletPropertySummonUnit) => new BulletPropertySummonUnit { summonUnitName = "Imp" },
        nameof(BulletPropertyCloakingDetected) => new BulletPropertyCloakingDetected { totalTick = 1 },
        _ => new BulletProperty(),
    };
}
