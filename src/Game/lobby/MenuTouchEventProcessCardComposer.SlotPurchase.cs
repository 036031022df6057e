/*
 * Sells the locked team slots 4 to 7 one after another. clickEmptyLockCardButton checks the order
 * and the chapter progress, then either explains the refusal or calls createBuyCardSlotPopup,
 * which keeps the price and slot in fields because the confirm callback takes no arguments.
 * confirmBuyCardSlot reads those fields, checks the gold and sends the request, and the reply
 * rebinds the team row.
 */
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform.Json;
using Platform.Services;

namespace Menu;

/// <summary>
/// Buying a locked team slot: the price shown on it, the chapter it waits for, the confirmation and
/// the request.
/// </summary>
public partial class MenuTouchEventProcessCardComposer
{
    public int buySlotPrice;
    public int buySlotIdx;

    /// <summary>
    /// Slot 4 gives -70000 + 80000 = 10000, slot 5 gives 30000 and slot 6 gives 50000. These must
    /// agree with the prices in clickEmptyLockCardButton.
    /// </summary>
    private static int ShownSlotPrice(int slot) => slot is >= 4 and <= 6 ? -70000 + (20000 * slot) : 100000;

    public void clickEmptyLockCardButton(int idx)
    {
        UserInfo account = Account;
        if (account.openCardSlotCount > UserInfo.limitEquipCount || idx is < 4 or > 7)
        {
            return;
        }

        if (idx == 4)
        {
            createBuyCardSlotPopup(10000, 4);
            return;
        }

        (int progress, int price) = idx switch
        {
            5 => (4, 30000),
            6 => (7, 50000),
            _ => (10, 100000),
        };
        // Slot 5 sells when exactly 5 slots are open and progress is at least 4. With progress 3
        // the popup names chapter 3, and with enough progress but 4 open slots the error popup
        // appears.
        if (account.openCardSlotCount == idx && account.chapterProgress >= progress)
        {
            createBuyCardSlotPopup(price, idx);
        }
        else if (account.chapterProgress < progress)
        {
            createBuyCardSlotDes(progress - 1);
        }
        else
        {
            PopupManager.GetInstance().createCheckPop(
                MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.BuyCardSlotErrorDes), MenuController.PopupString(PopupText.Confirm));
        }
    }

    public void createBuyCardSlotPopup(int price, int idx)
    {
        buySlotPrice = price;
        buySlotIdx = idx;
        PopupManager.GetInstance().createYesNoPop(
            confirmBuyCardSlot, MenuController.PopupString(PopupText.Message), Invariant.Format(MenuController.PopupString(PopupText.ConfirmBuyCardSlot), price));
    }

    public void createBuyCardSlotDes(int chapter) =>
        PopupManager.GetInstance().createCheckPop(
            MenuController.PopupString(PopupText.Message), Invariant.Format(MenuController.PopupString(PopupText.BuyCardSlotDes), chapter), MenuController.PopupString(PopupText.Confirm));

    public void confirmBuyCardSlot()
    {
        if (Account.gold < buySlotPrice)
        {
            PopupManager.GetInstance().createCheckPop(
                MenuController.PopupString(PopupText.Message), MenuController.PopupString(PopupText.NotEnoughGold), MenuController.PopupString(PopupText.Confirm));
            return;
        }

        HttpsClientController.GetInstance().sendPacket(PacketType.ReqBuyCardSlot, JsonMapper.ToJson(new ReqBuyCardSlotContent { slotIdx = buySlotIdx }), callBackReqBuyCardSlot);
    }

    public void callBackReqBuyCardSlot(int result) => BindTeamSlots(writePrice: false);
}
