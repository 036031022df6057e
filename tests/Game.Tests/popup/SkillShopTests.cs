/*
 * Checks the skill shop: its sorted and locked cards, the three slots with their running price,
 * and the start buttons that cost thunder or a video. The constructor sets the skills, gold and
 * thunder that the tests' numbers rest on, and a test changes the account before Open where it
 * needs other values. Buy and Slot click as a player would, while Cards and Window read the
 * result. For starts, AddVideo supplies the reward service and Record collects the game-start
 * packets, so a test can compare what was spent, shown, sent and loaded.
 */
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Device;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Popup;

/// <summary>The skill shop on the stand-in server, with a rewarded-video stand-in on "AdsManager".</summary>
public sealed class SkillShopTests : IDisposable
{
    // Frames a round trip may take: the reply itself arrives between frames, so only the game's own steps count.
    private const int ReplyFrames = 1000;
    private readonly ClientScene _scene = new();
    /// <summary>
    /// Holds game-start packets only, so requests from the sign-in do not disturb the checks.
    /// </summary>
    private readonly List<Packet> _sent = [];
    /// <summary>
    /// Null until AddVideo runs; tests that need no video leave it so.
    /// </summary>
    private LocalRewardedVideoService? _video;

    public SkillShopTests()
    {
        CardContent.InstallTexts();
        GameData data = GameData.getInstance();
        // Listed out of level order (5, 1, 2) so that the shop's sorting can be seen. With skill
        // level 2 the first is locked and the other two can be bought.
        data.unitGradeBaseProperties = new UnitGradeBaseProperty
        {
            SkillDataList =
            [
                new SkillBaseData { Name = "MeteorBig", cost = 10, limitLv = 5 },
                new SkillBaseData { Name = "Mana30", cost = 60, limitLv = 1 },
                new SkillBaseData { Name = "PotionHP30", cost = 50, limitLv = 2 },
            ],
        };
        // Enough for either open skill alone (60 or 50) but not for both, which makes 110.
        _scene.Account.gold = 100;
        _scene.Account.skill_level = 2;
        _scene.Account.thunder = 5;
        _scene.Account.chapterProgress = 1;
        _scene.Account.currChapter = 1;
        _scene.Account.lastPlayedChapterStage = 2;
        // A leftover cost that opening the shop must clear to 0.
        _scene.Account.skillCardCost = 77;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The stack is enumerated from the top down, so Last is the bottom window: the shop, even with
    /// an information window or a box above it.
    /// </summary>
    private PopupBuySkill Shop => _scene.Popups.popUpStack.Last().GetComponent<PopupBuySkill>()!;

    private SceneObject Window => Shop.SceneObject;

    [Fact]
    public void The_list_is_sorted_by_level_and_a_skill_above_the_rune_level_is_locked_and_inert()
    {
        Open(PopupBuySkill.GameType.Normal);

        List<CardController> cards = Cards();
        Assert.Equal(["Mana30", "PotionHP30", "MeteorBig"], cards.Select(c => c.card!.name));
        Assert.Equal([CardController.STATE.ACTIVE_SKILL, CardController.STATE.ACTIVE_SKILL, CardController.STATE.SKILL_LOCK], cards.Select(c => c.cardState));
        Assert.Equal(("0", 0), (Text("Text-Gold"), _scene.Account.skillCardCost));
        Assert.All(_scene.Account.skillCard0, c => Assert.Equal((global::Card.CardType.Empty, 1), (c.type, c.level)));

        Assert.False(cards[2].cardButton!.Interactable);
        // The harness refuses a click on a disabled button by throwing, and the next check
        // confirms that no information window opened over the shop.
        Assert.Throws<Platform.Input.ClickRefusedException>(() => _scene.Harness.Click(cards[2].SceneObject));
        Assert.Single(_scene.Popups.popUpStack);
        Assert.Equal("SkillPurchase", Text("Image-TitleBar/Text-Name"));
    }

    [Fact]
    public void Gold_covers_the_running_total_slots_empty_and_refill_and_a_fourth_skill_is_refused()
    {
        Open(PopupBuySkill.GameType.Normal);
        Assert.Equal([false, false, false], [.. Enumerable.Range(0, 3).Select(SlotShowsSkill)]);
        // Index 0 is Mana30 in the sorted list, at a price of 60.
        Buy(0);
        Assert.Equal(("60", 60), (Text("Text-Gold"), _scene.Account.skillCardCost));
        Assert.Equal("Mana30", _scene.Account.skillCard0[0].name);

        // The bought skill shows in its slot with its picture and price; the others stay empty.
        Assert.Equal([true, false, false], [.. Enumerable.Range(0, 3).Select(SlotShowsSkill)]);
        Assert.Equal("60", Text("Slots/Slot0/Image-SkillCost/Text-SkillCost"));

        // 60 + 50 > 100: refused, the information window stays.
        Buy(1);
        Assert.Equal(ClientScene.Popup(PopupText.NotEnoughGold), _scene.BoxTexts().Last());
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("ConfirmButton")!);
        // The box has been confirmed, so this closes the information window that the refused
        // purchase left open.
        _scene.Popups.closePopup();

        // Emptying slot 0 and buying again leaves the total at one price; an empty slot does nothing.
        Slot(0);
        Assert.Equal((0, global::Card.CardType.Empty), (_scene.Account.skillCardCost, _scene.Account.skillCard0[0].type));
        // Called directly on an empty slot, to show that the handler itself changes neither the
        // total nor the label.
        Shop.clickSlotButton(1, Window.Find("Slots/Slot1")!.GetComponent<CardController>()!);
        Assert.Equal(("0", 0), (Text("Text-Gold"), _scene.Account.skillCardCost));
        // The price of 50 now fits, because emptying the slot gave back the 60.
        Buy(1);
        Assert.Equal(50, _scene.Account.skillCardCost);

        // Raised while the shop is open, so the next purchases must be checked against the
        // account's present gold.
        _scene.Account.gold = 1000;
        Buy(0);
        Buy(0);
        // Slots fill from the first empty one, and the same skill may be taken twice. The total is
        // 50 + 60 + 60 = 170.
        Assert.Equal(["PotionHP30", "Mana30", "Mana30"], _scene.Account.skillCard0.Select(c => c.name));
        Assert.Equal("170", Text("Text-Gold"));
        _scene.Harness.Click(Cards()[0].SceneObject);
        _scene.Harness.Step();
        Assert.Equal("CantPurchaseMoreThan4Skills", _scene.BoxTexts().Last());
        // With all slots full the refusal comes on the card click, before any information window
        // is shown.
        Assert.Null(_scene.Popups.popUpStack.FirstOrDefault(w => w.GetComponent<PopupSkillInfo>() is not null));
    }

    /// <summary>
    /// A normal start goes ahead with 1 thunder, but continuing and the endless start need 2. Below
    /// that a video comes first and the packet carries another retryState: continuing sends 1 with
    /// 2 thunder and 3 with 1 thunder.
    /// </summary>
    [Theory]
    [InlineData(5, 1, "start", 0)]
    [InlineData(1, 1, "start", 0)]
    [InlineData(0, 1, "start", 4)]
    [InlineData(2, 1, "continue", 1)]
    [InlineData(1, 1, "continue", 3)]
    [InlineData(2, 2, "endless", 0)]
    [InlineData(1, 2, "endless", 2)]
    public void A_start_spends_thunder_or_plays_a_video_first_and_a_granted_start_loads_the_transition(int thunder, int gameType, string button, int retryState)
    {
        // Signed in before the account values are set, so the values of the row are the ones the
        // shop sees.
        _scene.SignInAsGuest();
        (_scene.Account.thunder, _scene.Account.lastPlayedChapterStage, _scene.Account.chapterProgress, _scene.Account.currChapter) = (thunder, 2, 1, 1);
        var loaded = new List<string>();
        _scene.Host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        AddVideo();
        Record();
        Open((PopupBuySkill.GameType)gameType);
        // In these rows the states from 2 upwards are those reached through a video.
        bool video = retryState >= 2;

        _scene.Harness.Click(Window.Find(button switch { "start" => "Button-Start", "continue" => "Button-Continuing", _ => "Button-Start_Infinite" })!);
        _scene.Harness.RunUntil(() => loaded.Count > 0, ReplyFrames);

        Assert.Equal(video ? 1 : 0, _video!.Shown);
        // The whole text is compared, so field names and their order count too. The cost is 0
        // because no skill was bought.
        Assert.Equal($"{{\"skillCardCost\":0,\"retryState\":{retryState},\"gameType\":{gameType}}}", _sent.Single().content);
        Assert.Equal(["LoadingScene"], loaded);
        Assert.Equal(gameType == 2 ? UserInfo.NextScene.InfiniteStage : UserInfo.NextScene.Stage, _scene.Account.nextScene);
        if (gameType == 2)
        {
            // The row began with chapter 1, so the endless start itself must have changed it.
            Assert.Equal(100, _scene.Account.currChapter);
        }
    }

    /// <summary>
    /// Continuing needs a last played stage and a chapter equal to the progress; the last two rows
    /// each break one of these. A button that cannot be used shows no marker, even with too little
    /// thunder: the last row has 1 and its marker stays off.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 1, 1, true, false, false)]
    [InlineData(1, 2, 1, 1, true, false, true)]
    [InlineData(0, 2, 1, 1, true, true, true)]
    [InlineData(0, 0, 1, 1, false, true, false)]
    [InlineData(1, 2, 2, 1, false, false, false)]
    public void Markers_show_exactly_when_a_video_is_needed_and_continue_is_grey_without_a_stage_to_continue(
        int thunder, int lastStage, int progress, int chapter, bool canContinue, bool startAds, bool continueAds)
    {
        (_scene.Account.thunder, _scene.Account.lastPlayedChapterStage, _scene.Account.chapterProgress, _scene.Account.currChapter) = (thunder, lastStage, progress, chapter);
        Open(PopupBuySkill.GameType.Normal);

        SceneObject continuing = Window.Find("Button-Continuing")!;
        Assert.Equal(canContinue, continuing.GetComponent<Button>()!.Interactable);
        Assert.Equal(!canContinue, continuing.GetComponent<Image>()!.Color == PopupBuySkill.Grey);
        Assert.Equal((startAds, continueAds), (Window.Find("Button-Start/Image-Ads")!.ActiveSelf, continuing.Find("Image-Ads")!.ActiveSelf));
        Assert.False(Window.Find("Button-Start_Infinite")!.ActiveSelf);
    }

    [Fact]
    public void The_endless_shop_shows_only_its_button_with_its_marker_by_thunder()
    {
        // Exactly the amount an endless start needs, so the marker must be hidden.
        _scene.Account.thunder = 2;
        Open(PopupBuySkill.GameType.Infinite);

        Assert.Equal((false, false, true), (Window.Find("Button-Start")!.ActiveSelf, Window.Find("Button-Continuing")!.ActiveSelf, Window.Find("Button-Start_Infinite")!.ActiveSelf));
        Assert.False(Window.Find("Button-Start_Infinite/Image-Ads")!.ActiveSelf);
    }

    [Fact]
    public void A_video_without_its_reward_sends_nothing_and_a_scene_without_AdsManager_gets_a_box()
    {
        _scene.Account.thunder = 0;
        Record();
        Open(PopupBuySkill.GameType.Normal);

        // AddVideo has not run yet, so the click finds no object to play a video and must report
        // it in a box and in the log.
        _scene.Harness.Click(Window.Find("Button-Start")!);
        _scene.Harness.Step();
        Assert.Equal(ClientScene.Popup(PopupText.AdsError), _scene.BoxTexts().Last());
        _scene.Harness.Log.AssertLogged(Platform.Diagnostics.LogLevel.Error, "no AdsManager");

        AddVideo();
        // The video will now play but end without a reward, unlike the case above where it could
        // not start.
        _video!.ShowScript = PrimaryShowScript.CloseWithoutEarning;
        _scene.Popups.closePopup();
        _scene.Harness.Click(Window.Find("Button-Start")!);
        _scene.Harness.Step(3);
        // Calls the reward callback by hand although nothing was earned; it must not send a start
        // or load a scene.
        Shop.callBackRewardVideo((int)FreeGachaType.FreeThunder);
        _scene.Harness.Step(3);

        Assert.Equal(1, _video.Shown);
        Assert.Empty(_sent);
        Assert.Null(_scene.Host.Scenes.PendingScene);
    }

    [Fact]
    public void Nine_skills_in_four_columns_make_three_rows_of_content()
    {
        // Nine does not divide by four, so the single card of the last row must still count as a
        // full row. The levels run from 0 to 8, so locked skills take up room as well.
        GameData.getInstance().unitGradeBaseProperties!.SkillDataList =
            Enumerable.Range(0, 9).Select(i => new SkillBaseData { Name = "Mana30", cost = 1, limitLv = i }).ToList();
        Open(PopupBuySkill.GameType.Normal);

        // 3 × (140 + 10) − 380 of viewport.
        Assert.Equal(70f, Window.Find("Panel-ScrollView/ScrollView/Viewport/Content")!.RectTransform!.SizeDelta.Y);
        Assert.Equal(9, Cards().Count);
    }

    private void Open(PopupBuySkill.GameType type)
    {
        _scene.Popups.createBuySkillPopUp((int)type);
        _scene.Harness.Step();
    }

    private List<CardController> Cards() =>
        [.. Window.Find("Panel-ScrollView/ScrollView/Viewport/Content")!.GetComponentsInChildren<CardController>()];

    /// <summary>
    /// The index refers to the sorted list. A refused purchase leaves its box and the information
    /// window open, and the caller must close them before clicking the shop again.
    /// </summary>
    private void Buy(int card)
    {
        _scene.Harness.Click(Cards()[card].SceneObject);
        _scene.Harness.Step();
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("Button-Buy")!);
        _scene.Harness.Step();
    }

    /// <summary>
    /// A filled slot shows both picture and price and hides its inactive cover; checking the
    /// hierarchy also catches a hidden parent.
    /// </summary>
    private bool SlotShowsSkill(int index)
    {
        SceneObject slot = Window.Find("Slots/Slot" + index)!;
        return slot.Find("Image-Content")!.ActiveInHierarchy && slot.Find("Image-SkillCost")!.ActiveInHierarchy && !slot.Find("Image-NotActive")!.ActiveInHierarchy;
    }

    private void Slot(int index)
    {
        _scene.Harness.Click(Window.Find("Slots/Slot" + index)!);
        _scene.Harness.Step();
    }

    private void AddVideo()
    {
        // The ad service confirms each earned reward to the server for the signed-in account, as its callback would.
        var views = new RewardedViewReport(_scene.Server.ViewLedger, () => _scene.Account.loginData.vid);
        _video = (LocalRewardedVideoService)_scene.Host.Systems.Set<IRewardedVideoService>(new LocalRewardedVideoService(_scene.Host, views));
        _video.LoadSucceeds = true;
        // The service is registered and set to load before this component is added, so the
        // component finds it ready; the frames after that let it start.
        new SceneObject(PopupBuySkill.AdsManagerObject).AddComponent<AdsManager>();
        _scene.Harness.Step(2);
    }

    private void Record() =>
        _scene.Hooks.Reply(_scene.Uuid, p =>
        {
            // Notes the packet and still returns null below, so the server handles the start and
            // its real answer leads to the scene change.
            if (p.type == (int)PacketType.ReqGameStart)
            {
                lock (_sent)
                {
                    _sent.Add(p);
                }
            }

            return null;
        });

    private string Text(string path) => Window.Find(path)!.GetComponent<Label>()!.Text;
}
