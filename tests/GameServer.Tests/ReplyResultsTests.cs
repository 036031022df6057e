/*
 * Pins the integer constants in ReplyResults to the client enums that read them. Codes supplies
 * one row per pair, and the theory runs once for each row, so a number changed on one side fails
 * under its own label.
 */
using Gravelmoor.Network;

namespace GameServer.Tests;

/// <summary>The server's result codes are the numbers the client's replies read.</summary>
public sealed class ReplyResultsTests
{
    /// <summary>
    /// A row holds the label, then the server's constant, then the client's enum member cast to
    /// int, in the order of the theory's parameters. The enums are nested in separate request
    /// classes, so a code is compared with the enum of its own packet. A new server code is covered
    /// only once a row is added here.
    /// </summary>
    public static TheoryData<string, int, int> Codes => new()
    {
        { "gacha success", ReplyResults.Gacha.Success, (int)ReqGachaCards.ReqGachaCards_RESULT.Success },
        { "gacha free success", ReplyResults.Gacha.FreeSuccess, (int)ReqGachaCards.ReqGachaCards_RESULT.FreeGachaSucess },
        { "gacha fail", ReplyResults.Gacha.Fail, (int)ReqGachaCards.ReqGachaCards_RESULT.Fail },
        { "gacha diamonds", ReplyResults.Gacha.NotEnoughDiamonds, (int)ReqGachaCards.ReqGachaCards_RESULT.NotEnoughDia },
        { "gacha no free draw", ReplyResults.Gacha.NoFreeDraw, (int)ReqGachaCards.ReqGachaCards_RESULT.HaveNotFreeCount },
        { "compose card", ReplyResults.Compose.InvalidCard, (int)ReqComposeCard.ReqComposeCard_RESULT.NotValidCard },
        { "level-up card", ReplyResults.CardLevelUp.InvalidCard, (int)ReqCardLevelUp.ReqCardLevelUp_RESULT.NotValidCard },
        { "level-up gold", ReplyResults.CardLevelUp.NotEnoughGold, (int)ReqCardLevelUp.ReqCardLevelUp_RESULT.NotEnoughGold },
        { "sale card", ReplyResults.SellCard.InvalidCard, (int)ReqSellCard.ReqSellCard_RESULT.NotValidCard },
        { "purchase test", ReplyResults.Purchase.TestSuccess, (int)ReqVerifyPurchase.ReqVerifyPurchase_RESULT.Test_Success },
        { "purchase real", ReplyResults.Purchase.RealSuccess, (int)ReqVerifyPurchase.ReqVerifyPurchase_RESULT.Real_Success },
        { "purchase cancelled", ReplyResults.Purchase.AlreadyCancelled, (int)ReqVerifyPurchase.ReqVerifyPurchase_RESULT.Already_Cancle },
        { "purchase processing", ReplyResults.Purchase.AlreadyProcessing, (int)ReqVerifyPurchase.ReqVerifyPurchase_RESULT.Already_Processing },
        { "purchase fail", ReplyResults.Purchase.Fail, (int)ReqVerifyPurchase.ReqVerifyPurchase_RESULT.Fail },
        { "no mail", ReplyResults.MailData.NoMail, (int)ReqMailData.ReqMailData_RESULT.NoMail },
        { "mail not valid", ReplyResults.AcceptMail.InvalidMail, (int)ReqAcceptMail.ReqAcceptMail_RESULT.Not_Valid_Mail },
        { "gold diamonds", ReplyResults.BuyGold.NotEnoughDiamonds, (int)ReqBuyGold.ReqBuyGold_RESULT.NotEnoughDIa },
        { "thunder diamonds", ReplyResults.BuyThunder.NotEnoughDiamonds, (int)ReqBuyThunder.ReqBuyThunder_RESULT.NotEnoughDIa },
        { "slot diamonds", ReplyResults.BuyCardSlot.NotEnoughDiamonds, (int)ReqBuyCardSlot.ReqBuyCardSlot_RESULT.NotEnoughDIa },
        { "slot full", ReplyResults.BuyCardSlot.FullCardSlots, (int)ReqBuyCardSlot.ReqBuyCardSlot_RESULT.FullCardSlot },
    };

    /// <summary>
    /// Comparing through Assert.True puts the label in the failure message, for example "gacha
    /// fail". The two numbers are not shown there, so look them up in the row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Each_code_is_the_clients_number(string what, int server, int client) => Assert.True(server == client, what);
}
