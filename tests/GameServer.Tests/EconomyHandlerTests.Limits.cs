/*
 * Tests the economy handlers at the exact points where an answer flips from accepted to refused.
 * It shares the store, ledger, hooks and `Send` helper set up in the class's other part. The
 * pattern is to put the account or mail into a known state, send a request through the routes,
 * then check both the result code and what the store holds. A refusal counts only if the stored
 * account or cards are unchanged.
 */
using Gravelmoor.Network;
using Platform.Device;
using Platform.Json;

namespace GameServer.Tests;

/// <summary>The economy's edges: a purchase credited once per order, the compose grade, the last team slot, a price paid to the last coin.</summary>
public sealed partial class EconomyHandlerTests
{
    /// <summary>
    /// Reads the store again at each use, so it shows what a handler saved.
    /// </summary>
    private Account Stored => _store.Find(_vid)!;

    /// <summary>
    /// Reads, changes and writes back the whole account, bypassing the handlers; call it between
    /// requests, not around one.
    /// </summary>
    private void SetAccount(Action<Account> change)
    {
        Account account = Stored;
        change(account);
        _store.Update(account);
    }

    private static int Result(JsonDocumentNode reply) => reply["result"]!.AsInt();

    [Fact]
    public void An_order_already_credited_is_not_credited_again_under_another_purchase_token()
    {
        // Two ledger entries differ in their token alone, so a check for used tokens by itself
        // would credit the order twice.
        _ledger.Record(new LedgerEntry("first-token", "dia90", "order-1", "device", Test: false, Consumed: false));
        _ledger.Record(new LedgerEntry("second-token", "dia90", "order-1", "device", Test: false, Consumed: false));
        int diamonds = Stored.Diamond;

        Assert.Equal(101, Result(Send(PacketType.ReqVerifyPurchase, new ReqVerifyPurchaseContent { googleProductID = "dia90", googlePurchaseToken = "first-token", googleOrderID = "order-1" })));
        int credited = Stored.Diamond;
        Assert.True(credited > diamonds);

        int again = Result(Send(PacketType.ReqVerifyPurchase, new ReqVerifyPurchaseContent { googleProductID = "dia90", googlePurchaseToken = "second-token", googleOrderID = "order-1" }));

        // Any of the refusal codes will do; what matters is that the diamonds stay as they were.
        Assert.InRange(again, 102, 104);
        Assert.Equal(credited, Stored.Diamond);
    }

    [Fact]
    public void A_compose_is_refused_unless_all_three_cards_have_the_stated_grade()
    {
        // Accepting these gives three Archers of grade 1 and one of grade 2, which are told from
        // the starter cards by name further down.
        _hooks.SeedMail(_vid, "normals", "card", 3, "Archer", "1");
        _hooks.SeedMail(_vid, "hero", "card", 1, "Archer", "2");
        int[] normals = CardIds(Send(PacketType.ReqAcceptMail, new ReqAcceptMailContent { id = "normals" }));
        int hero = CardIds(Send(PacketType.ReqAcceptMail, new ReqAcceptMailContent { id = "hero" }))[0];

        // The odd card stands last in one case and first in another, so checking a single position
        // wouldn't pass. In the third case the first card does match the stated grade and the
        // other two don't.
        var refused = new (string Case, int[] Ids, int Grade)[]
        {
            ("one card of a higher grade", [normals[0], normals[1], hero], 1),
            ("the first card of a higher grade", [hero, normals[0], normals[1]], 1),
            ("two cards below the stated grade", [hero, normals[0], normals[1]], 2),
            ("all three below the stated grade", normals, 2),
        };
        foreach ((string name, int[] ids, int grade) in refused)
        {
            JsonDocumentNode reply = Send(PacketType.ReqComposeCard, new ReqComposeCardContent { card1UniqueID = ids[0], card2UniqueID = ids[1], card3UniqueID = ids[2], grade = grade });
            Assert.True(Result(reply) == (int)ReqComposeCard.ReqComposeCard_RESULT.NotValidCard, name);
            // All four cards must survive each refusal with their grades. The cases reuse the same
            // cards, so a consumed one would also spoil those that follow.
            Assert.Equal([1, 1, 1, 2], _store.Cards(_vid).Where(c => c.Name == "Archer").Select(c => c.Grade).Order());
        }

        JsonDocumentNode composed = Send(PacketType.ReqComposeCard, new ReqComposeCardContent { card1UniqueID = normals[0], card2UniqueID = normals[1], card3UniqueID = normals[2], grade = 1 });
        Assert.Equal(100, Result(composed));
        // The three cards of grade 1 become one of grade 2, which joins the untouched hero.
        Assert.Equal([2, 2], _store.Cards(_vid).Where(c => c.Name == "Archer").Select(c => c.Grade));
    }

    private static int[] CardIds(JsonDocumentNode accepted) => accepted["unitCards"]!.Elements().Select(c => c["uniqueID"]!.AsInt()).ToArray();

    /// <summary>
    /// `slotIdx` is sold when it equals the number of open slots. The rows are: the last slot, one
    /// past it, a slot already owned when all are open, and a jump over the next slot. In the last
    /// row -1 isn't a reply code; it stands for any result but 100.
    /// </summary>
    [Theory]
    [InlineData(EconomyTables.MaxCardSlots - 1, EconomyTables.MaxCardSlots - 1, 100)]
    [InlineData(EconomyTables.MaxCardSlots, EconomyTables.MaxCardSlots, 103)]
    [InlineData(EconomyTables.MaxCardSlots, EconomyTables.MaxCardSlots - 1, 103)]
    [InlineData(EconomyTables.MaxCardSlots - 1, EconomyTables.MaxCardSlots, -1)]
    public void The_last_team_slot_is_sold_and_none_past_it(int open, int slotIdx, int expected)
    {
        SetAccount(a => a.OpenCardSlotCount = open);
        int gold = Stored.Gold;

        int result = Result(Send(PacketType.ReqBuyCardSlot, new ReqBuyCardSlotContent { slotIdx = slotIdx }));

        if (expected == 100)
        {
            Assert.Equal(100, result);
            // The slot's price depends on its index, and the count moves up by one to the maximum.
            Assert.Equal((EconomyTables.MaxCardSlots, gold - EconomyTables.SlotPrice(slotIdx)), (Stored.OpenCardSlotCount, Stored.Gold));
            return;
        }

        Assert.True(expected < 0 ? result != 100 : result == expected, "result " + result);
        Assert.Equal((open, gold), (Stored.OpenCardSlotCount, Stored.Gold));
    }

    /// <summary>
    /// The prices of going from level 1 to 2: the first three look up the level reached, the card
    /// its own row.
    /// </summary>
    public static TheoryData<string, int> LevelUpPrices => new()
    {
        { "spawn", TablePrices.SpawnTowerLevel(2) },
        { "turret", TablePrices.TurretLevel(2) },
        { "rune", TablePrices.MagicRuneLevel(2) },
        { "card", TablePrices.CardLevelUp("InfantrySword", 1, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(LevelUpPrices))]
    public void A_level_up_is_refused_one_coin_short_and_accepted_with_exactly_its_price(string kind, int price)
    {
        // At a price of 0 the case one coin short would mean a negative balance and prove nothing.
        Assert.True(price > 0, kind);
        // The short case goes first: it must leave the level at 1, or the second request, which
        // also states level 1, wouldn't fit the account any more.
        foreach ((int gold, int expected) in new[] { (price - 1, 102), (price, 100) })
        {
            SetAccount(a => a.Gold = gold);
            // The spawn, turret and rune requests carry the same two fields, `level` and
            // `goldcost`, so one content type serves all three; a card names its unique id and
            // calls the price `cost`.
            JsonDocumentNode reply = Send(kind switch
            {
                "spawn" => PacketType.ReqSpawnLevelUp,
                "turret" => PacketType.ReqTurretLevelUp,
                "rune" => PacketType.ReqMagicRuneLevelUp,
                _ => PacketType.ReqCardLevelUp,
            }, kind == "card"
                ? new ReqCardLevelUpContent { uniqueID = 1, level = 1, cost = price }
                : new ReqSpawnLevelUpContent { level = 1, goldcost = price });

            Assert.True(Result(reply) == expected, kind + " with " + gold + " gold: " + Result(reply));
            // Paid to the last coin leaves 0; a refusal leaves the full price less one.
            Assert.Equal(expected == 100 ? 0 : gold, Stored.Gold);
        }
    }
}
