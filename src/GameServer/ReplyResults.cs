/*
 * Fixes the numeric result codes as compile-time constants, grouped in one nested class per kind
 * of request, with a shared group beside them. The numbers are reused from group to group: 101 is
 * AutoLogin under Connect but NotEnoughGold's neighbour InvalidCard under CardLevelUp. A code
 * therefore means something only together with the request it answers, and a reply must take it
 * from that request's own group. Nothing here holds state or checks a value, so the compiler
 * accepts a constant from the wrong group.
 */
namespace GameServer;

/// <summary>The result codes the replies carry, by request; the numbers the client's replies read.</summary>
internal static class ReplyResults
{
    /// <summary>The codes every reply class handles before its own (the client's common codes).</summary>
    public static class Common
    {
        /// <summary>
        /// These three lie far above the per-request codes, which run from 100 to 108, so a common
        /// code cannot be mistaken for a request's own. A new per-request code has to stay clear of
        /// them.
        /// </summary>
        public const int InvalidVid = 997;
        public const int OtherDevice = 998;
        public const int DbError = 999;
    }

    /// <summary>
    /// Each Facebook code is its Google counterpart plus one, as in 102 and 103 or 107 and 108. The
    /// run skips 104, so a value cannot be worked out by counting entries.
    /// </summary>
    public static class Connect
    {
        public const int FirstConnect = 100;
        public const int AutoLogin = 101;
        public const int FirstGoogle = 102;
        public const int FirstFacebook = 103;
        public const int GoogleFail = 105;
        public const int FacebookFail = 106;
        public const int AutoLoginGoogle = 107;
        public const int AutoLoginFacebook = 108;
    }

    public static class UserCards
    {
        public const int Success = 100;
    }

    public static class UserInfo
    {
        public const int Success = 100;
    }

    /// <summary>
    /// The single code is 101, not the 100 that other one-code groups use.
    /// </summary>
    public static class AssetBundles
    {
        public const int NoChange = 101;
    }

    public static class ResetUuid
    {
        public const int Success = 100;
        public const int AuthError = 101;
    }

    /// <summary>
    /// Shares names with Connect but not numbers: GoogleFail is 103 here and 105 there, while 105
    /// here is GoogleOwned.
    /// </summary>
    public static class AccountLink
    {
        public const int GoogleLinked = 101;
        public const int FacebookLinked = 102;
        public const int GoogleFail = 103;
        public const int FacebookFail = 104;
        public const int GoogleOwned = 105;
        public const int FacebookOwned = 106;
    }

    public static class ConfirmLink
    {
        public const int Loaded = 100;
        public const int Saved = 101;
        public const int InvalidTarget = 102;
    }

    public static class Logout
    {
        public const int Success = 100;
    }

    public static class Inquire
    {
        public const int Success = 100;
    }

    public static class ChangeNickname
    {
        public const int Success = 100;
        public const int Invalid = 101;
        public const int Taken = 102;
        public const int AlreadyChanged = 103;
    }

    /// <summary>
    /// Two codes, 100 and 101, report success, so testing for 100 alone misses a retried start. 103
    /// is not defined.
    /// </summary>
    public static class GameStart
    {
        public const int Success = 100;
        public const int RetrySuccess = 101;
        public const int NotEnoughGold = 102;
        public const int NotEnoughThunder = 104;
    }

    public static class InfiniteWaveGameOver
    {
        public const int Success = 100;
    }

    public static class ClearChapter
    {
        public const int Clear = 100;
        public const int Defeat = 101;
    }

    /// <summary>
    /// 101 is a success here too, and NotEnoughDiamonds is 103, whereas the BuyGold, BuyThunder and
    /// BuyCardSlot groups give that name 101.
    /// </summary>
    public static class Gacha
    {
        public const int Success = 100;
        public const int FreeSuccess = 101;
        public const int Fail = 102;
        public const int NotEnoughDiamonds = 103;
        public const int NoFreeDraw = 104;
    }

    public static class Compose
    {
        public const int Success = 100;
        public const int InvalidCard = 101;
    }

    public static class CardLevelUp
    {
        public const int Success = 100;
        public const int InvalidCard = 101;
        public const int NotEnoughGold = 102;
    }

    public static class SellCard
    {
        public const int Success = 100;
        public const int InvalidCard = 101;
    }

    /// <summary>
    /// Success depends on the kind of purchase, 100 for test and 101 for real; the refusals start
    /// at 102.
    /// </summary>
    public static class Purchase
    {
        public const int TestSuccess = 100;
        public const int RealSuccess = 101;
        public const int AlreadyCancelled = 102;
        public const int AlreadyProcessing = 103;
        public const int Fail = 104;
    }

    public static class Ranking
    {
        public const int Success = 100;
    }

    public static class MailData
    {
        public const int HaveMail = 100;
        public const int NoMail = 101;
    }

    public static class AcceptMail
    {
        public const int Success = 100;
        public const int InvalidMail = 101;
    }

    /// <summary>The three commander level-ups.</summary>
    public static class CommanderLevelUp
    {
        public const int Success = 100;
        public const int InvalidLevel = 101;
        public const int NotEnoughGold = 102;
    }

    public static class BuyGold
    {
        public const int Success = 100;
        public const int NotEnoughDiamonds = 101;
    }

    public static class BuyThunder
    {
        public const int Success = 100;
        public const int NotEnoughDiamonds = 101;
    }

    /// <summary>
    /// 102 is not defined, so FullCardSlots does not follow on from 101.
    /// </summary>
    public static class BuyCardSlot
    {
        public const int Success = 100;
        public const int NotEnoughDiamonds = 101;
        public const int FullCardSlots = 103;
    }
}
