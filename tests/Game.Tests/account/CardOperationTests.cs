/*
 * Pins down the card rules of UserInfo and Card: renaming, equipping, releasing, composing,
 * levelling, selling and sorting. A card exists in two places, as the owned card in userCards and
 * as a separate copy in the equipedCard0 slot, joined by uniqueID and equipedSlot, so many tests
 * check both sides after a call. Accounts mostly come from AccountHost, which gives them level 1
 * cards in state Using and eight open slots. Failing calls are checked for their false result and
 * for leaving the account as it was.
 */
namespace Gravelmoor.Game.Tests.Account;

public class CardOperationTests
{
    private static readonly Card.CardType U = Card.CardType.Unit;
    private static readonly Card.CardType W = Card.CardType.Weapon;

    /// <summary>
    /// Digits are removed anywhere in the name, not just at its end: "Tur1ret_Gat2ling11" becomes
    /// "Turret_Gatling", and grade Rere then adds 2. A name without digits gets its number too,
    /// while unit and skill cards keep their names whatever the grade.
    /// </summary>
    [Theory]
    [InlineData(Card.CardType.Weapon, Card.Grade.Hero, "Turret_Crossbow1", "Turret_Crossbow3")]
    [InlineData(Card.CardType.Weapon, Card.Grade.Rere, "Tur1ret_Gat2ling11", "Turret_Gatling2")]
    [InlineData(Card.CardType.Weapon, Card.Grade.Legend, "Turret_Laser", "Turret_Laser4")]
    [InlineData(Card.CardType.Unit, Card.Grade.Hero, "SkelMWari1", "SkelMWari1")]
    [InlineData(Card.CardType.Skill, Card.Grade.Normal, "Mana30", "Mana30")]
    public void Weapon_cards_lose_every_digit_and_take_their_grade_number(Card.CardType type, Card.Grade grade, string name, string expected)
    {
        var account = AccountHost.AccountWith((type, 1, grade, name));

        account.renameWeaponCard();

        Assert.Equal(expected, account.userCards[0].name);
    }

    [Fact]
    public void Equip_over_an_occupied_slot_frees_the_old_card_and_resets_the_old_slot_object()
    {
        var account = AccountHost.AccountWithUnits(10, 11);
        Assert.True(account.equipeCard(2, 10));
        // Kept before the second equip, since slot 2 holds a different object afterwards; the old
        // object must have been reset as well as replaced.
        Card oldSlot = account.equipedCard0[2];

        Assert.True(account.equipeCard(2, 11));

        Assert.Equal(-1, account.findCardByUniqueId(10)!.equipedSlot);
        Assert.Equal(Card.CardType.Empty, oldSlot.type);
        Assert.Equal(-1, oldSlot.uniqueID);
        Assert.Equal(11, account.equipedCard0[2].uniqueID);
        Assert.Equal(2, account.equipedCard0[2].equipedSlot);
        Assert.Equal(2, account.findCardByUniqueId(11)!.equipedSlot);
        // The slot holds a copy, so a later change to the owned card does not reach the slot by
        // itself.
        Assert.NotSame(account.findCardByUniqueId(11), account.equipedCard0[2]);
    }

    [Fact]
    public void Equip_keeps_each_card_in_one_slot()
    {
        var account = AccountHost.AccountWithUnits(10);
        account.equipeCard(1, 10);

        // Card 10 moves from slot 1 to slot 4, and slot 1 must be emptied or the card would be in
        // the team twice.
        Assert.True(account.equipeCard(4, 10));
        Assert.Equal(Card.CardType.Empty, account.equipedCard0[1].type);
        Assert.Equal(10, account.equipedCard0[4].uniqueID);
        Assert.Equal(4, account.findCardByUniqueId(10)!.equipedSlot);

        // Equipping a card into the slot it already holds succeeds and must not clear that slot on
        // the way.
        Assert.True(account.equipeCard(4, 10));
        Assert.Equal(10, account.equipedCard0[4].uniqueID);
        Assert.Equal(4, account.findCardByUniqueId(10)!.equipedSlot);
    }

    /// <summary>
    /// Valid slots run from 0 to 7, so -1 and 8 lie just outside; the last case has a good slot but
    /// an id that is not owned.
    /// </summary>
    [Theory]
    [InlineData(-1, 10)]
    [InlineData(8, 10)]
    [InlineData(0, 99)]
    public void Equip_with_a_bad_slot_or_an_unknown_card_fails_and_changes_nothing(int slot, int id)
    {
        var account = AccountHost.AccountWithUnits(10, 11);
        // Fills slot 0, so the unknown id 99 aimed at that slot would show if the old card were
        // removed before the id was checked.
        account.equipeCard(0, 11);

        Assert.False(account.equipeCard(slot, id));

        Assert.Equal(11, account.equipedCard0[0].uniqueID);
        Assert.Equal(0, account.findCardByUniqueId(11)!.equipedSlot);
        Assert.Equal(-1, account.findCardByUniqueId(10)!.equipedSlot);
    }

    [Fact]
    public void Release_moves_the_card_to_the_end_empties_the_slot_and_writes_the_slot_file()
    {
        using var host = new AccountHost();
        var account = AccountHost.AccountWithUnits(10, 11, 12);
        account.equipeCard(2, 10);
        // Equipping has not written the slot file, so its presence later is the work of
        // releaseCard.
        Assert.False(File.Exists(host.SlotFile));

        Assert.True(account.releaseCard(2));

        // Card 10 was first in the list and is now last, with the other two keeping their order.
        Assert.Equal([11, 12, 10], account.userCards.Select(c => c.uniqueID));
        Assert.Equal(-1, account.userCards[2].equipedSlot);
        Assert.Equal(Card.CardType.Empty, account.equipedCard0[2].type);
        Assert.Equal(-1, account.equipedCard0[2].uniqueID);
        Assert.True(File.Exists(host.SlotFile));
    }

    /// <summary>
    /// Slots -1 and 8 are out of range, and 3 is in range but holds no card.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(8)]
    [InlineData(3)]
    public void Release_of_a_bad_or_empty_slot_fails(int slot)
    {
        var account = AccountHost.AccountWithUnits(10);
        Assert.False(account.releaseCard(slot));
        Assert.Equal([10], account.userCards.Select(c => c.uniqueID));
    }

    /// <summary>
    /// The result is the lowest empty slot among the open ones, or -1. With 3 open and 0 and 2
    /// filled it is 1. An open count of 12 is capped at the eight real slots: with 0 to 6 filled
    /// the answer is 7, with all eight filled it is -1.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { 0, 1, 2 }, -1)]
    [InlineData(3, new[] { 0, 2 }, 1)]
    [InlineData(0, new int[0], -1)]
    [InlineData(12, new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, -1)]
    [InlineData(12, new[] { 0, 1, 2, 3, 4, 5, 6 }, 7)]
    public void First_free_open_slot(int openSlots, int[] filled, int expected)
    {
        // Ids 1 to 8 let the loop put card slot + 1 into each slot.
        var account = AccountHost.AccountWithUnits(Enumerable.Range(1, 8).ToArray());
        foreach (int slot in filled)
        {
            account.equipeCard(slot, slot + 1);
        }

        // Set after the loop, so the cards are equipped while all eight slots are open.
        account.openCardSlotCount = openSlots;

        Assert.Equal(expected, account.GetEnableEquipCardSlot());
    }

    /// <summary>
    /// Slots 0 and 1 count: a unit in state Using and a weapon in state Sell. The others fail on
    /// state Compose, on type Skill and on state None, which gives 2.
    /// </summary>
    [Fact]
    public void Equipped_count_takes_owned_or_sold_unit_and_weapon_cards()
    {
        var account = new UserInfo();
        account.equipedCard0[0] = new Card { type = U, uniqueID = 1, state = Card.CardState.Using };
        account.equipedCard0[1] = new Card { type = W, uniqueID = 2, state = Card.CardState.Sell };
        account.equipedCard0[2] = new Card { type = U, uniqueID = 3, state = Card.CardState.Compose };
        account.equipedCard0[3] = new Card { type = Card.CardType.Skill, uniqueID = 4, state = Card.CardState.Using };
        account.equipedCard0[4] = new Card { type = U, uniqueID = 5, state = Card.CardState.None };

        Assert.Equal(2, account.GetEquipedCard0Count());
    }

    /// <summary>
    /// Reading the mail changes it: each call drops the first entry with state 2 and returns the
    /// rest. The first call removes "b" and leaves "c", the second removes "c".
    /// </summary>
    [Fact]
    public void Taking_mail_removes_only_the_first_taken_one()
    {
        var account = new UserInfo();
        account.userMail.AddRange([new MailContent { id = "a" }, new MailContent { id = "b", state = 2 }, new MailContent { id = "c", state = 2 }]);

        Assert.Equal(["a", "c"], account.getUserMail().Select(m => m.id));
        Assert.Equal(["a"], account.getUserMail().Select(m => m.id));
    }

    [Fact]
    public void Sale_composition_and_level_up_update_the_owned_cards_and_their_slots()
    {
        var account = AccountHost.AccountWith((W, 1, Card.Grade.Normal, "Turret_Fire1"), (W, 2, Card.Grade.Normal, "Turret_Fire1"),
            (W, 3, Card.Grade.Normal, "Turret_Fire1"), (U, 4, Card.Grade.Normal, "Ghoul"));
        account.equipeCard(0, 1);
        account.equipeCard(1, 2);
        account.equipeCard(2, 4);
        account.equipeCard(3, 3);

        // Card 1 is kept and raised, cards 2 and 3 are used up. The new grade and the name,
        // Turret_Fire1 to Turret_Fire2, must reach both the owned card and its copy in slot 0.
        Assert.True(account.processComposeCard(1, 2, 3, 2));
        Assert.Equal([1, 4], account.userCards.Select(c => c.uniqueID));
        Assert.Same(account.userCards[0], account.getComposeCard());
        Assert.Equal("Turret_Fire2", account.userCards[0].name);
        Assert.Equal((Card.Grade.Rere, "Turret_Fire2"), (account.equipedCard0[0].grade, account.equipedCard0[0].name));
        // Both used-up cards leave the team.
        Assert.Equal((Card.CardType.Empty, Card.CardType.Empty), (account.equipedCard0[1].type, account.equipedCard0[3].type));

        // Card 4 is now at index 1 of the owned cards and still in slot 2; level and gold are set
        // to the values passed in.
        Assert.True(account.cardLevelUp(4, 5, 700));
        Assert.Equal((5, 5, 700), (account.userCards[1].level, account.equipedCard0[2].level, account.gold));
        Assert.Same(account.userCards[1], account.levelUpCard);

        Assert.True(account.processSellCard(900, 4));
        Assert.Equal([1], account.userCards.Select(c => c.uniqueID));
        // The amount passed is the new total, not the price: gold goes from 700 to 900, not to
        // 1600.
        Assert.Equal(900, account.gold);
        Assert.Equal(Card.CardType.Empty, account.equipedCard0[2].type);
    }

    [Fact]
    public void Unknown_card_ids_change_nothing_and_report_failure()
    {
        var account = AccountHost.AccountWithUnits(1, 2, 3);
        account.gold = 50;
        account.equipeCard(0, 2);

        Assert.False(account.processSellCard(10, 9));
        // Cards 1 and 2 exist and the third id does not, so all the ids must be checked before any
        // card is changed or removed.
        Assert.False(account.processComposeCard(1, 2, 9, 3));
        Assert.False(account.processComposeCard(9, 2, 3, 3));
        Assert.False(account.cardLevelUp(9, 4, 10));

        Assert.Equal(50, account.gold);
        Assert.Equal([1, 2, 3], account.userCards.Select(c => c.uniqueID));
        Assert.All(account.userCards, c => Assert.Equal((Card.Grade.Normal, Card.CardState.Using, 1), (c.grade, c.state, c.level)));
        Assert.Equal(2, account.equipedCard0[0].uniqueID);
        Assert.Null(account.levelUpCard);
    }

    [Fact]
    public void Sorting_by_grade_puts_legends_first_and_by_new_puts_drawn_cards_first()
    {
        var account = AccountHost.AccountWith((U, 1, Card.Grade.Normal, "b"), (U, 2, Card.Grade.Legend, "c"), (U, 3, Card.Grade.Hero, "a"));
        // Marks the last card as newly drawn, so sorting by New has to bring it to the front.
        account.userCards[2].newCount = 3;

        account.sortCards(Card.SortMethod.Grade);
        Assert.Equal([2, 3, 1], account.userCards.Select(c => c.uniqueID));

        account.sortCards(Card.SortMethod.New);
        Assert.Equal(3, account.userCards[0].uniqueID);

        account.sortCards(Card.SortMethod.Name);
        Assert.Equal(["a", "b", "c"], account.userCards.Select(c => c.name));

        // A value outside the enum leaves the order as the Name sort left it.
        account.sortCards((Card.SortMethod)9);
        Assert.Equal(["a", "b", "c"], account.userCards.Select(c => c.name));
    }

    [Fact]
    public void Card_copy_init_and_grade_names()
    {
        var card = new Card { type = W, uniqueID = 5, grade = Card.Grade.Rere, level = 3, name = "n", ex = 7, equipedSlot = 2, newCount = 3, state = Card.CardState.Using };
        Card copy = card.copy();
        // Comparing the JSON covers the serialised fields together, so a field that copy forgets
        // shows up here.
        Assert.Equal(Platform.Json.JsonMapper.ToJson(card), Platform.Json.JsonMapper.ToJson(copy));
        // The display name differs from the enum member's spelling, Rere.
        Assert.Equal("Rare", card.getStringCardGrade());

        card.Init();
        Assert.Equal(Platform.Json.JsonMapper.ToJson(new Card()), Platform.Json.JsonMapper.ToJson(card));
        Assert.Equal("", card.getStringCardGrade());
        // Fixes the field names, their order and the defaults of the serialised card; renaming or
        // reordering a field of Card breaks this.
        Assert.Equal("{\"type\":4,\"uniqueID\":-1,\"grade\":0,\"level\":0,\"name\":\"\",\"ex\":0,\"equipedSlot\":-1,\"newCount\":0,\"state\":0}", Platform.Json.JsonMapper.ToJson(card));
    }
}
