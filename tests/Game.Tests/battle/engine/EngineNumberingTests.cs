/*
 * Pins the integer layout that the client and the engine share by writing a value through one side
 * and reading it back through the other. The record tests fill a client property object, let its
 * reg method write into an int array sized by EngineValue, wrap that array in the engine's view
 * type and compare field by field. The numbering tests use reflection, through Constants, to set
 * the engine's const ints against the client's enumerations and event codes. No engine is created
 * here; the state that outlives a test is the static Bullets table, whose objects are changed
 * while it is walked.
 */
using System.Reflection;
using Gravelmoor.Data;
using Main;
using Main.Unit;
using RTSEngine.Simulation.Combat;
using Sim = RTSEngine.Simulation;

namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>
/// The engine keeps its own names for the numbers it shares with the client: the definition records
/// the client writes, the enumeration codes inside them, the event codes and the behaviour states.
/// Each is written on one side and read on the other here.
/// </summary>
public class EngineNumberingTests
{
    /// <summary>
    /// The array is new and zeroed on each call, so a slot that the client leaves unwritten reads
    /// as 0. That is why the tests send mostly non-zero values.
    /// </summary>
    private static int[] Record(int length) => new int[length];

    [Fact]
    public void A_unit_record_reads_back_field_by_field_in_the_engine()
    {
        // The nine damage weights run from 21 to 29, so a number read back tells which field
        // landed in that slot.
        var unit = new Unit3DGroundProperty
        {
            unitSize = UnitBaseProperty.EUnitSize.Medium, unitSpace = UnitBaseProperty.ESpace.Ground, unitAI = UnitBaseProperty.EAI.RobotHasTurret,
            unitTribe = UnitBaseProperty.ETribe.Ghoul, rotateVelocity = 7, realMoveVelocity = 1.5f, tickBornTime = 11, maxHP = 250, defense = 4,
            productionTime = 90, deathTime = 12, isCloakable = UnitBaseProperty.EIsCloakable.Yes, hasTurret = UnitBaseProperty.EHasTurret.Yes,
            turretRotateVelocity = 16, tickCheckSearchingEnemy = 9,
            DamageWeightPhysical = 21, DamageWeightPoisonInfection = 22, DamageWeightBurning = 23, DamageWeightExhaustion = 24, DamageWeightWeaken = 25,
            DamageWeightBlindness = 26, DamageWeightFreezing = 27, DamageWeightElectricShock = 28, DamageWeightFaint = 29,
        };
        int[] value = Record(EngineValue.UnitRecordLength), weights = Record(EngineValue.DamageWeightRecordLength);
        // The weapon indexes 4 and 5 are arguments, not fields of the unit, and must come back as
        // PrimaryWeapon and SecondaryWeapon.
        unit.regUnitProperty(value, weights, 4, 5);
        var read = new Sim.UnitProperty("unit", value, weights);

        // The float speed 1.5 is expected as 384, which is 1.5 * 256: the record carries speeds as
        // integers scaled by 256.
        Assert.Equal(
            [(int)unit.unitSize, (int)unit.unitSpace, (int)unit.unitAI, (int)unit.unitTribe, 7, 384, 11, 4, 5, 250, 4, 90, 12, 16, 9],
            [read.Size, read.Space, read.AI, read.Tribe, read.RotateVelocity, read.MoveSpeed, read.BornTicks, read.PrimaryWeapon,
             read.SecondaryWeapon, read.MaxHP, read.Defense, read.ProductionTime, read.DeathTicks, read.TurretRotateVelocity, read.SearchPeriod]);
        Assert.True(read.IsCloakable && read.HasTurret);
        // Nine values are expected, so this also fails if WeightCount drops below 9.
        Assert.Equal([21, 22, 23, 24, 25, 26, 27, 28, 29], read.DamageWeights.Take(EffectType.WeightCount));
        // Indexing by effect code ties the codes to the order of the weights. With 21 at index 0,
        // the value 23 needs Burning to be 2, 24 needs Exhaustion to be 3 and 28 needs
        // ElectricShock to be 7.
        Assert.Equal(
            [23, 24, 28],
            [read.DamageWeights[EffectType.Burning], read.DamageWeights[EffectType.Exhaustion], read.DamageWeights[EffectType.ElectricShock]]);
    }

    [Fact]
    public void A_building_record_reads_back_its_sizes_and_build_time_in_the_engine()
    {
        // The sizes and origins are six different numbers, so an exchange of X with Y, or of
        // static with dynamic, changes the list read back.
        var building = new TowerTurretProperty
        {
            unitTribe = UnitBaseProperty.ETribe.Building, maxHP = 900, staticSizeX = 4, staticSizeY = 5, dynamicOriginX = 2, dynamicOriginY = 1,
            dynamicSizeX = 8, dynamicSizeY = 9, buildTickTime = 45,
        };
        int[] value = Record(EngineValue.UnitRecordLength), weights = Record(EngineValue.DamageWeightRecordLength);
        // The primary weapon index is -1 here, which shows that a negative index passes through
        // the record unchanged.
        building.regBuildingProperty(value, weights, -1, 6);
        var read = new Sim.UnitProperty("building", value, weights);

        Assert.Equal(
            [900, -1, 6, 4, 5, 2, 1, 8, 9, 45],
            [read.MaxHP, read.PrimaryWeapon, read.SecondaryWeapon, read.StaticSizeX, read.StaticSizeY, read.DynamicOriginX,
             read.DynamicOriginY, read.DynamicSizeX, read.DynamicSizeY, read.BuildTicks]);
    }

    [Fact]
    public void A_weapon_record_reads_back_field_by_field_in_the_engine()
    {
        // The numeric fields count from 1 to 14 in the order in which they are compared below, so
        // a shifted slot shows up as a run of numbers that are off by one.
        var weapon = new WeaponProperty
        {
            identifyType = BulletProperty.EIdentifyType.ToBoth, targetType = BulletProperty.ETargetType.ToWeakNearBuilding,
            launchType = BulletProperty.ELaunchType.BallisticMissile, attackRangeMin = 1, attackRangeMax = 2, attackSpeed = 3, reloadSpeed = 4,
            shootTime = 5, startHeight = 6, finishHeight = 7, sightRange = 8, bulletCount = 9, maxShootCount = 10, coolTime = 11,
            targetRandomRange = 12, directionDistance = 13, directionAngle = 14,
        };
        int[] value = Record(EngineValue.WeaponRecordLength);
        // The 3 is the bullet index. It is not part of the weapon object and has to come back as
        // read.Bullet.
        weapon.regWeaponProperty(value, 3);
        var read = new Sim.WeaponProperty("weapon", value);

        // Identify and launch types are compared with the engine's own named codes, so the two
        // namings must agree as well as the slot. The target type is compared with the client's
        // number, by a cast.
        Assert.Equal(
            [3, IdentifyType.ToBoth, (int)weapon.targetType, LaunchType.BallisticMissile, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14],
            [read.Bullet, read.IdentifyType, read.TargetType, read.LaunchType, read.RangeMin, read.RangeMax, read.AttackSpeed, read.ReloadSpeed,
             read.ShootTime, read.StartHeight, read.FinishHeight, read.SightRange, read.BulletCount, read.MaxShootCount, read.CoolTime,
             read.TargetRandomRange, read.DirectionDistance, read.DirectionAngle]);
    }

    /// <summary>Each bullet class with its parameters set, the engine code of its effect, and what the engine reads of its parameters.</summary>
    private static readonly (BulletProperty Bullet, int Effect, Func<Sim.BulletProperty, int[]> Read, int[] Sent)[] Bullets =
    [
        (new BulletProperty(), EffectType.PhysicalDamage, _ => [], []),
        (new BulletPropertyPhysicalDamage { str = 1, strPercent = 2 }, EffectType.PhysicalDamage, r => [r.Str, r.StrPercent], [1, 2]),
        (new BulletPropertyPoisonInfection { changeStr = 1, changeStrPercent = 2, tickPerStr = 3, changeUnitMoveSpeed = 0.5f, tickPerUnitMoveSpeed = 5, totalTick = 6 },
            EffectType.PoisonInfection, r => [r.PoisonStr, r.PoisonStrPercent, r.PoisonTickPerStr, r.PoisonSlow, r.PoisonTotalTicks], [1, 2, 3, 128, 6]),
        (new BulletPropertyBurning { changeStr = 1, changeStrPercent = 2, tickPerStr = 3, totalTick = 4 },
            EffectType.Burning, r => [r.BurnStr, r.BurnStrPercent, r.BurnTickPerStr, r.BurnTotalTicks], [1, 2, 3, 4]),
        (new BulletPropertyExhaustion { totalAddstr = 1, totalTick = 2 }, EffectType.Exhaustion, r => [r.ExhaustionAddStr, r.ExhaustionTotalTicks], [1, 2]),
        (new BulletPropertyElectricShock { electricShockTotalTick = 1 }, EffectType.ElectricShock, r => [r.ShockTicks], [1]),
        (new BulletPropertyProtection { totalProtection = 1, totalTick = 2 }, EffectType.Protection, r => [r.ProtectionTotal, r.ProtectionTotalTicks], [1, 2]),
        (new BulletPropertyAddOffence { addStr = 1, totalTick = 2 }, EffectType.AddOffence, r => [r.OffenceAddStr, r.OffenceTotalTicks], [1, 2]),
        (new BulletPropertyHealing { healingHP = 1, healingHPPercent = 2 }, EffectType.Healing, r => [r.HealHP, r.HealPercent], [1, 2]),
        (new BulletPropertySummonUnit { summonUnitName = "Imp" }, EffectType.SummonUnit, _ => [], []),
        (new BulletPropertyCloakingDetected { totalTick = 1 }, EffectType.CloakingDetected, r => [r.DetectionTotalTicks], [1]),
    ];

    [Fact]
    public void Every_bullet_class_reads_back_its_common_fields_effect_and_parameters_in_the_engine()
    {
        // Disagreements are collected over the whole table and asserted once at the end, so one
        // run names all the bullet classes that fail instead of stopping at the first.
        var faults = new List<string>();
        // The bullets belong to the static table, so the common fields set below stay on them
        // after the loop. Another test that uses Bullets must not count on the default values.
        foreach ((BulletProperty bullet, int effect, Func<Sim.BulletProperty, int[]> readParameters, int[] sent) in Bullets)
        {
            // The common fields get the same values for each row, which leaves the effect code as
            // the one part of the expected common list that varies.
            bullet.identifyType = BulletProperty.EIdentifyType.ToAlly;
            bullet.launchType = BulletProperty.ELaunchType.Missile;
            bullet.damageType = BulletProperty.EDamageType.Splash;
            // The speed 0.25 arrives as 64, by the same scale of 256 as the unit speed.
            bullet.bulletMoveSpeed = 0.25f;
            bullet.bulletLifeTotalTick = 50;
            bullet.splashDamageRange = 12;
            (bullet.effectToHuman, bullet.effectToMachine, bullet.effectToSkeleton, bullet.effectToZombie) = (101, 102, 103, 104);
            (bullet.effectToGhoul, bullet.effectToBuilding, bullet.effectToModernHuman) = (105, 106, 107);
            // A new record for each bullet keeps the parameters of the previous row from showing
            // through in slots that this class does not write.
            int[] value = Record(EngineValue.BulletRecordLength);
            bullet.regBulletProperty(value);
            // The summoned unit's name is text and cannot travel in the int record, so it is
            // handed over beside it. This is why the summon row lists no sent parameters.
            var read = new Sim.BulletProperty("bullet", value, bullet.getSummonUnitName());

            // No effect is set on the bullet, here or in the table; the EffectCode read back
            // follows from its class.
            int[] common = [read.IdentifyType, read.LaunchType, read.DamageType, read.EffectCode, read.MoveSpeed, read.LifeTicks, read.SplashRange];
            // Enum.GetValues gives the tribes in ascending order of value, so the expected 101 to
            // 107 also fixes the tribe order: human, machine, skeleton, zombie, ghoul, building,
            // modern human.
            int[] tribes = Enum.GetValues<UnitBaseProperty.ETribe>().Select(t => read.EffectTo((int)t)).ToArray();
            // The reader comes from the table row, as parameter names differ by class. For poison,
            // the slow-down of 0.5 is expected as 128, again scaled by 256.
            int[] parameters = readParameters(read);
            string name = bullet.GetType().Name;
            if (!common.SequenceEqual([IdentifyType.ToAlly, LaunchType.Missile, DamageType.Splash, effect, 64, 50, 12]))
                faults.Add($"{name}: common fields read as {string.Join(',', common)}");
            if (!tribes.SequenceEqual([101, 102, 103, 104, 105, 106, 107]))
                faults.Add($"{name}: tribe multipliers read as {string.Join(',', tribes)}");
            // For the plain bullet and the summon bullet both sides are empty, so those rows test
            // just the common fields and the tribes.
            if (!parameters.SequenceEqual(sent))
                faults.Add($"{name}: parameters read as {string.Join(',', parameters)}");
        }

        // Index ^2 is the summon row, second from the end of the table; a row added after it would
        // move it. The record is left blank because the name does not come from it.
        Assert.Equal("Imp", new Sim.BulletProperty("b", Record(EngineValue.BulletRecordLength), Bullets[^2].Bullet.getSummonUnitName()).SummonUnitName);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>The engine's named codes and the client enumeration they mirror (counts and capacities are not codes).</summary>
    public static TheoryData<Type, Type> MirroredCodes => new()
    {
        { typeof(IdentifyType), typeof(BulletProperty.EIdentifyType) },
        { typeof(LaunchType), typeof(BulletProperty.ELaunchType) },
        { typeof(DamageType), typeof(BulletProperty.EDamageType) },
        { typeof(EffectType), typeof(BulletProperty.EEffectType) },
        { typeof(UnitAI), typeof(UnitBaseProperty.EAI) },
        { typeof(Tribe), typeof(UnitBaseProperty.ETribe) },
        { typeof(Sim.Spaces), typeof(UnitBaseProperty.ESpace) },
    };

    /// <summary>
    /// IsLiteral picks const fields and leaves out static readonly ones, and GetRawConstantValue
    /// reads the number from metadata without an instance. Names passed in notCodes are dropped,
    /// for constants that are sizes and not codes.
    /// </summary>
    private static IEnumerable<(string Name, int Value)> Constants(Type type, params string[] notCodes) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.FieldType == typeof(int) && !notCodes.Contains(f.Name))
            .Select(f => (f.Name, (int)f.GetRawConstantValue()!));

    [Theory]
    [MemberData(nameof(MirroredCodes))]
    public void Each_code_the_engine_names_has_the_clients_value_of_that_name(Type engine, Type client)
    {
        // The loop runs over the engine's names, so the engine may name fewer codes than the
        // client, but not one that the client lacks.
        foreach ((string name, int value) in Constants(engine))
        {
            // Sizes such as EffectType.WeightCount are told from codes by their ending. A real
            // code must therefore not end in either word, or it would be skipped.
            if (name.EndsWith("Count", StringComparison.Ordinal) || name.EndsWith("Capacity", StringComparison.Ordinal))
                continue;
            Assert.True(Enum.TryParse(client, name, out object? clientValue), $"{client.Name} has no {name}");
            // The name stands in both tuples so that a failure message shows which code differs.
            Assert.Equal((name, value), (name, (int)clientValue!));
        }
    }

    [Fact]
    public void The_engine_and_the_client_number_the_events_alike()
    {
        // Both lists are sorted by value because reflection promises no order. Unlike the check of
        // the mirrored codes, this one works in both directions: an event that one side lacks
        // makes the lists unequal.
        var engine = Constants(typeof(Sim.EventCodes)).OrderBy(c => c.Value).ToList();
        var client = Constants(typeof(EngineEventCode), nameof(EngineEventCode.Count)).OrderBy(c => c.Value).ToList();

        Assert.Equal(engine, client);
    }

    [Fact]
    public void The_engine_and_the_client_number_the_behaviour_states_and_their_codes_alike()
    {
        // The names are compared first, in order of value, so that each Parse below is sure to
        // find its client state.
        Assert.Equal(Enum.GetNames<Sim.FsmState>(), Enum.GetNames<UnitBase.FSMState>());
        foreach (Sim.FsmState state in Enum.GetValues<Sim.FsmState>())
        {
            var client = Enum.Parse<UnitBase.FSMState>(state.ToString());
            // One tuple holds a state's number and its three event codes, so a state that moves in
            // one enumeration fails here along with the codes derived from it.
            Assert.Equal(
                ((int)state, Sim.EventCodes.Entry(state), Sim.EventCodes.Update(state), Sim.EventCodes.Exit(state)),
                ((int)client, EngineEventCode.Entry(client), EngineEventCode.Update(client), EngineEventCode.Exit(client)));
        }
    }
}
