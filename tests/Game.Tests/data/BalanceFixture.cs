/*
 * Supplies hand-made balance data whose numbers the level and price tests work out by hand. Data
 * puts an account on the current game services, builds fresh tables and runs init, so a host must
 * already exist when it is called. As the tables are new on each call, a test may edit rows or
 * curves without touching another test.
 */
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

/// <summary>Small balance tables, with the test's account placed on the current host.</summary>
internal static class BalanceFixture
{
    /// <summary>
    /// A growth type is an index into the curves: 0 price, 1 hp, 2 attack. "Broken" uses 3, which
    /// has no curve. "Bow" appears twice at grade 1, told apart only by isSecondaryWeapon. Changing
    /// a number here changes expected values in the tests.
    /// </summary>
    public static UnitGradeBaseProperty Tables() => new()
    {
        LevelWeightData =
        {
            new LevelWeight { name = "price", value = { 1.0f, 1.5f, 1.5f } },
            new LevelWeight { name = "hp", value = { 1.0f, 1.1f, 1.2f } },
            new LevelWeight { name = "attack", value = { 1.0f, 1.3f, 1.5f } },
        },
        UnitGradePropertyList =
        {
            new UnitGradeBaseData { Name = "Knight", Grade = 1, Unit_maxHP = 250, BulletPropertyPhysicalDamage_Str = 37,
                Hp_GrowthType = 1, Attack_GrowthType = 2, Unit_Maxlevel = 3, Unit_cost = 100, Unit_Defense = 7 },
            new UnitGradeBaseData { Name = "Bow", Grade = 1, Weapon_cost = 50, Hp_GrowthType = 1, Attack_GrowthType = 2, Unit_Maxlevel = 5 },
            new UnitGradeBaseData { Name = "Healer", Grade = 1, Unit_maxHP = 100, BulletPropertyHealing_HealingHP = 20,
                BulletPropertyBurning_ChangeStr = 10, Hp_GrowthType = 1, Attack_GrowthType = 2 },
            new UnitGradeBaseData { Name = "Pyro", Grade = 1, BulletPropertyBurning_ChangeStr = 10,
                BulletPropertyPoisonInfection_changeStr = 10, Hp_GrowthType = 1, Attack_GrowthType = 2 },
            new UnitGradeBaseData { Name = "Broken", Grade = 1, Unit_maxHP = 100, Hp_GrowthType = 3, Attack_GrowthType = 2, Unit_Maxlevel = 5 },
            new UnitGradeBaseData { Name = "SpawnTower", Grade = 0, Unit_maxHP = 1, Unit_Defense = 9 },
            new UnitGradeBaseData { Name = "Turret1_Cannon", Grade = 0, Unit_maxHP = 1 },
            new UnitGradeBaseData { Name = "Bow", Grade = 1, isSecondaryWeapon = true, Weapon_sightRange = 77 },
        },
        SpawnTowerLevelDataList = { Spawn(1000), Spawn(1100), Spawn(1200), Spawn(1300) },
        TurretLevelDataList = { new TurretLevelData { level = 1, hp = 500 }, new TurretLevelData { level = 2, hp = 600 } },
        MagicRuneLevelDataList = { new MagicRuneLevelData { level = 1, cost = 10 } },
        SkillDataList = { new SkillBaseData { Name = "Meteor", cost = 30, Weapon_sightRange = 200, BulletPropertyBurning_ChangeStr = 40 } },
    };

    public static GameData Data(UserInfo? account = null)
    {
        // The account object itself is installed, so a caller that keeps its reference can change
        // levels later and the lookups see it.
        GameServices.Current.Account = account ?? new UserInfo();
        var data = new GameData { unitGradeBaseProperties = Tables() };
        data.init();
        return data;
    }

    private static SpawnTowerLevelData Spawn(int hp) => new() { hp = hp };
}
