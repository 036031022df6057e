/*
 * Applies the replies that move currency, cards, mail, rankings and commander levels into the
 * shared UserInfo. Control enters through EconomyReply, whose sealed Apply fetches the account and
 * passes it to the subclass's Apply, which switches on result. Refusals mostly go through Refuse,
 * which shows a box and returns -1, and some replies then redraw lobby displays through
 * LobbyViews. Fields differ in kind: most gold and diamond values are totals that overwrite, while
 * purchases and mail carry amounts to add. Success is 0 in most replies, but card draws and
 * accepted mail return the server's code.
 */
using Gravelmoor.GameText;
using Menu;
using Platform.Services;

namespace Gravelmoor.Network;

/// <summary>The lobby displays replies refresh; outside the lobby the account alone changes.</summary>
internal static class LobbyViews
{
    /// <summary>
    /// Redraws from the account, so call it after the new totals are assigned. Does nothing when no
    /// lobby is in the scene.
    /// </summary>
    public static void StatusBar() => MenuController.FindInScene()?.setUserGoods();

    public static void MailBadge() => MenuController.FindInScene()?.setHaveNewMailImage();

    /// <summary>
    /// Two lookups may come back empty, the lobby and its card composer screen; either one ends the
    /// call quietly.
    /// </summary>
    public static void CardCollection() =>
        MenuController.FindInScene()?.Screen<MenuTouchEventProcessCardComposer>(MenuTouchEventController.Mode.CardComposer)?.fillMainCards();
}

/// <summary>Base of the economy replies: the common codes first, then the reply's own table.</summary>
public abstract class EconomyReply : ResponseData
{
    /// <summary>
    /// Sealed so that subclasses override the overload taking the account. The argument picks that
    /// overload, so this is not a recursive call.
    /// </summary>
    protected sealed override int Apply() => Apply(UserInfo.GetInstance());

    /// <summary>The reply's effect by <see cref="ResponseData.result"/>; returns the handler's code.</summary>
    protected abstract int Apply(UserInfo account);

    /// <summary>Box Message / text; the refusal code -1.</summary>
    protected static int Refuse(PopupText text)
    {
        ShowMessageBox(text);
        // The box has already been shown, so a caller seeing -1 needn't show another.
        return -1;
    }

    /// <summary>Box PurchaseSuccess / text, button Confirm.</summary>
    protected static void ShowPurchaseBox(string text) =>
        PopupManager.GetInstance().createCheckPop(PopupString(PopupText.PurchaseSuccess), text, PopupString(PopupText.Confirm));
}

/// <summary>Card draw (106): the diamond total and the drawn cards; a free draw also its free state.</summary>
public class ReqGachaCards : EconomyReply
{
    /// <summary>
    /// 100 and 101 both deliver cards and are returned unchanged, so the caller can tell a paid
    /// draw from a free one; neither becomes 0.
    /// </summary>
    public enum ReqGachaCards_RESULT
    {
        Success = 100,
        FreeGachaSucess = 101,
        Fail = 102,
        NotEnoughDia = 103,
        HaveNotFreeCount = 104,
    }

    public string content = "";
    public int diamond;
    /// <summary>
    /// This count and the next three fields are read with code 101 alone; a paid draw leaves the
    /// account's free state as it was.
    /// </summary>
    public int freeNormalCount;
    public int freeUniqueCount;
    public string freeNormalGachaTime = "";
    public string freeUniqueGachaTime = "";

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqGachaCards_RESULT.Success:
                // The second argument is the diamond total after the draw, not its price.
                account.addGachaCards(content, diamond);
                return result;
            case (int)ReqGachaCards_RESULT.FreeGachaSucess:
                account.addGachaCards(content, diamond);
                account.freeNormalCount = freeNormalCount;
                account.freeUniqueCount = freeUniqueCount;
                account.freeNormalGachaTime = freeNormalGachaTime;
                account.freeUniqueGachaTime = freeUniqueGachaTime;
                // Comes after the counts and times above so that the notifications are registered
                // with the new free state in place.
                account.registerAllLoaclNotification();
                return result;
            case (int)ReqGachaCards_RESULT.Fail:
                return Refuse(PopupText.CardDrawFailed);
            case (int)ReqGachaCards_RESULT.NotEnoughDia:
                return Refuse(PopupText.NotEnoughDiamond);
            // Refused without a box: the caller gets -1 and the player sees nothing from here.
            case (int)ReqGachaCards_RESULT.HaveNotFreeCount:
                return -1;
            default:
                return result;
        }
    }
}

/// <summary>Compose (110): the kept card takes the new grade, the other two leave the collection.</summary>
public class ReqComposeCard : EconomyReply
{
    public enum ReqComposeCard_RESULT
    {
        Success = 100,
        NotValidCard = 101,
    }

    public int grade;
    public int uniqueID1;
    public int uniqueID2;
    public int uniqueID3;

    /// <summary>
    /// The server has decided the merge; this repeats it on the local collection. A refused one
    /// shows its box and leaves the cards alone.
    /// </summary>
    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqComposeCard_RESULT.Success:
                // A card missing here is logged by the account and left to the screens.
                account.processComposeCard(uniqueID1, uniqueID2, uniqueID3, grade);
                // Returned whether or not the local collection held the three cards, so 0 means
                // the server accepted the merge.
                return 0;
            case (int)ReqComposeCard_RESULT.NotValidCard:
                return Refuse(PopupText.NotValidCard);
            default:
                return result;
        }
    }
}

/// <summary>Card level-up (111): the new level and the gold total.</summary>
public class ReqCardLevelUp : EconomyReply
{
    public enum ReqCardLevelUp_RESULT
    {
        Success = 100,
        NotValidCard = 101,
        NotEnoughGold = 102,
    }

    public int level;
    public int uniqueID;
    public int gold;

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqCardLevelUp_RESULT.Success:
                // Level and gold are the values after the upgrade and replace the old ones. All
                // three arguments are ints, so a swapped order would still compile.
                account.cardLevelUp(uniqueID, level, gold);
                return 0;
            case (int)ReqCardLevelUp_RESULT.NotValidCard:
                return Refuse(PopupText.NotValidCard);
            case (int)ReqCardLevelUp_RESULT.NotEnoughGold:
                return Refuse(PopupText.NotEnoughGold);
            default:
                return result;
        }
    }
}

/// <summary>Purchase report (113): the diamonds to add.</summary>
public class ReqVerifyPurchase : EconomyReply
{
    /// <summary>
    /// IsTerminal tests the range 100 to 104, so a new code inside it counts as terminal and one
    /// outside does not. It needs the server's code, not what Apply returns: 102 is terminal, but
    /// Apply turns it into -1, which is not.
    /// </summary>
    public enum ReqVerifyPurchase_RESULT
    {
        Test_Success = 100,
        Real_Success = 101,
        Already_Cancle = 102,
        Already_Processing = 103,
        Fail = 104,
    }

    public int diamond;
    public string description = "";

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqVerifyPurchase_RESULT.Test_Success:
            case (int)ReqVerifyPurchase_RESULT.Real_Success:
                // Adds the bought amount to the balance: 80 diamonds and a pack of 300 give 380.
                // The box below names the same 300, not the new balance.
                account.diamond += diamond;
                ShowPurchaseBox(Invariant.Format(PopupString(PopupText.PurchaseSuccessDes), diamond));
                return 0;
            // These three credit nothing and show no box; the caller sees the same -1 for each.
            case (int)ReqVerifyPurchase_RESULT.Already_Cancle:
            case (int)ReqVerifyPurchase_RESULT.Already_Processing:
            case (int)ReqVerifyPurchase_RESULT.Fail:
                return -1;
            default:
                return result;
        }
    }

    /// <summary>True for the codes after which the store may forget the purchase (credited, or settled earlier).</summary>
    public static bool IsTerminal(int result) => result is >= (int)ReqVerifyPurchase_RESULT.Test_Success and <= (int)ReqVerifyPurchase_RESULT.Fail;
}

/// <summary>Ranking page (114): appended to the fetched list.</summary>
public class ReqRankingData : EconomyReply
{
    public enum ReqRankingData_RESULT
    {
        Success = 100,
        Fail = 101,
    }

    public string content = "";

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqRankingData_RESULT.Success:
                // Each successful page extends the list, so applying the same page again would
                // hand its rows over twice.
                account.setRankingData(content);
                return 0;
            case (int)ReqRankingData_RESULT.Fail:
                return -1;
            default:
                return result;
        }
    }
}

/// <summary>Mailbox (115): the mail list refilled.</summary>
public class ReqMailData : EconomyReply
{
    public enum ReqMailData_RESULT
    {
        HaveMail = 100,
        NoMail = 101,
    }

    public string content = "";

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqMailData_RESULT.HaveMail:
                account.setUserMail(content);
                // Set on both codes, since an empty mailbox is also an answer.
                account.tryGetMail = true;
                // Reset before the badge is redrawn; the other way round the badge would be
                // redrawn from the old flag.
                account.haveNewMail = 0;
                LobbyViews.MailBadge();
                return 0;
            case (int)ReqMailData_RESULT.NoMail:
                account.tryGetMail = true;
                LobbyViews.MailBadge();
                // Here -1 means there is no mail to list, not that the request was refused, and no
                // box is shown.
                return -1;
            default:
                return result;
        }
    }
}

/// <summary>Mail accepted (116): its amount added, or its cards.</summary>
public class ReqAcceptMail : EconomyReply
{
    public enum ReqAcceptMail_RESULT
    {
        Success = 100,
        Not_Valid_Mail = 101,
    }

    public string type = "";
    public int count;
    public string content = "";

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqAcceptMail_RESULT.Success:
                // The amounts are added, not assigned: 40 gold with a count of 100 becomes 140. A
                // type without a case adds nothing, yet the status bar is still refreshed and 100
                // returned.
                switch (type)
                {
                    case "dia":
                        account.diamond += count;
                        break;
                    case "gold":
                        account.gold += count;
                        break;
                    case "thunder":
                        account.thunder += count;
                        break;
                    case "card":
                        // addGachaCards also takes a diamond total. Mail cards cost nothing, so
                        // the current total is passed back and stays unchanged.
                        account.addGachaCards(content, account.diamond);
                        // The composer screen lists the collection, so it is refilled after the
                        // cards are in. The two gacha types below skip this step.
                        LobbyViews.CardCollection();
                        break;
                    case "highGacha":
                    case "normalGacha":
                        account.addGachaCards(content, account.diamond);
                        break;
                }

                LobbyViews.StatusBar();
                return result;
            // Unlike most refusals this returns the server's 101 after the box, so a check for -1
            // would miss it.
            case (int)ReqAcceptMail_RESULT.Not_Valid_Mail:
                ShowMessageBox(PopupText.InvalidMail);
                return result;
            default:
                return result;
        }
    }
}

/// <summary>The three commander level-ups (118-120): the new level and the gold total.</summary>
public abstract class CommanderLevelUpReply : EconomyReply
{
    public int level;
    public int gold;

    /// <summary>
    /// Shared by the three upgrades, which differ only in the level they write. The literals 100,
    /// 101 and 102 must match the enums of the subclasses; changing an enum alone would not change
    /// what is handled here.
    /// </summary>
    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case 100:
                SetLevel(account);
                account.gold = gold;
                return 0;
            case 101:
                return Refuse(PopupText.NotValidCard);
            case 102:
                return Refuse(PopupText.NotEnoughGold);
            default:
                return result;
        }
    }

    /// <summary>
    /// Writes the reply's level into the subclass's own account field. Called on success only,
    /// before the gold total is stored.
    /// </summary>
    protected abstract void SetLevel(UserInfo account);
}

/// <summary>
/// Stores the new level in spawn_level; result handling and the gold total come from the base.
/// </summary>
public class ReqSpawnLevelUp : CommanderLevelUpReply
{
    public enum ReqSpawnLevelUp_RESULT
    {
        Success = 100,
        NotValid_Level = 101,
        NotEnoughGold = 102,
    }

    protected override void SetLevel(UserInfo account) => account.spawn_level = level;
}

/// <summary>
/// Stores the new level in turret_level; the base does the rest.
/// </summary>
public class ReqTurretLevelUp : CommanderLevelUpReply
{
    public enum ReqTurretLevelUp_RESULT
    {
        Success = 100,
        NotValid_Level = 101,
        NotEnoughGold = 102,
    }

    protected override void SetLevel(UserInfo account) => account.turret_level = level;
}

/// <summary>
/// Stores the new level in skill_level, the field behind the rune upgrade, and leaves the rest to
/// the base.
/// </summary>
public class ReqMagicRuneLevelUp : CommanderLevelUpReply
{
    public enum ReqMagicRuneLevelUp_RESULT
    {
        Success = 100,
        NotValid_Level = 101,
        NotEnoughGold = 102,
    }

    protected override void SetLevel(UserInfo account) => account.skill_level = level;
}

/// <summary>Gold pack (122): the gold and diamond totals.</summary>
public class ReqBuyGold : EconomyReply
{
    public enum ReqBuyGold_RESULT
    {
        Success = 100,
        NotEnoughDIa = 101,
    }

    public int gold;
    public int diamond;

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqBuyGold_RESULT.Success:
                // Both totals are assigned before the redraw, so the status bar never shows the
                // new gold beside the old diamonds.
                account.gold = gold;
                account.diamond = diamond;
                LobbyViews.StatusBar();
                ShowMessageBox(PopupText.PurchaseSuccess);
                return 0;
            case (int)ReqBuyGold_RESULT.NotEnoughDIa:
                return Refuse(PopupText.NotEnoughDiamond);
            default:
                return result;
        }
    }
}

/// <summary>Thunder (123): the thunder and diamond totals and the free-thunder time.</summary>
public class ReqBuyThunder : EconomyReply
{
    public enum ReqBuyThunder_RESULT
    {
        Success = 100,
        NotEnoughDIa = 101,
    }

    public int thunder;
    public int diamond;
    public string freeThunderTime = "";

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqBuyThunder_RESULT.Success:
                account.thunder = thunder;
                account.diamond = diamond;
                // Any successful reply sets the free count to 0 and takes the server's next time,
                // whatever the thunder cost.
                account.freeThunderCount = 0;
                account.freeThunderTime = freeThunderTime;
                LobbyViews.StatusBar();
                // Must follow the assignment of freeThunderTime, or the notification would be
                // registered while the old time is still stored.
                account.registerFreeThunderNoti();
                ShowMessageBox(PopupText.PurchaseSuccess);
                return 0;
            case (int)ReqBuyThunder_RESULT.NotEnoughDIa:
                return Refuse(PopupText.NotEnoughDiamond);
            default:
                return result;
        }
    }
}

/// <summary>Team slot (124): one more open slot and the gold total.</summary>
public class ReqBuyCardSlot : EconomyReply
{
    /// <summary>
    /// There is no 102 here; such a reply would fall to the default case and be returned without a
    /// box.
    /// </summary>
    public enum ReqBuyCardSlot_RESULT
    {
        Success = 100,
        NotEnoughDIa = 101,
        FullCardSlot = 103,
    }

    public int slotIdx;
    public int gold;

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqBuyCardSlot_RESULT.Success:
                // The reply carries no slot total, so the count is raised locally: 5 becomes 6,
                // and a reply applied twice would open two. Gold, by contrast, is the server's
                // total.
                account.openCardSlotCount += 1;
                account.gold = gold;
                LobbyViews.StatusBar();
                ShowMessageBox(PopupText.PurchaseSuccess);
                return 0;
            case (int)ReqBuyCardSlot_RESULT.NotEnoughDIa:
                // The slot's price is gold.
                return Refuse(PopupText.NotEnoughGold);
            case (int)ReqBuyCardSlot_RESULT.FullCardSlot:
                return Refuse(PopupText.FullCardSlot);
            default:
                return result;
        }
    }
}

/// <summary>Sale (131): the card leaves the collection; the gold total.</summary>
public class ReqSellCard : EconomyReply
{
    public enum ReqSellCard_RESULT
    {
        Success = 100,
        NotValidCard = 101,
    }

    public int uniqueID;
    public int gold;

    protected override int Apply(UserInfo account)
    {
        switch (result)
        {
            case (int)ReqSellCard_RESULT.Success:
                // Gold comes first and the card id second. Both are ints, so the compiler would
                // not notice a swap.
                account.processSellCard(gold, uniqueID);
                LobbyViews.StatusBar();
                return 0;
            // The card and the gold stay as they were; the player gets the box and the caller -1.
            case (int)ReqSellCard_RESULT.NotValidCard:
                return Refuse(PopupText.NotValidCard);
            default:
                return result;
        }
    }
}
