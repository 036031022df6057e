/*
 * Runs draws, mail, card, commander, shop and ranking requests and compares the account with the
 * server's answers. The constructor signs in a new guest, and each test then sends requests whose
 * returned list holds the callback codes. Hooks change the server's side directly, by seeding mail
 * and rankings, setting currencies, or replacing and holding replies. Expected prices are computed
 * from the balance tables instead of being written out. Popups pile up between requests, so
 * TakeBoxes is called after a step that may show one.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform.Diagnostics;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>The economy requests against the shared stand-in server, each test on its own guest.</summary>
public sealed class EconomyRequestTests : IDisposable
{
    /// <summary>
    /// Works out card and commander prices from the default balance, so a balance change moves the
    /// expected amounts with it. Shop prices are written as numbers in the tests.
    /// </summary>
    private static readonly GameData ServerPrices = new() { unitGradeBaseProperties = EconomyTables.DefaultBalance() };

    private readonly ClientScene _scene = new();

    public EconomyRequestTests() => _scene.SignInAsGuest();

    public void Dispose() => _scene.Dispose();

    private UserInfo Account => _scene.Account;

    private string Vid => Account.loginData.vid;

    /// <summary>
    /// Copies the texts of the open popups before closing them all, so the next call reports only
    /// boxes shown since this one. Some tests call it just to clear a success box they do not
    /// check.
    /// </summary>
    private List<string> TakeBoxes()
    {
        List<string> texts = _scene.BoxTexts();
        while (_scene.Popups.popUpStack.Count > 0)
        {
            _scene.Popups.closePopup();
        }

        return texts;
    }

    [Fact]
    public void A_free_draw_puts_each_of_its_two_times_in_its_own_field()
    {
        const string normal = "2026-01-01T10:00:00.0000000Z";
        const string unique = "2026-02-03T04:05:06.0000000Z";
        // The two counts and the two times all differ, so a value stored in the wrong field fails
        // the comparison below. The reply reuses the request's own packet type.
        _scene.Hooks.Reply(_scene.Uuid, p => new HookReply.Envelope(p.type, "{\"result\":101,\"diamond\":7,\"count\":0,\"freeNormalCount\":2,\"freeUniqueCount\":3,"
            + "\"freeNormalGachaTime\":\"" + normal + "\",\"freeUniqueGachaTime\":\"" + unique + "\"}"));

        Assert.Equal([101], _scene.Send(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 1, grade = 1, isFree = 1, count = 1, chapterProgress = 1 }));

        Assert.Equal((2, 3, normal, unique), (Account.freeNormalCount, Account.freeUniqueCount, Account.freeNormalGachaTime, Account.freeUniqueGachaTime));
    }

    [Fact]
    public void Draws_paid_free_and_refused_set_the_diamond_total_and_append_new_cards()
    {
        int cards = Account.userCards.Count;
        // The request claims chapter progress 99, yet the card must come from the pool for
        // progress 1, so the claimed progress must not widen the draw.
        Assert.Equal([100], _scene.Send(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 1, grade = 1, count = 1, chapterProgress = 99 }));
        Assert.Equal(ServerTablesStarterDiamond - 75, Account.diamond);
        Card drawn = Assert.Single(Account.gachaCards);
        Assert.Equal(Card.CardType.Unit, drawn.type);
        // The guest starts with cards 1 and 2, so the first draw gets id 3 and the free draw below
        // gets 4.
        Assert.Equal(3, drawn.uniqueID);
        Assert.Equal(3, drawn.newCount);
        Assert.Contains(drawn.name, EconomyTables.UnitBook[..EconomyTables.UnitPoolSize(1)]);
        Assert.Equal(cards + 1, Account.userCards.Count);

        Assert.Equal([101], _scene.Send(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 2, grade = 1, isFree = 1, count = 1, chapterProgress = 1 }));
        Assert.Equal(Card.CardType.Weapon, Assert.Single(Account.gachaCards).type);
        Assert.Equal(4, Account.gachaCards[0].uniqueID);
        // The free draw used up the normal count and stamped its time, while the unique count and
        // time stay untouched.
        Assert.Equal(0, Account.freeNormalCount);
        Assert.Equal(1, Account.freeUniqueCount);
        Assert.True(RewardTimes.TryRead(Account.freeNormalGachaTime, out DateTime used));
        Assert.Equal(DateTimeKind.Utc, used.Kind);
        Assert.Equal("", Account.freeUniqueGachaTime);

        // Before its time the free draw is refused silently; a paid draw without diamonds shows its box.
        Assert.Equal([-1], _scene.Send(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 1, grade = 1, isFree = 1, count = 1, chapterProgress = 1 }));
        Assert.Empty(TakeBoxes());
        // 100 starter diamonds less the 75 for the first draw leave 25, which does not cover a
        // paid draw of grade 2.
        Assert.Equal([-1], _scene.Send(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 1, grade = 2, count = 1, chapterProgress = 1 }));
        Assert.Equal([ClientScene.Popup(PopupText.NotEnoughDiamond)], TakeBoxes());
        // Two draws succeeded, one paid and one free; the two refused ones added no card and took
        // no diamonds.
        Assert.Equal(cards + 2, Account.userCards.Count);
        Assert.Equal(ServerTablesStarterDiamond - 75, Account.diamond);
    }

    /// <summary>
    /// The diamonds a new guest owns. The draw test expects 100 - 75 = 25 after its purchase and
    /// the shop test 100 - 25 = 75.
    /// </summary>
    private const int ServerTablesStarterDiamond = 100;

    [Fact]
    public void Mail_is_fetched_accepted_once_and_its_cards_compose()
    {
        // The scene's Uuid keeps mail ids distinct between tests, since they share one server.
        _scene.Hooks.SeedMail(Vid, "m-cards-" + _scene.Uuid, "card", 3, "InfantrySword", "1", "Гравий 그래블");
        _scene.Hooks.SeedMail(Vid, "m-dia-" + _scene.Uuid, "dia", 40);
        _scene.Hooks.SeedMail(Vid, "m-odd-" + _scene.Uuid, "sticker", 5);
        // Set by hand so that the 0 after the fetch shows that reading the mail clears the flag.
        Account.haveNewMail = 1;

        Assert.Equal([0], _scene.Send(PacketType.ReqMailData, new ReqMailDataContent()));
        Assert.True(Account.tryGetMail);
        Assert.Equal(0, Account.haveNewMail);
        Assert.Equal(["card", "dia", "sticker"], Account.userMail.Select(m => m.type));
        Assert.Equal("Гравий 그래블", Account.userMail[0].message);

        int diamond = Account.diamond;
        int cards = Account.userCards.Count;
        Assert.Equal([100], _scene.Send(PacketType.ReqAcceptMail, new ReqAcceptMailContent { id = "m-dia-" + _scene.Uuid }));
        Assert.Equal(diamond + 40, Account.diamond);
        // A mail of an unknown type is still accepted with code 100 and used up, but it adds no
        // diamonds.
        Assert.Equal([100], _scene.Send(PacketType.ReqAcceptMail, new ReqAcceptMailContent { id = "m-odd-" + _scene.Uuid }));
        Assert.Equal(diamond + 40, Account.diamond);
        // Accepted after the other two mails, so gachaCards holds this mail's three cards when
        // their ids are read below.
        Assert.Equal([100], _scene.Send(PacketType.ReqAcceptMail, new ReqAcceptMailContent { id = "m-cards-" + _scene.Uuid }));
        Assert.Equal(cards + 3, Account.userCards.Count);
        Assert.Equal(diamond + 40, Account.diamond);

        // Accepting the same mail again gives 101 with a box, and the 40 diamonds are not paid
        // twice.
        Assert.Equal([101], _scene.Send(PacketType.ReqAcceptMail, new ReqAcceptMailContent { id = "m-dia-" + _scene.Uuid }));
        Assert.Equal([ClientScene.Popup(PopupText.InvalidMail)], TakeBoxes());
        Assert.Equal(diamond + 40, Account.diamond);

        // Nothing left: the mailbox answers NoMail.
        Assert.Equal([-1], _scene.Send(PacketType.ReqMailData, new ReqMailDataContent()));

        int[] ids = Account.gachaCards.Select(c => c.uniqueID).ToArray();
        // The first card is kept and rises from grade 1 to Rere; the second and third are consumed
        // and leave the account.
        Assert.Equal([0], _scene.Send(PacketType.ReqComposeCard, new ReqComposeCardContent { card1UniqueID = ids[0], card2UniqueID = ids[1], card3UniqueID = ids[2], grade = 1, name = "InfantrySword", type = 1 }));
        Assert.Equal(Card.Grade.Rere, Account.findCardByUniqueId(ids[0])!.grade);
        Assert.Null(Account.findCardByUniqueId(ids[1]));
        Assert.Null(Account.findCardByUniqueId(ids[2]));

        // The consumed cards are gone on the server too.
        Assert.Equal([-1], _scene.Send(PacketType.ReqComposeCard, new ReqComposeCardContent { card1UniqueID = ids[0], card2UniqueID = ids[1], card3UniqueID = ids[2], grade = 2 }));
        Assert.Equal([ClientScene.Popup(PopupText.NotValidCard)], TakeBoxes());
    }

    [Fact]
    public void Card_level_up_is_priced_by_the_server_and_sale_pays_a_quarter_of_the_costs()
    {
        int cost = ServerPrices.getCardLevelUpCost("InfantrySword", 1, 1, 1);
        Assert.True(cost > 0);
        int gold = Account.gold;

        // One gold below the server's price is enough for a refusal, so the cost in the request
        // has to match and is not simply charged.
        Assert.Equal([-1], _scene.Send(PacketType.ReqCardLevelUp, new ReqCardLevelUpContent { uniqueID = 1, level = 1, name = "InfantrySword", cost = cost - 1 }));
        Assert.Equal([ClientScene.Popup(PopupText.NotValidCard)], TakeBoxes());

        Assert.Equal([0], _scene.Send(PacketType.ReqCardLevelUp, new ReqCardLevelUpContent { uniqueID = 1, level = 1, name = "InfantrySword", cost = cost }));
        Assert.Equal(2, Account.findCardByUniqueId(1)!.level);
        Assert.Equal(gold - cost, Account.gold);

        // Empties the gold on the server, so the next level-up, sent with the right level and
        // price, can fail only for lack of gold.
        _scene.Hooks.SetCurrencies(Vid, gold: 0);
        int next = ServerPrices.getCardLevelUpCost("InfantrySword", 1, 2, 1);
        Assert.Equal([-1], _scene.Send(PacketType.ReqCardLevelUp, new ReqCardLevelUpContent { uniqueID = 1, level = 2, name = "InfantrySword", cost = next }));
        Assert.Equal([ClientScene.Popup(PopupText.NotEnoughGold)], TakeBoxes());
        Assert.Equal(2, Account.findCardByUniqueId(1)!.level);

        // The price the card window offers counts the level-0 cost too; a quarter of the level-1 cost alone is refused.
        int sale = ServerPrices.getCardSalePrice("InfantrySword", 1, 2, 1);
        Assert.NotEqual(cost / 4, sale);
        Assert.Equal([-1], _scene.Send(PacketType.ReqSellCard, new ReqSellCardContent { uniqueID = 1, level = 2, cost = cost / 4 }));
        Assert.Equal([ClientScene.Popup(PopupText.NotValidCard)], TakeBoxes());
        Assert.Equal([0], _scene.Send(PacketType.ReqSellCard, new ReqSellCardContent { uniqueID = 1, level = 2, cost = sale }));
        Assert.Null(Account.findCardByUniqueId(1));
        // The server's gold was 0 before the sale, so its new total equals the sale price. The
        // account takes that total and does not add the price to its older amount.
        Assert.Equal(sale, Account.gold);
        Assert.Equal([-1], _scene.Send(PacketType.ReqSellCard, new ReqSellCardContent { uniqueID = 1, level = 2, cost = sale }));
        Assert.Equal([ClientScene.Popup(PopupText.NotValidCard)], TakeBoxes());
    }

    [Fact]
    public void A_sale_or_compose_reply_naming_a_card_the_account_lacks_keeps_its_code_and_changes_nothing()
    {
        int gold = Account.gold;
        Card lost = Account.findCardByUniqueId(2)!;
        // Holding the reply opens a gap between the request and its answer, in which the card can
        // be removed from the account.
        _scene.Hooks.Hold(_scene.Uuid);
        var results = new List<int>();
        // Sent directly with its own callback because the reply is held: the test must go on
        // before an answer arrives. One frame is stepped, the card is removed, and only then is
        // the reply released and the scene settled.
        _scene.Client.sendPacket(PacketType.ReqSellCard, Platform.Json.JsonMapper.ToJson(new ReqSellCardContent { uniqueID = 2, level = 1, cost = ServerPrices.getCardSalePrice(lost.name, (int)lost.grade, 1, (int)lost.type) }), results.Add);
        _scene.Host.Step(1f / 60f);
        Account.userCards.Remove(lost);
        _scene.Hooks.Release(_scene.Uuid);
        _scene.Settle();

        Assert.Equal([0], results);
        // The server did sell the card, but the client cannot find it, so it logs a warning and
        // leaves the gold alone while still passing on code 0.
        Assert.Equal(gold, Account.gold);
        _scene.Harness.Log.AssertLogged(LogLevel.Warning, "processSellCard");

        // Compose: the account lacks the kept card; the server still owns all three.
        _scene.Hooks.SeedMail(Vid, "m-" + _scene.Uuid, "card", 3, "Archer", "2");
        Assert.Equal([0], _scene.Send(PacketType.ReqMailData, new ReqMailDataContent()));
        Assert.Equal([100], _scene.Send(PacketType.ReqAcceptMail, new ReqAcceptMailContent { id = "m-" + _scene.Uuid }));
        int[] ids = Account.gachaCards.Select(c => c.uniqueID).ToArray();
        // Removed only from the client's list. The server still owns the card and accepts the
        // compose.
        Account.userCards.Remove(Account.findCardByUniqueId(ids[0])!);
        int count = Account.userCards.Count;
        Assert.Equal([0], _scene.Send(PacketType.ReqComposeCard, new ReqComposeCardContent { card1UniqueID = ids[0], card2UniqueID = ids[1], card3UniqueID = ids[2], grade = 2 }));
        Assert.Equal(count, Account.userCards.Count);
        // The mailed cards already have grade 2, which is Rere. This one would have been consumed,
        // but without the kept card the client leaves it in place at its old grade.
        Assert.Equal(Card.Grade.Rere, Account.findCardByUniqueId(ids[1])!.grade);
        _scene.Harness.Log.AssertLogged(LogLevel.Warning, "processComposeCard");
    }

    [Fact]
    public void Commander_level_ups_take_the_next_rows_price_and_check_the_stored_level()
    {
        // The three upgrades differ only in packet type, account field and price table, so one
        // loop runs them all with the same payload type.
        var requests = new (PacketType Type, Func<int> Level, Func<int, int> Price)[]
        {
            (PacketType.ReqSpawnLevelUp, () => Account.spawn_level, l => ServerPrices.getSpawnTowerLevelData(l)!.cost),
            (PacketType.ReqTurretLevelUp, () => Account.turret_level, l => ServerPrices.getTurretLevelData(l)!.cost),
            (PacketType.ReqMagicRuneLevelUp, () => Account.skill_level, l => ServerPrices.getMagicRuneLevelData(l)!.cost),
        };
        foreach ((PacketType type, Func<int> level, Func<int, int> price) in requests)
        {
            // Read anew in each pass, because the upgrade before it has already spent gold.
            int gold = Account.gold;
            int cost = price(2);
            // The price fits level 2, but the stored level is still 1, so only the level check can
            // refuse this request.
            Assert.Equal([-1], _scene.Send(type, new ReqSpawnLevelUpContent { level = 2, goldcost = price(3) }));
            Assert.Equal([ClientScene.Popup(PopupText.NotValidCard)], TakeBoxes());
            // Going from level 1 to 2 costs what row 2 of the table says, not row 1.
            Assert.Equal([0], _scene.Send(type, new ReqSpawnLevelUpContent { level = 1, goldcost = cost }));
            Assert.True(level() == 2, type.ToString());
            Assert.Equal(gold - cost, Account.gold);
        }

        // Level 2 and the price of row 3 are both right by now, which leaves the missing gold as
        // the reason for the refusal.
        _scene.Hooks.SetCurrencies(Vid, gold: 0);
        Assert.Equal([-1], _scene.Send(PacketType.ReqSpawnLevelUp, new ReqSpawnLevelUpContent { level = 2, goldcost = ServerPrices.getSpawnTowerLevelData(3)!.cost }));
        Assert.Equal([ClientScene.Popup(PopupText.NotEnoughGold)], TakeBoxes());
        Assert.Equal(2, Account.spawn_level);
    }

    [Fact]
    public void Gold_thunder_and_card_slots_are_bought_at_the_servers_prices()
    {
        Assert.Equal([0], _scene.Send(PacketType.ReqBuyGold, new ReqBuyGoldContent { idx = 1 }));
        Assert.Equal(ServerTablesStarterDiamond - 25, Account.diamond);
        Assert.Equal([ClientScene.Popup(PopupText.PurchaseSuccess)], TakeBoxes());
        // The first purchase left 75 diamonds, too few for the second gold offer.
        Assert.Equal([-1], _scene.Send(PacketType.ReqBuyGold, new ReqBuyGoldContent { idx = 2 }));
        Assert.Equal([ClientScene.Popup(PopupText.NotEnoughDiamond)], TakeBoxes());

        // Paid thunder: not enough diamonds, then bought; the stored free time is echoed ("" before any free use).
        Assert.Equal([-1], _scene.Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent()));
        TakeBoxes();
        _scene.Hooks.SetCurrencies(Vid, diamond: 500, thunder: 1);
        Assert.Equal([0], _scene.Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent()));
        // Thunder costs 110 diamonds here: 500 - 110 = 390. That is also why the attempt with 75
        // was refused.
        Assert.Equal((5, 390, ""), (Account.thunder, Account.diamond, Account.freeThunderTime));
        TakeBoxes();

        _scene.Hooks.SetCurrencies(Vid, thunder: 0);
        Assert.Equal([0], _scene.Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent { isFree = 1 }));
        // Thunder ends at 5 from 0 as well as from 1 above, so a purchase fills it up to 5 instead
        // of adding a fixed amount. The free one leaves the diamonds at 390.
        Assert.Equal((5, 390), (Account.thunder, Account.diamond));
        Assert.True(RewardTimes.TryRead(Account.freeThunderTime, out _));
        TakeBoxes();
        // A second free use straight after the first is refused, because the time just stored has
        // not run out.
        Assert.Equal([-1], _scene.Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent { isFree = 1 }));
        TakeBoxes();

        int slots = Account.openCardSlotCount;
        // Exactly 5 gold more than the slot's price, so 5 remain after the purchase and the next
        // slot cannot be afforded.
        _scene.Hooks.SetCurrencies(Vid, gold: EconomyTables.SlotPrice(slots) + 5);
        Assert.Equal([0], _scene.Send(PacketType.ReqBuyCardSlot, new ReqBuyCardSlotContent { slotIdx = slots }));
        Assert.Equal((slots + 1, 5), (Account.openCardSlotCount, Account.gold));
        TakeBoxes();
        Assert.Equal([-1], _scene.Send(PacketType.ReqBuyCardSlot, new ReqBuyCardSlotContent { slotIdx = slots + 1 }));
        Assert.Equal([ClientScene.Popup(PopupText.NotEnoughGold)], TakeBoxes());
    }

    [Fact]
    public void Ranking_pages_append_entries_that_arrive_as_json_texts()
    {
        // Scores far above any other test's runs, so these fill the first pages.
        string prefix = "r" + _scene.Uuid[..6];
        for (int i = 0; i < 25; i++)
        {
            // Scores fall by one from 2,000,000 to 1,999,976, which fixes the order of the 25
            // entries.
            _scene.Hooks.SeedRanking(prefix + "-" + i, prefix + i, 2_000_000 - i, 100 + i, "InfantrySword:1,");
        }

        Assert.Equal([0], _scene.Send(PacketType.ReqRankingData, new ReqRankingDataContent { nickName = "", startRank = 0, endRank = 20 }));
        Assert.Equal(20, Account.rankingList.Count);
        Assert.Equal(20, Account.reqNextStartRank);

        // Only the ranking list's first-place test seeds a higher score.
        int first = Account.rankingList.FindIndex(r => r.nickName == prefix + "0");
        Assert.InRange(first, 0, 1);
        Assert.Equal(2_000_000, Account.rankingList[first].score);
        Assert.Equal(-1, Account.myRank);

        // The second page starts at the rank where the first ended. Twenty-five entries do not fit
        // on a page of 20, so the list has to grow instead of being replaced.
        Assert.Equal([0], _scene.Send(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = 20, endRank = 40 }));
        Assert.True(Account.rankingList.Count >= first + 25);
        // Comparing all 25 names in order also catches an entry lost or repeated where the two
        // pages meet.
        Assert.Equal(Enumerable.Range(0, 25).Select(i => prefix + i), Account.rankingList.Skip(first).Take(25).Select(r => r.nickName));
    }
}
