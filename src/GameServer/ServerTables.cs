using Gravelmoor.Data;

namespace GameServer;

/// <summary>
/// The stand-in server's own tables: the starter account, thunder charging, battle prices and reward
/// limits. The client's amounts are never taken on trust; these decide.
/// </summary>
internal static class ServerTables
{
    /// <summary>Game types of a battle start.</summary>
    public const int StoryGame = 1;
    public const int EndlessGame = 2;

    public const int MaxThunder = 5;
    public const int ThunderChargeSeconds = 3600;

    /// <summary>The story chapters when the server has no pack to count them in.</summary>
    public const int DefaultStoryChapters = 10;

    /// <summary>The highest wave an endless report is credited for, in its reward and in the ranking.</summary>
    public const int MaxEndlessWave = 1000;
    public const int MaxStageIndex = 20;

    /// <summary>
    /// Starter gold: the lobby tutorial levels up both starter cards (1,300 and 2,145 gold at the content
    /// pack's prices) and cannot go on past a refused level-up; the rest buys skills for the tutorial battle.
    /// </summary>
    public const int StarterGold = 4000;
    public const int StarterDiamond = 100;
    public const int StarterSlots = 4;

    /// <summary>The turret-tower card every account has (not part of the collection): the new player's.</summary>
    public const string TurretTowerName = NewAccount.TurretTowerName;

    /// <summary>
    /// Starter cards, unique ids from 1: in the card screen's type order the sword infantry comes first,
    /// then the crossbow turret (both tutorials equip the first collection card twice); the names are the content pack's.
    /// </summary>
    public static readonly CardRow[] StarterCards =
    [
        new(1, Type: 1, Grade: 1, Level: 1, Name: "InfantrySword", Ex: 0),
        new(2, Type: 2, Grade: 1, Level: 1, Name: "Turret_Crossbow1", Ex: 0),
    ];

    /// <summary>
    /// Thunder of a battle start by (game type, retry state): 0 a start (story 1, endless 2), 1 a continue
    /// (2), 2 and 3 granted by a video (0), 4 a story start after a video or a first-stage continue paid
    /// with thunder (one when the account has any). Null for values no sender uses.
    /// </summary>
    public static int? StartThunderCost(int gameType, int retryState, int thunder) => (gameType, retryState) switch
    {
        (1 or 2, 0) => gameType == 1 ? 1 : 2,
        (1 or 2, 1) => 2,
        (1 or 2, 2 or 3) => 0,
        (1 or 2, 4) => Math.Min(1, thunder),
        _ => null,
    };

    /// <summary>Retry states 1 and 3 continue the last played stage.</summary>
    public static bool IsContinue(int retryState) => retryState is 1 or 3;

    /// <summary>The most gold one story report of the chapter can bring (a defeat half of it).</summary>
    public static int ChapterGoldCap(int chapter, bool clear) => (300 + 200 * chapter) / (clear ? 1 : 2);

    /// <summary>The wave an endless report is credited for: the claimed one within [0, <see cref="MaxEndlessWave"/>].</summary>
    public static int BoundedWave(int lastWave) => Math.Clamp(lastWave, 0, MaxEndlessWave);

    /// <summary>
    /// The most gold one endless run can bring: what its credited kills can pay, each at most the gold of a
    /// kill at the wave it reached, and never over 100 a wave.
    /// </summary>
    public static int EndlessGoldCap(int lastWave, int kills)
    {
        int wave = BoundedWave(lastWave);
        long paid = (long)Math.Max(0, kills) * EndlessSchedule.MostKillGold(wave);
        return (int)Math.Min(paid, 100L * wave);
    }

    /// <summary>First clear of a chapter: diamonds in tier 1, gold in tier 2. Later clears: gold in tier 1 only.</summary>
    public static (int Dia1, int Gold1, int Dia2, int Gold2) ChapterExtraReward(int chapter, bool firstClear) =>
        firstClear ? (10 * chapter, 0, 0, 100 * chapter) : (0, 50 * chapter, 0, 0);

    /// <summary>Charges thunder up to now: one per period up to the maximum; the stamp moves with the charged periods.</summary>
    public static void Recharge(Account a, long now)
    {
        if (a.Thunder >= MaxThunder)
        {
            a.ThunderStamp = now;
            return;
        }

        long periods = Math.Max(0, (now - a.ThunderStamp) / ThunderChargeSeconds);
        int charged = (int)Math.Min(periods, MaxThunder - a.Thunder);
        a.Thunder += charged;
        a.ThunderStamp = a.Thunder >= MaxThunder ? now : a.ThunderStamp + charged * (long)ThunderChargeSeconds;
    }

    /// <summary>Seconds already charged toward the next thunder (0 when full).</summary>
    public static int ElapsedCharge(Account a, long now) =>
        a.Thunder >= MaxThunder ? 0 : (int)Math.Clamp(now - a.ThunderStamp, 0, ThunderChargeSeconds - 1);

    /// <summary>Spends thunder; charging starts now when it was full.</summary>
    public static void SpendThunder(Account a, int amount, long now)
    {
        if (amount <= 0)
        {
            return;
        }

        if (a.Thunder >= MaxThunder)
        {
            a.ThunderStamp = now;
        }

        a.Thunder -= amount;
    }
}
