using Gravelmoor.Data;

/// <summary>
/// The host's registry of the content loaded for the current scene: the base property
/// registries, the stage data, the battle interface templates and the balance tables, with the
/// lookups that scale a balance row to a level. All scaling is single precision: an int times
/// a factor is multiplied as float, stored to a float, then truncated toward zero.
/// </summary>
public partial class GameData
{
    public BulletProperties? bulletProperties;
    public WeaponProperties? weaponProperties;
    public UnitProperties? unitProperties;
    public SkillProperties? skillProperties;
    public ChapterData? chapterData;
    public StageMapData? stageMapData;
    public StageUIData? stageUIData;
    public MapSet? dependencyMapObject;
    public MapSet? sharedMapObject;
    public UnitGradeBaseProperty? unitGradeBaseProperties;

    /// <summary>The current host's game data, made on first use.</summary>
    public static GameData getInstance()
    {
        Gravelmoor.GameServices services = Gravelmoor.GameServices.Current;
        return services.Data ??= new GameData();
    }

    /// <summary>Creates each base registry that is missing; existing ones are kept.</summary>
    public void init()
    {
        bulletProperties ??= new BulletProperties();
        weaponProperties ??= new WeaponProperties();
        unitProperties ??= new UnitProperties();
        skillProperties ??= new SkillProperties();
    }

    /// <summary>Empties the base registries; the definitions belong to the content that loaded them.</summary>
    public void clearProperties()
    {
        bulletProperties?.list.Clear();
        weaponProperties?.list.Clear();
        unitProperties?.list.Clear();
        skillProperties?.list.Clear();
    }

    public UnitGradeBaseProperty? getUnitGradeProperties() => unitGradeBaseProperties;

    /// <summary>
    /// A copy of the row (<paramref name="name"/>, <paramref name="grade"/>) scaled to
    /// <paramref name="level"/>, or null. Towers take their hit points from the player's own
    /// tower level; the passed level only bounds the lookup.
    /// </summary>
    public UnitGradeBaseData? getLevelData(string name, int grade, int level)
    {
        var tables = unitGradeBaseProperties;
        var row = tables?.getByName(name, grade);
        if (tables == null || row == null)
            return null;
        var data = row.copy();

        if (string.Equals(name, "SpawnTower", StringComparison.Ordinal))
            return WithTowerHp(data, tables.SpawnTowerLevelDataList, UserInfo.GetInstance().spawn_level, level, t => t.hp);
        if (name.Contains("Turret1_", StringComparison.Ordinal))
            return WithTowerHp(data, tables.TurretLevelDataList, UserInfo.GetInstance().turret_level, level, t => t.hp);

        var hpCurve = tables.CurveAt(data.Hp_GrowthType);
        var attackCurve = tables.CurveAt(data.Attack_GrowthType);
        if (hpCurve == null || attackCurve == null)
            return null;
        if (level < 1 || level > hpCurve.Count || level > attackCurve.Count)
            return null;
        float hpFactor = hpCurve[level - 1];
        float attackFactor = attackCurve[level - 1];

        data.Level = level;
        data.Unit_maxHP = Scale(data.Unit_maxHP, hpFactor);
        ScaleAttack(data, attackFactor);
        return data;
    }

    /// <summary>The first stored second-weapon row of that name, unscaled, or null.</summary>
    public UnitGradeBaseData? getSecondaryLevelData(string name)
    {
        var rows = unitGradeBaseProperties?.UnitGradePropertyList;
        if (rows == null)
            return null;
        foreach (var row in rows)
        {
            if (row != null && row.isSecondaryWeapon && string.Equals(row.Name, name, StringComparison.Ordinal))
                return row;
        }
        return null;
    }

    /// <summary>
    /// Gold to raise a card from <paramref name="level"/> to the next: (price factor × base) × 1.3
    /// in single precision, truncated; the base is the unit cost for a unit card (type 1), else
    /// the weapon cost scaled by the hp curve. -1 when there is no row, at or past the maximum
    /// level, below 0, or when any curve it reads (hp, attack, price) is too short.
    /// </summary>
    public int getCardLevelUpCost(string name, int grade, int level, int type)
    {
        var tables = unitGradeBaseProperties;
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
        unitGradeBaseProperties?.getByName(name, grade)?.Unit_Maxlevel ?? -1;

    public SpawnTowerLevelData? getSpawnTowerLevelData(int level) => RowOfLevel(unitGradeBaseProperties?.SpawnTowerLevelDataList, level);

    public TurretLevelData? getTurretLevelData(int level) => RowOfLevel(unitGradeBaseProperties?.TurretLevelDataList, level);

    public MagicRuneLevelData? getMagicRuneLevelData(int level) => RowOfLevel(unitGradeBaseProperties?.MagicRuneLevelDataList, level);

    public SkillBaseData? getSkillDataToSkillBaseData(string name)
    {
        var rows = unitGradeBaseProperties?.SkillDataList;
        if (rows == null)
            return null;
        foreach (var row in rows)
        {
            if (row != null && string.Equals(row.Name, name, StringComparison.Ordinal))
                return row;
        }
        return null;
    }

    public UnitGradeBaseData? getSkillDataToUnitGradeBaseData(string name) =>
        getSkillDataToSkillBaseData(name)?.copyToUniGradeBaseData();

    /// <summary>An int scaled by a factor: single-precision product, truncated toward zero.</summary>
    internal static int Scale(int value, float factor)
    {
        float product = value * factor;
        return (int)product;
    }

    /// <summary>
    /// A tower row takes the hit points of the player's own tower level; the passed level only
    /// bounds the lookup. None when either is outside the table.
    /// </summary>
    private static UnitGradeBaseData? WithTowerHp<T>(UnitGradeBaseData data, List<T> rows, int towerLevel, int level,
        Func<T, int> hpOf) where T : class
    {
        if (level > rows.Count || RowOfLevel(rows, towerLevel) is not { } tower)
            return null;
        data.Level = towerLevel;
        data.Unit_maxHP = hpOf(tower);
        return data;
    }

    /// <summary>Scales only the first attack column that is not 0, in this fixed order.</summary>
    private static void ScaleAttack(UnitGradeBaseData data, float factor)
    {
        if (data.BulletPropertyPhysicalDamage_Str != 0)
            data.BulletPropertyPhysicalDamage_Str = Scale(data.BulletPropertyPhysicalDamage_Str, factor);
        else if (data.BulletPropertyHealing_HealingHP != 0)
            data.BulletPropertyHealing_HealingHP = Scale(data.BulletPropertyHealing_HealingHP, factor);
        else if (data.BulletPropertyBurning_ChangeStr != 0)
            data.BulletPropertyBurning_ChangeStr = Scale(data.BulletPropertyBurning_ChangeStr, factor);
        else if (data.BulletPropertyBurning_ChangeStrPercent != 0)
            data.BulletPropertyBurning_ChangeStrPercent = Scale(data.BulletPropertyBurning_ChangeStrPercent, factor);
        else if (data.BulletPropertyPoisonInfection_changeStr != 0)
            data.BulletPropertyPoisonInfection_changeStr = Scale(data.BulletPropertyPoisonInfection_changeStr, factor);
        else if (data.BulletPropertyPoisonInfection_changeStrPercent != 0)
            data.BulletPropertyPoisonInfection_changeStrPercent = Scale(data.BulletPropertyPoisonInfection_changeStrPercent, factor);
    }

    private static bool IsLevelOf(int level, int count) => level >= 1 && level <= count;

    private static T? RowOfLevel<T>(List<T>? rows, int level) where T : class =>
        rows != null && IsLevelOf(level, rows.Count) ? rows[level - 1] : null;
}
