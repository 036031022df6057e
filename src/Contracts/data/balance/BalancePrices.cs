namespace Gravelmoor.Data;

/// <summary>
/// The prices of one set of balance tables: card level-ups and sales, the card's maximum level and the
/// commander level rows. The client's <c>GameData</c> and the server both price through it. All scaling
/// is single precision: an int times a factor is multiplied as float, stored to a float, then truncated
/// toward zero.
/// </summary>
public sealed class BalancePrices(UnitGradeBaseProperty? tables)
{
    public UnitGradeBaseProperty? Tables { get; } = tables;

    /// <summary>
    /// Gold to raise a card from <paramref name="level"/> to the next: (price factor × base) × 1.3
    /// in single precision, truncated; the base is the unit cost for a unit card (type 1), else
    /// the weapon cost scaled by the hp curve. -1 when there is no row, at or past the maximum
    /// level, below 0, or when any curve it reads (hp, attack, price) is too short.
    /// </summary>
    public int getCardLevelUpCost(string name, int grade, int level, int type)
    {
        var tables = Tables;
        var row = tables?.getByName(name, grade);
        if (tables == null || row == null)
            return -1;
        if (level >= row.Unit_Maxlevel)
            return -1;
        var data = row.copy();
        if (level < 0)
            return -1;
        var hpCurve = tables.CurveAt(data.Hp_GrowthType);
        var attackCurve = tables.CurveAt(data.Attack_GrowthType);
        var priceCurve = tables.CurveAt(0);
        if (hpCurve == null || attackCurve == null || priceCurve == null)
            return -1;
        if (hpCurve.Count < level + 1 || attackCurve.Count < level + 1 || priceCurve.Count < level + 1)
            return -1;

        int basePrice = type == 1 ? data.Unit_cost : Scale(data.Weapon_cost, hpCurve[level]);
        float factored = priceCurve[level] * basePrice;
        float price = factored * 1.3f;
        return (int)price;
    }

    /// <summary>
    /// Gold a card of <paramref name="level"/> sells for: a quarter of the level-up costs of levels 0 to
    /// level - 1 (levels without a cost add nothing), in single precision, truncated.
    /// </summary>
    public int getCardSalePrice(string name, int grade, int level, int type)
    {
        long sum = 0;
        for (int lv = 0; lv < level; lv++)
        {
            int cost = getCardLevelUpCost(name, grade, lv, type);
            if (cost >= 0)
            {
                sum += cost;
            }
        }

        return (int)((float)sum * 0.5f * 0.5f);
    }

    public int getCardMaxLevel(string name, int grade) =>
        Tables?.getByName(name, grade)?.Unit_Maxlevel ?? -1;

    public SpawnTowerLevelData? getSpawnTowerLevelData(int level) => RowOfLevel(Tables?.SpawnTowerLevelDataList, level);

    public TurretLevelData? getTurretLevelData(int level) => RowOfLevel(Tables?.TurretLevelDataList, level);

    public MagicRuneLevelData? getMagicRuneLevelData(int level) => RowOfLevel(Tables?.MagicRuneLevelDataList, level);

    /// <summary>An int scaled by a factor: single-precision product, truncated toward zero.</summary>
    internal static int Scale(int value, float factor)
    {
        float product = value * factor;
        return (int)product;
    }

    /// <summary>The row of a level counted from 1, or null outside the list.</summary>
    internal static T? RowOfLevel<T>(List<T>? rows, int level) where T : class =>
        rows != null && level >= 1 && level <= rows.Count ? rows[level - 1] : null;
}
