/*
 * Fills the shared GameData and text singletons with small, predictable content for the card
 * window tests. Install loads the texts, resets the data, and adds balance rows, growth curves and
 * the weapon and unit definitions. MakeCard then builds cards whose names match those rows. Both
 * singletons are changed in place, so an Install within a test replaces what an earlier one left.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform.Json;

namespace Gravelmoor.Game.Tests.Popup;

/// <summary>
/// Balance rows, definitions and text tables for the card windows: a unit "ArcherA" and a turret
/// "Turret_Crossbow1..4" with four grades each; flat growth curves (values are the rows' own), a price
/// curve 1, 2, 3, … so each level's cost differs; every text of the State, Menu, Unit, Turret and Skill
/// tables reads as its key's name.
/// </summary>
internal static class CardContent
{
    public const string Unit = "ArcherA";
    /// <summary>
    /// Ends in the grade digit. Install and the tests cut off that last character and append
    /// another grade to name the turret's other rows.
    /// </summary>
    public const string Turret = "Turret_Crossbow1";
    public const int MaxLevel = 5;

    public static void InstallTexts()
    {
        // Each load is asserted, so a table that is rejected fails here and not later as an odd
        // text in a window.
        LocalizationGameText texts = LocalizationGameText.GetInstance();
        Assert.True(texts.loadGameTextToJson(Table<StateText>("State"), "State"));
        Assert.True(texts.loadGameTextToJson(Table<MenuText>("Menu"), "Menu"));
        Assert.True(texts.loadGameTextToJson(Table<UnitText>("Unit"), "Unit"));
        Assert.True(texts.loadGameTextToJson(Table<TurretText>("Turret"), "Turret"));
        Assert.True(texts.loadGameTextToJson(Table<SkillText>("Skill"), "Skill"));
    }

    /// <summary>Rows of both cards for grades 1 to 4 (each later grade a little better), and their definitions.</summary>
    public static GameData Install(
        UnitBaseProperty.EStateDisplayType unitType = UnitBaseProperty.EStateDisplayType.PhysicalDamage,
        UnitBaseProperty.EStateDisplayType turretType = UnitBaseProperty.EStateDisplayType.PhysicalDamage,
        Action<UnitGradeBaseData>? tune = null)
    {
        InstallTexts();
        GameData data = GameData.getInstance();
        // Old properties are cleared before anything is added, otherwise definitions from an
        // earlier Install would pile up in the lists.
        data.init();
        data.clearProperties();
        var rows = new List<UnitGradeBaseData>();
        for (int grade = 1; grade <= 4; grade++)
        {
            // The unit keeps one name for all four grades, while the turret's name carries the
            // grade, as in Turret_Crossbow3. Apart from that and Grade, rows are equal until tune
            // changes them.
            rows.Add(Row(Unit, grade, tune));
            rows.Add(Row(Turret[..^1] + grade, grade, tune));
        }

        // Order matters in the weight list: tests shorten the price curve through index 0, and the
        // rows' growth types 1 and 2 match the positions of hp and attack. Price runs 1, 2, 3 and
        // so on, while the other two grow by 0.1 per entry from 1.
        data.unitGradeBaseProperties = new UnitGradeBaseProperty
        {
            UnitGradePropertyList = rows,
            LevelWeightData =
            [
                new LevelWeight { name = "price", value = Curve(i => i + 1) },
                new LevelWeight { name = "hp", value = Curve(i => 1 + (0.1f * i)) },
                new LevelWeight { name = "attack", value = Curve(i => 1 + (0.1f * i)) },
            ],
        };
        var weapon = new WeaponProperty { weaponName = Turret, stateDisplayType = turretType, targetType = BulletProperty.ETargetType.ToGround, bulletCount = 3, maxShootCount = 4 };
        var unitWeapon = new WeaponProperty { weaponName = Unit + "Bow", targetType = BulletProperty.ETargetType.ToAirAndGround, bulletCount = 2, maxShootCount = 5 };
        data.weaponProperties!.list.Add(weapon);
        data.unitProperties!.list.Add(new UnitProperty { unitName = Unit, stateDisplayType = unitType, weaponProperty = unitWeapon });
        return data;
    }

    public static UnitGradeBaseData Row(string name, int grade, Action<UnitGradeBaseData>? tune = null)
    {
        var row = new UnitGradeBaseData
        {
            Name = name,
            Grade = grade,
            Unit_Maxlevel = MaxLevel,
            Unit_maxHP = 100,
            Unit_Defense = 2,
            Unit_MoveVelocity = 1.0f,
            Unit_cost = 100,
            Weapon_cost = 80,
            Weapon_attackRangeMax = 40,
            Weapon_attackSpeed = 30,
            Weapon_reloadSpeed = 10,
            BulletPropertyPhysicalDamage_Str = 12,
            Hp_GrowthType = 1,
            Attack_GrowthType = 2,
        };
        // Applied last, so tune can override any default above, including the grade and the
        // maximum level.
        tune?.Invoke(row);
        return row;
    }

    /// <summary>
    /// The type follows from the name: one containing "Turret", with that exact case, makes a
    /// weapon and any other a unit. The default id 7 is the one the forced server replies name.
    /// </summary>
    public static Card MakeCard(string name, Card.Grade grade, int level, int uniqueID = 7) => new()
    {
        type = name.Contains("Turret", StringComparison.Ordinal) ? global::Card.CardType.Weapon : global::Card.CardType.Unit,
        name = name,
        grade = grade,
        level = level,
        uniqueID = uniqueID,
        state = global::Card.CardState.Using,
    };

    /// <summary>
    /// Twenty entries, indexes 0 to 19, so a level such as 30 lies past the end and has no data.
    /// </summary>
    private static List<float> Curve(Func<int, float> value) => Enumerable.Range(0, 20).Select(value).ToList();

    private static string Table<TKey>(string table)
        where TKey : struct, Enum
    {
        // Enum values come in numeric order, which matters because texts are requested by the
        // key's number. All three languages hold the same name, so expected texts do not depend on
        // the chosen one.
        var rows = Enum.GetValues<TKey>().Select(k => new { enumString = k.ToString(), KR = k.ToString(), ENG = k.ToString(), RU = k.ToString() });
        return Newtonsoft.Json.JsonConvert.SerializeObject(new Dictionary<string, object> { [table] = rows });
    }
}
