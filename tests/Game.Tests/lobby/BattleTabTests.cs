/*
 * Drives the lobby's battle tab as a player would and checks the chapter pager, the chapter and
 * endless battle buttons, and the team preview. A test opens a LobbyScene with a callback that
 * adjusts the account, then clicks or drags and reads scene objects by path or the account's
 * current chapter. PagerOf and ChapterButton turn the long paths into a pager and a chapter's
 * button. Account values are set in the callback so that they are in place when the lobby is first
 * drawn.
 */
using Menu;
using Platform;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

public class BattleTabTests
{
    private const string Chapter = "Canvas/MainPanel/Panel-Map/Panel-Chapter/";
    private const string Pager = Chapter + "ScrollPage";

    private static ScrollPage PagerOf(LobbyScene lobby) => lobby.Find(Pager).GetComponent<ScrollPage>()!;

    /// <summary>
    /// Ten chapters to a page, with page names starting at 1: chapter 10 gives 9 / 10 + 1 = Page-1
    /// and chapter 11 gives 10 / 10 + 1 = Page-2.
    /// </summary>
    private static SceneObject ChapterButton(LobbyScene lobby, int chapter) =>
        lobby.Find(Pager + "/Viewport/Content/Page-" + (((chapter - 1) / 10) + 1) + "/Chapter-" + chapter);

    /// <summary>
    /// 10 and 11 lie on either side of the page break. The expected page is the pager's index,
    /// which starts at 0, unlike the page names.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    public void The_pager_opens_on_the_page_of_the_highest_chapter_reached(int progress, int page)
    {
        using var lobby = new LobbyScene(a => a.chapterProgress = progress);
        ScrollPage pager = PagerOf(lobby);

        // Opening the lobby also selects the highest chapter reached, without a click.
        Assert.Equal((page, progress), (pager.cellIndex, lobby.Account.currChapter));
        Assert.Equal("Menu.Chapter " + progress + " Menu.Adventure", lobby.Text(Chapter + "BattleButton/Text-Battle"));
        Assert.False(ChapterButton(lobby, progress).Find("Image-Lock")!.ActiveSelf);
        Assert.True(ChapterButton(lobby, progress).Find("Image-SelectChapter")!.ActiveSelf);
        // The next chapter may be on another page, as 11 is for 10, but its button is found by
        // path all the same.
        Assert.True(ChapterButton(lobby, progress + 1).Find("Image-Lock")!.ActiveSelf);
        Assert.Equal("ChapterFrameCurrent", ChapterButton(lobby, progress).GetComponent<Image>()!.Sprite!.Name);
        // With progress 1, chapter 1 is itself the current one, so there is no completed chapter
        // to look at.
        if (progress > 1)
        {
            Assert.Equal("ChapterFrameComplete", ChapterButton(lobby, 1).GetComponent<Image>()!.Sprite!.Name);
            Assert.False(ChapterButton(lobby, 1).Find("Bonus")!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(31f + 32f, 60, 0)]
    [InlineData(31f + 48f, 60, 1)]
    [InlineData(400f, 4, 1)]
    public void A_drag_moves_one_page_past_five_percent_or_when_fast(float distance, int frames, int page)
    {
        // The content follows the finger once the drag threshold (31 px at 160 DPI) is passed: 32 px is 4 % of the page, 48 px 6 %.
        using var lobby = new LobbyScene(a => a.chapterProgress = 15);
        ScrollPage pager = PagerOf(lobby);
        // Progress 15 opens the lobby on page index 1, so the pager is first sent back to 0 to
        // leave room for a forward drag.
        pager.MoveToIndex(0);
        lobby.Step();
        Vector2 centre = new(568f, 340f);

        // Dragging to the left brings in the next page. The distance is the same for the finger in
        // each frame count, so fewer frames mean a faster drag.
        lobby.Harness.Input.Drag(centre, centre - new Vector2(distance, 0f), frames);
        // The pager glides to its resting page after release, so the index is read once that has
        // ended, within 120 frames.
        lobby.Harness.RunUntil(() => !pager.isLerping, 120);

        Assert.Equal(page, pager.cellIndex);
        // The chapter is pinned only when the page has turned: 15, the highest chapter reached,
        // lies on page index 1.
        Assert.Equal(page == 1 ? 15 : lobby.Account.currChapter, lobby.Account.currChapter);
    }

    [Fact]
    public void A_locked_chapter_disables_the_battle_button_and_an_open_one_chooses_its_chapter()
    {
        using var lobby = new LobbyScene(a => a.chapterProgress = 3);
        Button battle = lobby.Find(Chapter + "BattleButton").GetComponent<Button>()!;

        // Chapter 5 is beyond the progress of 3. The button is disabled and its text loses the
        // chapter number.
        lobby.Click(ChapterButton(lobby, 5));
        Assert.False(battle.Interactable);
        Assert.Equal("Menu.Adventure", lobby.Text(Chapter + "BattleButton/Text-Battle"));

        lobby.Click(ChapterButton(lobby, 2));
        Assert.True(battle.Interactable);
        Assert.Equal(2, lobby.Account.currChapter);
    }

    /// <summary>
    /// The chapter marker shows at 0 thunder but not at 1, while the endless marker shows at both.
    /// At 3 neither is shown.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(0, true, true)]
    [InlineData(3, false, false)]
    public void The_video_markers_follow_the_thunder(int thunder, bool infinity, bool chapter)
    {
        using var lobby = new LobbyScene(a => a.thunder = thunder);

        Assert.Equal(chapter, lobby.Find(Chapter + "BattleButton/Image-Ads").ActiveSelf);
        Assert.Equal(infinity, lobby.Find("Canvas/MainPanel/Panel-Map/Panel-Infinity/BattleButton/Image-Ads").ActiveSelf);
    }

    [Fact]
    public void The_endless_mode_is_locked_until_chapter_three_is_chosen_and_both_buttons_open_the_skill_shop()
    {
        using var lobby = new LobbyScene(a =>
        {
            // The card goes into slot 0 before the lobby is built, and the assertion stops the
            // test here if it cannot be equipped.
            a.chapterProgress = 3;
            Assert.True(a.equipeCard(0, a.userCards[0].uniqueID));
        });
        // Chapter 3 is already reached, so choosing 2 shows that the lock follows the chosen
        // chapter and not the progress.
        lobby.Click(ChapterButton(lobby, 2));
        lobby.Click("Canvas/MainPanel/Panel-Map/Panel-TapButtons/Button-Infinity");
        Assert.True(lobby.Active("Canvas/MainPanel/Panel-Map/Panel-Infinity"));

        lobby.Click("Canvas/MainPanel/Panel-Map/Panel-Infinity/BattleButton");
        Assert.Equal(["Popup.LockInfinityWaveDes"], lobby.BoxTexts());
        // The lock message is closed before the tabs are used again.
        PopupManager.GetInstance().closePopup();

        lobby.Click("Canvas/MainPanel/Panel-Map/Panel-TapButtons/Button-Chapter");
        // Choosing chapter 3 is the only change from the first attempt, and the same button now
        // opens the skill shop.
        lobby.Click(ChapterButton(lobby, 3));
        lobby.Click("Canvas/MainPanel/Panel-Map/Panel-TapButtons/Button-Infinity");
        lobby.Click("Canvas/MainPanel/Panel-Map/Panel-Infinity/BattleButton");
        Assert.NotNull(PopupManager.GetInstance().popUpStack.Peek().GetComponent<PopupBuySkill>());
    }

    [Fact]
    public void The_endless_preview_draws_the_team_with_every_slot_from_the_first_closed_one_closed()
    {
        using var lobby = new LobbyScene(a =>
        {
            // Three slots are open and only slot 0 gets a card, which gives one active slot, two
            // open but empty ones and the rest locked.
            a.openCardSlotCount = 3;
            Assert.True(a.equipeCard(0, a.userCards[0].uniqueID));
        });
        lobby.Click("Canvas/MainPanel/Panel-Map/Panel-TapButtons/Button-Infinity");

        SceneObject slots = lobby.Find("Canvas/MainPanel/Panel-Map/Panel-Infinity/Panel-Slot");
        CardController.STATE[] states = Enumerable.Range(0, UserInfo.limitEquipCount).Select(i => slots.GetChild(i).GetComponent<CardController>()!.cardState).ToArray();
        // The list has 1 + 2 + 5 = 8 entries, so it also pins UserInfo.limitEquipCount to 8:
        // another limit changes the length and fails the comparison.
        Assert.Equal(
            [CardController.STATE.ACTIVE, CardController.STATE.EMPTY_NOT_ACTIVE, CardController.STATE.EMPTY_NOT_ACTIVE, .. Enumerable.Repeat(CardController.STATE.EMPTY_LOCK, 5)],
            states);
    }
}
