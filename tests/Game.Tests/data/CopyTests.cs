/*
 * Verifies by reflection which members the Copy methods of units, bullets and weapons carry over.
 * A source object is filled with recognisable values and copied into a new object of the same
 * kind, then the two are compared member by member. Members named as not copied must still hold
 * the constructor's value. Because members are discovered and not listed, a field added to a class
 * without being handled in Copy fails here.
 */
using System.Reflection;
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

public class CopyTests
{
    /// <summary>
    /// Level factors that stay behind for units, buildings and skills alike.
    /// </summary>
    private static readonly string[] UnitBaseFactors =
        ["Level_Percentage_Defense", "Level_Percentage_maxHP", "Level_Percentage_cost", "Level_Percentage_reward"];

    /// <summary>
    /// Units also leave their speed factor behind; a skill does not have it in its list.
    /// </summary>
    private static readonly string[] UnitFactors = [.. UnitBaseFactors, "Level_Percentage_MoveVelocity"];

    /// <summary>
    /// For buildings buildTickTime stays at the constructor's value, so a copy has 30 ticks
    /// whatever its source had.
    /// </summary>
    private static readonly string[] BuildingNotCopied = [.. UnitBaseFactors, "buildTickTime"];

    /// <summary>Every concrete class, its constructor's visual type and space, and the members Copy leaves alone.</summary>
    public static TheoryData<Type, int, int, string[]> UnitKinds => new()
    {
        { typeof(Unit2DGroundProperty), 0, 1, UnitFactors },
        { typeof(Unit3DAirProperty), 2, 0, UnitFactors },
        { typeof(Unit3DGroundProperty), 2, 1, UnitFactors },
        { typeof(UnitProperty), 0, 0, UnitFactors },
        { typeof(BuildingProperty), 0, 0, BuildingNotCopied },
        { typeof(Building3DProperty), 3, 2, BuildingNotCopied },
        { typeof(BuildingDummy3DProperty), 3, 2, BuildingNotCopied },
        { typeof(TowerSpawnProperty), 3, 2, BuildingNotCopied },
        { typeof(TowerTurretProperty), 3, 2, BuildingNotCopied },
        { typeof(SkillProperty), 0, 0, UnitBaseFactors },
    };

    /// <summary>
    /// The names are the level factors that Copy leaves at their defaults. An empty list means the
    /// whole public state is carried.
    /// </summary>
    public static TheoryData<Type, string[]> BulletKinds => new()
    {
        { typeof(BulletProperty), [] },
        { typeof(BulletPropertyPhysicalDamage), ["Level_Percentage_Str", "Level_Percentage_StrPercent"] },
        { typeof(BulletPropertyPoisonInfection), ["Level_Percentage_changeStr", "Level_Percentage_changeStrPercent", "Level_Percentage_tickPerStr",
            "Level_Percentage_changeUnitMoveSpeed", "Level_Percentage_tickPerUnitMoveSpeed", "Level_Percentage_totalTick"] },
        { typeof(BulletPropertyBurning), ["Level_Percentage_ChangeStr", "Level_Percentage_ChangeStrPercent", "Level_Percentage_TickPerStr", "Level_Percentage_TotalTick"] },
        { typeof(BulletPropertyExhaustion), ["Level_Percentage_TotalAddstr", "Level_Percentage_TotalTick"] },
        { typeof(BulletPropertyElectricShock), ["Level_Deata_ElectricShockTotalTick"] },
        { typeof(BulletPropertyProtection), ["Level_Percentage_TotalProtection", "Level_Percentage_TotalTick"] },
        { typeof(BulletPropertyAddOffence), ["Level_Percentage_AddStr", "Level_Percentage_TotalTick"] },
        { typeof(BulletPropertyHealing), ["Level_Data_HealingHP", "Level_Data_HealingHPPercent"] },
        { typeof(BulletPropertySummonUnit), [] },
        { typeof(BulletPropertyCloakingDetected), ["Level_Percentage_TotalTick"] },
    };

    /// <summary>
    /// Checks the constructor's visual type and space first, then NewSameKind, then Copy.
    /// NewSameKind must return the runtime type, since a base-class instance would lose the
    /// subclass's fields.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnitKinds))]
    public void Unit_copy_carries_every_member_but_the_listed_ones_and_shares_references(Type kind, int visualType, int space, string[] notCopied)
    {
        var fresh = (UnitBaseProperty)Activator.CreateInstance(kind)!;
        Assert.Equal(visualType, (int)fresh.visualType);
        Assert.Equal(space, (int)fresh.unitSpace);

        var source = fresh.NewSameKind();
        Assert.Equal(kind, source.GetType());
        FillDistinct(source);

        var copy = source.NewSameKind();
        copy.Copy(source);
        // A newly constructed object serves as the reference for members that are not copied,
        // because `source` was overwritten by FillDistinct.
        AssertCopied(source, copy, (UnitBaseProperty)Activator.CreateInstance(kind)!, notCopied);
        // The copy points at the same weapon and scene object as its source. Code that levels a
        // weapon per unit therefore has to make its own weapon copy first.
        Assert.Same(source.weaponProperty, copy.weaponProperty);
        Assert.Same(source.unitGameObjectBlue, copy.unitGameObjectBlue);
    }

    /// <summary>
    /// Same procedure as for units: effect strengths and durations travel, while the factors that
    /// scale them do not.
    /// </summary>
    [Theory]
    [MemberData(nameof(BulletKinds))]
    public void Bullet_copy_carries_parameters_but_not_their_factors(Type kind, string[] notCopied)
    {
        var source = ((BulletProperty)Activator.CreateInstance(kind)!).NewSameKind();
        Assert.Equal(kind, source.GetType());
        FillDistinct(source);

        var copy = source.NewSameKind();
        copy.Copy(source);
        AssertCopied(source, copy, (BulletProperty)Activator.CreateInstance(kind)!, notCopied);
        Assert.Same(source.bulletGameObject, copy.bulletGameObject);
    }

    /// <summary>
    /// Weapons have no exceptions, so the list of skipped members is empty. The bullet is shared
    /// and not cloned.
    /// </summary>
    [Fact]
    public void Weapon_copy_carries_every_field_and_shares_its_bullet()
    {
        var source = new WeaponProperty();
        FillDistinct(source);
        var copy = new WeaponProperty();
        copy.Copy(source);
        AssertCopied(source, copy, new WeaponProperty(), []);
        Assert.Same(source.bulletProperty, copy.bulletProperty);
    }

    /// <summary>
    /// These numbers matter beyond construction: a member that Copy skips, such as buildTickTime,
    /// shows its default in the finished per-level object.
    /// </summary>
    [Fact]
    public void Constructor_defaults_a_per_level_copy_starts_from()
    {
        var unit = new Unit2DGroundProperty();
        Assert.Equal((100, 0, 16, 10, 5, 2), (unit.maxHP, unit.defense, unit.turretRotateVelocity, unit.cost, unit.reward, unit.population));
        Assert.Equal((1.5f, 15, 90), (unit.realMoveVelocity, unit.tickBornTime, unit.productionTime));
        Assert.Equal(100, unit.DamageWeightFaint);
        var building = new Building3DProperty();
        Assert.Equal((3, 3, 1, 1, 10, 10, 30), (building.staticSizeX, building.staticSizeY, building.dynamicOriginX,
            building.dynamicOriginY, building.dynamicSizeX, building.dynamicSizeY, building.buildTickTime));
        var weapon = new WeaponProperty();
        Assert.Equal((96, 1, 64, 40, 10), (weapon.sightRange, weapon.bulletCount, weapon.directionDistance, weapon.directionAngle, weapon.cost));
        Assert.Equal(100, new BulletProperty().effectToModernHuman);
    }

    /// <summary>Gives every public field and settable property a value unlike any constructor default.</summary>
    private static void FillDistinct(object target)
    {
        // The counter rises per member, so two integers get 1001 and 1002, and a Copy that swaps
        // them is caught.
        int next = 1000;
        foreach (var member in Members(target.GetType()))
        {
            next++;
            var type = MemberType(member);
            // Enum.ToObject accepts 5 even if the enum does not define it. A type with no branch
            // gets a plain object, which reflection refuses to store in a more specific member, so
            // a new member type needs its own branch.
            object value = type == typeof(int) ? next
                : type == typeof(float) ? next + 0.25f
                : type == typeof(bool) ? true
                : type == typeof(string) ? "s" + next
                : type.IsEnum ? Enum.ToObject(type, 5)
                : type == typeof(WeaponProperty) ? new WeaponProperty()
                : type == typeof(BulletProperty) ? new BulletProperty()
                : type == typeof(Platform.SceneObject) ? Platform.SceneObject.CreateDetached("t" + next)
                : type == typeof(Platform.Rendering.Sprite) ? new Platform.Rendering.Sprite("s" + next, new Platform.Rect(0f, 0f, 1f, 1f))
                : new object();
            SetValue(member, target, value);
        }
    }

    private static void AssertCopied(object source, object copy, object fresh, string[] notCopied)
    {
        foreach (var member in Members(source.GetType()))
        {
            // A skipped member is expected to equal the fresh object's value, any other the
            // source's.
            object? expected = notCopied.Contains(member.Name) ? GetValue(member, fresh) : GetValue(member, source);
            object? actual = GetValue(member, copy);
            // Value types and strings are compared by content; for other types the very same
            // object is required, so a deep copy would fail.
            if (MemberType(member).IsValueType || MemberType(member) == typeof(string))
                Assert.True(Equals(expected, actual), $"{member.Name}: expected {expected}, got {actual}");
            else
                Assert.True(ReferenceEquals(expected, actual), $"{member.Name} is not the same reference");
        }
    }

    /// <summary>
    /// Inherited public members are included. Properties without a setter are left out because they
    /// could not be filled.
    /// </summary>
    private static IEnumerable<MemberInfo> Members(Type type) =>
        type.GetFields(BindingFlags.Public | BindingFlags.Instance).Cast<MemberInfo>()
            .Concat(type.GetProperties(BindingFlags.Public | BindingFlags.Instance).Where(p => p.CanWrite));

    /// <summary>
    /// The cast relies on Members yielding nothing but fields and properties.
    /// </summary>
    private static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

    private static object? GetValue(MemberInfo member, object target) =>
        member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    private static void SetValue(MemberInfo member, object target, object value)
    {
        if (member is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)member).SetValue(target, value);
    }
}
