/*
 * Feeds JSON replies to the methods of UserInfo and checks what the account holds afterwards.
 * Numbers may arrive as numbers or as texts, and a reply that does not map throws and changes
 * nothing. Some replies replace what was there, as the mailbox and the card list do, while drawn
 * cards, rewards and ranking pages add to it. The card list test also needs an AccountHost,
 * because it restores the team from the slot file. The last tests pin the starting values of the
 * built-in and the constructed account.
 */
using Platform.Json;

namespace Gravelmoor.Game.Tests.Account;

public class ReplyTests
{
    [Fact]
    public void Sign_in_reply_overwrites_named_fields_numbers_also_as_texts()
    {
        var account = new UserInfo { gold = 5, diamond = 7, chapterProgress = 9 };

        account.setUserInfo("{\"userInfo\":{\"gold\":\"120\",\"currChapter\":3,\"nickName\":\"용사 Воин\",\"Gold\":1}}");

        // The text 120 becomes a number, and Gold with a capital is ignored, or gold would be 1.
        // Diamond is not named and stays at 7, while chapterProgress drops from 9 to 3 because it
        // follows currChapter.
        Assert.Equal((120, 7, 3, 3, "용사 Воин"), (account.gold, account.diamond, account.currChapter, account.chapterProgress, account.nickName));

        account.setUserInfo("{\"userInfo\":{\"equipedCard0\":[null,{\"uniqueID\":3}],\"skillCard0\":[]}}");
        // Short arrays are filled up to their fixed lengths of 8 and 3, and a null entry becomes a
        // card object, so code that walks the slots meets no null. Card 3 keeps its index 1.
        Assert.Equal((8, 3, 3), (account.equipedCard0.Length, account.equipedCard0[1].uniqueID, account.skillCard0.Length));
        Assert.All(account.equipedCard0, c => Assert.NotNull(c));

        // Without a userInfo object nothing is applied: the gold at the top level does not count,
        // and neither does a null userInfo.
        account.setUserInfo("{\"gold\":1}");
        account.setUserInfo("{\"userInfo\":null}");
        Assert.Equal(120, account.gold);
    }

    [Fact]
    public void A_reply_that_does_not_fit_leaves_the_account_unchanged()
    {
        var account = AccountHost.AccountWithUnits(1, 2);
        account.gold = 5;

        Assert.Throws<JsonMappingException>(() => account.setUserCards("{\"gold\":9,\"userCards\":[{\"uniqueID\":\"x\"}]}"));
        // The valid gold of 9 stands before the thunder value that does not fit, so gold still
        // being 5 shows that nothing is applied until the whole reply has been mapped.
        Assert.Throws<JsonMappingException>(() => account.setUserInfo("{\"userInfo\":{\"gold\":9,\"thunder\":1.5}}"));
        Assert.Throws<JsonMappingException>(() => account.setUserMail("not json"));

        Assert.Equal(5, account.gold);
        Assert.Equal([1, 2], account.userCards.Select(c => c.uniqueID));
    }

    [Fact]
    public void Card_list_reply_refills_cards_rebuilds_slots_restores_the_team_sorts_new_first_and_renames()
    {
        using var host = new AccountHost();
        // This account exists only to write the slot file, with card 7 in slot 3, which the reply
        // below has to restore.
        var saved = AccountHost.AccountWithUnits(5, 7);
        saved.equipeCard(3, 7);
        saved.saveCardEquipedData();

        // Card 99 and skill card 40 are leftovers that the reply does not list; both must be gone
        // from the slots afterwards.
        var account = AccountHost.AccountWithUnits(99);
        account.equipeCard(0, 99);
        account.skillCard0[1] = new Card { type = Card.CardType.Skill, uniqueID = 40 };

        account.setUserCards("{\"userCards\":[" +
            "{\"type\":1,\"uniqueID\":5,\"grade\":1,\"name\":\"Ghoul\",\"state\":1}," +
            "{\"type\":2,\"uniqueID\":7,\"grade\":\"3\",\"name\":\"Turret_Fire1\",\"state\":1,\"newCount\":3}]}");

        // Card 7 comes first although the reply lists it second, because it has a newCount and
        // card 5 has none.
        Assert.Equal([7, 5], account.userCards.Select(c => c.uniqueID));
        // The number at the end of a turret's name is replaced by its grade: Turret_Fire1 with
        // grade 3 becomes Turret_Fire3.
        Assert.Equal("Turret_Fire3", account.userCards[0].name);
        Assert.Equal(Card.CardType.Empty, account.equipedCard0[0].type);
        // The slot holds the card under its new name too, so the team must not keep the name as it
        // came in the reply.
        Assert.Equal((7, "Turret_Fire3"), (account.equipedCard0[3].uniqueID, account.equipedCard0[3].name));
        Assert.Equal(3, account.userCards[0].equipedSlot);
        Assert.All(account.skillCard0, c => Assert.Equal(Card.CardType.Empty, c.type));
        Assert.Equal((8, 3), (account.equipedCard1.Length, account.skillCard0.Length));
    }

    [Fact]
    public void Mailbox_reply_replaces_the_mailbox()
    {
        var account = new UserInfo();
        account.userMail.Add(new MailContent { id = "old" });

        account.setUserMail("{\"userMail\":[{\"id\":\"m1\",\"type\":\"gold\",\"count\":\"30\"},{\"id\":\"m2\",\"state\":2}]}");

        Assert.Equal(["m1", "m2"], account.userMail.Select(m => m.id));
        // The count arrives as a text and becomes 30; m1 names no state, so its state takes the
        // default of 1.
        Assert.Equal((30, 1), (account.userMail[0].count, account.userMail[0].state));
    }

    [Fact]
    public void Drawn_units_are_always_new_weapons_keep_their_own_new_count_and_the_count_stops_at_the_array_end()
    {
        var account = AccountHost.AccountWithUnits(1);

        account.addGachaCards("{\"count\":\"3\"," +
            "\"unitCards\":[{\"uniqueID\":20,\"name\":\"Bat\",\"newCount\":0},{\"uniqueID\":21,\"name\":\"Ghoul\"}]," +
            "\"weaponCards\":[{\"uniqueID\":30,\"name\":\"Turret_Acid7\",\"grade\":2,\"newCount\":0},{\"uniqueID\":31,\"name\":\"Turret_Fire\",\"grade\":1}]}", 77);

        // The second argument is the new diamond balance and is stored as it is, not added.
        Assert.Equal(77, account.diamond);
        Assert.Equal([20, 21, 30, 31], account.gachaCards.Select(c => c.uniqueID));
        // Drawn cards are appended to those already owned, units before weapons, as in gachaCards.
        Assert.Equal([1, 20, 21, 30, 31], account.userCards.Select(c => c.uniqueID));
        // Units get 3 even where the reply says 0. A weapon keeps the 0 it was sent with and gets
        // 3 only when the reply names no newCount.
        Assert.Equal([3, 3, 0, 3], account.gachaCards.Select(c => c.newCount));
        // The reply holds no types here, so the type comes from the list in which a card was sent.
        Assert.Equal([Card.CardType.Unit, Card.CardType.Unit, Card.CardType.Weapon, Card.CardType.Weapon], account.gachaCards.Select(c => c.type));
        Assert.Equal("Turret_Acid2", account.gachaCards[2].name);

        account.addGachaCards("{\"count\":1,\"unitCards\":[{\"uniqueID\":22},{\"uniqueID\":23}]}", 70);
        // With a count of 1 the second card is left out, and the list holds this draw alone, not
        // the previous one as well.
        Assert.Equal([22], account.gachaCards.Select(c => c.uniqueID));
    }

    [Fact]
    public void Chapter_reward_adds_currencies_and_per_tier_only_the_first_unit_card_else_the_first_turret_card()
    {
        var account = new UserInfo { gold = 10, diamond = 1 };

        account.setClearChapterReward("{\"extraRewardDia1\":2,\"extraRewardGold1\":100,\"extraRewardDia2\":3,\"extraRewardGold2\":\"200\"," +
            "\"extraRewardUnitCard1\":[{\"uniqueID\":1},{\"uniqueID\":2}],\"extraRewardTurretCard1\":[{\"uniqueID\":3}]," +
            "\"extraRewardUnitCard2\":[],\"extraRewardTurretCard2\":[{\"uniqueID\":4,\"type\":2,\"grade\":2,\"name\":\"Turret_Tesla1\"},{\"uniqueID\":5}]}");

        // Both tiers are added to what was there: 10 + 100 + 200 gold and 1 + 2 + 3 diamonds.
        Assert.Equal((310, 6), (account.gold, account.diamond));
        // Tier 1 has unit cards, so card 1 is taken while 2 and turret 3 are passed over. Tier 2
        // has no unit card, so its first turret card, 4, is taken.
        Assert.Equal([1, 4], account.userCards.Select(c => c.uniqueID));
        Assert.Equal("Turret_Tesla2", account.userCards[1].name);
        // The stored reward still holds the whole reply, including the unit card that was not
        // handed out.
        Assert.Equal(2, account.clearChatperReward.extraRewardUnitCard1.Length);
    }

    /// <summary>
    /// Clearing chapter 2 with progress 4 leaves both chapter fields at 4, while clearing 6 raises
    /// both to 6. The 50 gold is added to 100 either way.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 4, 4, 150)]
    [InlineData(6, 4, 6, 6, 150)]
    public void Chapter_clear_raises_progress_only_upwards_and_always_adds_the_gold(int clearChapter, int progress, int expectedProgress, int expectedChapter, int expectedGold)
    {
        var account = new UserInfo { chapterProgress = progress, currChapter = progress, gold = 100 };

        account.setChapterClearData(clearChapter, 50, 3);

        Assert.Equal((expectedProgress, expectedChapter, expectedGold, 50, 3),
            (account.chapterProgress, account.currChapter, account.gold, account.rewardGold, account.lastPlayedChapterStage));
    }

    [Fact]
    public void Ranking_pages_accumulate_from_texts_holding_json_and_a_null_own_entry_clears_it()
    {
        var account = new UserInfo { myRankingData = new RankingData() };

        // The own entry and the list entries are JSON texts inside the JSON, so each has to be
        // parsed a second time.
        account.setRankingData("{\"rankingListCount\":\"3\",\"reqNextStartRank\":\"11\",\"myRank\":4,\"myScore\":\"900\"," +
            "\"myRankData\":\"{\\\"nickName\\\":\\\"me\\\",\\\"score\\\":1,\\\"lastWave\\\":\\\"8\\\"}\"," +
            "\"rankingList\":[\"{\\\"nickName\\\":\\\"a\\\",\\\"score\\\":1000}\",\"{\\\"nickName\\\":\\\"b\\\",\\\"score\\\":950}\"]}");

        Assert.Equal((11, 4), (account.reqNextStartRank, account.myRank));
        // The score comes from myScore, 900, and overrides the 1 inside the own entry.
        Assert.Equal(("me", 900, 8), (account.myRankingData!.nickName, account.myRankingData.score, account.myRankingData.lastWave));
        Assert.Equal(["a", "b"], account.rankingList.Select(r => r.nickName));

        account.setRankingData("{\"rankingListCount\":1,\"reqNextStartRank\":-1,\"myRank\":4,\"myScore\":900,\"myRankData\":null," +
            "\"rankingList\":[\"{\\\"nickName\\\":\\\"c\\\"}\",\"{\\\"nickName\\\":\\\"d\\\"}\"]}");

        Assert.Null(account.myRankingData);
        Assert.Equal(-1, account.reqNextStartRank);
        // The second page is appended, but its count of 1 lets only c in. The first page's count
        // of 3 with two entries adds just those two, so the shorter of count and list decides.
        Assert.Equal(["a", "b", "c"], account.rankingList.Select(r => r.nickName));
    }

    [Fact]
    public void Google_payload_is_stored_and_a_null_or_missing_payload_keeps_the_old_one()
    {
        var account = new UserInfo();
        // The result is 0 when a payload was stored and -1 when there was none to store, which
        // includes a payload that is a text and not an object.
        Assert.Equal(0, account.googlePlayLoadProcess("{\"payload\":{\"sub\":\"s1\",\"aud\":\"a\",\"googleTokenID\":\"t\"}}"));
        GooglePayLoad stored = account.loginData.googlePayLoad;

        Assert.Equal(-1, account.googlePlayLoadProcess("{\"payload\":null}"));
        Assert.Equal(-1, account.googlePlayLoadProcess("{}"));
        Assert.Equal(-1, account.googlePlayLoadProcess("{\"payload\":\"s2\"}"));

        // The very same object must still be there, not merely one with equal texts.
        Assert.Same(stored, account.loginData.googlePayLoad);
        Assert.Equal(("s1", "", "a", "t"), (stored.sub, stored.azp, stored.aud, stored.googleTokenID));
    }

    [Fact]
    public void Built_in_defaults_make_a_playable_new_account()
    {
        UserInfo account = UserInfo.LoadDefaults();

        Assert.Equal("", account.loginData.vid);
        Assert.True(account.loginData.isNewUser());
        Assert.Equal(3600, account.thunderChargeTimeSrc);
        Assert.Equal((8, 8, 3), (account.equipedCard0.Length, account.equipedCard1.Length, account.skillCard0.Length));
        // An empty slot is a card of type Empty with id -1, never null.
        Assert.All(account.equipedCard0, c => Assert.Equal((Card.CardType.Empty, -1), (c.type, c.uniqueID)));
        Assert.Empty(account.userCards);
        Assert.True(account.spawn_level >= 1 && account.turret_level >= 1 && account.openCardSlotCount is > 0 and <= 8);
        Assert.False(string.IsNullOrEmpty(account.turretTowerCard.name));
        Assert.Equal(UserInfo.NextScene.Menu, account.nextScene);
    }

    [Fact]
    public void A_constructed_account_is_zero_or_empty_except_the_charge_period()
    {
        var account = new UserInfo();

        // openCardSlotCount is 0 here, while the built-in defaults give 1 to 8, so a merely
        // constructed account is not yet playable.
        Assert.Equal((0, 0, 0, 0), ((int)account.nextScene, account.currChapter, account.thunder, account.openCardSlotCount));
        Assert.Equal(3600, account.thunderChargeTimeSrc);
        Assert.Equal(("", LoginData.LoginPlatformMethod.Guest), (account.loginData.vid, account.loginData.loginType));
        Assert.Empty(account.userCards);
    }

    [Fact]
    public void Platform_names()
    {
        var account = new UserInfo();
        // The order of these calls matters: the name is Win until getPlatform has been called, and
        // Android afterwards.
        Assert.Equal("Win", account.getPlatformName());
        Assert.Equal(1, account.getPlatform());
        Assert.Equal("Android", account.getPlatformName());
    }
}
