/*
 * Pins the arithmetic and the bounds of GameData's level lookups and card prices against the
 * BalanceFixture tables. Ordinary units are scaled from a base row by growth curves, while spawn
 * towers and turrets take the player's level from the account. A failed lookup gives null for a
 * row and -1 for a number. A second class covers reading level rows from JSON text.
 */
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

public sealed class LevelMathTests : IDisposable
{
    /// <summary>
    /// Must come before the data: field initialisers run ahead of the constructor, and
    /// BalanceFixture.Data needs the current host.
    /// </summary>
    private readonly SceneHarness _harness = new();
    /// <summary>
    /// Kept as a field because the data reads this same object, so a test can change tower levels
    /// after setup.
    /// </summary>
    private readonly UserInfo _account = new() { spawn_level = 3, turret_level = 2 };
    private readonly GameData _data;

    public LevelMathTests() => _data = BalanceFixture.Data(_account);

    public void Dispose() => _harness.Dispose();

    /// <summary>
    /// Level n uses curve element n - 1 and drops the fraction: at level 2, 250 × 1.1 = 275 and 37
    /// × 1.3 = 48.1 gives 48.
    /// </summary>
    [Theory]
    [InlineData(1, 250, 37)]
    [InlineData(2, 275, 48)]
    [InlineData(3, 300, 55)]
    public void Growth_scales_hp_and_strength_by_the_curve_element_of_the_level(int level, int hp, int str)
    {
        var row = _data.getLevelData("Knight", 1, level)!;
        Assert.Equal((level, hp, str, 7), (row.Level, row.Unit_maxHP, row.BulletPropertyPhysicalDamage_Str, row.Unit_Defense));
        // The table row still holds 250, so scaling works on a copy. Scaling in place would
        // compound with repeated lookups.
        Assert.Equal(250, _data.unitGradeBaseProperties!.getByName("Knight", 1)!.Unit_maxHP);
    }

    /// <summary>
    /// Healing is tried before burning, and burning before poison. The healer's 20 becomes 26 and
    /// its burning stays 10; Pyro's burning becomes 13 and its poison stays 10.
    /// </summary>
    [Fact]
    public void Only_the_first_non_zero_attack_column_is_scaled()
    {
        var healer = _data.getLevelData("Healer", 1, 2)!;
        Assert.Equal((26, 10), (healer.BulletPropertyHealing_HealingHP, healer.BulletPropertyBurning_ChangeStr));
        var pyro = _data.getLevelData("Pyro", 1, 2)!;
        Assert.Equal((13, 10), (pyro.BulletPropertyBurning_ChangeStr, pyro.BulletPropertyPoisonInfection_changeStr));
    }

    /// <summary>
    /// Covers levels outside the curve, an unknown grade, a name in the wrong case and a growth
    /// type without a curve. For towers the passed level is checked against the table too, even
    /// though the row comes from the account.
    /// </summary>
    [Theory]
    [InlineData("Knight", 1, 0)]
    [InlineData("Knight", 1, 4)]
    [InlineData("Knight", 1, -1)]
    [InlineData("Knight", 2, 1)]
    [InlineData("knight", 1, 1)]
    [InlineData("Broken", 1, 1)]
    [InlineData("SpawnTower", 0, 5)]
    [InlineData("Turret1_Cannon", 0, 3)]
    public void Out_of_range_lookups_give_none(string name, int grade, int level) =>
        Assert.Null(_data.getLevelData(name, grade, level));

    /// <summary>
    /// The passed level only has to lie within the table, with 0 allowed; the result is the
    /// account's row. Spawn level 3 gives the third row, 1200, while defence 9 still comes from the
    /// base row.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(0)]
    public void Spawn_tower_takes_the_player_s_level_row(int passedLevel)
    {
        var row = _data.getLevelData("SpawnTower", 0, passedLevel)!;
        Assert.Equal((3, 1200, 9), (row.Level, row.Unit_maxHP, row.Unit_Defense));
        // The turret table has two rows, so the case 4 is replaced by 2 to stay in range.
        var turret = _data.getLevelData("Turret1_Cannon", 0, passedLevel == 4 ? 2 : passedLevel)!;
        Assert.Equal((2, 600), (turret.Level, turret.Unit_maxHP));
    }

    /// <summary>
    /// The passed level 1 is valid here, so the null can only come from the account's level.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_player_tower_level_outside_the_table_gives_none(int spawnLevel)
    {
        _account.spawn_level = spawnLevel;
        _account.turret_level = spawnLevel;
        Assert.Null(_data.getLevelData("SpawnTower", 0, 1));
        Assert.Null(_data.getLevelData("Turret1_Cannon", 0, 1));
    }

    /// <summary>
    /// Type 1 starts from Unit_cost and type 2 from Weapon_cost. The price curve is read at the
    /// current level, so level 0 costs 1.0 × 100 × 1.3 = 130. A result of -1 means no level-up is
    /// possible and must not be treated as a price.
    /// </summary>
    [Theory]
    [InlineData("Knight", 1, 1, 1, 195)]     // 1.5 × 100 × 1.3
    [InlineData("Bow", 1, 2, 2, 116)]        // base (int)(50 × 1.2) = 60; (1.5 × 60) × 1.3 in float is 116.99999
    [InlineData("Knight", 1, 0, 1, 130)]
    [InlineData("Knight", 1, 3, 1, -1)]      // at the maximum level
    [InlineData("Knight", 1, -1, 1, -1)]
    [InlineData("Bow", 1, 3, 2, -1)]         // curves have no element 3
    [InlineData("Broken", 1, 0, 1, -1)]      // growth type is not a curve
    [InlineData("Nobody", 1, 0, 1, -1)]
    public void Card_level_up_cost(string name, int grade, int level, int type, int price) =>
        Assert.Equal(price, _data.getCardLevelUpCost(name, grade, level, type));

    /// <summary>
    /// The same product in double precision truncates to 117, so moving the price calculation to
    /// double would change what players pay.
    /// </summary>
    [Fact]
    public void The_116_case_depends_on_single_precision() =>
        Assert.Equal(117, (int)(1.5 * 60 * 1.3));

    /// <summary>
    /// Cutting the price curve to one element leaves level 0 payable and makes level 1 fail without
    /// an index error.
    /// </summary>
    [Fact]
    public void A_price_curve_shorter_than_the_other_curves_gives_minus_one()
    {
        _data.unitGradeBaseProperties!.LevelWeightData[0].value.RemoveRange(1, 2);
        Assert.Equal(-1, _data.getCardLevelUpCost("Knight", 1, 1, 1));
        Assert.Equal(130, _data.getCardLevelUpCost("Knight", 1, 0, 1));
    }

    /// <summary>
    /// The curves are extended to five elements, so only the maximum level of 3 can stop the
    /// level-up at 3.
    /// </summary>
    [Theory]
    [InlineData(2, 195)]
    [InlineData(3, -1)]     // the maximum level, although every curve has an element 3
    [InlineData(4, -1)]
    public void The_maximum_level_ends_level_ups_when_the_curves_run_longer(int level, int price)
    {
        foreach (var curve in _data.unitGradeBaseProperties!.LevelWeightData)
            curve.value.AddRange([2.0f, 2.5f]);
        Assert.Equal(price, _data.getCardLevelUpCost("Knight", 1, level, 1));
        Assert.Equal(3, _data.getCardMaxLevel("Knight", 1));
    }

    /// <summary>
    /// Level 1 is the first row. Level 0 and one past the last row give null, and an unknown grade
    /// has maximum level -1.
    /// </summary>
    [Fact]
    public void Max_level_and_level_tables_are_one_based()
    {
        Assert.Equal((3, -1), (_data.getCardMaxLevel("Knight", 1), _data.getCardMaxLevel("Knight", 4)));
        Assert.Null(_data.getTurretLevelData(0));
        Assert.Null(_data.getTurretLevelData(3));
        Assert.Equal(500, _data.getTurretLevelData(1)!.hp);
        Assert.Equal(1300, _data.getSpawnTowerLevelData(4)!.hp);
        Assert.Null(_data.getSpawnTowerLevelData(5));
        Assert.Equal(10, _data.getMagicRuneLevelData(1)!.cost);
        Assert.Null(_data.getMagicRuneLevelData(2));
    }

    /// <summary>
    /// The secondary lookup returns the flagged Bow row with range 77, not the ordinary Bow row.
    /// Knight has no flagged row.
    /// </summary>
    [Fact]
    public void Secondary_and_skill_rows()
    {
        Assert.Equal(77, _data.getSecondaryLevelData("Bow")!.Weapon_sightRange);
        Assert.Null(_data.getSecondaryLevelData("Knight"));

        Assert.Equal(30, _data.getSkillDataToSkillBaseData("Meteor")!.cost);
        Assert.Null(_data.getSkillDataToSkillBaseData("meteor"));
        // The skill's cost of 30 is not carried into either cost column, so a levelled skill ends
        // up costing nothing.
        var asUnit = _data.getSkillDataToUnitGradeBaseData("Meteor")!;
        Assert.Equal(("Meteor", 200, 40, 0, 0, 0), (asUnit.Name, asUnit.Weapon_sightRange, asUnit.BulletPropertyBurning_ChangeStr,
            asUnit.Unit_cost, asUnit.Weapon_cost, asUnit.Hp_GrowthType));
    }

    /// <summary>
    /// This object has not been through init, so its tables are null.
    /// </summary>
    [Fact]
    public void Without_balance_tables_every_lookup_gives_none()
    {
        var empty = new GameData();
        Assert.Null(empty.getLevelData("Knight", 1, 1));
        Assert.Equal(-1, empty.getCardLevelUpCost("Knight", 1, 0, 1));
        Assert.Equal(-1, empty.getCardMaxLevel("Knight", 1));
        Assert.Null(empty.getSpawnTowerLevelData(1));
        Assert.Null(empty.getSkillDataToUnitGradeBaseData("Meteor"));
    }

    /// <summary>
    /// The second init must keep the registry that already holds a unit. Clearing empties that same
    /// object, so references taken earlier stay valid.
    /// </summary>
    [Fact]
    public void Init_keeps_existing_registries_and_clear_empties_them()
    {
        var data = new GameData();
        data.init();
        var units = data.unitProperties;
        units!.addUnit(new Unit2DGroundProperty { unitName = "A" });
        data.init();
        Assert.Same(units, data.unitProperties);
        data.clearProperties();
        Assert.Empty(units.list);
    }
}

public class UnitLevelPropertyTests
{
    /// <summary>
    /// JSON keys are matched to member names, and a missing key leaves zero, as with Unit_maxHP in
    /// the second row.
    /// </summary>
    [Fact]
    public void AddLevelData_appends_rows_by_member_name_and_rejects_bad_text_whole()
    {
        var levels = new UnitLevelProperty();
        levels.addLevelData("[{\"Level\":2,\"Name\":\"Knight\",\"Unit_maxHP\":300},{\"Level\":3,\"Name\":\"Knight\"}]");
        Assert.Equal([(2, 300), (3, 0)], levels.LevelList.Select(r => (r.Level, r.Unit_maxHP)));

        // Both texts begin with a good row, one being cut off and the other ending in null. The
        // count stays at 2, so nothing is appended before the whole text has been accepted.
        Assert.ThrowsAny<Platform.Json.JsonMappingException>(() => levels.addLevelData("[{\"Level\":4},"));
        Assert.ThrowsAny<Platform.Json.JsonMappingException>(() => levels.addLevelData("[{\"Level\":4},null]"));
        Assert.Equal(2, levels.LevelList.Count);
    }
}
