/*
 * Answers the game's economy requests against the stored account. Routes pairs each packet type
 * with a lambda that calls a handler, and a handler that refuses returns a bare result code before
 * it has changed the account object. Otherwise it edits that object in memory, saves it through
 * the store (UpdateCards where card rows may change, Update elsewhere) and builds the reply from
 * the new values, so an edit made after the save would be lost. Gacha and AcceptMail share Draw
 * and NewCard, which advance the account's NextUniqueId and so rely on that later save. Due and
 * TimeText serve both the handlers and StateOf, which is not routed but called for the sign-in
 * reply.
 */
using System.Globalization;
using Gravelmoor.Data;
using Gravelmoor.Network;
using Platform.Device;
using static GameServer.PacketHandlers;

namespace GameServer;

/// <summary>The economy's part of the sign-in reply's account.</summary>
internal sealed record SignInEconomyState(int HaveNewMail, int FreeNormalCount, int FreeUniqueCount, int FreeThunderCount,
    string FreeNormalGachaTime, string FreeUniqueGachaTime, string FreeThunderTime);

/// <summary>
/// The economy requests: draws, compose, card and commander level-ups, sale, purchases, ranking, mail
/// and the shop. Prices come from the balance and the server's tables, outcomes from the stored account;
/// the client's amounts are consistency checks only. Replies carry only the fields the server owns.
/// </summary>
internal sealed class EconomyHandlers(AccountStore store, TimeProvider time, ServerBalance balance, IPurchaseLedger ledger,
    ServerHooks hooks, bool acceptTestPurchases, DrawRandom draws)
{
    /// <summary>
    /// Answers a gold pack index that has no pack and a card slot index that is not the next one to
    /// open.
    /// </summary>
    private const int Malformed = ReplyResults.Common.DbError;
    /// <summary>
    /// Upper limit on the entries of one ranking reply, however wide a range the client asks for.
    /// </summary>
    private const int RankingPageSize = 20;

    private DateTimeOffset Now => time.GetUtcNow();

    /// <summary>The economy's part of the server's table of packet type to handler.</summary>
    internal static readonly PacketRoutes<EconomyHandlers> Routes = new PacketRoutes<EconomyHandlers>()
        .On(Packets.ReqGachaCards, static (h, c, r, a) => h.Gacha(c, r, a))
        .On(Packets.ReqComposeCard, static (h, c, r, a) => h.Compose(c, r, a))
        .On(Packets.ReqCardLevelUp, static (h, c, r, a) => h.CardLevelUp(c, r, a))
        .On(Packets.ReqVerifyPurchase, static (h, c, r, a) => h.VerifyPurchase(c, r, a))
        .On(Packets.ReqRankingData, static (h, c, r, a) => h.Ranking(c, r, a))
        .On(Packets.ReqMailData, static (h, r, a) => h.Mail(r, a))
        .On(Packets.ReqAcceptMail, static (h, c, r, a) => h.AcceptMail(c, r, a))
        .On(Packets.ReqSpawnLevelUp, static (h, c, r, a) => h.CommanderLevelUp(r, a, c.level, c.goldcost,
            x => x.SpawnLevel, (x, l) => x.SpawnLevel = l, l => h.Prices(r).getSpawnTowerLevelData(l)?.cost))
        .On(Packets.ReqTurretLevelUp, static (h, c, r, a) => h.CommanderLevelUp(r, a, c.level, c.goldcost,
            x => x.TurretLevel, (x, l) => x.TurretLevel = l, l => h.Prices(r).getTurretLevelData(l)?.cost))
        .On(Packets.ReqMagicRuneLevelUp, static (h, c, r, a) => h.CommanderLevelUp(r, a, c.level, c.goldcost,
            x => x.SkillLevel, (x, l) => x.SkillLevel = l, l => h.Prices(r).getMagicRuneLevelData(l)?.cost))
        .On(Packets.ReqBuyGold, static (h, c, r, a) => h.BuyGold(c, r, a))
        .On(Packets.ReqBuyThunder, static (h, c, r, a) => h.BuyThunder(c, r, a))
        .On(Packets.ReqBuyCardSlot, static (h, c, r, a) => h.BuyCardSlot(c, r, a))
        .On(Packets.ReqSellCard, static (h, c, r, a) => h.SellCard(c, r, a));

    /// <summary>The prices of the requesting client's content version.</summary>
    private BalancePrices Prices(Packet request) => balance.For(request.version);

    /// <summary>The mail flag and free-reward state the sign-in reply carries.</summary>
    public SignInEconomyState StateOf(Account account)
    {
        // Read once, so the three flags and the three time texts describe the same stored state.
        FreeRewardTimes t = store.FreeTimes(account.Vid);
        return new SignInEconomyState(
            store.OpenMail(account.Vid).Count > 0 ? 1 : 0,
            Due(t.Normal, EconomyTables.FreeNormalWait) ? 1 : 0,
            Due(t.Unique, EconomyTables.FreeUniqueWait) ? 1 : 0,
            Due(t.Thunder, EconomyTables.FreeThunderWait) ? 1 : 0,
            TimeText(t.Normal),
            TimeText(t.Unique),
            TimeText(t.Thunder));
    }

    /// <summary>A free-reward time as the client reads it: ISO 8601 round-trip in UTC; "" before the first use.</summary>
    internal static string TimeText(long unixSeconds) =>
        unixSeconds <= 0 ? "" : DateTimeOffset.FromUnixTimeSeconds(unixSeconds).UtcDateTime.ToString("o", CultureInfo.InvariantCulture);

    /// <summary>
    /// A stored time of zero or less means never used, so the reward is due at once. The boundary
    /// is inclusive: with a 12 hour wait, a use at 08:00 is due again at exactly 20:00.
    /// </summary>
    private bool Due(long lastUse, TimeSpan wait) => lastUse <= 0 || Now - DateTimeOffset.FromUnixTimeSeconds(lastUse) >= wait;

    /// <summary>
    /// A free draw is paid for with its wait time and a paid one with diamonds. Both then share the
    /// drawing and a single save.
    /// </summary>
    private ServerReply Gacha(ReqGachaCardsContent content, Packet request, Account account)
    {
        // Both values choose tables further down: type picks the book and grade picks the price,
        // the odds and the free timer. Anything but 1 or 2 stops here, because those choices treat
        // every other value as one of the two.
        if (content.type is not (1 or 2) || content.grade is not (1 or 2))
        {
            return Result(request, ReplyResults.Gacha.Fail);
        }

        bool high = content.grade == 2;
        FreeRewardTimes times = store.FreeTimes(account.Vid);
        // A free draw is one card whatever count was sent. A paid count is forced into 1 to 10, so
        // 0 buys one card and 50 buys ten, and the price uses the forced count.
        int count = content.isFree == 1 ? 1 : Math.Clamp(content.count, 1, EconomyTables.MaxDrawCount);
        int result;
        if (content.isFree == 1)
        {
            // Normal and high draws have separate timers, so using one leaves the other's wait
            // untouched.
            if (!Due(high ? times.Unique : times.Normal, high ? EconomyTables.FreeUniqueWait : EconomyTables.FreeNormalWait))
            {
                return Result(request, ReplyResults.Gacha.NoFreeDraw);
            }

            // The new time goes into a copy of the record and reaches the store only with
            // UpdateCards below. The draw that was not used keeps its old time.
            long now = Now.ToUnixTimeSeconds();
            times = high ? times with { Unique = now } : times with { Normal = now };
            result = ReplyResults.Gacha.FreeSuccess;
        }
        else
        {
            // The clamped count keeps this between 75 and 3000 diamonds, so the product can
            // neither overflow nor turn negative.
            int price = (high ? EconomyTables.HighDrawPrice : EconomyTables.NormalDrawPrice) * count;
            if (account.Diamond < price)
            {
                return Result(request, ReplyResults.Gacha.NotEnoughDiamonds);
            }

            account.Diamond -= price;
            result = ReplyResults.Gacha.Success;
        }

        // The server's own chapter progress chooses the pool, never the client's.
        List<CardRow> drawn = Draw(account, content.type, content.grade, count);
        // One call carries the new balance, the advanced NextUniqueId, the drawn cards and the
        // free times. A paid draw passes the times back as they were read.
        store.UpdateCards(account, drawn, [], times);
        List<Card> cards = drawn.Select(WireCard).ToList();
        var reply = new ReqGachaCardsBody
        {
            result = result,
            diamond = account.Diamond,
            count = drawn.Count,
            unitCards = content.type == 1 ? cards : null,
            weaponCards = content.type == 1 ? null : cards,
        };
        // Only a free draw moves a timer, so only its reply carries the free state. The timer just
        // used now shows 0, while the other shows 1 if its own wait has run out.
        if (result == ReplyResults.Gacha.FreeSuccess)
        {
            reply.freeNormalCount = Due(times.Normal, EconomyTables.FreeNormalWait) ? 1 : 0;
            reply.freeUniqueCount = Due(times.Unique, EconomyTables.FreeUniqueWait) ? 1 : 0;
            reply.freeNormalGachaTime = TimeText(times.Normal);
            reply.freeUniqueGachaTime = TimeText(times.Unique);
        }

        return Reply(request, reply);
    }

    /// <summary>Draws cards of a type (1 unit, 2 turret) with the grade odds of the draw; each takes the account's next unique id.</summary>
    private List<CardRow> Draw(Account account, int type, int drawGrade, int count)
    {
        // Units come from the front part of the book that chapter progress has opened: up to
        // chapter 10 the first five names, after that all six, as the size is capped at the book's
        // length. Turrets ignore progress.
        string[] pool = type == 1 ? EconomyTables.UnitBook[..EconomyTables.UnitPoolSize(account.CurrChapter)] : EconomyTables.TurretBook;
        int[] odds = EconomyTables.GradeOdds(drawGrade);
        var cards = new List<CardRow>(count);
        for (int i = 0; i < count; i++)
        {
            // The roll is 0 to 99, and the loop adds up odds until their sum exceeds it. Normal
            // odds 70, 25, 5, 0: roll 69 stays at grade 1, 70 moves the sum to 95 and gives grade
            // 2, 95 moves it to 100 and gives grade 3. High odds 0, 60, 30, 10: even roll 0 passes
            // the empty first grade, 60 gives grade 3 and 90 gives grade 4.
            int roll = draws.Below(100);
            int grade = 1;
            // In the step, odds[grade] must be added before grade goes up: grades count from 1 and
            // the array from 0, so odds[grade] is the next grade's share. The length test stops
            // the loop at the last grade.
            for (int sum = odds[0]; roll >= sum && grade < odds.Length; sum += odds[grade], grade++)
            {
            }

            // Each card takes two numbers, first the grade and then the name. Changing that order
            // or adding a call changes which cards a given seed yields.
            cards.Add(NewCard(account, type, grade, pool[draws.Below(pool.Length)]));
        }

        return cards;
    }

    /// <summary>
    /// Taking the id also advances the account's counter, so the account must be saved together
    /// with the card or the same id could be handed out again.
    /// </summary>
    private static CardRow NewCard(Account account, int type, int grade, string name) =>
        new(account.NextUniqueId++, type, grade, Level: 1, name, Ex: 0);

    /// <summary>A drawn or granted card as replies send it: new.</summary>
    private static Card WireCard(CardRow c) => PacketHandlers.WireCard(c, newCount: 3);

    /// <summary>
    /// Turns three owned cards of one grade into one card of the next grade. The first card sent is
    /// the one that survives, so the order of the ids matters.
    /// </summary>
    private ServerReply Compose(ReqComposeCardContent content, Packet request, Account account)
    {
        int[] ids = [content.card1UniqueID, content.card2UniqueID, content.card3UniqueID];
        List<CardRow> owned = store.Cards(account.Vid);
        CardRow?[] cards = ids.Select(id => owned.Find(c => c.UniqueId == id)).ToArray();
        // The ids must differ, or one card could count as two or three. Each must be in the
        // account's own list with the grade the client named, and that grade must be below 4, the
        // highest. Names and types are not compared.
        if (ids.Distinct().Count() != 3 || cards.Any(c => c is null || c.Grade != content.grade) || content.grade >= EconomyTables.MaxGrade)
        {
            return Result(request, ReplyResults.Compose.InvalidCard);
        }

        // Only the grade changes: three grade 2 cards leave the first as grade 3 with its id, name
        // and level kept, and the other two rows are removed in the same save.
        CardRow kept = cards[0]! with { Grade = content.grade + 1 };
        store.UpdateCards(account, [kept], [ids[1], ids[2]]);
        return Reply(request, new ReqComposeCardBody
        {
            result = ReplyResults.Compose.Success, grade = kept.Grade, uniqueID1 = ids[0], uniqueID2 = ids[1], uniqueID3 = ids[2],
        });
    }

    /// <summary>
    /// Raises one card by one level for gold. The client's level and cost must match the stored
    /// card and the server's price, so a repeat of a request that already succeeded carries an
    /// outdated level and is refused.
    /// </summary>
    private ServerReply CardLevelUp(ReqCardLevelUpContent content, Packet request, Account account)
    {
        CardRow? card = store.Card(account.Vid, content.uniqueID);
        // The price is looked up for the card's current level, before the raise. A missing card
        // gets -1, and a negative price from the lookup is refused below as well.
        int price = card is null ? -1 : Prices(request).getCardLevelUpCost(card.Name, card.Grade, card.Level, card.Type);
        if (card is null || card.Level != content.level || price < 0 || content.cost != price)
        {
            return Result(request, ReplyResults.CardLevelUp.InvalidCard);
        }

        if (account.Gold < price)
        {
            return Result(request, ReplyResults.CardLevelUp.NotEnoughGold);
        }

        account.Gold -= price;
        CardRow raised = card with { Level = card.Level + 1 };
        store.UpdateCards(account, [raised], []);
        return Reply(request, new ReqCardLevelUpBody { result = ReplyResults.CardLevelUp.Success, level = raised.Level, uniqueID = raised.UniqueId, gold = account.Gold });
    }

    /// <summary>
    /// Removes a card and pays its sale price. The stored level has to match the one sent, so a
    /// client with an outdated view of the card cannot sell it on those terms.
    /// </summary>
    private ServerReply SellCard(ReqSellCardContent content, Packet request, Account account)
    {
        CardRow? card = store.Card(account.Vid, content.uniqueID);
        int value = card is null ? -1 : Prices(request).getCardSalePrice(card.Name, card.Grade, card.Level, card.Type);
        if (card is null || card.Level != content.level || content.cost != value)
        {
            return Result(request, ReplyResults.SellCard.InvalidCard);
        }

        account.Gold += value;
        // The added gold and the removed row go to the store in one call, so a repeated sale no
        // longer finds the card.
        store.UpdateCards(account, [], [card.UniqueId]);
        return Reply(request, new ReqSellCardBody { result = ReplyResults.SellCard.Success, uniqueID = card.UniqueId, gold = account.Gold });
    }

    /// <summary>
    /// Credits the diamonds of a store purchase. The client only names the token, product and
    /// order; the ledger's entry decides whether they belong together, and the amount comes from
    /// the server's pack table.
    /// </summary>
    private ServerReply VerifyPurchase(ReqVerifyPurchaseContent content, Packet request, Account account)
    {
        const int Fail = ReplyResults.Purchase.Fail;
        string token = content.googlePurchaseToken;
        LedgerEntry? entry = token.Length == 0 ? null : ledger.Find(token);
        int? diamonds = DiamondPacks.Diamonds(content.googleProductID);
        // One result code covers all these refusals, so the reply does not tell which test failed.
        // Ids are compared ordinally, so case matters. An empty token is never looked up, and a
        // product without a pack is refused even when the ledger knows it.
        if (entry is null || diamonds is null || hooks.IsRejected(token)
            || !string.Equals(entry.ProductId, content.googleProductID, StringComparison.Ordinal)
            || !string.Equals(entry.OrderId, content.googleOrderID, StringComparison.Ordinal)
            // The store user is the device the purchase was made on: only the account bound to it is credited.
            || !string.Equals(entry.StoreUser, account.Uuid, StringComparison.Ordinal)
            || (entry.Test && !acceptTestPurchases))
        {
            return Result(request, Fail);
        }

        // This must come before the test of Consumed: a purchase credited here may also be
        // consumed at the store, and in the other order it would be reported as cancelled.
        if (store.IsPurchaseCredited(token, entry.OrderId))
        {
            return Result(request, ReplyResults.Purchase.AlreadyProcessing);
        }

        if (entry.Consumed)
        {
            // Consumed at the store without ever being credited here: refunded or cancelled.
            return Result(request, ReplyResults.Purchase.AlreadyCancelled);
        }

        store.RecordPurchase(token, entry.OrderId, account.Vid, entry.ProductId, diamonds.Value);
        account.Diamond += diamonds.Value;
        store.Update(account);
        int result = entry.Test ? ReplyResults.Purchase.TestSuccess : ReplyResults.Purchase.RealSuccess;
        // The diamond field holds the amount credited by this purchase, not the new balance that
        // the gold and thunder purchases send.
        return Reply(request, new ReqVerifyPurchaseBody { result = result, diamond = diamonds.Value });
    }

    /// <summary>
    /// Returns one page of the ranking along with the caller's own entry. A caller without a rank
    /// gets rank -1, score 0 and no entry text.
    /// </summary>
    private ServerReply Ranking(ReqRankingDataContent content, Packet request, Account account)
    {
        // The asked ranks are bounded by the list before any sum: a page starts within it and holds at most its page size.
        int total = store.RankingCount();
        // A negative start becomes 0 and a start past the list becomes its length, which gives an
        // empty page.
        int start = Math.Clamp(content.startRank, 0, total);
        // The upper limit is never below start, as Math.Clamp requires, and never past the list.
        // With 45 entries, a request for 0 to 50 gives 0 to 20 and names 20 as the next start; a
        // request for 40 to 100 gives 40 to 45 and the next start is -1, the end of the list.
        int end = Math.Clamp(content.endRank, start, start + Math.Min(RankingPageSize, total - start));
        List<RankRow> page = store.RankingPage(start, end);
        RankRow? mine = store.RankOf(account.Vid);
        return Reply(request, new ReqRankingDataBody
        {
            result = ReplyResults.Ranking.Success,
            rankingListCount = page.Count,
            reqNextStartRank = end < total ? end : -1,
            myRank = mine?.Rank ?? -1,
            myScore = mine?.Score ?? 0,
            myRankData = mine is null ? null : EntryText(mine),
            rankingList = page.Select(EntryText).ToList(),
        });
    }

    /// <summary>A ranking entry as the JSON text the list carries.</summary>
    private static string EntryText(RankRow r) => Json(new RankingData
    {
        nickName = r.NickName,
        score = r.Score,
        playTimeSec = r.PlayTimeSec,
        cardList = r.CardList,
        gameEndTime = (int)Math.Clamp(r.GameEndTime, 0, int.MaxValue),
        lastWave = r.LastWave,
    });

    /// <summary>
    /// Lists the open mail without taking any of it; rewards are granted only by AcceptMail. An
    /// empty list has its own result code instead of an empty success.
    /// </summary>
    private ServerReply Mail(Packet request, Account account)
    {
        List<MailRow> mail = store.OpenMail(account.Vid);
        if (mail.Count == 0)
        {
            return Result(request, ReplyResults.MailData.NoMail);
        }

        return Reply(request, new ReqMailDataBody
        {
            result = ReplyResults.MailData.HaveMail,
            userMail = mail.Select(m => new MailContent
            {
                id = m.Id,
                sendTime = m.SendTime,
                type = m.Type,
                cardName = m.CardName,
                cardGrade = m.CardGrade,
                count = m.Count,
                message = m.Message,
                adminId = m.AdminId,
                state = 1,
            }).ToList(),
        });
    }

    /// <summary>
    /// Grants the reward of one mail. The mail is taken from the store first, and the switch on its
    /// type then either adds currency or fills the card list that the save and the reply share.
    /// </summary>
    private ServerReply AcceptMail(ReqAcceptMailContent content, Packet request, Account account)
    {
        MailRow? mail = store.TakeMail(account.Vid, content.id);
        if (mail is null)
        {
            return Result(request, ReplyResults.AcceptMail.InvalidMail);
        }

        // A negative count becomes 0, so a mail cannot take currency away.
        int count = Math.Max(0, mail.Count);
        List<CardRow> cards = [];
        switch (mail.Type)
        {
            case "dia":
                account.Diamond += count;
                break;
            case "gold":
                account.Gold += count;
                break;
            case "thunder":
                account.Thunder += count;
                break;
            case "card":
                // Only plain digits parse, with no sign or spaces. "3" gives grade 3, "7" is
                // lowered to 4, and "0" or any text that is not a number gives grade 1.
                int grade = int.TryParse(mail.CardGrade, NumberStyles.None, CultureInfo.InvariantCulture, out int g) ? Math.Clamp(g, 1, EconomyTables.MaxGrade) : 1;
                // The mail has no card type of its own, so the name decides, matching the
                // "Turret_" names of the turret book.
                int type = mail.CardName.Contains("Turret", StringComparison.Ordinal) ? 2 : 1;
                // Card mails grant from one to ten cards: a count of 0 still gives one, and 50
                // gives ten.
                for (int i = 0; i < Math.Clamp(count, 1, EconomyTables.MaxDrawCount); i++)
                {
                    cards.Add(NewCard(account, type, grade, mail.CardName));
                }

                break;
            case "highGacha":
            case "normalGacha":
                // Draw mails always draw units, from the pool the account's chapter has opened.
                // The reward name selects high or normal odds.
                cards = Draw(account, 1, mail.Type == "highGacha" ? 2 : 1, Math.Clamp(count, 1, EconomyTables.MaxDrawCount));
                break;
        }

        // Called even when the card list is empty, because it also saves the currency added above.
        store.UpdateCards(account, cards, []);
        var reply = new ReqAcceptMailBody { result = ReplyResults.AcceptMail.Success, type = mail.Type, count = cards.Count > 0 ? cards.Count : count };
        if (cards.Count > 0)
        {
            List<Card> wire = cards.Select(WireCard).ToList();
            // All cards of one mail share a type, so the first one decides which list of the reply
            // is filled.
            if (cards[0].Type == 2)
            {
                reply.weaponCards = wire;
            }
            else
            {
                reply.unitCards = wire;
            }
        }

        return Reply(request, reply);
    }

    /// <summary>One of the three commander level-ups: the price of the next level's row, the stored level checked.</summary>
    private ServerReply CommanderLevelUp(Packet request, Account account, int sentLevel, int sentCost, Func<Account, int> level, Action<Account, int> setLevel,
        Func<int, int?> priceOfLevel)
    {
        // The delegates choose which of the three stored levels is read, priced and raised. Under
        // the default balance, spawn level 3 asks for the row of level 4, which costs 1500 gold.
        // At level 10 there is no row 11, so the price is null and the request is refused as an
        // invalid level.
        int current = level(account);
        int? price = priceOfLevel(current + 1);
        if (sentLevel != current || price is null || sentCost != price)
        {
            return Result(request, ReplyResults.CommanderLevelUp.InvalidLevel);
        }

        if (account.Gold < price.Value)
        {
            return Result(request, ReplyResults.CommanderLevelUp.NotEnoughGold);
        }

        account.Gold -= price.Value;
        setLevel(account, current + 1);
        store.Update(account);
        return Reply(request, new CommanderLevelUpBody { result = ReplyResults.CommanderLevelUp.Success, level = current + 1, gold = account.Gold });
    }

    private ServerReply BuyGold(ReqBuyGoldContent content, Packet request, Account account)
    {
        // An index without a pack yields null and is refused. Otherwise the pattern unwraps the
        // pack for the lines below.
        if (GoldPacks.Pack(content.idx) is not { } pack)
        {
            return Result(request, Malformed);
        }

        if (account.Diamond < pack.Diamonds)
        {
            return Result(request, ReplyResults.BuyGold.NotEnoughDiamonds);
        }

        account.Diamond -= pack.Diamonds;
        account.Gold += pack.Gold;
        store.Update(account);
        return Reply(request, new ReqBuyGoldBody { result = ReplyResults.BuyGold.Success, gold = account.Gold, diamond = account.Diamond });
    }

    /// <summary>
    /// Adds thunder, either free once the wait has passed or for diamonds. Both ways share the cap
    /// and the save.
    /// </summary>
    private ServerReply BuyThunder(ReqBuyThunderContent content, Packet request, Account account)
    {
        FreeRewardTimes times = store.FreeTimes(account.Vid);
        if (content.isFree == 1)
        {
            if (!Due(times.Thunder, EconomyTables.FreeThunderWait))
            {
                return Result(request, ReplyResults.BuyThunder.NotEnoughDiamonds);
            }

            times = times with { Thunder = Now.ToUnixTimeSeconds() };
        }
        else if (account.Diamond < EconomyTables.ThunderPrice)
        {
            return Result(request, ReplyResults.BuyThunder.NotEnoughDiamonds);
        }
        else
        {
            account.Diamond -= EconomyTables.ThunderPrice;
        }

        // The inner Min stops the pack at the cap, so an account one short gains 1 and not 5. The
        // outer Max keeps a balance already above the cap, which mail can cause, from being cut
        // down to it.
        account.Thunder = Math.Max(account.Thunder, Math.Min(account.Thunder + EconomyTables.ThunderPack, ServerTables.MaxThunder));
        // The stamp moves only when the balance is at or above the cap; below it the earlier stamp
        // stays as it was.
        if (account.Thunder >= ServerTables.MaxThunder)
        {
            account.ThunderStamp = Now.ToUnixTimeSeconds();
        }

        store.Update(account, times);
        return Reply(request, new ReqBuyThunderBody
        {
            result = ReplyResults.BuyThunder.Success, thunder = account.Thunder, diamond = account.Diamond, freeThunderTime = TimeText(times.Thunder),
        });
    }

    /// <summary>
    /// Opens the next team slot for gold. Slots open strictly in order, up to eight.
    /// </summary>
    private ServerReply BuyCardSlot(ReqBuyCardSlotContent content, Packet request, Account account)
    {
        if (account.OpenCardSlotCount >= EconomyTables.MaxCardSlots)
        {
            return Result(request, ReplyResults.BuyCardSlot.FullCardSlots);
        }

        // Indexes count from 0, so the number of open slots is also the index of the next one.
        // With four open, only index 4 is accepted, for 10000 gold, and the count becomes 5; the
        // same request sent again no longer matches and is not charged twice.
        if (content.slotIdx != account.OpenCardSlotCount)
        {
            return Result(request, Malformed);
        }

        int price = EconomyTables.SlotPrice(content.slotIdx);
        if (account.Gold < price)
        {
            return Result(request, ReplyResults.BuyCardSlot.NotEnoughDiamonds);
        }

        account.Gold -= price;
        account.OpenCardSlotCount++;
        store.Update(account);
        return Reply(request, new ReqBuyCardSlotBody { result = ReplyResults.BuyCardSlot.Success, slotIdx = content.slotIdx, gold = account.Gold });
    }
}
