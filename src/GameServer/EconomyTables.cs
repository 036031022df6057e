using Gravelmoor.Data;

namespace GameServer;

/// <summary>The stand-in server's shop: draw prices and pools, free-reward waits, packs, slot prices.</summary>
internal static class EconomyTables
{
    public const int NormalDrawPrice = 75;
    public const int HighDrawPrice = 300;
    public const int MaxDrawCount = 10;
    public const int ThunderPrice = 110;
    public const int ThunderPack = 5;
    public const int MaxCardSlots = 8;
    public const int MaxGrade = 4;

    public static readonly TimeSpan FreeNormalWait = TimeSpan.FromHours(12);
    public static readonly TimeSpan FreeUniqueWait = TimeSpan.FromDays(3);
    public static readonly TimeSpan FreeThunderWait = TimeSpan.FromHours(6);

    /// <summary>The unit book in the order chapters open it.</summary>
    public static readonly string[] UnitBook =
    [
        "InfantrySword", "ArcherA", "SpearmanA", "Priest", "MiniTank", "LightFighter",
    ];

    public static readonly string[] TurretBook =
    [
        "Turret_Crossbow1", "Turret_Gatling1", "Turret_Crossbow2", "Turret_Mortar2", "Turret_Fire2", "Turret_Tesla3",
    ];

    /// <summary>The unit book entries a chapter progress opens (5, 14, 20, 27, 35 by chapter, up to the book's length).</summary>
    public static int UnitPoolSize(int chapterProgress)
    {
        int opened = chapterProgress <= 10 ? 5 : chapterProgress <= 20 ? 14 : chapterProgress <= 30 ? 20 : chapterProgress <= 45 ? 27 : 35;
        return Math.Min(opened, UnitBook.Length);
    }

    /// <summary>Grade odds in percent (Normal, Rere, Hero, Legend) of a normal (1) and a high (2) draw.</summary>
    public static int[] GradeOdds(int drawGrade) => drawGrade == 2 ? [0, 60, 30, 10] : [70, 25, 5, 0];

    /// <summary>Gold price of the team slot with this index.</summary>
    public static int SlotPrice(int slotIdx) => slotIdx switch
    {
        4 => 10000,
        5 => 30000,
        6 => 50000,
        _ => 100000,
    };

    /// <summary>
    /// The balance the server prices with when it is given none: a row per book card and grade, one
    /// price curve, and ten levels of the spawn tower, turret tower and magic rune.
    /// </summary>
    public static UnitGradeBaseProperty DefaultBalance()
    {
        var balance = new UnitGradeBaseProperty();
        foreach (string name in UnitBook.Concat(TurretBook))
        {
            for (int grade = 1; grade <= MaxGrade; grade++)
            {
                balance.UnitGradePropertyList.Add(new UnitGradeBaseData
                {
                    Name = name,
                    Grade = grade,
                    Unit_Maxlevel = 10 + 5 * grade,
                    Unit_cost = 100 * grade,
                    Weapon_cost = 80 * grade,
                });
            }
        }

        balance.LevelWeightData.Add(new LevelWeight { name = "price", value = Enumerable.Range(0, 31).Select(l => 1f + 0.25f * l).ToList() });
        for (int level = 1; level <= 10; level++)
        {
            balance.SpawnTowerLevelDataList.Add(new SpawnTowerLevelData { level = level, mana = 10 * level, population = 10 + level, hp = 1000 * level, cost = 500 * (level - 1) });
            balance.TurretLevelDataList.Add(new TurretLevelData { level = level, maxProductionCount = 2 + level, hp = 800 * level, cost = 400 * (level - 1) });
            balance.MagicRuneLevelDataList.Add(new MagicRuneLevelData { level = level, cost = 300 * (level - 1) });
        }

        return balance;
    }
}
