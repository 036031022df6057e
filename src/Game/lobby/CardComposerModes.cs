/*
 * Splits the card screen's tap handling into modes, each deciding what a button means while it is
 * current. A mode receives taps through clickButton and acts by calling menuCardComposer, which
 * carries out the work and switches modes through changeMode. onEnter and onExit show and hide
 * what belongs to the mode. The two selection modes and the equip mode also keep the card they
 * work on, which has to be set before they are used. Cards are passed as CardController, which may
 * be null or hold no card, so the cases test for that first.
 */
using static Menu.MenuTouchEventProcessCardComposer;

namespace Menu;

/// <summary>Base of the card screen's inner modes; every operation is an empty default.</summary>
public class CardComposerModeProcess
{
    /// <summary>
    /// Has to be assigned before any operation of a mode runs; nothing in these classes sets it,
    /// and the overrides use it without a null check.
    /// </summary>
    public MenuTouchEventProcessCardComposer menuCardComposer = null!;

    public virtual void init()
    {
    }

    public virtual void onEnter()
    {
    }

    public virtual void onExit()
    {
    }

    public virtual void clickButton(CardComposerButton button, CardController? cardController)
    {
    }

    /// <summary>What the two selection modes share: Info opens the selected card, Compose composes, anything else goes back to Main.</summary>
    protected void InfoComposeOrMain(CardComposerButton button, Card? selected)
    {
        // Returns at once, since falling through to the last line would replace Compose by Main.
        if (button == CardComposerButton.Compose)
        {
            menuCardComposer.changeMode(CardComposerMode.Compose);
            return;
        }

        // No return here: the mode goes back to Main after the popup call too, and Info without a
        // selected card does just that.
        if (button == CardComposerButton.CardInfo && selected is not null)
        {
            menuCardComposer.popupCardInfo(selected.uniqueID);
        }

        menuCardComposer.changeMode(CardComposerMode.Main);
    }
}

/// <summary>Nothing selected: a card or slot tap selects it.</summary>
public class CardComposerModeProcessMain : CardComposerModeProcess
{
    /// <summary>
    /// Hides the parts of the other modes as well, so Main starts from the same view whichever mode
    /// came before.
    /// </summary>
    public override void onEnter()
    {
        menuCardComposer.hideComposeMode();
        menuCardComposer.hideEquipMode();
        menuCardComposer.hideCardMenu();
    }

    public override void clickButton(CardComposerButton button, CardController? cardController)
    {
        // There is no default case: a button not listed, or a tap whose guard fails, leaves the
        // screen as it is.
        switch (button)
        {
            case CardComposerButton.SelectCard when cardController is not null:
                menuCardComposer.SelectMainCard(cardController);
                break;
            // The guard asks only for a card object, so a slot whose card has type Empty passes
            // and is left to SelectTeamSlot.
            case CardComposerButton.SelectTeamSlotCard when cardController?.card is not null:
                menuCardComposer.SelectTeamSlot(cardController);
                break;
            case CardComposerButton.Compose:
                menuCardComposer.changeMode(CardComposerMode.Compose);
                break;
            case CardComposerButton.Sort:
                menuCardComposer.changeMode(CardComposerMode.Sort);
                break;
            case CardComposerButton.Cancel:
                menuCardComposer.hideCardMenu();
                break;
        }
    }
}

/// <summary>A collection card is selected: its menu offers Equip and Info.</summary>
public class CardComposerModeProcessSelectMainCard : CardComposerModeProcess
{
    /// <summary>
    /// The card that Equip and Info act on. onEnter shows no menu while it is null, and onExit does
    /// not clear it.
    /// </summary>
    public CardController? selectedCard;

    public override void onEnter()
    {
        if (selectedCard is not null)
        {
            menuCardComposer.showSelectMainCardButton(selectedCard);
        }
    }

    public override void onExit() => menuCardComposer.hideCardMenu();

    public override void clickButton(CardComposerButton button, CardController? cardController)
    {
        switch (button)
        {
            case CardComposerButton.SelectCard when cardController is not null:
                // Another card replaces the selection without a mode change, so onEnter is not
                // relied on and the menu is shown again from here.
                selectedCard = cardController;
                menuCardComposer.showSelectMainCardButton(cardController);
                break;
            // A slot tap without a card fails this guard, reaches the default case and so returns
            // to Main.
            case CardComposerButton.SelectTeamSlotCard when cardController?.card is not null:
                menuCardComposer.SelectTeamSlot(cardController);
                break;
            case CardComposerButton.EquipCard:
                menuCardComposer.Equip(selectedCard);
                break;
            default:
                InfoComposeOrMain(button, selectedCard?.card);
                break;
        }
    }
}

/// <summary>A team slot is selected: its menu offers Release and Info.</summary>
public class CardComposerModeProcessSelectTeamCard : CardComposerModeProcess
{
    /// <summary>
    /// The slot that Release and Info act on; it is replaced only by a slot holding a real card.
    /// </summary>
    public CardController? _cardController;

    public override void onEnter()
    {
        if (_cardController?.card is { type: not Card.CardType.Empty })
        {
            menuCardComposer.showSelectTeamCardButton(_cardController);
        }
    }

    public override void onExit() => menuCardComposer.hideCardMenu();

    public override void clickButton(CardComposerButton button, CardController? cardController)
    {
        switch (button)
        {
            case CardComposerButton.SelectCard when cardController is not null:
                menuCardComposer.SelectMainCard(cardController);
                break;
            // Has no guard on the case itself, so a tap on an empty slot ends here and keeps the
            // current selection; with a guard it would reach the default case and return to Main.
            case CardComposerButton.SelectTeamSlotCard:
                if (cardController?.card is { type: not Card.CardType.Empty })
                {
                    _cardController = cardController;
                    menuCardComposer.showSelectTeamCardButton(cardController);
                }

                break;
            // The same button that equips in the collection mode takes the card out of its slot
            // here.
            case CardComposerButton.EquipCard:
                menuCardComposer.Release(_cardController);
                break;
            default:
                InfoComposeOrMain(button, _cardController?.card);
                break;
        }
    }
}

/// <summary>Every open slot is full: a slot tap replaces its card by the selected one.</summary>
public class CardComposerModeProcessEquipMode : CardComposerModeProcess
{
    /// <summary>
    /// The card waiting for a place; the slot tapped next gives the position it goes to.
    /// </summary>
    public CardController? selectedCard;

    public override void onEnter() => menuCardComposer.showEquipMode();

    public override void onExit() => menuCardComposer.hideEquipMode();

    public override void clickButton(CardComposerButton button, CardController? cardController)
    {
        if (button == CardComposerButton.SelectTeamSlotCard && cardController is not null)
        {
            // Does not change the mode itself; whether the screen leaves equip mode is up to
            // Replace.
            menuCardComposer.Replace(cardController.buttonIdx, selectedCard);
            return;
        }

        // Any other button gives up the replacement, as does a slot tap that brings no controller.
        menuCardComposer.changeMode(CardComposerMode.Main);
    }
}

/// <summary>Three cards of one name and grade go into the compose slots and are sent to be composed.</summary>
public class CardComposerModeProcessCompose : CardComposerModeProcess
{
    public override void onEnter()
    {
        // Sorted before fillComposeCards runs, so the name order is already in place when the
        // cards are laid out.
        UserInfo.GetInstance().sortCards(Card.SortMethod.Name);
        menuCardComposer.showComposeMode();
        menuCardComposer.fillComposeCards();
    }

    /// <summary>
    /// Fills the collection and the team slots again, since the compose view and the name sort came
    /// in between.
    /// </summary>
    public override void onExit()
    {
        menuCardComposer.hideComposeMode();
        menuCardComposer.fillMainCards();
        menuCardComposer.fillTeamSlot();
    }

    public override void clickButton(CardComposerButton button, CardController? cardController)
    {
        // Set only by adding or removing a card; every other case returns before the test at the
        // end, so the run button changes only when the slots may have.
        int count;
        switch (button)
        {
            case CardComposerButton.SelectCard when cardController?.card is { } picked:
                // Legend cards are refused with a message before they reach a slot, and the count
                // stays as it was.
                if (picked.grade == Card.Grade.Legend)
                {
                    PopupManager.GetInstance().createCheckPop(
                        MenuController.PopupString(Gravelmoor.GameText.PopupText.Message),
                        MenuController.PopupString(Gravelmoor.GameText.PopupText.CantSelectLegentCard),
                        MenuController.PopupString(Gravelmoor.GameText.PopupText.Confirm));
                    return;
                }

                count = menuCardComposer.addComposeCard(cardController);
                break;
            // Catches a tap without a card; without this case it would fall to the default and
            // leave Compose.
            case CardComposerButton.SelectCard:
                return;
            case CardComposerButton.ComposeSlotCard when cardController is not null:
                count = menuCardComposer.deleteComposeSlotCard(cardController);
                break;
            case CardComposerButton.ComposeSlotCard:
                return;
            case CardComposerButton.RunCompose:
                menuCardComposer.sendPacketComposeCard();
                return;
            default:
                menuCardComposer.changeMode(CardComposerMode.Main);
                return;
        }

        // The third card added gives 3 and shows the run button; taking one out gives 2 and hides
        // it again.
        if (count == 3)
        {
            menuCardComposer.showRunComposeButton();
        }
        else
        {
            menuCardComposer.hideRunComposeButton();
        }
    }
}

/// <summary>Moves the sort on by one method and returns to Main at once.</summary>
public class CardComposerModeProcessSort : CardComposerModeProcess
{
    public override void onEnter()
    {
        menuCardComposer.hideCardMenu();
        menuCardComposer.sort();
        // Must stay last: it switches modes while this onEnter is still running, so a step placed
        // after it would act on the screen when Main has already been requested.
        menuCardComposer.changeMode(CardComposerMode.Main);
    }
}
