using Gravelmoor.Data;

/// <summary>
/// The host's registry of the content loaded for the current scene: the base property
/// registries, the stage data, the battle interface templates and the balance tables, with the
/// lookups that scale a balance row to a level (<see cref="BalanceLevels"/>) and price it (the
/// tables' <see cref="BalancePrices"/>).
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
    /// <paramref name="level"/>, or null (<see cref="BalanceLevels"/>). Towers take their hit points
    /// from the player's own tower level; the passed level only bounds the lookup.
    /// </summary>
    public UnitGradeBaseData? getLevelData(string name, int grade, int level) =>
        BalanceLevels.LevelData(unitGradeBaseProperties, name, grade, level, PlayerTowers);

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

    /// <summary>The current account's tower levels.</summary>
    private static TowerLevels PlayerTowers()
    {
        UserInfo account = UserInfo.GetInstance();
        return new TowerLevels(account.spawn_level, account.turret_level);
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
