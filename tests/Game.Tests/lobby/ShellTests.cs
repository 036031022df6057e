/*
 * Tests the lobby shell through a whole LobbyScene: status bar, thunder countdown, tabs, chest
 * reveal, exit question and the loading of a single asset bundle. The callback given to LobbyScene
 * prepares the account before the lobby opens, so the first screen already reflects it. Tests then
 * move time by stepping frames or by advancing the harness clock, act through clicks, keys or
 * direct shell calls, and read the result from the scene and the account. The shell and the
 * account each hold an elapsed charge time, and several tests turn on the difference between the
 * two.
 */
using Gravelmoor.GameText;
using Menu;
using Platform;
using Platform.Input;

namespace Gravelmoor.Game.Tests.Lobby;

public class ShellTests
{
    private const string Money = "Canvas/StatusPanel/Panel-Money/";
    private const string Timer = Money + "Image-ThunderGround/ThunderChargeTimer";

    [Fact]
    public void The_lobby_opens_on_the_battle_tab_with_the_status_bar_and_a_countdown_below_five_thunder()
    {
        using var lobby = new LobbyScene(a =>
        {
            a.thunder = 4;
            a.gold = 1234;
            a.diamond = 56;
            a.nickName = "Rook";
            // Seconds already spent in the current charge period, from which the countdown is
            // worked out.
            a.setThunderInfo(100);
        });

        Assert.Equal((int)MenuTouchEventController.Mode.StageSelect, lobby.Switcher.currentMode);
        Assert.Equal(1.1f, lobby.Host.Clock.TimeScale);
        Assert.Equal(("4", "1234", "56", "Rook"), (lobby.Text(Money + "Image-ThunderGround/Text-Thunder"), lobby.Text(Money + "Image-GoldBackGround/Text-Gold"),
            lobby.Text(Money + "Image-DiamondBackGround/Text-Diamond"), lobby.Text("Canvas/StatusPanel/Panel-UserFrame/Text-UserName")));
        Assert.True(lobby.Active(Timer));
        // The countdown shows 3599 less the elapsed seconds: 3599 - 100 is 3499, which is 58
        // minutes and 19 seconds.
        Assert.Equal("58:19", lobby.Text(Timer));
        // The expected title is a table name and an entry name, not the words a player would read.
        Assert.Equal("Menu.Battle", lobby.Text("Canvas/MainPanel/TabButtons/Image-SelectedTabButton/Text-Title"));
        Assert.Equal(31, lobby.Shell.eventSystem!.PixelDragThreshold);
        Assert.True(lobby.Active("Canvas/MainPanel/Panel-Map"));
        Assert.False(lobby.Active("Canvas/MainPanel/CardScrollView"));
        Assert.False(lobby.Active("Canvas/MainPanel/Panel-TouchBlock"));
    }

    [Fact]
    public void At_five_thunder_no_countdown_shows_and_the_charge_clock_stays_still()
    {
        using var lobby = new LobbyScene(a =>
        {
            a.thunder = 5;
            a.setThunderInfo(100);
        });
        // Taken after the lobby has opened, so the comparison covers just the stepped frames. With
        // the count at five the charge clock must not move, or time would pile up towards a
        // thunder that is not due.
        int before = lobby.Shell.thunderChargeElapsedTimeSrc;

        lobby.Harness.Step(50);

        Assert.False(lobby.Active(Timer));
        Assert.Equal((before, 5), (lobby.Shell.thunderChargeElapsedTimeSrc, lobby.Account.thunder));
    }

    [Fact]
    public void The_last_second_of_a_period_shows_zero_then_grants_the_fifth_thunder_and_hides_the_countdown()
    {
        using var lobby = new LobbyScene(a =>
        {
            a.thunder = 4;
            // Two seconds short of a 3600-second period, so the countdown opens on 3599 - 3598,
            // one second.
            a.setThunderInfo(3598);
        });
        Assert.Equal("00:01", lobby.Text(Timer));

        // Two waits in this order prove that zero is shown while the count is still four and that
        // the grant comes after it. Each has a limit, so a stalled clock fails the test and does
        // not hang it.
        lobby.Harness.RunUntil(() => lobby.Text(Timer) == "00:00", 200);
        lobby.Harness.RunUntil(() => lobby.Account.thunder == 5, 200);

        Assert.False(lobby.Active(Timer));
        Assert.Equal("5", lobby.Text(Money + "Image-ThunderGround/Text-Thunder"));
    }

    [Fact]
    public void Time_in_the_background_counts_towards_the_shell_only()
    {
        using var lobby = new LobbyScene(a =>
        {
            a.thunder = 2;
            a.setThunderInfo(99);
        });
        int before = lobby.Shell.thunderChargeElapsedTimeSrc;

        // The clock moves between the two calls without a frame being stepped, so the 40 seconds
        // can reach the shell only through the pause handling. The account's own value must stay
        // at 99, or the same seconds could be counted again from there.
        lobby.Host.SendApplicationPause(true);
        lobby.Harness.Clock.Advance(TimeSpan.FromSeconds(40));
        lobby.Host.SendApplicationPause(false);

        Assert.Equal(before + 40, lobby.Shell.thunderChargeElapsedTimeSrc);
        Assert.Equal(99, lobby.Account.thunderChargeElapsedTimeSrc);
    }

    [Fact]
    public void Reopening_the_lobby_without_a_reply_counts_the_seconds_since_the_stamp_once()
    {
        using var lobby = new LobbyScene(a =>
        {
            a.thunder = 2;
            a.setThunderInfo(0);
        });
        // Nothing is stepped here; the passed time is found by comparing the clock with the stamp
        // when the lobby opens.
        lobby.Harness.Clock.Advance(TimeSpan.FromSeconds(100));

        // The second opening follows with no time in between and must add nothing. If the first
        // did not renew the stamp, the total would be 200.
        lobby.Open();
        lobby.Open();

        Assert.Equal(100, lobby.Account.thunderChargeElapsedTimeSrc);
    }

    /// <summary>
    /// Step 5 goes back to step 1, step 8 is resumed as it is, and 9 is past the lobby tutorial, so
    /// the step becomes 0 and the battle tab opens.
    /// </summary>
    [Theory]
    [InlineData(5, 1, (int)MenuTouchEventController.Mode.Tutorial)]
    [InlineData(8, 8, (int)MenuTouchEventController.Mode.Tutorial)]
    [InlineData(9, 0, (int)MenuTouchEventController.Mode.StageSelect)]
    public void A_lobby_tutorial_resumes_from_its_stored_step(int stored, int expected, int mode)
    {
        using var lobby = new LobbyScene(a => a.tutorial = stored);

        Assert.Equal((expected, mode), (lobby.Account.tutorial, lobby.Switcher.currentMode));
        // Going back to step 1 also empties the first two equipped slots, so the player can fill
        // them again during the tutorial.
        if (stored == 5)
        {
            Assert.Equal(Card.CardType.Empty, lobby.Account.equipedCard0[0].type);
            Assert.Equal(Card.CardType.Empty, lobby.Account.equipedCard0[1].type);
        }
    }

    [Fact]
    public void Tabs_switch_screens_and_during_the_tutorial_the_card_tab_enters_the_tutorial()
    {
        using var lobby = new LobbyScene();
        lobby.Click("Canvas/MainPanel/TabButtons/Button-CardComposer");
        Assert.Equal((int)MenuTouchEventController.Mode.CardComposer, lobby.Switcher.currentMode);
        Assert.True(lobby.Active("Canvas/MainPanel/CardScrollView"));
        Assert.False(lobby.Active("Canvas/MainPanel/Panel-Map"));
        Assert.Equal("Menu.Card", lobby.Text("Canvas/MainPanel/TabButtons/Image-SelectedTabButton/Text-Title"));
        Assert.Contains("MenuTab2", lobby.Find("Canvas/MainPanel/TabButtons").GetComponent<Platform.Animation.Animator>()!.TriggerLog);

        // The tutorial step is set while the lobby is open, so it is the tab click that has to
        // notice it. The click is on the battle tab: the mode becomes Tutorial, yet the title
        // still names the tab that was pressed.
        lobby.Account.tutorial = 2;
        lobby.Click("Canvas/MainPanel/TabButtons/Button-StageSelect");
        Assert.Equal((int)MenuTouchEventController.Mode.Tutorial, lobby.Switcher.currentMode);
        Assert.Equal("Menu.Battle", lobby.Text("Canvas/MainPanel/TabButtons/Image-SelectedTabButton/Text-Title"));
    }

    [Fact]
    public void The_chest_shows_its_reopen_button_only_when_the_diamonds_cover_the_price()
    {
        using var lobby = new LobbyScene();
        const string silver = "Canvas/Gacha/silverChest/Chest/Canvas/";
        const string gold = "Canvas/Gacha/goldChest/Chest/Canvas/";
        var drawn = new Card { type = Card.CardType.Weapon, name = "Turret_Crossbow1", uniqueID = 77, grade = Card.Grade.Normal, level = 1, state = Card.CardState.Using };
        // Collects what the reopen callback is given, so both the values and the number of calls
        // can be checked.
        var repeats = new List<(int, int)>();

        // 74 diamonds do not cover the price and 80 do, so the two calls lie on either side of it.
        lobby.Account.diamond = 74;
        lobby.Shell.showGachaAnim(false, 1, drawn, (g, t) => repeats.Add((g, t)));
        lobby.Step();
        Assert.True(lobby.Active("Canvas/Gacha/silverChest"));
        Assert.False(lobby.Find(silver + "Button-Open").ActiveSelf);
        // The name entry is found without the card name's trailing digit: Turret_Crossbow1 gives
        // Turret_Crossbow_Name.
        Assert.Equal("Turret.Turret_Crossbow_Name", lobby.Text(silver + "Text-Name"));
        Assert.Equal("Menu.Reopen", lobby.Text(silver + "Button-Open/Text"));

        lobby.Account.diamond = 80;
        // Shown again without closing first, so the button must be worked out anew on each call
        // and not kept from the last one.
        lobby.Shell.showGachaAnim(false, 1, drawn, (g, t) => repeats.Add((g, t)));
        Assert.True(lobby.Find(silver + "Button-Open").ActiveSelf);

        lobby.Shell.closeGachaAnim();
        lobby.Account.diamond = 300;
        lobby.Shell.showGachaAnim(true, 2, drawn, (g, t) => repeats.Add((g, t)));
        lobby.Step();
        // Reopening hides the chest and calls back once. The silver chest's callbacks were never
        // clicked, so the list holds this one pair.
        lobby.Click(gold + "Button-Open");
        Assert.False(lobby.Find("Canvas/Gacha/goldChest").ActiveSelf);
        Assert.Equal([(2, 1)], repeats);

        // No callback is given this time, and leaving by the back button must work without one. It
        // hides the whole gacha root, not just the chest.
        lobby.Shell.showGachaAnim(true, 2, drawn, null);
        lobby.Click(gold + "Button-Back");
        Assert.False(lobby.Find("Canvas/Gacha").ActiveSelf);
    }

    [Fact]
    public void Holding_the_back_key_asks_once_and_after_no_the_next_press_asks_again()
    {
        using var lobby = new LobbyScene();
        InputSystem input = InputSystem.Of(lobby.Host);
        input.FeedKey(KeyCode.Escape, true);
        // The key stays down for five frames, yet one box is expected: the question follows the
        // press, not each frame of holding.
        lobby.Step(5);
        Assert.Equal(["Popup.ExitDes"], lobby.BoxTexts());

        // The release must be seen in a frame before the key goes down again, or the second press
        // would look like the same hold.
        input.FeedKey(KeyCode.Escape, false);
        lobby.Step();
        // Both calls make up the "no" answer: one tells the shell that the question is over, the
        // other takes the box away. The single text expected afterwards is therefore a new box.
        lobby.Shell.cancleExit();
        PopupManager.GetInstance().closePopup();
        input.FeedKey(KeyCode.Escape, true);
        lobby.Step(3);
        Assert.Equal(["Popup.ExitDes"], lobby.BoxTexts());

        lobby.Shell.exit();
        Assert.True(lobby.Host.Application.QuitRequested);
    }

    /// <summary>
    /// The card name is compared without regard to case. "infantrysword" contains "sword" and
    /// serves when it is alone, but gives way to the file named exactly "sword". With no file that
    /// fits, nothing is loaded and the callback is not called.
    /// </summary>
    [Theory]
    [InlineData(new[] { "robot.assetBundle" }, "Robot", "robot")]
    [InlineData(new[] { "infantrysword.assetBundle", "sword.assetBundle" }, "Sword", "sword")]
    [InlineData(new[] { "infantrysword.assetBundle" }, "Sword", "infantrysword")]
    [InlineData(new[] { "archera.assetBundle" }, "Sword", null)]
    public void A_single_bundle_prefers_the_file_named_after_the_card(string[] files, string card, string? expected)
    {
        using var lobby = new LobbyScene();
        foreach (string file in files)
        {
            lobby.WriteBundle("unit", file.Split('.')[0], Data.Bundles.ContentBundles.Grade());
        }

        // The account may already hold bundles from opening the lobby, so those are skipped when
        // the result is read.
        int before = lobby.Account.UsedAssetBundles.Count;
        var calls = new List<int>();
        bool started = lobby.Shell.loadSingleAssetBundles("unit", card, calls.Add);
        // Waiting makes sense only after a start; when the shell returns false there is no
        // callback to wait for.
        if (started)
        {
            lobby.Harness.RunUntil(() => calls.Count > 0, 100);
        }

        // The shell's own balance-table load may finish meanwhile: only this test's unit bundles count.
        string[] stems = files.Select(f => f.Split('.')[0]).ToArray();
        // SingleOrDefault gives null when none of this test's bundles was loaded, which matches
        // the last row, and throws if two were, so loading both candidates fails as well.
        Assert.Equal(expected, lobby.Account.UsedAssetBundles.Skip(before).Select(b => b.Name).Where(stems.Contains).SingleOrDefault());
        Assert.Equal(expected is null ? [] : [0], calls);
    }
}
