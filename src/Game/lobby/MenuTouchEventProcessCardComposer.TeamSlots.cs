/*
 * Keeps the team row in step with the account's equipped cards. BindTeamSlots attaches the tap
 * actions and draws the slots, while fillTeamSlot redraws them later without touching the actions.
 * Equip, Replace and Release change the account first and, when it accepts, refill both the row
 * and the grid, because a card moves between the two, and then return to Main mode. A full team
 * sends Equip into the equip mode, where a slot is picked for Replace.
 */
using Platform;

namespace Menu;

/// <summary>
/// The team row: the eight slots bound and redrawn from the account, equipping, replacing and
/// releasing cards, and the row's equip mode.
/// </summary>
public partial class MenuTouchEventProcessCardComposer
{
    internal void Equip(CardController? selected)
    {
        if (selected?.card is not { } chosen)
        {
            return;
        }

        // A result of -1 means no slot can take the card. The selection is then stored in the
        // equip mode before changeMode, since that calls onEnter at once.
        int slot = Account.GetEnableEquipCardSlot();
        if (slot == -1)
        {
            ((CardComposerModeProcessEquipMode)modes[(int)CardComposerMode.EquipMode]).selectedCard = selected;
            changeMode(CardComposerMode.EquipMode);
            return;
        }

        if (Account.equipeCard(slot, chosen.uniqueID))
        {
            fillMainCards();
            fillTeamSlot();
            changeMode(CardComposerMode.Main);
        }
    }

    internal void Replace(int slot, CardController? selected)
    {
        if (selected?.card is { } chosen && Account.equipeCard(slot, chosen.uniqueID))
        {
            fillMainCards();
            fillTeamSlot();
            changeMode(CardComposerMode.Main);
        }
    }

    internal void Release(CardController? slotWidget)
    {
        // buttonIdx is the slot number here, as BindTeamSlots set it; a refusal by the account
        // leaves the screen unchanged.
        if (slotWidget is not null && Account.releaseCard(slotWidget.buttonIdx))
        {
            fillTeamSlot();
            fillMainCards();
            changeMode(CardComposerMode.Main);
        }
    }

    public void showEquipMode()
    {
        if (viewContent is not null)
        {
            // Puts the content back to its origin before scrolling is switched off, so the list
            // cannot stay locked at a scrolled position.
            viewContent.Transform.LocalPosition = Vector3.Zero;
        }

        if (panelCardComposerScroll is not null)
        {
            panelCardComposerScroll.Vertical = false;
        }

        composeButton?.SetActive(false);
        sortButton?.SetActive(false);
        equipeCardAnimator?.SetTrigger("unit");
    }

    public void hideEquipMode()
    {
        composeButton?.SetActive(true);
        sortButton?.SetActive(true);
        equipeCardAnimator?.SetTrigger("idle");
        if (panelCardComposerScroll is not null)
        {
            panelCardComposerScroll.Vertical = true;
        }
    }

    /// <summary>Redraws the eight team slots from the account; bindings stay.</summary>
    public virtual void fillTeamSlot()
    {
        UserInfo account = Account;
        for (int i = 0; i < UserInfo.limitEquipCount; i++)
        {
            if (SlotWidget(i) is not { } widget)
            {
                continue;
            }

            // A vacant slot holds a card of type Empty and not null, which is why SlotState reads
            // its type without a null check.
            widget.card = account.equipedCard0[i];
            CardController.STATE state = SlotState(account, i);
            widget.drawCard(1f, state);
            ShowPlus(widget, state == CardController.STATE.EMPTY);
        }
    }

    /// <summary>An open team slot or a compose slot without a card shows the plus, over its shade: a card can go there.</summary>
    private static void ShowPlus(CardController widget, bool empty)
    {
        if (widget.imgAdd is not { } plus)
            return;
        plus.SceneObject.SetActive(empty);
        // Moved to the end of its siblings so that it is drawn over them.
        if (empty)
            plus.SceneObject.SetAsLastSibling();
    }

    private static CardController.STATE SlotState(UserInfo account, int i)
    {
        // An equipped card decides before the lock does, so a filled slot is drawn ACTIVE whatever
        // openCardSlotCount says.
        if (account.equipedCard0[i].type != Card.CardType.Empty)
        {
            return CardController.STATE.ACTIVE;
        }

        return i < account.openCardSlotCount ? CardController.STATE.EMPTY : CardController.STATE.EMPTY_LOCK_COST;
    }

    private CardController? SlotWidget(int i) =>
        i < menuController.teamSlot.Length ? menuController.teamSlot[i]?.GetComponent<CardController>() : null;

    /// <summary>Redraws the grid card and team slot of the card raised by the last level-up.</summary>
    public virtual void processCardLevelUp()
    {
        // Without a levelled card the id is -1, which stands for no card in the searches below.
        int id = Account.levelUpCard?.uniqueID ?? -1;
        RedrawFirst(panelUserCard, id);
        RedrawFirst(panelTeam, id);
        if (ShownTutorial()?.step is (int)MenuTouchEventProcessTutorial.Step.LevelUpUnit or (int)MenuTouchEventProcessTutorial.Step.LevelUpTurret)
        {
            ReenterTutorial();
        }
    }

    private static void RedrawFirst(SceneObject? panel, int uniqueId)
    {
        if (panel is null)
        {
            return;
        }

        // Looks at direct children and stops at the first match; children without a controller or
        // a card fail the pattern and are passed over.
        for (int i = 0; i < panel.ChildCount; i++)
        {
            if (panel.GetChild(i).GetComponent<CardController>() is { card: { } shown } widget && shown.uniqueID == uniqueId)
            {
                widget.drawCard(1f, CardController.STATE.ACTIVE);
                return;
            }
        }
    }

    public void initTeamPanel() => BindTeamSlots(writePrice: true);

    private void BindTeamSlots(bool writePrice)
    {
        UserInfo account = Account;
        for (int i = 0; i < UserInfo.limitEquipCount; i++)
        {
            if (SlotWidget(i) is not { } widget)
            {
                continue;
            }

            // The tap lambda needs its own copy, because a for loop has one i for all its passes
            // and the lambda would later read the final value.
            int slot = i;
            widget.buttonIdx = i;
            widget.card = account.equipedCard0[i];
            SceneObject? tap = widget.SceneObject.Find("Button-Card");
            // With 4 open slots, indexes 0 to 3 are usable and 4 is the first locked one.
            if (i < account.openCardSlotCount)
            {
                LobbyObjects.Rebind(tap, () => clickButton(CardComposerButton.SelectTeamSlotCard, widget));
                bool empty = widget.card.type == Card.CardType.Empty;
                widget.drawCard(1f, empty ? CardController.STATE.EMPTY : CardController.STATE.ACTIVE);
                ShowPlus(widget, empty);
            }
            else
            {
                if (writePrice)
                {
                    // Written at set-up but not after a purchase, when the slots that stay locked
                    // already show their price.
                    widget.setOpenCardSlotPrice(ShownSlotPrice(i));
                }

                widget.drawCard(1f, CardController.STATE.EMPTY_LOCK_COST);
                LobbyObjects.Rebind(tap, () => clickEmptyLockCardButton(slot));
            }
        }
    }
}
