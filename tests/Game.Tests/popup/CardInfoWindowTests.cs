/*
 * Tests the card window twice over: first what it shows for given cards and balance data, then how
 * level-up and sale behave once the server has answered. The first class opens windows directly
 * and reads their labels. The second adds a client, an account and a recording lobby, forces each
 * reply with a hook and steps frames until its effect is visible. There a successful level-up
 * passes through the stat row animations before the window is bound again and the lobby is
 * refreshed, unless no row improves.
 */
using GameServer;
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Animation;
using Platform.Json;
using Platform.UI;
using static Gravelmoor.Data.UnitBaseProperty;

namespace Gravelmoor.Game.Tests.Popup;

/// <summary>The card window's texts and buttons as it opens.</summary>
public sealed class CardInfoWindowTests : IDisposable
{
    private readonly PopupScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Looked up anew on each use, because a test may close the window and open another.
    /// </summary>
    private SceneObject Window => _scene.Popups.popupWindowCardInfo!;

    [Fact]
    public void A_unit_card_shows_its_name_grade_maximum_level_and_description()
    {
        GameData data = CardContent.Install();
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Hero, 1), data, true);

        Label title = Window.Find("Image_Background/Image-Title/Text-Title")!.GetComponent<Label>()!;
        Assert.Equal(("ArcherA_Name", Color.White), (title.Text, title.Color));
        Assert.Equal("Grade_Hero", Text("Text_CardGrade"));
        Assert.Equal("Max Lv 5", Text("Text_CardLevel"));
        Assert.StartsWith("<#ffffff>ArcherA_Desc_Normal</color>\n\n", Text("Text_CardInformation"), StringComparison.Ordinal);
        Assert.Equal([Window], _scene.Popups.popUpStack);
        Assert.True(Window.Find("Card")!.GetComponent<CardController>()!.card!.name == CardContent.Unit);
    }

    [Theory]
    [InlineData(Card.Grade.Normal, "<#c0c0c033>", "<#c0c0c033>", "<#c0c0c033>")]
    [InlineData(Card.Grade.Hero, "<#66ff66>", "<#6666ff>", "<#c0c0c033>")]
    [InlineData(Card.Grade.Legend, "<#66ff66>", "<#6666ff>", "<#ff66c3>")]
    public void Bonus_lines_are_grey_above_the_cards_grade_and_coloured_up_to_it(Card.Grade grade, string line2, string line3, string line4)
    {
        // Each grade raises the maximum level, so every step reads "Max Lv 10+".
        GameData data = CardContent.Install(tune: r => r.Unit_Maxlevel = 5 * r.Grade);
        // The turret's name has to carry the same grade as the card, for example Turret_Crossbow3
        // for Hero, because its balance rows are named that way.
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Turret[..^1] + (int)grade, grade, 1), data, true);

        string expected = "<#ffffff>Turret_Crossbow_Desc</color>\n\n"
            + line2 + "Max Lv 10+</color>\n" + line3 + "Max Lv 10+</color>\n" + line4 + "Max Lv 10+</color>";
        Assert.Equal(expected, Text("Text_CardInformation"));
        Assert.Equal("Turret_Crossbow_Name", Text("Image_Background/Image-Title/Text-Title"));
    }

    /// <summary>
    /// The expected figures follow from the rows below. Speed is 1.0 / 0.8 = 1.25, so +25%; range
    /// is (50 - 40) / 50 = 20%; splash is 10 / 50 = 20%; action is (30 + 10) / (22 + 10) = 1.25, so
    /// +25%. A turret lists neither movement nor defence.
    /// </summary>
    [Theory]
    [InlineData(CardContent.Unit, "", "MoveSpeed+25.0%,Defense+3 ,RangeOfShot+20.0%,SplashDamage+20.0%,ActionSpeed+25.0%")]
    [InlineData(CardContent.Turret, "", "RangeOfShot+20.0%,SplashDamage+20.0%,ActionSpeed+25.0%")]
    [InlineData(CardContent.Unit, "level", "Max Lv 10+")]
    [InlineData(CardContent.Unit, "zero", "")]
    public void A_grade_step_lists_what_improves_and_skips_items_with_a_zero_divisor(string card, string kind, string expected)
    {
        CardContent.InstallTexts();
        UnitGradeBaseData cur = CardContent.Row(card, 1, r => { r.Unit_MoveVelocity = 1.0f; r.Weapon_attackRangeMax = 40; });
        UnitGradeBaseData next = kind switch
        {
            "level" => CardContent.Row(card, 2, r => { r.Unit_Maxlevel = 10; r.Unit_MoveVelocity = 1.0f; }),
            "zero" => CardContent.Row(card, 2, r =>
            {
                r.Unit_MoveVelocity = 0f;
                r.Unit_Defense = cur.Unit_Defense;
                r.Weapon_attackRangeMax = 0;
                r.Bullet_splashDamageRange = 10;
                r.Weapon_attackSpeed = 0;
                r.Weapon_reloadSpeed = 0;
            }),
            _ => CardContent.Row(card, 2, r =>
            {
                r.Unit_MoveVelocity = 0.8f;
                r.Unit_Defense = cur.Unit_Defense + 3;
                r.Weapon_attackRangeMax = 50;
                r.Bullet_splashDamageRange = 10;
                r.Weapon_attackSpeed = 22;
            }),
        };

        Assert.Equal(expected, _scene.Popups.getCardGradeExtraValueText(cur, next, card));
    }

    [Fact]
    public void A_card_at_its_maximum_level_has_the_max_look_no_cost_and_no_markers()
    {
        GameData data = CardContent.Install();
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, CardContent.MaxLevel), data, true);

        SceneObject button = Window.Find("Button_LevelUp")!;
        Assert.False(button.GetComponent<Button>()!.Interactable);
        Assert.Equal((false, false, true), (button.Find("Image-Gold")!.ActiveSelf, button.Find("LevelUp_Text")!.ActiveSelf, button.Find("MaxLevel_Text")!.ActiveSelf));
        // Without a next level there is no improvement to animate, so no row is registered.
        Assert.Empty(_scene.Popups.levelUpAnimationObjectList);
    }

    /// <summary>
    /// A price entry is worth 130 gold. Level 1 has paid 130, and a quarter, 32.5, is cut to 32.
    /// Level 3 has paid 130 + 260 + 390 = 780, which gives 195. The next level costs 130 times the
    /// following entry: 260 from level 1, 520 from level 3.
    /// </summary>
    [Theory]
    [InlineData(1, 20, "32", "260")]
    [InlineData(3, 20, "195", "520")]
    [InlineData(5, 3, "195", "")]
    public void The_sale_price_is_a_quarter_of_the_costs_paid_and_levels_without_a_cost_add_nothing(int level, int priceCurve, string price, string cost)
    {
        GameData data = CardContent.Install();
        // Keeps only the first priceCurve entries; 20 removes nothing. With 3 left, a level 5 card
        // sums the same 780 as a level 3 card, so its last two levels add nothing.
        data.unitGradeBaseProperties!.LevelWeightData[0].value.RemoveRange(priceCurve, 20 - priceCurve);
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, level), data, true);

        Assert.Equal(price, Text("Button_Sell/Image-Gold/GoldText"));
        // The level 5 case is at the maximum and offers no purchase, so its cost is left empty and
        // not checked.
        if (cost.Length > 0)
        {
            Assert.Equal(cost, Text("Button_LevelUp/Image-Gold/GoldText"));
            Assert.True(Window.Find("Button_LevelUp")!.GetComponent<Button>()!.Interactable);
        }
    }

    [Fact]
    public void A_missing_grade_row_gives_an_empty_bonus_line_and_a_missing_level_a_window_without_rows()
    {
        GameData data = CardContent.Install();
        // Without a grade 4 row there is no step from 3 to 4 to describe. The fourth line keeps
        // its colour tags with nothing between them, and the rest of the window is built as usual.
        data.unitGradeBaseProperties!.UnitGradePropertyList.RemoveAll(r => r.Grade == 4);
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1), data, true);

        Assert.EndsWith("\n<#c0c0c033></color>", Text("Text_CardInformation"), StringComparison.Ordinal);
        Assert.True(Window.Find("StatBackground")!.ActiveSelf);
        _scene.Popups.closePopup();

        // Level 30 is past the growth curves: no level data at all.
        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 30), data, true);

        // The curves have 20 entries, so level 30 finds no level data and the stat block is
        // hidden. The maximum level comes from the grade row and is still shown; a warning is the
        // only other trace.
        Assert.False(Window.Find("StatBackground")!.ActiveSelf);
        Assert.Equal("Max Lv 5", Text("Text_CardLevel"));
        _scene.Harness.Log.AssertLogged(Platform.Diagnostics.LogLevel.Warning, "no balance data");
    }

    [Fact]
    public void Empty_and_malformed_texts_from_a_bundle_leave_the_window_whole()
    {
        GameData data = CardContent.Install();
        // One row per key in numeric order. The description's row carries the unrelated enumString
        // "d" and is still found below, so the position decides and not that name.
        string rows = string.Join(',', Enum.GetValues<UnitText>().Select(k => k switch
        {
            UnitText.ArcherA_Name => "{\"enumString\":\"ArcherA_Name\",\"KR\":\"\",\"ENG\":\"\",\"RU\":\"\"}",
            UnitText.ArcherA_Desc_Normal => "{\"enumString\":\"d\",\"KR\":\"\",\"ENG\":\"<#zz>{0}</color></color><\",\"RU\":\"\"}",
            _ => "{\"enumString\":\"" + k + "\"}",
        }));
        Assert.True(LocalizationGameText.GetInstance().loadGameTextToJson("{\"Unit\":[" + rows + "]}", "Unit"));

        _scene.Popups.createCardInfo(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1), data, true);

        Assert.Equal("", Text("Image_Background/Image-Title/Text-Title"));
        RichLabel info = Window.Find("Text_CardInformation")!.GetComponent<RichLabel>()!;
        // The bundle's text is put in as it stands: "{0}" is not treated as a format item, and the
        // stray tags stay within the window's own white pair.
        Assert.StartsWith("<#ffffff><#zz>{0}</color></color><</color>", info.Text, StringComparison.Ordinal);
        // The label still yields runs from the malformed markup, so parsing neither throws nor
        // drops the whole text.
        Assert.NotEmpty(info.Runs);
        SceneObject statRows = Window.Find("StatBackground")!;
        Assert.True(statRows.ActiveSelf);
        Assert.Equal(8, Enumerable.Range(0, statRows.ChildCount).Count(i => statRows.GetChild(i).ActiveSelf));
    }

    private string Text(string path) => Window.Find(path)!.GetComponent<Label>()!.Text;
}

/// <summary>Level-up and sale against the stand-in server, its replies forced by the hooks.</summary>
public sealed class CardInfoRoundTripTests : IDisposable
{
    // Frames a round trip may take: the reply itself arrives between frames, so only the game's own steps count.
    private const int ReplyFrames = 1000;
    private readonly ClientScene _scene = new();
    private readonly RecordingLobby _lobby = new();
    /// <summary>
    /// Filled by the server hook, which takes a lock on the list because packets may arrive on
    /// another thread.
    /// </summary>
    private readonly List<Packet> _sent = [];
    private readonly GameData _data;

    /// <summary>
    /// The client scene is a field initialiser and therefore exists before Install runs. With 1000
    /// gold, the usual level-up at 260 is affordable.
    /// </summary>
    public CardInfoRoundTripTests()
    {
        _data = CardContent.Install();
        _scene.Account.gold = 1000;
    }

    public void Dispose() => _scene.Dispose();

    private SceneObject Window => _scene.Popups.popupWindowCardInfo!;

    private Button LevelUp => Window.Find("Button_LevelUp")!.GetComponent<Button>()!;

    private Button Sell => Window.Find("Button_Sell")!.GetComponent<Button>()!;

    [Fact]
    public void A_level_up_sends_the_old_level_and_cost_keeps_both_buttons_inert_through_the_row_animations_then_rebinds()
    {
        Card card = Own(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1));
        // The hook answers with 740, the starting 1000 less the cost of 260. The tests wait for
        // that balance as the sign that the reply has been applied.
        Answer(111, p => "{\"result\":100,\"uniqueID\":7,\"level\":2,\"gold\":740}");
        _scene.Popups.createCardInfo(card, _data, true);
        Assert.Equal(3, _scene.Popups.levelUpAnimationObjectList.Count);

        _scene.Harness.Click(Window.Find("Button_LevelUp")!);
        _scene.Harness.RunUntil(() => _scene.Account.gold == 740, ReplyFrames);

        Assert.Equal("{\"uniqueID\":7,\"level\":1,\"name\":\"ArcherA\",\"cost\":260}", _sent.Single().content);
        // The reply has been applied, but both buttons stay inert and the lobby has heard nothing,
        // because the three row animations are still running. This keeps a second request from
        // being made on the old bindings.
        Assert.Equal((false, false), (LevelUp.Interactable, Sell.Interactable));
        Assert.Empty(_lobby.Calls);
        _scene.Harness.Step();
        Assert.Equal((false, false), (LevelUp.Interactable, Sell.Interactable));

        _scene.Harness.RunUntil(() => LevelUp.Interactable, 30);

        Assert.Equal(["goods", "sound", "processCardLevelUp"], _lobby.Calls);
        // Bound again at level 2: the next level costs 3 x 130 = 390, and the sale gives a quarter
        // of 130 + 260, 97.5 cut to 97.
        Assert.Equal(("390", "97"), (Text("Button_LevelUp/Image-Gold/GoldText"), Text("Button_Sell/Image-Gold/GoldText")));
        Assert.True(Sell.Interactable);
        Assert.Contains("run", Window.GetComponent<Animator>()!.TriggerLog);
        Assert.Equal(2, Window.Find("Card")!.GetComponent<CardController>()!.card!.level);
        // The new binding registers three rows again, so the next level-up can wait for its
        // animations in the same way.
        Assert.Equal(3, _scene.Popups.levelUpAnimationObjectList.Count);
    }

    [Fact]
    public void Raising_to_the_maximum_level_turns_on_the_max_look()
    {
        Card card = Own(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, CardContent.MaxLevel - 1));
        Answer(111, _ => "{\"result\":100,\"uniqueID\":7,\"level\":5,\"gold\":10}");
        _scene.Popups.createCardInfo(card, _data, true);

        _scene.Harness.Click(Window.Find("Button_LevelUp")!);
        _scene.Harness.RunUntil(() => _scene.Account.gold == 10, ReplyFrames);
        // The lobby call is awaited here and not the button, because at the maximum level the
        // button never becomes usable again.
        _scene.Harness.RunUntil(() => _lobby.Calls.Contains("processCardLevelUp"), 30);

        Assert.False(LevelUp.Interactable);
        Assert.True(Window.Find("Button_LevelUp/MaxLevel_Text")!.ActiveSelf);
        Assert.False(Window.Find("Button_LevelUp/LevelUp_Text")!.ActiveSelf);
        Assert.True(Sell.Interactable);
    }

    [Fact]
    public void Without_improving_rows_the_refresh_follows_the_reply_at_once()
    {
        // With ElectricShock as its display type the turret has no row that improves. No animation
        // will report its end, so the refresh must not wait for one.
        GameData data = CardContent.Install(turretType: EStateDisplayType.ElectricShock);
        Card card = Own(CardContent.MakeCard(CardContent.Turret, Card.Grade.Normal, 1));
        Answer(111, _ => "{\"result\":100,\"uniqueID\":7,\"level\":2,\"gold\":900}");
        _scene.Popups.createCardInfo(card, data, true);
        Assert.Empty(_scene.Popups.levelUpAnimationObjectList);

        _scene.Harness.Click(Window.Find("Button_LevelUp")!);
        _scene.Harness.RunUntil(() => _scene.Account.gold == 900, ReplyFrames);

        // Checked without a further wait: the lobby calls are already there when the new balance
        // is seen.
        Assert.Equal(["goods", "sound", "processCardLevelUp"], _lobby.Calls);
        Assert.True(LevelUp.Interactable);
    }

    [Fact]
    public void A_success_whose_card_the_account_refused_refreshes_only_the_status_bar_and_keeps_the_old_bindings()
    {
        Card card = Own(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1));
        // The reply succeeds but names card 99, while the account owns only card 7, so no card can
        // be raised.
        Answer(111, _ => "{\"result\":100,\"uniqueID\":99,\"level\":2,\"gold\":900}");
        _scene.Popups.createCardInfo(card, _data, true);

        _scene.Harness.Click(Window.Find("Button_LevelUp")!);
        _scene.Harness.RunUntil(() => _lobby.Calls.Count > 0, ReplyFrames);

        Assert.Equal(["goods", "sound"], _lobby.Calls);
        // The buttons must come back even though nothing was raised, or the window would stay
        // locked. Cost and sale price remain those of level 1.
        Assert.Equal((true, true), (LevelUp.Interactable, Sell.Interactable));
        Assert.Equal(("260", "32"), (Text("Button_LevelUp/Image-Gold/GoldText"), Text("Button_Sell/Image-Gold/GoldText")));
        Assert.Equal(1, card.level);
        _scene.Harness.Log.AssertLogged(Platform.Diagnostics.LogLevel.Warning, "raised no card");
    }

    [Fact]
    public void The_refresh_goes_to_the_card_window_under_another_box_and_skips_a_closed_one()
    {
        Card card = Own(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1));
        Answer(111, _ => "{\"result\":100,\"uniqueID\":7,\"level\":2,\"gold\":900}");
        _scene.Popups.createCardInfo(card, _data, true);
        _scene.Harness.Click(Window.Find("Button_LevelUp")!);
        _scene.Harness.RunUntil(() => _scene.Account.gold == 900, ReplyFrames);

        _scene.Popups.createCheckPop("t", "over", "ok");
        SceneObject box = _scene.Popups.popUpStack.Peek();
        // The refresh must find the card window itself. Taking the top of the stack would hand it
        // the box, which has no Animator to trigger and no card labels to fill.
        _scene.Harness.RunUntil(() => LevelUp.Interactable, 30);

        Assert.Same(box, _scene.Popups.popUpStack.Peek());
        Assert.Null(box.GetComponent<Animator>());
        Assert.Equal("390", Text("Button_LevelUp/Image-Gold/GoldText"));

        // A second raise whose window is closed before its rows finish: the lobby is still refreshed.
        Answer(111, _ => "{\"result\":100,\"uniqueID\":7,\"level\":3,\"gold\":500}");
        // Closes the box, which leaves the card window on top and clickable for the second raise.
        _scene.Popups.closePopup();
        _scene.Harness.Click(Window.Find("Button_LevelUp")!);
        _scene.Harness.RunUntil(() => _scene.Account.gold == 500, ReplyFrames);
        _lobby.Calls.Clear();
        // Copied before closing, so the rows can still be checked whatever happens to the
        // manager's own list.
        List<SceneObject> rows = [.. _scene.Popups.levelUpAnimationObjectList];
        _scene.Popups.closePopup();
        _scene.Harness.Step();
        foreach (SceneObject row in rows)
        {
            Assert.False(row.IsAlive());
        }

        // The real rows died with the window and cannot report their end. Three fresh relays, one
        // for each row that was pending, send the callbacks in their place so the wait can finish.
        foreach (LevelUpStatAnimation relay in Enumerable.Range(0, 3).Select(_ => new SceneObject("Relay").AddComponent<LevelUpStatAnimation>()))
        {
            relay.callbackFinishAnimation();
        }

        // The calls were cleared after the reply, so these three belong to the end of the second
        // raise: a closed window is skipped while the lobby is still brought up to date.
        Assert.Equal(["goods", "sound", "processCardLevelUp"], _lobby.Calls);
    }

    /// <summary>
    /// The level-up costs 260, so 259 is the highest balance that must still be turned down.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(259)]
    public void Not_enough_gold_shows_the_box_and_sends_nothing(int gold)
    {
        _scene.Account.gold = gold;
        Card card = Own(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1));
        _scene.Popups.createCardInfo(card, _data, true);

        _scene.Harness.Click(Window.Find("Button_LevelUp")!);
        _scene.Harness.Step();

        Assert.Equal(ClientScene.Popup(PopupText.NotEnoughGold), _scene.BoxTexts().Last());
        Assert.Empty(_sent);
    }

    [Fact]
    public void Exactly_enough_gold_sends_the_level_up()
    {
        // Exactly the price, so having just enough must pass. The forced reply leaves 0, and that
        // balance is what the test waits for.
        _scene.Account.gold = 260;
        Card card = Own(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1));
        Answer(111, _ => "{\"result\":100,\"uniqueID\":7,\"level\":2,\"gold\":0}");
        _scene.Popups.createCardInfo(card, _data, true);

        _scene.Harness.Click(Window.Find("Button_LevelUp")!);
        _scene.Harness.RunUntil(() => _scene.Account.gold == 0, ReplyFrames);

        Assert.Equal("{\"uniqueID\":7,\"level\":1,\"name\":\"ArcherA\",\"cost\":260}", _sent.Single().content);
        Assert.DoesNotContain(ClientScene.Popup(PopupText.NotEnoughGold), _scene.BoxTexts());
    }

    [Fact]
    public void A_sale_asks_first_then_refills_the_card_screen_before_the_window_closes()
    {
        Card card = Own(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 3));
        // The new balance is the starting 1000 plus the sale price of 195 for a level 3 card.
        Answer(131, _ => "{\"result\":100,\"uniqueID\":7,\"gold\":1195}");
        _scene.Popups.createCardInfo(card, _data, true);
        var open = new List<bool>();
        // Runs during each card screen call and notes whether the window is still on the stack,
        // which makes the order of refilling and closing visible.
        _lobby.Screen.During = _ => open.Add(_scene.Popups.popUpStack.Contains(Window));

        _scene.Harness.Click(Window.Find("Button_Sell")!);
        _scene.Harness.Step();
        Assert.Equal(ClientScene.Popup(PopupText.SellCard), _scene.BoxTexts().Last());
        // The sale waits for this Yes on the top box. The stack then has to empty completely, so
        // both the question and the card window must close.
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("YesButton")!);
        _scene.Harness.RunUntil(() => _scene.Popups.popUpStack.Count == 0, ReplyFrames);

        Assert.Equal("{\"uniqueID\":7,\"level\":3,\"cost\":195}", _sent.Single().content);
        // The sale closes the window through the card window's one closing routine, the card screen's step first.
        Assert.Equal(["fillMainCards", "fillTeamSlot", "closeCardInfoPopup"], _lobby.Screen.Calls.Where(c => c.StartsWith("fill", StringComparison.Ordinal) || c.StartsWith("close", StringComparison.Ordinal)));
        // One entry for each of the three calls, so the window was still open during both refills
        // and during the closing step.
        Assert.Equal([true, true, true], open);
        Assert.Null(_scene.Account.findCardByUniqueId(7));
    }

    [Fact]
    public void The_close_button_closes_through_the_same_routine_as_the_sale()
    {
        Card card = Own(CardContent.MakeCard(CardContent.Unit, Card.Grade.Normal, 1));
        _scene.Popups.createCardInfo(card, _data, true);
        var open = new List<bool>();
        _lobby.Screen.During = _ => open.Add(_scene.Popups.popUpStack.Contains(Window));

        _scene.Harness.Click(Window.Find("Image_Background/Button-Close")!);
        _scene.Harness.Step();

        Assert.Equal(["closeCardInfoPopup"], _lobby.Screen.Calls);
        // The card screen is told while the window is still on the stack, in the same order as
        // after a sale.
        Assert.Equal([true], open);
        Assert.Empty(_scene.Popups.popUpStack);
    }

    /// <summary>
    /// The account must hold the card before a reply arrives, since a reply is applied to the owned
    /// card with its unique id.
    /// </summary>
    private Card Own(Card card)
    {
        _scene.Account.userCards.Add(card);
        return card;
    }

    /// <summary>
    /// Each packet from this device is recorded and gets a reply of the given type, whatever the
    /// packet's own type. A Single on the list therefore also shows that nothing else was sent
    /// after the hook was set.
    /// </summary>
    private void Answer(int type, Func<Packet, string> content) =>
        _scene.Hooks.Reply(_scene.Uuid, p =>
        {
            lock (_sent)
            {
                _sent.Add(p);
            }

            return new HookReply.Envelope(type, content(p));
        });

    private string Text(string path) => Window.Find(path)!.GetComponent<Label>()!.Text;
}
