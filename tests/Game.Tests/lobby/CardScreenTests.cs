/*
 * Drives the lobby's card screen by clicks on the shipped Menu scene and checks the account, the
 * grid, the boxes and the requests that result. A test hands LobbyScene a callback that sets up
 * the account before the scene opens, then clicks Tab, since the card list is worked from that
 * tab. Cards are found by uniqueID through GridCard, and Shown gives the grid's order.
 * LobbyScene.Click also settles the client, so replies are in when it returns; tests that need the
 * moment before that click through the Harness instead. Texts read as "Table.Key", which is what
 * the assertions compare with.
 */
using System.Text.Json;
using GameServer;
using Gravelmoor.Network;
using Menu;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

public class CardScreenTests
{
    /// <summary>
    /// Ends in a slash so that child names can be appended directly; a test that wants the Content
    /// object itself has to trim it.
    /// </summary>
    private const string Content = "Canvas/MainPanel/CardScrollView/Viewport/Content/";
    private const string Tab = "Canvas/MainPanel/TabButtons/Button-CardComposer";

    private static Card Owned(int id, string name, int level = 1, Card.Grade grade = Card.Grade.Normal, Card.CardType type = Card.CardType.Unit) =>
        new() { uniqueID = id, name = name, level = level, grade = grade, type = type, state = Card.CardState.Using };

    /// <summary>An account holding exactly these cards, nothing equipped, four slots open.</summary>
    private static Action<UserInfo> Holding(params Card[] cards) => a =>
    {
        // The loop runs to limitEquipCount and not just over the open slots, so nothing the guest
        // was given stays equipped. Each slot gets a Card object of its own, not null and not one
        // shared by all slots.
        for (int i = 0; i < UserInfo.limitEquipCount; i++)
        {
            a.equipedCard0[i] = new Card();
        }

        // ToList gives the account a growable list of its own, which equipping and releasing can
        // change without touching the argument array.
        a.userCards = cards.ToList();
        a.openCardSlotCount = 4;
    };

    /// <summary>
    /// Returns the inner Button-Card that takes the tap, not the grid cell. The CardController and
    /// the cell's rect are on its Parent. It throws when the card is not in the grid, for instance
    /// while it is equipped, so a wrong setup fails here and not at a later assertion.
    /// </summary>
    private static SceneObject GridCard(LobbyScene lobby, int uniqueId)
    {
        SceneObject grid = lobby.Find(Content + "Panel-UserCard");
        for (int i = 0; i < grid.ChildCount; i++)
        {
            SceneObject child = grid.GetChild(i);
            // A child with no controller or no card gives null here, which never equals an int, so
            // such children are passed over. Inactive cells are skipped because they may still
            // carry an earlier card.
            if (child.ActiveSelf && child.GetComponent<CardController>()?.card?.uniqueID == uniqueId)
            {
                return child.Find("Button-Card")!;
            }
        }

        throw new InvalidOperationException("No grid card " + uniqueId);
    }

    /// <summary>
    /// Lists the visible cards in child order, so an index into the result is a position in the
    /// grid and [^1] is its last card. Every visible cell must have a controller with a card, or
    /// the lookup fails.
    /// </summary>
    private static List<int> Shown(LobbyScene lobby)
    {
        SceneObject grid = lobby.Find(Content + "Panel-UserCard");
        return Enumerable.Range(0, grid.ChildCount).Select(grid.GetChild).Where(c => c.ActiveSelf && c.IsAlive())
            .Select(c => c.GetComponent<CardController>()!.card!.uniqueID).ToList();
    }

    [Fact]
    public void Sort_cycles_grade_name_new_and_back_to_type()
    {
        using var lobby = new LobbyScene(Holding(Owned(1, "ArcherA"), Owned(2, "Turret_Crossbow1", type: Card.CardType.Weapon)));
        lobby.Click(Tab);
        // The starting order is recorded before the first click, so four clicks give five entries,
        // and the second Type at the end proves that the cycle wraps.
        var seen = new List<Card.SortMethod> { lobby.Cards.soltState };
        for (int i = 0; i < 4; i++)
        {
            lobby.Click(Content + "Image-CardTitleBar/SortButton");
            seen.Add(lobby.Cards.soltState);
        }

        Assert.Equal([Card.SortMethod.Type, Card.SortMethod.Grade, Card.SortMethod.Name, Card.SortMethod.New, Card.SortMethod.Type], seen);
        // Sorting must not leave the Main mode, as tapping the button is no step into equipping or
        // composing.
        Assert.Equal((int)MenuTouchEventProcessCardComposer.CardComposerMode.Main, lobby.Cards.currentMode);
    }

    [Fact]
    public void Equip_fills_the_first_open_slot_and_release_puts_the_card_at_the_end()
    {
        using var lobby = new LobbyScene(Holding(Owned(1, "ArcherA"), Owned(2, "Priest"), Owned(3, "SpearmanA")));
        lobby.Click(Tab);
        lobby.Click(GridCard(lobby, 1));
        Assert.True(lobby.Active(Content + "CardButton"));
        // The same button serves both ways: its text is Menu.Equip for a card picked in the grid
        // and Menu.Release for one picked in the team.
        Assert.Equal("Menu.Equip", lobby.Text(Content + "CardButton/Button-Equip/text"));

        lobby.Click(Content + "CardButton/Button-Equip");
        Assert.Equal(1, lobby.Account.equipedCard0[0].uniqueID);
        Assert.DoesNotContain(1, Shown(lobby));

        // Slot 0 holds card 1 now, so it has to be picked from the team panel; GridCard would
        // throw for it.
        lobby.Click(lobby.Find(Content + "Panel-TeamCard/0/Button-Card"));
        Assert.Equal("Menu.Release", lobby.Text(Content + "CardButton/Button-Equip/text"));
        lobby.Click(Content + "CardButton/Button-Equip");

        // A released slot keeps a card object whose type is Empty; code reading the slots can go
        // by the type and need not expect null.
        Assert.Equal(Card.CardType.Empty, lobby.Account.equipedCard0[0].type);
        // Card 1 started at the front of 1, 2, 3. Coming last now, in the account and in the grid
        // alike, shows that release appends the card and does not restore its old place.
        Assert.Equal(1, lobby.Account.userCards[^1].uniqueID);
        Assert.Equal(1, Shown(lobby)[^1]);
    }

    [Fact]
    public void With_every_open_slot_full_equip_mode_replaces_the_tapped_slot()
    {
        using var lobby = new LobbyScene(a =>
        {
            Holding(Owned(1, "ArcherA"), Owned(2, "Priest"))(a);
            // With one open slot, already taken by card 1, there is no free slot for card 2. The
            // slot count has to be set after Holding, which writes 4.
            a.openCardSlotCount = 1;
            a.equipeCard(0, 1);
        });
        lobby.Click(Tab);
        lobby.Click(GridCard(lobby, 2));
        lobby.Click(Content + "CardButton/Button-Equip");
        // Nothing is equipped yet: the press only switches to EquipMode, where the next tap on a
        // team slot names the card to give up. The sort button is hidden for that time and comes
        // back once the swap is done.
        Assert.Equal((int)MenuTouchEventProcessCardComposer.CardComposerMode.EquipMode, lobby.Cards.currentMode);
        Assert.False(lobby.Find(Content + "Image-CardTitleBar/SortButton").ActiveSelf);

        lobby.Click(lobby.Find(Content + "Panel-TeamCard/0/Button-Card"));

        Assert.Equal(2, lobby.Account.equipedCard0[0].uniqueID);
        // The card that was replaced returns to the grid, so the swap loses no card.
        Assert.Equal([1], Shown(lobby));
        Assert.True(lobby.Find(Content + "Image-CardTitleBar/SortButton").ActiveSelf);
    }

    /// <summary>
    /// Slots count from 0, so with five open the next one for sale is slot 5. Slot 6 skips it: at
    /// progress 8 the tap is answered with the order error, but at progress 5 with the
    /// BuyCardSlotDes text, so progress is judged before order. The last two rows take the next
    /// slot with enough progress and are offered its price. The number after each key is the value
    /// put into the text's placeholder.
    /// </summary>
    [Theory]
    [InlineData(5, 8, 6, "Popup.BuyCardSlotErrorDes")]
    [InlineData(5, 5, 6, "Popup.BuyCardSlotDes 6")]
    [InlineData(5, 4, 5, "Popup.ConfirmBuyCardSlot 30000")]
    [InlineData(4, 1, 4, "Popup.ConfirmBuyCardSlot 10000")]
    public void Locked_slots_offer_themselves_in_order_and_by_progress(int open, int progress, int slot, string box)
    {
        using var lobby = new LobbyScene(a =>
        {
            Holding(Owned(1, "ArcherA"))(a);
            a.openCardSlotCount = open;
            a.chapterProgress = progress;
        });
        lobby.Click(Tab);

        lobby.Click(lobby.Find(Content + "Panel-TeamCard/" + slot + "/Button-Card"));

        // Comparing the whole list also proves that one tap opens a single box.
        Assert.Equal([box], lobby.BoxTexts());
    }

    [Fact]
    public void A_slot_bought_with_exactly_its_price_is_sent_and_the_slots_are_rebound()
    {
        using var lobby = new LobbyScene(a =>
        {
            Holding(Owned(1, "ArcherA"))(a);
            // Equal to the price offered for slot 4, the boundary case: a check asking for more
            // gold than the price would send nothing.
            a.gold = 10000;
        });
        // This reply takes the place of the server's own, so the outcome does not depend on the
        // progress or prices the server holds for this guest.
        lobby.Replies[(int)PacketType.ReqBuyCardSlot] = _ => new HookReply.Envelope((int)PacketType.ReqBuyCardSlot, "{\"result\":100,\"openCardSlotCount\":5,\"gold\":0}");
        lobby.Click(Tab);
        lobby.Click(lobby.Find(Content + "Panel-TeamCard/4/Button-Card"));
        // Called directly in place of a tap on the box's button. Unlike Click it does not settle
        // the client, so Settle must follow before the requests are read.
        lobby.Cards.confirmBuyCardSlot();
        lobby.Client.Settle();

        (int type, string content) = Assert.Single(lobby.Requests, r => r.Type == (int)PacketType.ReqBuyCardSlot);
        // The request carries the slot counted from 0, the same number as in the path that was
        // tapped, and not the new count of 5.
        Assert.Equal(4, JsonDocument.Parse(content).RootElement.GetProperty("slotIdx").GetInt32());
    }

    /// <summary>The rect's bottom and top in the card list's view, in the view's units.</summary>
    private static (float Bottom, float Top) InView(LobbyScene lobby, SceneObject o)
    {
        RectTransform view = lobby.Find("Canvas/MainPanel/CardScrollView/Viewport").RectTransform!;
        // The corners go through world space into the viewport's own space, which makes them
        // comparable with its Rect whatever the canvas scale. Taking the smallest and largest Y
        // makes the order of the corners irrelevant.
        float[] ys = o.RectTransform!.GetWorldCorners().Select(c => view.InverseTransformPoint(c).Y).ToArray();
        return (ys.Min(), ys.Max());
    }

    private static void AssertWhollyInView(LobbyScene lobby, SceneObject o, string what)
    {
        Rect view = lobby.Find("Canvas/MainPanel/CardScrollView/Viewport").RectTransform!.Rect;
        (float bottom, float top) = InView(lobby, o);
        // Half a unit of slack on either side absorbs rounding in the conversion between spaces. Y
        // is the lower edge and YMax the upper one.
        Assert.True(bottom >= view.Y - 0.5f && top <= view.YMax + 0.5f, $"{what} spans {bottom:0.#}..{top:0.#} of the view's {view.Y:0.#}..{view.YMax:0.#}");
    }

    [Theory]
    // The first equips of a new player: two cards, both in the first row, the list at its top.
    [InlineData(2, 0, 0f, false)]
    [InlineData(2, 1, 0f, true)]
    // A card of the second row cut by the view's foot: the list moves up just far enough to show it whole.
    [InlineData(20, 9, -40f, false)]
    // A card cut by the view's head: the list moves down just as far.
    [InlineData(30, 10, 40f, false)]
    public void A_tapped_card_is_scrolled_into_view_and_no_further(int cards, int tapped, float cutBy, bool equipFirst)
    {
        // The ids run from 1 up and two names alternate.
        Card[] owned = Enumerable.Range(1, cards).Select(i => Owned(i, i % 2 == 0 ? "ArcherA" : "Priest")).ToArray();
        using var lobby = new LobbyScene(Holding(owned));
        lobby.Click(Tab);
        ScrollRect scroll = lobby.Cards.panelCardComposerScroll!;
        Rect view = lobby.Find("Canvas/MainPanel/CardScrollView/Viewport").RectTransform!.Rect;
        // Equipping takes the first card out of the grid, so every later card moves up one place
        // and the index to tap drops with it: index 1 of two cards becomes index 0 of the one
        // left. The 60 frames, one second, let any scrolling from these taps end before positions
        // are measured.
        if (equipFirst)
        {
            lobby.Click(GridCard(lobby, Shown(lobby)[0]));
            lobby.Click(Content + "CardButton/Button-Equip");
            lobby.Step(60);
            tapped--;
        }

        // The cell is measured, not the button within it, hence Parent.
        SceneObject card = GridCard(lobby, Shown(lobby)[tapped]).Parent!;
        // The list moved so that the card sticks out of the view's head (cutBy above 0) or foot (below 0) by that much.
        (float bottom, float top) = InView(lobby, card);
        // The card moves by as much as the content does, so the lift is the wanted edge minus the
        // present one. With the view's foot at -500, the card's bottom at -600 and cutBy -40, it
        // is -500 - 40 + 600 = 60, which puts the bottom at -540, 40 below the foot. With cutBy 0
        // the list stays where it is.
        float lift = cutBy > 0f ? view.YMax + cutBy - top : cutBy < 0f ? view.Y + cutBy - bottom : 0f;
        scroll.SetContentPosition(scroll.Content!.AnchoredPosition + new Vector2(0f, lift));
        // Taken after the shift, so that it is the position the tap itself starts from.
        float before = scroll.VerticalNormalizedPosition;

        lobby.Click(card.Find("Button-Card")!);
        lobby.Step(60);

        AssertWhollyInView(lobby, card, "the tapped card");
        if (cutBy < 0f)
        {
            // Being wholly in view would also hold after scrolling too far. The card's edge
            // resting on the view's edge, to one decimal, is what proves the move was the shortest
            // one.
            Assert.Equal(view.Y, InView(lobby, card).Bottom, 1);
        }
        else if (cutBy > 0f)
        {
            Assert.Equal(view.YMax, InView(lobby, card).Top, 1);
        }
        else
        {
            // Nothing moved: the deck's header and its close button stay in view under the status bar.
            Assert.Equal(before, scroll.VerticalNormalizedPosition, 3);
            AssertWhollyInView(lobby, lobby.Find(Content + "Image-TeamTitleBar"), "the deck's header");
            AssertWhollyInView(lobby, lobby.Find(Content + "Button-Cancel"), "the deck's close button");
        }
    }

    [Fact]
    public void With_no_unequipped_card_the_grid_is_one_row_pitch_high()
    {
        using var lobby = new LobbyScene(Holding());
        lobby.Click(Tab);

        // Find needs the path of the Content object itself, so the trailing slash goes. An empty
        // grid must still leave the content at this fixed height.
        Assert.Equal(309f + 150f + 10f, lobby.Find(Content.TrimEnd('/')).RectTransform!.SizeDelta.Y);
    }

    [Fact]
    public void During_the_tutorial_only_the_steps_button_passes()
    {
        using var lobby = new LobbyScene(Holding(Owned(1, "ArcherA"), Owned(2, "Priest")));
        lobby.Click(Tab);
        // Set only after the card tab is open, so the tab click is not itself subject to the
        // tutorial's filter. The account's tutorial and the screen's step are set together to the
        // same value.
        lobby.Account.tutorial = 2;
        lobby.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial).step = 2;

        // Neither the second card nor the sort button belongs to this step. Both taps must be
        // swallowed, leaving the mode, the sort order and the current screen as they were.
        lobby.Click(GridCard(lobby, Shown(lobby)[1]));
        lobby.Click(Content + "Image-CardTitleBar/SortButton");
        Assert.Equal((int)MenuTouchEventProcessCardComposer.CardComposerMode.Main, lobby.Cards.currentMode);
        Assert.Equal(Card.SortMethod.Type, lobby.Cards.soltState);

        Assert.Equal((int)MenuTouchEventController.Mode.CardComposer, lobby.Switcher.currentMode);

        // The first card in the grid is the one the step waits for: its tap selects the card as
        // usual and then hands control to the Tutorial screen.
        int first = Shown(lobby)[0];
        lobby.Click(GridCard(lobby, first));
        var select = (CardComposerModeProcessSelectMainCard)lobby.Cards.GetModeProcess(MenuTouchEventProcessCardComposer.CardComposerMode.SelectMainCard);
        Assert.Equal(first, select.selectedCard!.card!.uniqueID);
        Assert.Equal((int)MenuTouchEventController.Mode.Tutorial, lobby.Switcher.currentMode);
    }

    /// <summary>
    /// The first card of the highest level goes to the front and the others keep the order they
    /// were tapped in. Levels 2, 5, 5 give 1, 0, 2, as the earlier of two equal cards wins. Levels
    /// 1, 3, 7 give 2, 0, 1, where merely swapping the first with the highest would give 2, 1, 0.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 5, new[] { 1, 0, 2 })]
    [InlineData(4, 4, 4, new[] { 0, 1, 2 })]
    [InlineData(1, 3, 7, new[] { 2, 0, 1 })]
    public void Compose_sends_the_highest_level_first_and_opens_the_kept_card_after_the_animation(int l1, int l2, int l3, int[] order)
    {
        Card[] copies = [Owned(11, "Turret_Crossbow1", l1, type: Card.CardType.Weapon), Owned(12, "Turret_Crossbow1", l2, type: Card.CardType.Weapon),
            Owned(13, "Turret_Crossbow1", l3, type: Card.CardType.Weapon)];
        using var lobby = new LobbyScene(Holding([.. copies, Owned(14, "ArcherA")]));
        // A composed weapon card takes its display name (digits dropped, the new grade added), which names its bundle.
        lobby.WriteBundle("weapon", "turret_crossbow2", Data.Bundles.ContentBundles.WeaponBundle("Turret_Crossbow2"));
        int kept = copies[order[0]].uniqueID;
        // The reply must name the same ids as the request in the same order; uniqueID1 is the card
        // that survives, at its new grade.
        lobby.Replies[(int)PacketType.ReqComposeCard] = _ => new HookReply.Envelope((int)PacketType.ReqComposeCard,
            $"{{\"result\":100,\"grade\":2,\"uniqueID1\":{kept},\"uniqueID2\":{copies[order[1]].uniqueID},\"uniqueID3\":{copies[order[2]].uniqueID}}}");
        lobby.Click(Tab);
        lobby.Click(Content + "Image-CardTitleBar/ComposeButton");
        Assert.True(lobby.Active(Content + "Panel-ComposePanel"));

        lobby.Click(GridCard(lobby, 11));
        Assert.False(lobby.Active(Content + "Panel-ComposePanel/YesButton"));
        // The first pick decides what can be added, so the unrelated card 14 is locked at once,
        // while YesButton waits for the third copy.
        Assert.Equal(CardController.STATE.ACTIVE_LOCK, GridCard(lobby, 14).Parent!.GetComponent<CardController>()!.cardState);
        lobby.Click(GridCard(lobby, 12));
        lobby.Click(GridCard(lobby, 13));
        Assert.True(lobby.Active(Content + "Panel-ComposePanel/YesButton"));

        lobby.Click(Content + "Panel-ComposePanel/YesButton");
        (int _, string content) = Assert.Single(lobby.Requests, r => r.Type == (int)PacketType.ReqComposeCard);
        JsonElement sent = JsonDocument.Parse(content).RootElement;
        Assert.Equal(order.Select(i => copies[i].uniqueID).ToArray(),
            new[] { sent.GetProperty("card1UniqueID").GetInt32(), sent.GetProperty("card2UniqueID").GetInt32(), sent.GetProperty("card3UniqueID").GetInt32() });
        // The name is sent without its trailing digit, so Turret_Crossbow1 goes out as
        // Turret_Crossbow.
        Assert.Equal("Turret_Crossbow", sent.GetProperty("name").GetString());
        // The request is out, but touches stay blocked until the animation is over and the kept
        // card's window opens.
        Assert.True(lobby.Active("Canvas/MainPanel/Panel-TouchBlock"));

        lobby.Harness.RunUntil(() => PopupManager.GetInstance().popupWindowCardInfo.IsAlive(), 400);

        Assert.False(lobby.Active("Canvas/MainPanel/Panel-TouchBlock"));
        Assert.False(lobby.Active(Content + "Panel-ComposePanel"));
        // Order() sorts the ids, so only membership counts: two of the three copies are gone, and
        // the kept one and card 14 remain.
        Assert.Equal([kept, 14], Shown(lobby).Order().ToList());
    }

    /// <summary>
    /// The unit keeps one name over its grades, so grade alone must tell the cards apart; the
    /// weapon's name changes its digit as well.
    /// </summary>
    [Theory]
    [InlineData(Card.CardType.Unit, "Priest", "Priest")]
    [InlineData(Card.CardType.Weapon, "Turret_Crossbow1", "Turret_Crossbow2")]
    public void While_composing_a_card_of_the_same_name_but_another_grade_is_locked(Card.CardType type, string normalName, string rareName)
    {
        using var lobby = new LobbyScene(Holding(Owned(1, normalName, type: type), Owned(2, normalName, type: type),
            Owned(3, rareName, grade: Card.Grade.Rere, type: type)));
        lobby.Click(Tab);
        lobby.Click(Content + "Image-CardTitleBar/ComposeButton");

        lobby.Click(GridCard(lobby, 1));

        CardController.STATE Look(int id) => GridCard(lobby, id).Parent!.GetComponent<CardController>()!.cardState;
        // The tapped card shows as added, its equal stays selectable and the card of the other
        // grade is locked.
        Assert.Equal((CardController.STATE.ACTIVE_ADD, CardController.STATE.ACTIVE, CardController.STATE.ACTIVE_LOCK), (Look(1), Look(2), Look(3)));
    }

    [Fact]
    public void A_fourth_copy_is_left_alone_and_a_legend_card_is_refused()
    {
        using var lobby = new LobbyScene(Holding(Owned(1, "Priest"), Owned(2, "Priest"), Owned(3, "Priest"), Owned(4, "Priest"), Owned(5, "Bat", grade: Card.Grade.Legend)));
        lobby.Click(Tab);
        Assert.True(lobby.Find(Content + "Image-CardTitleBar/ComposeButton/AttentionVFX").ActiveSelf);
        lobby.Click(Content + "Image-CardTitleBar/ComposeButton");

        lobby.Click(GridCard(lobby, 5));
        Assert.Equal(["Popup.CantSelectLegentCard"], lobby.BoxTexts());
        // The refusal box has to be closed before the next taps, or it would still be open over
        // the grid.
        PopupManager.GetInstance().closePopup();

        foreach (int id in new[] { 1, 2, 3, 4 })
        {
            lobby.Click(GridCard(lobby, id));
        }

        // The tap on card 4 finds all three places taken and is ignored: the count stays at 3 and
        // the card looks selectable, not added.
        Assert.Equal(3, lobby.Cards.composeCardCount);
        Assert.Equal(CardController.STATE.ACTIVE, GridCard(lobby, 4).Parent!.GetComponent<CardController>()!.cardState);

        // Tapping a filled slot takes its card out and hides YesButton. The next card picked goes
        // into that gap, so card 4 lands in the same slot and the set is complete again.
        lobby.Click(lobby.Find(Content + "Panel-ComposePanel/CardSlot_1/Button-Card"));
        Assert.False(lobby.Active(Content + "Panel-ComposePanel/YesButton"));
        lobby.Click(GridCard(lobby, 4));
        Assert.Equal(4, lobby.Find(Content + "Panel-ComposePanel/CardSlot_1").GetComponent<CardController>()!.card!.uniqueID);
        Assert.True(lobby.Active(Content + "Panel-ComposePanel/YesButton"));
    }

    [Fact]
    public void The_information_window_opens_when_the_bundle_is_in_and_a_second_tap_meanwhile_opens_nothing_more()
    {
        using var lobby = new LobbyScene(Holding(Owned(1, "ArcherA"), Owned(2, "Priest")));
        lobby.WriteBundle("unit", "archera", Data.Bundles.ContentBundles.Unit("ArcherA", "ArcherABow"));
        lobby.Click(Tab);
        lobby.Click(GridCard(lobby, 1));

        // Clicked through the Harness because LobbyScene.Click would settle the client, and the
        // test needs the time in which the bundle is still loading.
        lobby.Harness.Click(Content + "CardButton/Button-Inhance");
        lobby.Cards.popupCardInfo(2);
        Assert.False(PopupManager.GetInstance().popupWindowCardInfo.IsAlive());
        lobby.Harness.RunUntil(() => PopupManager.GetInstance().popupWindowCardInfo.IsAlive(), 200);
        // A few more frames give a second window the chance to show up before the stack is
        // counted.
        lobby.Step(5);

        Assert.Single(PopupManager.GetInstance().popUpStack);
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_opens_no_window_and_leaves_every_other_cards_info_working()
    {
        using var lobby = new LobbyScene(Holding(Owned(1, "ArcherA"), Owned(2, "Priest")));
        // A good bundle is written first to get its path, then overwritten with three bytes, so
        // the file is present but cannot be read as a bundle.
        File.WriteAllBytes(lobby.WriteBundle("unit", "archera", Data.Bundles.ContentBundles.Unit("ArcherA", "ArcherABow")), [1, 2, 3]);
        lobby.WriteBundle("unit", "priest", Data.Bundles.ContentBundles.Unit("Priest", "PriestStaff"));
        lobby.Click(Tab);

        lobby.Click(GridCard(lobby, 1));
        lobby.Harness.Click(Content + "CardButton/Button-Inhance");
        // The log entry marks the moment the load has failed. Checking for no window any earlier
        // would pass merely because loading was still going on.
        lobby.Harness.RunUntil(() => lobby.Harness.Log.Entries.Any(e => e.Text.Contains("archera skipped", StringComparison.Ordinal)), 200);
        lobby.Step(2);
        Assert.False(PopupManager.GetInstance().popupWindowCardInfo.IsAlive());

        lobby.Click(GridCard(lobby, 2));
        lobby.Harness.Click(Content + "CardButton/Button-Inhance");
        lobby.Harness.RunUntil(() => PopupManager.GetInstance().popupWindowCardInfo.IsAlive(), 200);
        // The failed load must not leave the screen waiting or stuck on the first card, so the
        // window has to show the second one.
        Assert.Equal("Priest", PopupManager.GetInstance().popupWindowCardInfo!.Find("Card")!.GetComponent<CardController>()!.card!.name);
    }
}
