using System.Globalization;
using System.Text;
using Gravelmoor.GameText;

/// <summary>Card queries and card changes of the account.</summary>
public partial class UserInfo
{
    public Card? findCardByUniqueId(int uniqueId)
    {
        foreach (Card card in userCards)
        {
            if (card.uniqueID == uniqueId)
            {
                return card;
            }
        }

        return null;
    }

    public int findCardIdxByUniqueId(int uniqueId) => userCards.FindIndex(c => c.uniqueID == uniqueId);

    public Card? getComposeCard() => findCardByUniqueId(composeCardUniqueID);

    public int getUserAllCardCount() => userCards.Count(c => c.state == Card.CardState.Using);

    public int getUserCardCount() => userCards.Count(c => c.state == Card.CardState.Using && c.equipedSlot == -1);

    public Card? findByNameInCardPackList(string name) => userCards.Find(c => string.Equals(c.name, name, StringComparison.Ordinal));

    /// <summary>Team-0 slots holding a unit or weapon card that is owned or being sold.</summary>
    public int GetEquipedCard0Count()
    {
        int count = 0;
        foreach (Card card in equipedCard0)
        {
            if (card.type is Card.CardType.Unit or Card.CardType.Weapon
                && card.state is not (Card.CardState.None or Card.CardState.Compose))
            {
                count++;
            }
        }

        return count;
    }

    /// <summary>The first empty slot among the open ones, or -1.</summary>
    public int GetEnableEquipCardSlot()
    {
        int open = Math.Min(openCardSlotCount, limitEquipCount);
        for (int i = 0; i < open; i++)
        {
            if (equipedCard0[i].type == Card.CardType.Empty)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>True when one of slots 0 to 3 holds a card; otherwise shows the box asking for one.</summary>
    public bool checkEquipedCard()
    {
        for (int i = 0; i < 4; i++)
        {
            if (equipedCard0[i].uniqueID != -1)
            {
                return true;
            }
        }

        var texts = LocalizationGameText.GetInstance();
        AccountMessageBox.Show(
            texts.getGameText(TextType.Popup, (int)PopupText.Message),
            texts.getGameText(TextType.Popup, (int)PopupText.EquipUnitCardAndTurretCard),
            texts.getGameText(TextType.Popup, (int)PopupText.Confirm));
        return false;
    }

    /// <summary>Removes the first taken mail (at most one per call) and returns the mailbox.</summary>
    public List<MailContent> getUserMail()
    {
        int taken = userMail.FindIndex(m => m.state == MailContent.TakenState);
        if (taken >= 0)
        {
            userMail.RemoveAt(taken);
        }

        return userMail;
    }

    /// <summary>
    /// Puts a copy of an owned card into a team-0 slot, freeing the card the slot held. A card that was
    /// in another slot leaves it, so each owned card is in at most one slot. False, with nothing changed,
    /// for a slot outside 0 to 7 or an id no owned card has. The slot file is not written here.
    /// </summary>
    public bool equipeCard(int equipeSlotIdx, int uniqueCardId)
    {
        if (!IsSlot(equipeSlotIdx))
        {
            return false;
        }

        Card? owned = FindOwnedOrWarn(uniqueCardId, nameof(equipeCard));
        if (owned == null)
        {
            return false;
        }

        Card current = equipedCard0[equipeSlotIdx];
        if (current.type != Card.CardType.Empty && current.uniqueID != uniqueCardId)
        {
            Card? previous = findCardByUniqueId(current.uniqueID);
            if (previous != null)
            {
                previous.equipedSlot = -1;
            }

            current.Init();
        }

        PutInSlot(owned, equipeSlotIdx);
        return true;
    }

    /// <summary>Frees a slot: its owned card moves (as a copy) to the end of the list; writes the slot file.</summary>
    public bool releaseCard(int equipeSlotIdx)
    {
        if (!IsSlot(equipeSlotIdx))
        {
            return false;
        }

        Card slot = equipedCard0[equipeSlotIdx];
        int index = slot.type == Card.CardType.Empty ? -1 : findCardIdxByUniqueId(slot.uniqueID);
        if (index < 0)
        {
            return false;
        }

        Card owned = userCards[index];
        owned.equipedSlot = -1;
        userCards.RemoveAt(index);
        userCards.Add(owned.copy());
        slot.Init();
        saveCardEquipedData();
        return true;
    }

    /// <summary>Applies a sale; false, with nothing changed, when no owned card has the id.</summary>
    public bool processSellCard(int gold, int uniqueId)
    {
        Card? card = FindOwnedOrWarn(uniqueId, nameof(processSellCard));
        if (card == null)
        {
            return false;
        }

        this.gold = gold;
        card.state = Card.CardState.Sell;
        userCards.Remove(card);
        ResetSlotsHolding(uniqueId);
        return true;
    }

    /// <summary>Applies a composition; false, with nothing changed, when one of the three ids is not owned.</summary>
    public bool processComposeCard(int composeCardID, int srcCardID1, int srcCardID2, int grade)
    {
        Card? target = findCardByUniqueId(composeCardID);
        Card? source1 = findCardByUniqueId(srcCardID1);
        Card? source2 = findCardByUniqueId(srcCardID2);
        if (target == null || source1 == null || source2 == null)
        {
            Debug.LogWarning("processComposeCard: a card of the composition is not owned");
            return false;
        }

        target.grade = (Card.Grade)grade;
        source1.state = Card.CardState.Compose;
        source2.state = Card.CardState.Compose;
        userCards.Remove(source1);
        userCards.Remove(source2);
        ResetSlotsHolding(srcCardID1);
        ResetSlotsHolding(srcCardID2);
        composeCardUniqueID = composeCardID;
        renameWeaponCard();

        // The slot copy follows the new grade and the grade-numbered name of its owned card.
        foreach (Card slot in equipedCard0)
        {
            if (slot.uniqueID == composeCardID && slot.type != Card.CardType.Empty)
            {
                slot.grade = target.grade;
                slot.name = target.name;
            }
        }

        return true;
    }

    /// <summary>Applies a level-up; false, with nothing changed, when no owned card has the id.</summary>
    public bool cardLevelUp(int uniqueID, int level, int gold)
    {
        Card? card = FindOwnedOrWarn(uniqueID, nameof(cardLevelUp));
        if (card == null)
        {
            return false;
        }

        card.level = level;
        this.gold = gold;
        levelUpCard = card;
        foreach (Card slot in equipedCard0)
        {
            if (slot.uniqueID == uniqueID)
            {
                slot.level = level;
                break;
            }
        }

        return true;
    }

    /// <summary>Sorts the owned cards by one key; the sort is not stable.</summary>
    public void sortCards(Card.SortMethod method)
    {
        Comparison<Card>? comparison = method switch
        {
            Card.SortMethod.Type => (a, b) => a.type.CompareTo(b.type),
            Card.SortMethod.Grade => (a, b) => b.grade.CompareTo(a.grade),
            Card.SortMethod.Name => (a, b) => string.Compare(a.name, b.name, CultureInfo.CurrentCulture, CompareOptions.None),
            Card.SortMethod.New => (a, b) => b.newCount.CompareTo(a.newCount),
            _ => null,
        };
        if (comparison != null)
        {
            userCards.Sort(comparison);
        }
    }

    /// <summary>Every owned weapon card's name becomes its name without digits followed by its grade number.</summary>
    public void renameWeaponCard()
    {
        foreach (Card card in userCards)
        {
            if (card.type == Card.CardType.Weapon)
            {
                card.name = WeaponCardName(card.name, card.grade);
            }
        }
    }

    internal static string WeaponCardName(string name, Card.Grade grade)
    {
        var builder = new StringBuilder(name.Length + 1);
        foreach (char ch in name)
        {
            if (!char.IsAsciiDigit(ch))
            {
                builder.Append(ch);
            }
        }

        return builder.Append(((int)grade).ToString(CultureInfo.InvariantCulture)).ToString();
    }

    private static bool IsSlot(int slot) => slot >= 0 && slot < limitEquipCount;

    /// <summary>The owned card with the id, or null with a warning naming the operation that needed it.</summary>
    private Card? FindOwnedOrWarn(int uniqueId, string operation)
    {
        Card? card = findCardByUniqueId(uniqueId);
        if (card == null)
        {
            Debug.LogWarning(operation + ": no owned card " + uniqueId.ToString(CultureInfo.InvariantCulture));
        }

        return card;
    }

    /// <summary>Puts a copy of an owned card into a team-0 slot, taking it out of any other slot first.</summary>
    private void PutInSlot(Card owned, int slot)
    {
        LeaveOtherSlot(owned, slot);
        owned.equipedSlot = slot;
        equipedCard0[slot] = owned.copy();
    }

    /// <summary>Empties the other team-0 slot that still holds a copy of the card, if any.</summary>
    private void LeaveOtherSlot(Card owned, int newSlot)
    {
        for (int i = 0; i < limitEquipCount; i++)
        {
            if (i != newSlot && equipedCard0[i].type != Card.CardType.Empty && equipedCard0[i].uniqueID == owned.uniqueID)
            {
                equipedCard0[i].Init();
            }
        }
    }

    private void ResetSlotsHolding(int uniqueId)
    {
        foreach (Card slot in equipedCard0)
        {
            if (slot.type != Card.CardType.Empty && slot.uniqueID == uniqueId)
            {
                slot.Init();
            }
        }
    }
}
