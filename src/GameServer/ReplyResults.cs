namespace GameServer;

/// <summary>The result codes the economy replies carry, by request; the numbers the client's replies read.</summary>
internal static class ReplyResults
{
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
        public const int InvalidCard = 101;
    }

    public static class CardLevelUp
    {
        public const int InvalidCard = 101;
        public const int NotEnoughGold = 102;
    }

    public static class SellCard
    {
        public const int InvalidCard = 101;
    }

    public static class Purchase
    {
        public const int TestSuccess = 100;
        public const int RealSuccess = 101;
        public const int AlreadyCancelled = 102;
        public const int AlreadyProcessing = 103;
        public const int Fail = 104;
    }

    public static class MailData
    {
        public const int NoMail = 101;
    }

    public static class AcceptMail
    {
        public const int InvalidMail = 101;
    }

    public static class BuyGold
    {
        public const int NotEnoughDiamonds = 101;
    }

    public static class BuyThunder
    {
        public const int NotEnoughDiamonds = 101;
    }

    public static class BuyCardSlot
    {
        public const int NotEnoughDiamonds = 101;
        public const int FullCardSlots = 103;
    }
}
