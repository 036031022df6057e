/*
 * Drives the lobby's store through clicks and checks the packets sent, the boxes opened and the
 * account and scene that result. Each test opens its own lobby with OpenStore, sets balances or
 * reward times where it needs them, clicks by scene path, answers the question box if there is
 * one, and reads the outcome. Diamonds exist twice, on the server's account and on the client's,
 * and SetDiamonds writes both. Free rewards depend on the wall clock, while the delay after a
 * video runs in scaled game time.
 */
using GameServer;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Menu;
using Platform;
using Platform.Device;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The store screen on the shipped lobby, its purchases and draws answered by the shared stand-in server.</summary>
public class StoreScreenTests
{
    private const string P = "Canvas/MainPanel/";
    private const string S = P + "Panel-Store/ScrollView/Viewport/Content/Panel-BackGround/";
    private const string M = P + "Panel-Map/";
    /// <summary>
    /// The chest paths are relative because a chest group can sit under either panel: S +
    /// UnitNormal is a chest in the store, M + TurretHigh one on the battle tab.
    /// </summary>
    private const string UnitNormal = "Image-ItemGroupSummonUnit/NormalGachaButton";
    private const string UnitHigh = "Image-ItemGroupSummonUnit/HighRankGachaButton";
    private const string TurretNormal = "Image-ItemGroupSummonTurret/NormalGachaButton";
    private const string TurretHigh = "Image-ItemGroupSummonTurret/HighRankGachaButton";
    private const string Thunder = S + "Image-ItemGroupThunder/";
    private const string Timer = "Canvas/StatusPanel/Panel-Money/Image-ThunderGround/ThunderChargeTimer";
    private const string Diamonds = "Canvas/StatusPanel/Panel-Money/Image-DiamondBackGround/Text-Diamond";
    private const string Silver = "Canvas/Gacha/silverChest";
    private const string Gold = "Canvas/Gacha/goldChest";

    private static readonly string ConfirmText = "Popup." + nameof(PopupText.ConfirmBuyGoods);
    private static readonly string NotEnoughText = "Popup." + nameof(PopupText.NotEnoughDiamond);

    /// <summary>The lobby at full thunder (no recharge routine), switched to the store.</summary>
    private static LobbyScene OpenStore(Action<UserInfo>? before = null)
    {
        var lobby = new LobbyScene(a =>
        {
            a.thunder = 5;
            before?.Invoke(a);
        });
        lobby.Click(P + "TabButtons/Button-Store");
        return lobby;
    }

    /// <summary>Every free reward used a moment ago on the client's wall clock, so the paid buttons show.</summary>
    private static void NoFreeRewards(UserInfo account)
    {
        // One timestamp serves all three rewards. The round-trip format under the invariant
        // culture gives the same text on every machine and keeps fractions of a second.
        string now = Host.RequireCurrent().WallClock.UtcNow.ToString("o", System.Globalization.CultureInfo.InvariantCulture);
        (account.freeNormalCount, account.freeUniqueCount, account.freeThunderCount) = (0, 0, 0);
        (account.freeNormalGachaTime, account.freeUniqueGachaTime, account.freeThunderTime) = (now, now, now);
    }

    private static MenuTouchEventProcessStore Store(LobbyScene lobby) => lobby.Screen<MenuTouchEventProcessStore>(MenuTouchEventController.Mode.Store);

    /// <summary>The same diamonds on the server's account and the client's.</summary>
    private static void SetDiamonds(LobbyScene lobby, int diamonds)
    {
        // The client checks the price against its own copy and the server against its own, so a
        // purchase goes through only when both hold enough.
        lobby.Client.Hooks.SetCurrencies(lobby.Account.loginData.vid, diamond: diamonds);
        lobby.Account.diamond = diamonds;
    }

    /// <summary>
    /// Presses a button in the topmost box, so a box must be open: peeking at an empty stack
    /// throws.
    /// </summary>
    private static void Answer(LobbyScene lobby, bool yes) =>
        lobby.Click(lobby.Client.Popups.popUpStack.Peek().Find(yes ? "YesButton" : "NoButton")!);

    private static void CloseBoxes(LobbyScene lobby)
    {
        // Boxes can be stacked, so this closes them from the top until none is left, then steps a
        // frame before the test goes on.
        while (lobby.Client.Popups.popUpStack.Count > 0)
            lobby.Client.Popups.closePopup();
        lobby.Step();
    }

    /// <summary>
    /// Contents come in the order sent and cover the whole test so far, so later checks have to
    /// count or index past earlier requests, as where the second draw is element 1.
    /// </summary>
    private static List<string> Sent(LobbyScene lobby, PacketType type) =>
        lobby.Requests.Where(r => r.Type == (int)type).Select(r => r.Content).ToList();

    private static IEnumerable<int> StoreRequests(LobbyScene lobby) =>
        lobby.RequestTypes().Where(t => t is (int)PacketType.ReqGachaCards or (int)PacketType.ReqBuyGold or (int)PacketType.ReqBuyThunder);

    /// <summary>
    /// Rows come in pairs around a price: 24 diamonds are refused for the pack costing 25, and
    /// exactly 25 are enough, which pins the comparison as "at least the price". Two of the four
    /// chests cover the draws, at 75 for the normal unit chest and 300 for the high-rank turret
    /// chest.
    /// </summary>
    [Theory]
    [InlineData("Image-ItemGroupGold/Button-Gold1", 24, false)]
    [InlineData("Image-ItemGroupGold/Button-Gold1", 25, true)]
    [InlineData("Image-ItemGroupGold/Button-Gold2", 229, false)]
    [InlineData("Image-ItemGroupGold/Button-Gold2", 230, true)]
    [InlineData("Image-ItemGroupGold/Button-Gold3", 2249, false)]
    [InlineData("Image-ItemGroupGold/Button-Gold3", 2250, true)]
    [InlineData("Image-ItemGroupThunder/Image-Background/Button-Open", 109, false)]
    [InlineData("Image-ItemGroupThunder/Image-Background/Button-Open", 110, true)]
    [InlineData(UnitNormal + "/Button-Open", 74, false)]
    [InlineData(UnitNormal + "/Button-Open", 75, true)]
    [InlineData(TurretHigh + "/Button-Open", 299, false)]
    [InlineData(TurretHigh + "/Button-Open", 300, true)]
    public void A_paid_good_is_asked_from_its_price_and_refused_below_it_sending_nothing_either_way(string button, int diamonds, bool asked)
    {
        using LobbyScene lobby = OpenStore(a =>
        {
            a.diamond = diamonds;
            NoFreeRewards(a);
        });

        lobby.Click(S + button);

        Assert.Equal([asked ? ConfirmText : NotEnoughText], lobby.BoxTexts());
        // Even an affordable good sends nothing yet, because the request waits for the yes in the
        // question box.
        Assert.Empty(StoreRequests(lobby));
    }

    [Fact]
    public void The_store_writes_the_thunder_captions_and_shows_free_buttons_for_a_new_player()
    {
        using LobbyScene lobby = OpenStore();

        Assert.True(lobby.Active(P + "Panel-Store"));
        Assert.Equal(("Menu.BuyEnergy", "Menu.Buy", "Menu.BuyFree"), (lobby.Text(Thunder + "Image-TitleBackground/Text-Title"),
            lobby.Text(Thunder + "Image-Background/Button-Open/Text-Open"), lobby.Text(Thunder + "Image-Background/Button-FreeOpen/Text-FreeOpen")));
        Assert.Same(lobby.Find(Thunder + "Image-Background/Button-FreeOpen"), Store(lobby).thunderButtonFreeOpen);
        foreach (string group in (string[])[UnitNormal, UnitHigh, TurretNormal, TurretHigh])
        {
            Assert.True(lobby.Active(S + group + "/Button-FreeOpen"), group);
            Assert.False(lobby.Active(S + group + "/Button-Open"), group);
        }

        lobby.Click(P + "TabButtons/Button-StageSelect");
        Assert.False(lobby.Active(P + "Panel-Store"));
    }

    [Fact]
    public void Gold_and_thunder_are_bought_after_yes_and_only_a_bought_refill_hides_the_countdown()
    {
        using LobbyScene lobby = OpenStore(NoFreeRewards);
        // Both purchases run down this one balance: 400 - 230 = 170 after the gold, then 170 - 110
        // = 60 after the thunder.
        SetDiamonds(lobby, 400);
        int gold = lobby.Account.gold;

        lobby.Click(S + "Image-ItemGroupGold/Button-Gold2");
        Answer(lobby, yes: true);
        Assert.Equal(["{\"idx\":2}"], Sent(lobby, PacketType.ReqBuyGold));
        Assert.Equal((170, gold + 10000), (lobby.Account.diamond, lobby.Account.gold));
        Assert.Equal("170", lobby.Text(Diamonds));
        Assert.Equal(["Popup." + nameof(PopupText.PurchaseSuccess)], lobby.BoxTexts());
        CloseBoxes(lobby);

        Label timer = lobby.Find(Timer).GetComponent<Label>()!;
        // The lobby opened at full thunder, so the countdown is switched on by hand; otherwise its
        // hiding could not be observed.
        timer.SceneObject.SetActive(true);
        lobby.Click(Thunder + "Image-Background/Button-Open");
        Answer(lobby, yes: true);
        Assert.Equal(["{\"isFree\":0}"], Sent(lobby, PacketType.ReqBuyThunder));
        Assert.Equal(60, lobby.Account.diamond);
        Assert.False(timer.SceneObject.ActiveSelf);
        CloseBoxes(lobby);

        // The server holds fewer diamonds than the client thinks: its refusal leaves the countdown alone.
        lobby.Account.diamond = 200;
        // The client's 200 covers the price of 110, so the question appears and yes sends the
        // request; the server's 0 then makes it refuse. The count of two requests below includes
        // the successful purchase above.
        lobby.Client.Hooks.SetCurrencies(lobby.Account.loginData.vid, diamond: 0);
        timer.SceneObject.SetActive(true);
        lobby.Click(Thunder + "Image-Background/Button-Open");
        Answer(lobby, yes: true);
        Assert.Equal(2, Sent(lobby, PacketType.ReqBuyThunder).Count);
        Assert.Equal([NotEnoughText], lobby.BoxTexts());
        Assert.True(timer.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_six_diamond_buttons_buy_their_packs_through_the_store()
    {
        string[] products = ["dia90", "dia430", "dia1550", "dia3250", "dia6500", "dia15500"];
        LocalStore? store = null;
        using LobbyScene lobby = OpenStore(a =>
        {
            // The product ids and the store service are set up while the lobby is being built, and
            // the account's uuid is first at hand inside this callback, so the store is created
            // here and captured for the check at the end.
            Host host = Host.RequireCurrent();
            LocalizationGameText.GetInstance().androidProductIds.AddRange(products);
            store = new LocalStore(host, SharedServer.Get().StoreLedger, a.uuid);
            host.Systems.Set<IInAppStore>(store);
        });
        int diamonds = lobby.Account.diamond;
        // Each pack reads as what it gives: its count beside the diamond, the word and its price.
        Assert.Equal(["90", "430", "1550", "3250", "6500", "15500"], Enumerable.Range(1, 6).Select(n => lobby.Text(S + "Image-ItemGroupDiamond/Button-Diamond" + n + "/Text-Count")));
        Assert.All(Enumerable.Range(1, 6), n => Assert.Equal("Menu.Diamond", lobby.Text(S + "Image-ItemGroupDiamond/Button-Diamond" + n + "/Text-Name")));
        // Each gold pack reads as the gold it gives and its diamond price.
        Assert.Equal(["1000 for 25", "10000 for 230", "100000 for 2250"], Enumerable.Range(1, 3).Select(n =>
            lobby.Text(S + "Image-ItemGroupGold/Button-Gold" + n + "/Text-Count") + " for " + lobby.Text(S + "Image-ItemGroupGold/Button-Gold" + n + "/Text-Cost")));

        for (int n = 1; n <= 6; n++)
        {
            lobby.Click(S + "Image-ItemGroupDiamond/Button-Diamond" + n);
            CloseBoxes(lobby);
        }

        Assert.Equal(products, store!.PurchaseStarts);
        // The six packs add 27320 diamonds in total, so a pack credited twice or left out would
        // show in the sum.
        Assert.Equal(diamonds + 90 + 430 + 1550 + 3250 + 6500 + 15500, lobby.Account.diamond);
        Assert.Equal(lobby.Account.diamond.ToString(System.Globalization.CultureInfo.InvariantCulture), lobby.Text(Diamonds));
    }

    [Fact]
    public void A_paid_draw_is_revealed_and_no_to_the_reopen_question_closes_the_chest_and_the_battle_tab_draws_through_the_store()
    {
        using LobbyScene lobby = OpenStore(NoFreeRewards);
        // Both draws are paid from this balance: 700 - 75 = 625 after the silver unit chest, then
        // 625 - 300 = 325 after the gold turret chest.
        SetDiamonds(lobby, 700);

        lobby.Click(S + UnitNormal + "/Button-Open");
        Answer(lobby, yes: true);
        // In the request, type 1 stands for units and 2 for weapons, grade 1 for the normal chest
        // and 2 for the high-rank one.
        Assert.Equal(["{\"type\":1,\"grade\":1,\"isFree\":0,\"count\":1,\"chapterProgress\":1}"], Sent(lobby, PacketType.ReqGachaCards));
        Card drawn = Assert.Single(lobby.Account.gachaCards);
        Assert.Equal(Card.CardType.Unit, drawn.type);
        Assert.True(lobby.Active(Silver));
        Assert.Same(drawn, lobby.Find(Silver + "/Chest/Canvas/Card").GetComponent<CardController>()!.card);
        Assert.Equal("625", lobby.Text(Diamonds));

        // The reopen asks again; no closes the whole overlay.
        lobby.Click(Silver + "/Chest/Canvas/Button-Open");
        Assert.Equal([ConfirmText], lobby.BoxTexts());
        Answer(lobby, yes: false);
        Assert.False(lobby.Active("Canvas/Gacha"));
        Assert.Single(Sent(lobby, PacketType.ReqGachaCards));

        lobby.Click(P + "TabButtons/Button-StageSelect");
        lobby.Click(M + TurretHigh + "/Button-Open");
        Answer(lobby, yes: true);
        Assert.Equal("{\"type\":2,\"grade\":2,\"isFree\":0,\"count\":1,\"chapterProgress\":1}", Sent(lobby, PacketType.ReqGachaCards)[1]);
        // The list holds a single card again after the second draw, so gachaCards is the latest
        // draw's result and does not build up.
        Assert.Equal(Card.CardType.Weapon, Assert.Single(lobby.Account.gachaCards).type);
        Assert.True(lobby.Active(Gold));
        Assert.Equal(325, lobby.Account.diamond);
    }

    [Fact]
    public void A_free_draw_waits_half_a_second_after_the_video_and_its_timer_runs_on_the_wall_clock()
    {
        using LobbyScene lobby = OpenStore();
        SetDiamonds(lobby, 0);
        MenuTouchEventProcessStore store = Store(lobby);

        lobby.Harness.Click(S + TurretNormal + "/Button-FreeOpen");
        // The wait ends on the frame where the video's reward is recorded, and the half-second
        // delay is counted from there. The limit of 60 keeps the test from hanging if the reward
        // does not come.
        lobby.Harness.RunUntil(() => store.adRewardGachaType != 0, 60);
        Assert.Equal(((int)ReqGachaCardsContent.GachaType.weapon, (int)ReqGachaCardsContent.GachaGrade.normal), (store.adRewardGachaType, store.adRewardGachaGrade));

        // The lobby runs at 1.1: 0.5 s of game time is 27.3 frames of 1/60 s.
        lobby.Step(26);
        Assert.Equal(0, lobby.Client.Client.PendingCount);
        // 26 frames fall short of 27.3 and 28 pass it, so the two checks close in on the delay
        // from both sides.
        lobby.Step(2);
        Assert.Equal(1, lobby.Client.Client.PendingCount);
        lobby.Client.Settle();

        Assert.Equal(["{\"type\":2,\"grade\":1,\"isFree\":1,\"count\":1,\"chapterProgress\":1}"], Sent(lobby, PacketType.ReqGachaCards));
        Assert.Empty(lobby.BoxTexts());
        Assert.True(lobby.Active(Silver));
        Assert.Equal(Card.CardType.Weapon, Assert.Single(lobby.Account.gachaCards).type);

        // The server stamped the free draw; on the client's wall clock one minute later the paid look shows its countdown.
        Assert.True(RewardTimes.TryRead(lobby.Account.freeNormalGachaTime, out DateTime stamp));
        // The chest overlay is closed first and the tabs are then switched away and back, so what
        // is read below is the state the store works out on being entered at the new time.
        lobby.Shell.closeGachaAnim();
        lobby.Harness.Clock.UtcNow = stamp.AddMinutes(1);
        lobby.Click(P + "TabButtons/Button-StageSelect");
        lobby.Click(P + "TabButtons/Button-Store");
        Assert.True(lobby.Active(S + TurretNormal + "/Button-Open"));
        Assert.False(lobby.Active(S + TurretNormal + "/Button-FreeOpen"));
        // The free draw comes back after 12 hours. One minute after the stamp 11:59 remains, and
        // the 12-hour advance further down puts the clock 12:01 past it, when the button is free
        // again.
        Assert.Equal("Menu.TurretSilverChest_GetFreeTime 11:59", lobby.Text(S + TurretNormal + "/Text-Time"));
        Assert.True(lobby.Active(S + UnitHigh + "/Button-FreeOpen"));

        lobby.Harness.Clock.Advance(TimeSpan.FromHours(12));
        lobby.Click(P + "TabButtons/Button-StageSelect");
        lobby.Click(P + "TabButtons/Button-Store");
        Assert.True(lobby.Active(S + TurretNormal + "/Button-FreeOpen"));
        Assert.True(lobby.Find(M + TurretNormal + "/Button-FreeOpen").ActiveSelf);
    }

    [Fact]
    public void Free_draws_and_free_thunder_skip_the_check_and_the_question_at_zero_diamonds_and_send_progress_at_least_one()
    {
        using LobbyScene lobby = OpenStore();
        SetDiamonds(lobby, 0);
        MenuTouchEventProcessStore store = Store(lobby);

        // Progress below 1 is raised to 1 before sending: 0 goes out as 1, while 1, 2 and 7 go out
        // unchanged.
        foreach (int progress in (int[])[0, 1, 2, 7])
        {
            lobby.Account.chapterProgress = progress;
            store.gachaCards(1, 2, 1, 1);
            lobby.Client.Settle();
            CloseBoxes(lobby);
        }

        Assert.Equal([1, 1, 2, 7], Sent(lobby, PacketType.ReqGachaCards).Select(c => Platform.Json.JsonMapper.FromJson<ReqGachaCardsContent>(c).chapterProgress));
        Assert.All(Sent(lobby, PacketType.ReqGachaCards), c => Assert.Contains("\"isFree\":1", c, StringComparison.Ordinal));

        store.callBackRewardVideo((int)FreeGachaType.FreeThunder);
        // Checked before settling, because a question box would already be up at this point, ahead
        // of any reply.
        Assert.Empty(lobby.BoxTexts());
        lobby.Client.Settle();
        Assert.Equal(["{\"isFree\":1}"], Sent(lobby, PacketType.ReqBuyThunder));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(AdsManager.NoReward)]
    public void A_video_result_that_grants_no_store_reward_changes_nothing(int result)
    {
        using LobbyScene lobby = OpenStore();
        MenuTouchEventProcessStore store = Store(lobby);
        // A granted draw would start a delayed routine, so an unchanged count shows that none was
        // started. The 40 frames stepped below are also well past the 28 that the half-second
        // delay needs.
        int routines = lobby.Host.RoutineCount;

        store.callBackRewardVideo(result);
        lobby.Step(40);

        Assert.Equal((0, 0), (store.adRewardGachaType, store.adRewardGachaGrade));
        Assert.Equal(routines, lobby.Host.RoutineCount);
        Assert.Empty(StoreRequests(lobby));
        Assert.Empty(lobby.BoxTexts());
    }

    /// <summary>
    /// Results 103, 104, 996 and 997 leave the balance at 500, and of these just 103 and 997 open a
    /// box. Results 100 and 101 hold no card but still carry a balance, so the status bar moves to
    /// 42 or 43 although nothing is revealed.
    /// </summary>
    [Theory]
    [InlineData("{\"result\":103}", true, null)]
    [InlineData("{\"result\":104}", false, null)]
    [InlineData("{\"result\":996}", false, null)]
    [InlineData("{\"result\":997}", true, null)]
    [InlineData("{\"result\":100,\"diamond\":42,\"count\":0}", false, "42")]
    [InlineData("{\"result\":101,\"diamond\":43,\"count\":0}", false, "43")]
    public void A_draw_reply_that_is_refused_or_holds_no_card_reveals_nothing_and_leaves_the_chest_as_it_was(string reply, bool box, string? statusBar)
    {
        using LobbyScene lobby = OpenStore(a => a.diamond = 500);
        var shown = new Card { type = Card.CardType.Weapon, name = "Turret_Crossbow1", uniqueID = 7, grade = Card.Grade.Normal, level = 1 };
        // A silver chest with a known card is put up first. The request below asks for grade 2, so
        // a reply revealed by mistake would bring up the gold chest or swap the card.
        lobby.Shell.showGachaAnim(false, 1, shown, null);
        lobby.Step();
        lobby.Replies[(int)PacketType.ReqGachaCards] = _ => new HookReply.Envelope((int)PacketType.ReqGachaCards, reply);

        Store(lobby).gachaCards(1, 2, 1, 1);
        lobby.Client.Settle();

        Assert.True(lobby.Active(Silver));
        Assert.False(lobby.Active(Gold));
        Assert.Same(shown, lobby.Find(Silver + "/Chest/Canvas/Card").GetComponent<CardController>()!.card);
        Assert.Equal(box, lobby.BoxTexts().Count == 1);
        Assert.Equal(statusBar ?? "500", lobby.Text(Diamonds));
    }

    /// <summary>
    /// Cards open in leading groups that end at 5, 14, 20, 27 and 35. The pairs 10/11, 30/31 and
    /// 45/46 sit on both sides of a step: progress 10 leaves 5 cards open, 11 opens 14.
    /// </summary>
    [Theory]
    [InlineData(10, 5)]
    [InlineData(11, 14)]
    [InlineData(30, 20)]
    [InlineData(31, 27)]
    [InlineData(45, 27)]
    [InlineData(46, 35)]
    public void The_unit_book_opens_its_leading_cards_by_chapter_progress(int progress, int open)
    {
        using LobbyScene lobby = OpenStore(a => a.chapterProgress = progress);

        lobby.Click(S + UnitHigh);

        SceneObject slots = lobby.Find(P + "Panel-UnitIllustrate/Image-BG/Panel-Card");
        CardController[] cards = Enumerable.Range(0, slots.ChildCount).Select(i => slots.GetChild(i).GetComponent<CardController>()!).ToArray();
        Assert.Equal(35, cards.Length);
        Assert.All(cards, c => Assert.True(c.SceneObject.ActiveSelf));
        Assert.Equal(MenuTouchEventProcessStore.UnitBookNames, cards.Select(c => c.card!.name));
        // Builds the expected row from the open count: for 14, fourteen THUMBNAIL states followed
        // by 21 locked ones.
        Assert.Equal(Enumerable.Repeat(CardController.STATE.THUMBNAIL, open).Concat(Enumerable.Repeat(CardController.STATE.THUMBNAIL_LOCK, 35 - open)),
            cards.Select(c => c.cardState));
        // The last card is open only when all 35 are, so its scale tells the two sizes apart: 0.75
        // open, 0.7 locked.
        Assert.Equal(open == 35 ? 0.75f : 0.7f, cards[34].Transform.LocalScale.X);
        Assert.Equal(0.75f, cards[0].Transform.LocalScale.X);
        Assert.Equal("Menu.Illustration_Gold", lobby.Text(P + "Panel-UnitIllustrate/Image-BG/Text-Desc"));
    }

    [Fact]
    public void Locked_unit_cards_name_the_chapter_that_opens_them_and_the_close_button_hides_the_book()
    {
        using LobbyScene lobby = OpenStore(a => a.chapterProgress = 1);

        lobby.Click(S + UnitNormal);

        const string book = P + "Panel-UnitIllustrate/Image-BG/";
        SceneObject slots = lobby.Find(book + "Panel-Card");
        string Label(int k) => slots.GetChild(k).GetComponent<CardController>()!.textChapter!.Text;
        // The checks take the first and last slot of each locked group, counted from zero: 5 to 13
        // name chapter 3, 14 to 19 chapter 6, 20 to 26 chapter 9 and 27 to 34 chapter 12. Slot 4
        // ends the group that is open from the start, so its text is empty.
        Assert.Equal("Chapter\n<#FFFFFF>3</color>\nClear", Label(5));
        Assert.Equal(("Chapter\n<#FFFFFF>3</color>\nClear", "Chapter\n<#FFFFFF>6</color>\nClear"), (Label(13), Label(14)));
        Assert.Equal(("Chapter\n<#FFFFFF>6</color>\nClear", "Chapter\n<#FFFFFF>9</color>\nClear"), (Label(19), Label(20)));
        Assert.Equal(("Chapter\n<#FFFFFF>9</color>\nClear", "Chapter\n<#FFFFFF>12</color>\nClear"), (Label(26), Label(27)));
        Assert.Equal("Chapter\n<#FFFFFF>12</color>\nClear", Label(34));
        Assert.Equal("", Label(4));
        Card first = slots.GetChild(0).GetComponent<CardController>()!.card!;
        Assert.Equal((Card.CardType.Unit, 0, Card.Grade.Normal, -1, 0, Card.CardState.Using), (first.type, first.uniqueID, first.grade, first.equipedSlot, first.newCount, first.state));
        Assert.Equal(("Menu.UnitIllustration", "Menu.Illustration_Silver"), (lobby.Text(book + "Text-Title"), lobby.Text(book + "Text-Desc")));

        lobby.Click(book + "Button-Close");
        Assert.False(lobby.Active(P + "Panel-UnitIllustrate"));
        Assert.True(lobby.Active(P + "Panel-Store"));
    }

    [Fact]
    public void The_turret_book_shows_its_thirteen_turrets_open()
    {
        using LobbyScene lobby = OpenStore();

        lobby.Click(S + TurretNormal);

        const string book = P + "Panel-TurretIllustrate/Image-BG/";
        SceneObject slots = lobby.Find(book + "Panel-Card");
        CardController[] cards = Enumerable.Range(0, slots.ChildCount).Select(i => slots.GetChild(i).GetComponent<CardController>()!).ToArray();
        Assert.Equal(MenuTouchEventProcessStore.TurretBookNames, cards.Select(c => c.card!.name));
        // No turret is locked for an account whose progress the test left alone, and open turret
        // cards use the 0.7 scale that the unit book gives to locked ones.
        Assert.All(cards, c => Assert.Equal((Card.CardType.Weapon, CardController.STATE.THUMBNAIL, 0.7f), (c.card!.type, c.cardState, c.Transform.LocalScale.X)));

        // A turret the pack has no picture for shows the lock instead of a blank face; a shipped one its picture.
        string[] shipped = PopupManager.GetInstance().cardUIData!.weaponThumbs.Select(t => t.Name).ToArray();
        // Both kinds have to occur in the book, or the comparison of picture and lock below would
        // pass without trying one of its two cases.
        Assert.Contains(cards, c => shipped.Contains(c.card!.name));
        Assert.Contains(cards, c => !shipped.Contains(c.card!.name));
        Assert.All(cards, c => Assert.Equal(
            (c.card!.name, shipped.Contains(c.card.name), !shipped.Contains(c.card.name)),
            (c.card.name, c.imgContent!.SceneObject.ActiveSelf, c.imgLock!.SceneObject.ActiveSelf)));
        Assert.Equal(("Menu.TurretIllustration", "Menu.Illustration_Silver"), (lobby.Text(book + "Text-Title"), lobby.Text(book + "Text-Desc")));

        lobby.Click(book + "Button-Close");
        Assert.False(lobby.Active(P + "Panel-TurretIllustrate"));
        // The same panel serves both turret chests, so opening it from the high-rank one must
        // rewrite the description from silver to gold.
        lobby.Click(S + TurretHigh);
        Assert.Equal("Menu.Illustration_Gold", lobby.Text(book + "Text-Desc"));
    }
}
