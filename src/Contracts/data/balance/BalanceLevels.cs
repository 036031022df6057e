namespace Gravelmoor.Data;

/// <summary>The owner's own tower levels, counted from 1: tower rows take their hit points from them.</summary>
public readonly record struct TowerLevels(int SpawnTower, int TurretTower);

/// <summary>
/// A balance row scaled to a level. The client's <c>GameData</c> and the content tool both scale
/// through it. Scaling is single precision, as in <see cref="BalancePrices"/>.
/// </summary>
public static class BalanceLevels
{
    public const string SpawnTowerName = "SpawnTower";

    /// <summary>A name holding this is a turret tower, whose hit points come from the turret level rows.</summary>
    public const string TurretTowerMark = "Turret1_";

    /// <summary>
    /// A copy of the row (<paramref name="name"/>, <paramref name="grade"/>) scaled to
    /// <paramref name="level"/>, or null: hit points and the first attack column that is not 0 by the
    /// row's growth curves. Towers take their hit points from the owner's tower level (read only for
    /// a tower row); the passed level only bounds the lookup.
    /// </summary>
    public static UnitGradeBaseData? LevelData(UnitGradeBaseProperty? tables, string name, int grade, int level, Func<TowerLevels> towers)
    {
        ArgumentNullException.ThrowIfNull(towers);
        var row = tables?.getByName(name, grade);
        if (tables == null || row == null)
            return null;
        var data = row.copy();

        if (string.Equals(name, SpawnTowerName, StringComparison.Ordinal))
            return WithTowerHp(data, tables.SpawnTowerLevelDataList, towers().SpawnTower, level, t => t.hp);
        if (name.Contains(TurretTowerMark, StringComparison.Ordinal))
            return WithTowerHp(data, tables.TurretLevelDataList, towers().TurretTower, level, t => t.hp);

        var hpCurve = tables.CurveAt(data.Hp_GrowthType);
        var attackCurve = tables.CurveAt(data.Attack_GrowthType);
        if (hpCurve == null || attackCurve == null)
            return null;
        if (level < 1 || level > hpCurve.Count || level > attackCurve.Count)
            return null;
        float hpFactor = hpCurve[level - 1];
        float attackFactor = attackCurve[level - 1];

        data.Level = level;
        data.Unit_maxHP = BalancePrices.Scale(data.Unit_maxHP, hpFactor);
        ScaleAttack(data, attackFactor);
        return data;
    }

    /// <summary>
    /// A tower row takes the hit points of the owner's tower level; the passed level only bounds the
    /// lookup. None when either is outside the table.
    /// </summary>
    private static UnitGradeBaseData? WithTowerHp<T>(UnitGradeBaseData data, List<T> rows, int towerLevel, int level,
        Func<T, int> hpOf) where T : class
    {
        if (level > rows.Count || BalancePrices.RowOfLevel(rows, towerLevel) is not { } tower)
            return null;
        data.Level = towerLevel;
        data.Unit_maxHP = hpOf(tower);
        return data;
    }

    /// <summary>Scales only the first attack column that is not 0, in this fixed order.</summary>
    private static void ScaleAttack(UnitGradeBaseData data, float factor)
    {
        if (data.BulletPropertyPhysicalDamage_Str != 0)
            data.BulletPropertyPhysicalDamage_Str = BalancePrices.Scale(data.BulletPropertyPhysicalDamage_Str, factor);
        else if (data.BulletPropertyHealing_HealingHP != 0)
            data.BulletPropertyHealing_HealingHP = BalancePrices.Scale(data.BulletPropertyHealing_HealingHP, factor);
        else if (data.BulletPropertyBurning_ChangeStr != 0)
            data.BulletPropertyBurning_ChangeStr = BalancePrices.Scale(data.BulletPropertyBurning_ChangeStr, factor);
        else if (data.BulletPropertyBurning_ChangeStrPercent != 0)
            data.BulletPropertyBurning_ChangeStrPercent = BalancePrices.Scale(data.BulletPropertyBurning_ChangeStrPercent, factor);
        else if (data.BulletPropertyPoisonInfection_changeStr != 0)
            data.BulletPropertyPoisonInfection_changeStr = BalancePrices.Scale(data.BulletPropertyPoisonInfection_changeStr, factor);
        else if (data.BulletPropertyPoisonInfection_changeStrPercent != 0)
            data.BulletPropertyPoisonInfection_changeStrPercent = BalancePrices.Scale(data.BulletPropertyPoisonInfection_changeStrPercent, factor);
    }
}
