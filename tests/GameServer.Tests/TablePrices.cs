using Gravelmoor.Data;

namespace GameServer.Tests;

/// <summary>
/// The prices of the server's built-in balance, read from its rows here rather than through the price
/// code the server and the client share, so a fault there cannot pass on both sides.
/// </summary>
internal static class TablePrices
{
    private static readonly UnitGradeBaseProperty Tables = EconomyTables.DefaultBalance();

    public static int SpawnTowerLevel(int level) => Tables.SpawnTowerLevelDataList.Single(r => r.level == level).cost;

    public static int TurretLevel(int level) => Tables.TurretLevelDataList.Single(r => r.level == level).cost;

    public static int MagicRuneLevel(int level) => Tables.MagicRuneLevelDataList.Single(r => r.level == level).cost;

    /// <summary>Gold from level to level + 1: price curve × (unit cost, or weapon cost × hp curve) × 1.3, each step in single precision, truncated.</summary>
    public static int CardLevelUp(string name, int grade, int level, int type)
    {
        UnitGradeBaseData row = Tables.UnitGradePropertyList.Single(r => r.Name == name && r.Grade == grade);
        float weaponCost = row.Weapon_cost * Tables.LevelWeightData[row.Hp_GrowthType].value[level];
        int basePrice = type == 1 ? row.Unit_cost : (int)weaponCost;
        float factored = Tables.LevelWeightData[0].value[level] * basePrice;
        float price = factored * 1.3f;
        return (int)price;
    }

    /// <summary>A quarter of the level-ups from level 0 to level - 1.</summary>
    public static int CardSale(string name, int grade, int level, int type)
    {
        float sum = Enumerable.Range(0, level).Sum(lv => CardLevelUp(name, grade, lv, type));
        return (int)(sum / 4f);
    }
}
