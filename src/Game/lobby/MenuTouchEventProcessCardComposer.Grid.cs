/*
 * Fills the card grid from the account's list using a pool of card objects that is reused between
 * fills. createCardObject brings the pool to the number of cards and hides it, ShowGridCard then
 * binds and shows widgets from the front, and SizeGrid sets the scroll content's height for the
 * number shown. fillMainCards runs these steps in that order and also feeds InsertCountingCard,
 * which decides whether the compose button draws attention. sort reorders the account's list first
 * and then fills again, since the grid follows that order.
 */
using Platform;
using Platform.UI;

namespace Menu;

/// <summary>
/// The collection grid: one pooled card object per card in use, filled in the account's order, the
/// sort, and the compose hint counted while filling.
/// </summary>
public partial class MenuTouchEventProcessCardComposer
{
    /// <summary>One entry of the compose-hint count.</summary>
    public class CountingCard
    {
        public int count;
        public int grade;
        public string cardName = "";
    }

    private readonly List<CardController> _gridCards = new();

    /// <summary>Pools one grid card object per card in use, made or destroyed only when the count changes; all hidden.</summary>
    public void createCardObject()
    {
        if (panelUserCard is null || baseCard is null)
        {
            return;
        }

        // Widgets whose objects have been destroyed are dropped first, so the count compared with
        // n covers live ones.
        _gridCards.RemoveAll(c => !c.IsAlive());
        int n = Account.getUserAllCardCount();
        while (_gridCards.Count < n)
        {
            SceneObject copy = EngineObject.Instantiate(baseCard, panelUserCard);
            Vector3 local = copy.Transform.LocalPosition;
            copy.Transform.LocalPosition = new Vector3(local.X, local.Y, 0f);
            CardController? widget = copy.GetComponent<CardController>();
            if (widget is null)
            {
                Debug.LogError("Lobby: the grid card template has no CardController.");
                EngineObject.Destroy(copy);
                return;
            }

            widget.buttonIdx = _gridCards.Count;
            LobbyObjects.Rebind(copy.Find("Button-Card"), () => clickButton(CardComposerButton.SelectCard, widget));
            _gridCards.Add(widget);
        }

        while (_gridCards.Count > n)
        {
            EngineObject.Destroy(_gridCards[^1].SceneObject);
            _gridCards.RemoveAt(_gridCards.Count - 1);
        }

        foreach (CardController widget in _gridCards)
        {
            widget.SceneObject.SetActive(false);
        }
    }

    /// <summary>The collection: every unequipped card in use, in the account's order, and the compose hint.</summary>
    public virtual void fillMainCards()
    {
        if (panelUserCard is null)
        {
            return;
        }

        createCardObject();
        composeButtonAttention?.SetActive(false);
        var counting = new List<CountingCard>();
        UserInfo account = Account;
        int n = Math.Min(account.getUserAllCardCount(), account.userCards.Count);
        int shown = 0;
        for (int i = 0; i < n; i++)
        {
            Card owned = account.userCards[i];
            // The pool can be shorter than n when createCardObject returned early, so shown is
            // checked before it is used as an index.
            if (owned.equipedSlot == -1 && owned.state == Card.CardState.Using && shown < _gridCards.Count)
            {
                ShowGridCard(shown++, owned);
            }

            // Equipped cards are counted too, because fillComposeCards offers them for composing.
            if (InsertCountingCard(counting, (int)owned.grade, owned.name))
            {
                composeButtonAttention?.SetActive(true);
            }
        }

        SizeGrid(shown);
    }

    private void ShowGridCard(int position, Card owned)
    {
        CardController widget = _gridCards[position];
        widget.SceneObject.SetActive(true);
        // The index is the place among the shown cards, not in the account's list; the tutorial
        // check in clickButton relies on 0 being the first visible card.
        widget.buttonIdx = position;
        widget.card = owned;
        widget.drawCard(1f, CardController.STATE.ACTIVE);
    }

    private void SizeGrid(int shown)
    {
        if (gridLayout is null || viewContent?.RectTransform is not { } rect)
        {
            return;
        }

        int columns = Math.Max(1, gridLayout.Constraint == GridConstraint.FixedColumnCount ? gridLayout.ConstraintCount : gridLayout.ColumnCount(Math.Max(shown, 1)));
        // Rounds up to whole rows, and the height below adds one more: 10 cards in 4 columns give
        // 3 rows and room for 4.
        int rows = (shown + columns - 1) / columns;
        float height = GridBaseHeight + ((gridLayout.CellSize.Y + gridLayout.Spacing.Y) * (rows + 1));
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, height);
    }

    public void sort()
    {
        // Steps through the values 0 to 3 and wraps, so 3 is followed by 0.
        soltState = (Card.SortMethod)(((int)soltState + 1) % 4);
        Account.sortCards(soltState);
        fillMainCards();
    }

    /// <summary>Counts one card towards the compose hint; true once some grade and name has reached three.</summary>
    public bool InsertCountingCard(List<CountingCard> countingCardList, int grade, string cardName)
    {
        // For three cards of one grade and name, the first adds an entry with 1, the second raises
        // it to 2, and the third raises it to 3 and returns true.
        foreach (CountingCard entry in countingCardList)
        {
            if (entry.grade == grade && string.Equals(entry.cardName, cardName, StringComparison.Ordinal))
            {
                entry.count++;
            }

            if (entry.count > 2)
            {
                return true;
            }
        }

        countingCardList.Add(new CountingCard { count = 1, grade = grade, cardName = cardName });
        return false;
    }
}
