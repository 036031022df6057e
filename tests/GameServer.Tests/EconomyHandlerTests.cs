/*
 * Calls the economy handlers through their route table, with no server or sign-in around them. The
 * constructor stores one account with fixed amounts, and each test seeds mail, ranking or ledger
 * entries and then sends requests for that account. `Send` loads the account afresh for every
 * request, so later requests build on what earlier ones stored. Time comes from a clock the test
 * sets, which makes the free draws and free thunder repeatable. The tables of cases run in order
 * on this one account, so moving a row can change its result.
 */
using Gravelmoor.Network;
using Platform.Device;
using Platform.Json;

namespace GameServer.Tests;

/// <summary>The economy handlers on a store of their own, with a manual clock.</summary>
public sealed partial class EconomyHandlerTests : IDisposable
{
    private readonly string _folder = Servers.NewFolder("economy");
    private readonly AccountStore _store;
    /// <summary>
    /// Shared with the handlers, so setting `Now` changes the time they see on the next request.
    /// </summary>
    private readonly ManualClock _time = new(new DateTimeOffset(2026, 3, 1, 8, 0, 0, TimeSpan.Zero));
    private readonly InMemoryPurchaseLedger _ledger = new();
    private readonly ServerHooks _hooks;
    private readonly EconomyHandlers _handlers;
    private readonly string _vid = AccountStore.NewVid();

    /// <summary>The economy's routes alone, as the server takes them in.</summary>
    private static readonly PacketRoutes<EconomyHandlers>.Table Routes = EconomyHandlers.Routes.Build();

    public EconomyHandlerTests()
    {
        _store = new AccountStore(Path.Combine(_folder, "economy.db"));
        _hooks = new ServerHooks { Store = _store };
        // The same ledger and hooks are given to the handlers and kept by the tests, so entries
        // recorded later are seen. Test purchases are off, which the purchase table relies on.
        _handlers = new EconomyHandlers(_store, _time, ServerBalance.Single(EconomyTables.DefaultBalance()), _ledger, _hooks, acceptTestPurchases: false, DrawRandom.Unpredictable());
        // The tests count from these amounts: 1000 diamonds is the base of the purchase table and
        // slot 4 is the next one for sale. The starter cards hold the unique ids 1 and 2, so
        // `NextUniqueId` starts at 3; a lower value would give a new card an id already in use.
        _store.Insert(new Account
        {
            Vid = _vid,
            Uuid = "device",
            Gold = 100_000,
            Diamond = 1000,
            Thunder = 2,
            CurrChapter = 1,
            SpawnLevel = 1,
            TurretLevel = 1,
            SkillLevel = 1,
            OpenCardSlotCount = 4,
            NextUniqueId = 3,
        }, ServerTables.StarterCards);
    }

    public void Dispose()
    {
        // Releases pooled connections that could still hold the database file open when the folder
        // is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Takes the place of the server's own lookup: it finds the account, hands both to the routes
    /// and parses the content. A reply must carry the type of its request.
    /// </summary>
    private JsonDocumentNode Send(PacketType type, object payload)
    {
        Account account = _store.Find(_vid)!;
        ServerReply reply = Routes.Handle(_handlers, new Packet { type = (int)type, vid = _vid, content = JsonMapper.ToJson(payload) }, account)!;
        Assert.Equal((int)type, reply.Type);
        return JsonDocumentNode.Parse(reply.ContentJson);
    }

    /// <summary>
    /// Sorted by the same ordinal rule as the expected names, so the order of fields in the JSON
    /// doesn't matter.
    /// </summary>
    private static string[] Members(JsonDocumentNode node) => node.MemberNames().Order(StringComparer.Ordinal).ToArray();

    private static string[] Sorted(params string[] names) => names.Order(StringComparer.Ordinal).ToArray();

    [Fact]
    public void Every_reply_carries_only_the_fields_the_server_owns()
    {
        _hooks.SeedMail(_vid, "m1", "card", 3, "Archer", "1");
        _hooks.SeedRanking("someone", "Someone", 10, 100);
        _ledger.Record(new LedgerEntry("t1", "dia90", "o1", "device", Test: false, Consumed: false));

        // The mail list is asked for while "m1" is still waiting, and the accepted cards supply
        // the ids that the compose row needs. Both replies are therefore fetched ahead of the
        // table.
        JsonDocumentNode mail = Send(PacketType.ReqMailData, new ReqMailDataContent());
        JsonDocumentNode accept = Send(PacketType.ReqAcceptMail, new ReqAcceptMailContent { id = "m1" });
        int[] ids = accept["unitCards"]!.Elements().Select(c => c["uniqueID"]!.AsInt()).ToArray();
        // The initialiser sends its requests from top to bottom, so the rows share the account's
        // gold, diamonds and cards: the level-up uses starter card 1, the sale gives away card 2.
        // The checks after the loop pick rows by position, 0 for the paid draw and 8 for the
        // ranking, so insert new rows with that in mind.
        var table = new (string Name, JsonDocumentNode Reply, string[] Members)[]
        {
            ("paid draw", Send(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 1, grade = 1, count = 1 }), Sorted("result", "diamond", "count", "unitCards")),
            ("free draw", Send(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 2, grade = 2, isFree = 1, count = 1 }),
                Sorted("result", "diamond", "count", "weaponCards", "freeNormalCount", "freeUniqueCount", "freeNormalGachaTime", "freeUniqueGachaTime")),
            ("mail", mail, Sorted("result", "userMail")),
            ("accept", accept, Sorted("result", "type", "count", "unitCards")),
            ("compose", Send(PacketType.ReqComposeCard, new ReqComposeCardContent { card1UniqueID = ids[0], card2UniqueID = ids[1], card3UniqueID = ids[2], grade = 1 }),
                Sorted("result", "grade", "uniqueID1", "uniqueID2", "uniqueID3")),
            ("level-up", Send(PacketType.ReqCardLevelUp, new ReqCardLevelUpContent { uniqueID = 1, level = 1, cost = TablePrices.CardLevelUp("InfantrySword", 1, 1, 1) }),
                Sorted("result", "level", "uniqueID", "gold")),
            ("sale", Send(PacketType.ReqSellCard, new ReqSellCardContent { uniqueID = 2, level = 1, cost = TablePrices.CardSale("Turret_Crossbow1", 1, 1, 2) }), Sorted("result", "uniqueID", "gold")),
            ("purchase", Send(PacketType.ReqVerifyPurchase, new ReqVerifyPurchaseContent { googleProductID = "dia90", googlePurchaseToken = "t1", googleOrderID = "o1" }),
                Sorted("result", "diamond", "description")),
            ("ranking", Send(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = 0, endRank = 20 }),
                Sorted("result", "rankingListCount", "reqNextStartRank", "myRank", "myScore", "myRankData", "rankingList")),
            ("spawn", Send(PacketType.ReqSpawnLevelUp, new ReqSpawnLevelUpContent { level = 1, goldcost = TablePrices.SpawnTowerLevel(2) }), Sorted("result", "level", "gold")),
            ("turret", Send(PacketType.ReqTurretLevelUp, new ReqTurretLevelUpContent { level = 1, goldcost = TablePrices.TurretLevel(2) }), Sorted("result", "level", "gold")),
            ("rune", Send(PacketType.ReqMagicRuneLevelUp, new ReqMagicRuneLevelUpContent { level = 1, goldcost = TablePrices.MagicRuneLevel(2) }), Sorted("result", "level", "gold")),
            ("gold", Send(PacketType.ReqBuyGold, new ReqBuyGoldContent { idx = 1 }), Sorted("result", "gold", "diamond")),
            ("thunder", Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent { isFree = 1 }), Sorted("result", "thunder", "diamond", "freeThunderTime")),
            ("slot", Send(PacketType.ReqBuyCardSlot, new ReqBuyCardSlotContent { slotIdx = 4 }), Sorted("result", "slotIdx", "gold")),
            ("refusal", Send(PacketType.ReqBuyCardSlot, new ReqBuyCardSlotContent { slotIdx = 9 }), Sorted("result")),
        };

        foreach ((string name, JsonDocumentNode reply, string[] members) in table)
        {
            // Compares whole sets of names, so an extra field fails as surely as a missing one.
            Assert.True(members.SequenceEqual(Members(reply)), name + ": " + string.Join(",", Members(reply)));
            if (name != "refusal")
            {
                // Success is 100 for some requests and 101 for others. Without this check a
                // refused row could pass unnoticed if its fields happened to match.
                Assert.True(reply["result"]!.AsInt() is 100 or 101, name);
            }
        }

        // Cards carry fresh unique ids (never 0 or -1), in use and not equipped.
        JsonDocumentNode card = table[0].Reply["unitCards"]![0]!;
        Assert.True(card["uniqueID"]!.AsInt() > 2);
        Assert.Equal((1, -1, 3), (card["state"]!.AsInt(), card["equipedSlot"]!.AsInt(), card["newCount"]!.AsInt()));
        // Each ranking entry is a string that itself holds JSON, not a nested object, which is why
        // the ranking tests parse it a second time.
        Assert.IsType<string>(table[8].Reply["rankingList"]![0]!.AsString());
    }

    [Fact]
    public void The_ranking_ends_with_minus_one_and_ranks_count_from_one()
    {
        for (int i = 0; i < 25; i++)
        {
            _hooks.SeedRanking("k" + i, "N" + i, 100 - i, 50);
        }

        // With the 25 seeded entries this makes 26. Ten seeded values, 100 to 91, lie above the
        // score of 90, so the rank is 11 when counted from one; ranking by the wave of 95 would
        // give a different place.
        _store.RecordRun(_vid, new RunRow("Me", LastWave: 95, Score: 90, PlayTimeSec: 10, CardList: "", GameEndTime: 0));
        JsonDocumentNode first = Send(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = 0, endRank = 20 });
        // The next page starts at 20 because page bounds count from zero, unlike the ranks shown.
        Assert.Equal((20, 20), (first["rankingListCount"]!.AsInt(), first["reqNextStartRank"]!.AsInt()));
        Assert.Equal(11, first["myRank"]!.AsInt());
        Assert.Equal(90, first["myScore"]!.AsInt());
        Assert.Equal("Me", JsonDocumentNode.Parse(first["myRankData"]!.AsString()!)["nickName"]!.AsString());

        JsonDocumentNode last = Send(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = 20, endRank = 40 });
        // Of 26 entries 6 are left after the first 20. The last one seeded, "N24" with 76, closes
        // the list.
        Assert.Equal((6, -1), (last["rankingListCount"]!.AsInt(), last["reqNextStartRank"]!.AsInt()));
        Assert.Equal("N24", JsonDocumentNode.Parse(last["rankingList"]![5]!.AsString()!)["nickName"]!.AsString());

        // A page asking for more than 20 ranks gets 20.
        Assert.Equal(20, Send(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = 0, endRank = 500 })["rankingListCount"]!.AsInt());
    }

    /// <summary>
    /// The first row guards the arithmetic: the end minus the start would wrap to -1 in an `int`,
    /// so both must be bounded before they are subtracted. A start of -5 is raised to 0 and gives
    /// three ranks, not eight. An end before the start gives an empty page that still points to its
    /// own start, 10, while a start past the last entry reports the list's end.
    /// </summary>
    public static TheoryData<int, int, int, int> RankingBounds => new()
    {
        // asked start and end; the page's count and the next start (-1: the list's end) of 26 entries
        { int.MinValue, int.MaxValue, 20, 20 },
        { 25, int.MaxValue, 1, -1 },
        { 10, 5, 0, 10 },
        { -5, 3, 3, 3 },
        { 26, 46, 0, -1 },
    };

    [Theory]
    [MemberData(nameof(RankingBounds))]
    public void A_ranking_page_holds_the_asked_ranks_within_the_list_and_its_size(int startRank, int endRank, int count, int next)
    {
        // The account has no run of its own here, so the list is exactly these 26.
        for (int i = 0; i < 26; i++)
        {
            _hooks.SeedRanking("k" + i, "N" + i, 100 - i, 50);
        }

        JsonDocumentNode page = Send(PacketType.ReqRankingData, new ReqRankingDataContent { startRank = startRank, endRank = endRank });
        Assert.Equal((count, next), (page["rankingListCount"]!.AsInt(), page["reqNextStartRank"]!.AsInt()));
        Assert.Equal(count, page["rankingList"]!.Count);
    }

    [Fact]
    public void Purchases_are_verified_against_the_ledger_and_credited_once()
    {
        _ledger.Record(new LedgerEntry("real", "dia430", "o-real", "device", Test: false, Consumed: false));
        _ledger.Record(new LedgerEntry("test", "dia90", "o-test", "device", Test: true, Consumed: false));
        _ledger.Record(new LedgerEntry("gone", "dia90", "o-gone", "device", Test: false, Consumed: true));
        _ledger.Record(new LedgerEntry("rejected", "dia90", "o-rej", "device", Test: false, Consumed: false));
        _hooks.RejectPurchase("rejected");

        // The order matters. The first six rows are refused and must leave 1000 diamonds; "real"
        // with a wrong product or order comes before its one valid claim, so it is the mismatch
        // that is refused and not a repeat. A consumed entry answers 102, the valid claim adds
        // 430, and sending that claim again answers 103 and adds nothing.
        var table = new (string Token, string Product, string Order, int Result, int Diamonds)[]
        {
            ("nope", "dia90", "o", 104, 1000),
            ("real", "dia90", "o-real", 104, 1000),
            ("real", "dia430", "o-other", 104, 1000),
            ("test", "dia90", "o-test", 104, 1000),
            ("rejected", "dia90", "o-rej", 104, 1000),
            ("gone", "dia90", "o-gone", 102, 1000),
            ("real", "dia430", "o-real", 101, 1430),
            ("real", "dia430", "o-real", 103, 1430),
        };
        foreach (var row in table)
        {
            JsonDocumentNode reply = Send(PacketType.ReqVerifyPurchase, new ReqVerifyPurchaseContent { googleProductID = row.Product, googlePurchaseToken = row.Token, googleOrderID = row.Order });
            // The row's text goes into the message, since several rows share a code.
            Assert.True(row.Result == reply["result"]!.AsInt(), row.ToString());
            Assert.Equal(row.Diamonds, _store.Find(_vid)!.Diamond);
        }
    }

    [Fact]
    public void Free_draws_and_free_thunder_follow_the_servers_own_timers()
    {
        // `After` counts from the start, not from the row before. The codes differ by request: 101
        // is a granted draw but a refused thunder. Thunder is granted again after 6 hours and the
        // draw after 12. The refusal at 5 hours must not restart the wait, or thunder would be
        // refused at 6.
        var table = new (TimeSpan After, int Normal, int Thunder)[]
        {
            (TimeSpan.Zero, 101, 100),
            (TimeSpan.FromHours(5), 104, 101),
            (TimeSpan.FromHours(6), 104, 100),
            (TimeSpan.FromHours(12), 101, 100),
        };
        // Kept apart because the loop moves the clock.
        DateTimeOffset start = _time.GetUtcNow();
        foreach (var row in table)
        {
            _time.Now = start + row.After;
            JsonDocumentNode draw = Send(PacketType.ReqGachaCards, new ReqGachaCardsContent { type = 1, grade = 1, isFree = 1, count = 1 });
            Assert.True(row.Normal == draw["result"]!.AsInt(), row.After.ToString());
            Assert.True(row.Thunder == Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent { isFree = 1 })["result"]!.AsInt(), row.After.ToString());
            if (row.Normal == 101)
            {
                // A granted draw stamps the server's time in UTC in the round-trip format. The
                // normal free draw is then used up, while the unique one still stands at 1.
                Assert.Equal(_time.Now.UtcDateTime.ToString("o", System.Globalization.CultureInfo.InvariantCulture), draw["freeNormalGachaTime"]!.AsString());
                Assert.Equal((0, 1), (draw["freeNormalCount"]!.AsInt(), draw["freeUniqueCount"]!.AsInt()));
            }
        }

        // A paid thunder echoes the stored free time.
        Assert.Equal(EconomyHandlers.TimeText((start + TimeSpan.FromHours(12)).ToUnixTimeSeconds()),
            Send(PacketType.ReqBuyThunder, new ReqBuyThunderContent())["freeThunderTime"]!.AsString());
    }

    private sealed class ManualClock(DateTimeOffset now) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = now;

        public override DateTimeOffset GetUtcNow() => Now;
    }
}
