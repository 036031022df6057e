/*
 * Runs the compose of three cards into one, from filling the slots to showing the card that comes
 * back. showComposeMode empties the slots, then addComposeCard and deleteComposeSlotCard fill and
 * clear them, and both end in setCardStateComposeMode, which sets the grid's looks from what the
 * slots hold. sendPacketComposeCard sends the three ids, callbackComposeCard starts the animation
 * and draws the result, and showComposeCardPopup goes back to Main mode and opens the new card's
 * window. composeCardCount stands for the number of filled slots. initComposePanel must run before
 * the rest, since it fills composeSlot.
 */
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Json;
using Platform.Services;

namespace Menu;

/// <summary>
/// The three-card compose: its slots, the grid while composing, the request and the result card.
/// </summary>
public partial class MenuTouchEventProcessCardComposer
{
    public void initComposePanel()
    {
        // The slot objects are named from 1 and composeSlot is indexed from 0, so index 0 holds
        // CardSlot_1 and index 2 holds CardSlot_3.
        for (int i = 0; i < ComposeSlotCount; i++)
        {
            SceneObject? slot = panelCompose?.Find("CardSlot_" + (i + 1).ToString(Invariant.Culture));
            composeSlot[i] = slot;
            if (slot?.GetComponent<CardController>() is not { } widget)
            {
                continue;
            }

            widget.buttonIdx = -1;
            widget.card = null;
            LobbyObjects.Rebind(slot.Find("Button-Card"), () => clickButton(CardComposerButton.ComposeSlotCard, widget));
        }

        resultComposeCard = panelCompose?.Find("CardSlot_Result");
        resultComposeCard?.SetActive(false);
        if (resultComposeCard?.GetComponent<CardController>() is { } result)
        {
            result.buttonIdx = -1;
            result.card = null;
        }
    }

    private CardController? ComposeWidget(int i) => composeSlot[i]?.GetComponent<CardController>();

    private static bool IsEmptySlot(CardController widget) => widget.card is null || widget.card.type == Card.CardType.Empty;

    public void showComposeMode()
    {
        panelTeam?.SetActive(false);
        panelCompose?.SetActive(true);
        if (TextTitle is not null)
        {
            TextTitle.Text = MenuController.MenuString(MenuText.BattleDeck);
        }

        composeCardAnimator?.SetTrigger("idle");
        for (int i = 0; i < ComposeSlotCount; i++)
        {
            if (ComposeWidget(i) is { } widget)
            {
                widget.card = null;
                widget.drawCard(1f, CardController.STATE.EMPTY);
                ShowPlus(widget, empty: true);
            }
        }

        // Goes back to zero together with the slots emptied above; addComposeCard compares this
        // count with ComposeSlotCount to tell when the set is full.
        composeCardCount = 0;
        sortButton?.SetActive(false);
        composeButton?.SetActive(false);
        hideRunComposeButton();
    }

    public void hideComposeMode()
    {
        panelTeam?.SetActive(true);
        panelCompose?.SetActive(false);
        if (TextTitle is not null)
        {
            TextTitle.Text = MenuController.MenuString(MenuText.BattleDeck);
        }

        sortButton?.SetActive(true);
        composeButton?.SetActive(true);
    }

    /// <summary>The compose grid: every card not being composed or sold, equipped ones too.</summary>
    public void fillComposeCards()
    {
        createCardObject();
        UserInfo account = Account;
        int n = Math.Min(account.getUserAllCardCount(), account.userCards.Count);
        int shown = 0;
        for (int i = 0; i < n; i++)
        {
            Card owned = account.userCards[i];
            if (owned.state is Card.CardState.Compose or Card.CardState.Sell || shown >= _gridCards.Count)
            {
                continue;
            }

            ShowGridCard(shown++, owned);
        }

        SizeGrid(shown);
    }

    public int addComposeCard(CardController widget)
    {
        // Picks the lowest empty slot, so a gap left by deleteComposeSlotCard is filled first:
        // with slots 0 and 2 taken, the next card goes to slot 1.
        int free = -1;
        for (int i = 0; i < ComposeSlotCount && free < 0; i++)
        {
            if (ComposeWidget(i) is { } slot && IsEmptySlot(slot))
            {
                free = i;
            }
        }

        // Full slots change nothing, not even the tapped card's look.
        if (free < 0 || widget.card is null || !widget.setComposeCard())
        {
            return composeCardCount;
        }

        CardController target = ComposeWidget(free)!;
        // The slot takes the result of copy() and not the grid's own card, because
        // deleteComposeSlotCard calls Init on whatever the slot holds. The uniqueID must survive
        // the copy, as setCardStateComposeMode matches slot and grid by it.
        target.card = widget.card.copy();
        target.drawCard(1f, CardController.STATE.ACTIVE);
        composeCardCount++;
        setCardStateComposeMode(widget.card);
        if (composeCardCount == ComposeSlotCount)
        {
            finishPosition = Vector3.Zero;
            if (panelCardComposerScroll is not null)
            {
                menuController.StartRoutine(scrollViewMoveTo(panelCardComposerScroll.VerticalNormalizedPosition, 1f));
            }
        }

        return composeCardCount;
    }

    public int deleteComposeSlotCard(CardController slotWidget)
    {
        if (IsEmptySlot(slotWidget))
        {
            return composeCardCount;
        }

        composeCardCount = Math.Max(composeCardCount - 1, 0);
        // Init needs the card the slot still refers to, so it comes before the reference is
        // cleared.
        slotWidget.card!.Init();
        slotWidget.card = null;
        slotWidget.drawCard(1f, CardController.STATE.EMPTY);
        ShowPlus(slotWidget, empty: true);
        setCardStateComposeMode(null);
        return composeCardCount;
    }

    /// <summary>Grid looks while composing: added, locked (another name or grade than a slot card), or selectable.</summary>
    public void setCardStateComposeMode(Card? card)
    {
        // Works the looks out afresh from the slots. With two cards of one name and grade in the
        // slots, their own grid cards become ACTIVE_ADD, a third of the same name and grade stays
        // ACTIVE, and the rest become ACTIVE_LOCK. Hidden widgets are skipped because they may
        // still hold a card from an earlier fill.
        foreach (CardController grid in _gridCards)
        {
            if (grid.card is not { } gridCard || !grid.SceneObject.ActiveSelf)
            {
                continue;
            }

            grid.setCardState(CardController.STATE.ACTIVE);
            for (int i = 0; i < ComposeSlotCount; i++)
            {
                if (ComposeWidget(i) is not { } slot || IsEmptySlot(slot))
                {
                    continue;
                }

                Card slotCard = slot.card!;
                if (slotCard.uniqueID == gridCard.uniqueID)
                {
                    grid.setCardState(CardController.STATE.ACTIVE_ADD);
                }
                else if (!string.Equals(slotCard.name, gridCard.name, StringComparison.Ordinal) || slotCard.grade != gridCard.grade)
                {
                    grid.setCardState(CardController.STATE.ACTIVE_LOCK);
                }
            }
        }
    }

    public void showRunComposeButton() => runComposeButton?.SetActive(true);

    public void hideRunComposeButton() => runComposeButton?.SetActive(false);

    public void sendPacketComposeCard()
    {
        Card? c1 = ComposeWidget(0)?.card;
        Card? c2 = ComposeWidget(1)?.card;
        Card? c3 = ComposeWidget(2)?.card;
        // Sends nothing unless three real cards of one grade are in the slots; the return is
        // silent and leaves the slots as they are.
        if (c1 is null || c2 is null || c3 is null
            || c1.type == Card.CardType.Empty || c2.type == Card.CardType.Empty || c3.type == Card.CardType.Empty
            || c2.grade != c1.grade || c3.grade != c1.grade)
        {
            return;
        }

        (Card first, Card second, Card third) = c1.level >= c2.level && c1.level >= c3.level ? (c1, c2, c3)
            : c2.level >= c1.level && c2.level >= c3.level ? (c2, c1, c3)
            : (c3, c1, c2);
        // The card with the highest level goes first and the other two keep their slot order.
        // Levels 3, 5, 5 give slots 2, 1, 3, since a tie goes to the earlier slot.
        var content = new ReqComposeCardContent
        {
            card1UniqueID = first.uniqueID,
            card2UniqueID = second.uniqueID,
            card3UniqueID = third.uniqueID,
            grade = (int)c1.grade,
            name = LobbyObjects.WithoutDigits(c1.name),
            type = (int)c1.type,
        };
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqComposeCard, JsonMapper.ToJson(content), callbackComposeCard);
    }

    public void callbackComposeCard(int result)
    {
        if (result != 0)
        {
            return;
        }

        // Blocks touches while the animation runs; showComposeCardPopup lifts the block again.
        panelTouchBlock?.SetActive(true);
        composeCardAnimator?.SetTrigger("run");
        if (resultComposeCard?.GetComponent<CardController>() is { } widget)
        {
            widget.card = Account.getComposeCard();
            if (widget.card is not null)
            {
                widget.drawCard(1f, CardController.STATE.ACTIVE);
            }
            else
            {
                Debug.LogWarning("Lobby: the compose reply kept no owned card; the result slot stays empty.");
                widget.drawCard(1f, CardController.STATE.EMPTY);
            }
        }
    }

    public void finishCardComposeAnimation() => menuController.cardComposeAnimationDealy();

    public void showComposeCardPopup()
    {
        panelTouchBlock?.SetActive(false);
        // Leaves compose mode before the window opens, so the window lies over the Main screen.
        changeMode(CardComposerMode.Main);
        if (Account.getComposeCard() is { } composed)
        {
            popupCardInfo(composed.uniqueID);
        }
    }
}
