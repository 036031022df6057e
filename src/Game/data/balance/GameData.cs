using Gravelmoor.Data;

/// <summary>
/// The host's registry of the content loaded for the current scene: the base property
/// registries, the stage data, the battle interface templates and the balance tables, with the
/// lookups that scale a balance row to a level (priced by the tables' <see cref="BalancePrices"/>).
/// All scaling is single precision: an int times a factor is multiplied as float, stored to a
/// float, then truncated toward zero.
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
    private BalancePrices? _prices;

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

    public int getCardLevelUpCost(string name, int grade, int level, int type) => Prices.getCardLevelUpCost(name, grade, level, type);

    public int getCardSalePrice(string name, int grade, int level, int type) => Prices.getCardSalePrice(name, grade, level, type);

    public int getCardMaxLevel(string name, int grade) => Prices.getCardMaxLevel(name, grade);

    public SpawnTowerLevelData? getSpawnTowerLevelData(int level) => Prices.getSpawnTowerLevelData(level);

    public TurretLevelData? getTurretLevelData(int level) => Prices.getTurretLevelData(level);

    public MagicRuneLevelData? getMagicRuneLevelData(int level) => Prices.getMagicRuneLevelData(level);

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
    internal static int Scale(int value, float factor) => BalancePrices.Scale(value, factor);

    /// <summary>
    /// A tower row takes the hit points of the player's own tower level; the passed level only
    /// bounds the lookup. None when either is outside the table.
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

    /// <summary>The prices of the current tables; made again when the tables are replaced.</summary>
    private BalancePrices Prices
    {
        get
        {
            if (_prices == null || _prices.Tables != unitGradeBaseProperties)
            {
                _prices = new BalancePrices(unitGradeBaseProperties);
            }

            return _prices;
        }
    }
}
