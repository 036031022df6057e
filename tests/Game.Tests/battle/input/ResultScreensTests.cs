/*
 * Drives the battle's pause, defeat and victory modes through the input controller's changeMode
 * and reads the outcome from the result panel, the clock, the recorded requests and the pending
 * scene. The constructor builds the panel before Started creates the battle controller and enters
 * the Main mode. A test then sets the stage, thunder, gold or chapter it needs before it changes
 * to a result mode, since the screen is filled on entry. Restart requests reach a game server
 * shared between tests; they are told apart by the user's uuid, which also keys the canned replies
 * that AnswerStarts registers and Dispose removes.
 */
using System.Diagnostics;
using GameServer;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.Network;
using Gravelmoor.Tests.Battle.Control;
using Main;
using Main.TouchEvent;
using Platform;
using Platform.Device;
using Platform.UI;
using Mode = Main.TouchEvent.MainTouchEventController.Mode;

namespace Gravelmoor.Tests.Battle.Input;

/// <summary>Pause, defeat and victory screens on the story battle, with restarts answered by the shared stand-in server.</summary>
public sealed class ResultScreensTests : IDisposable
{
    private readonly StoryFixture _f = new();
    private readonly RunningGameServer _server = SharedServer.Get();
    /// <summary>
    /// Retry states in the order the requests arrived. Only the hook set by AnswerStarts fills it,
    /// so it stays empty in tests that let the server answer for itself.
    /// </summary>
    private readonly List<int> _restarts = [];
    /// <summary>
    /// Root of the result panel; the paths given to Shown and ButtonOf are relative to it.
    /// </summary>
    private readonly SceneObject _panel;
    private MainGameController _c = null!;

    public ResultScreensTests()
    {
        GameContent.Configure(_f.Host, SharedServer.DataFolder);
        PacketClientSettings.Use(_f.Host, PacketClientSettings.FromDataFolder(SharedServer.DataFolder, "127.0.0.1", _server.GamePort, new ManualTime()));
        // The test framework constructs this class anew for each case, so each case gets its own
        // account and cannot meet another case's hooks on the shared server.
        _f.Stage.User.uuid = Guid.NewGuid().ToString("D");
        _panel = BuildResultPanel(_f.Canvas);
    }

    public void Dispose()
    {
        // The hook is removed by the user's uuid while the fixture that owns the user is still
        // alive.
        _server.Hooks!.Clear(_f.Stage.User.uuid);
        _f.Dispose();
    }

    /// <summary>The result panel as the battle scenes carry it: inactive, with the paths the screens use.</summary>
    private static SceneObject BuildResultPanel(SceneObject canvas)
    {
        SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name, rectTransform: true);
            o.SetParent(parent, keepWorld: false);
            return o;
        }

        SceneObject ButtonAt(SceneObject parent, string name)
        {
            SceneObject b = Child(parent, name);
            b.AddComponent<Image>();
            b.AddComponent<Button>();
            return b;
        }

        SceneObject result = Child(canvas, "MainStageResult");
        SceneObject panel = Child(result, "Panel");
        Child(panel, "Image-Defeat");
        Child(panel, "Image-Victory");
        Child(panel, "Text-Gold").AddComponent<Label>();
        // Two buttons bear this name. This one sits directly in the panel and serves the endless
        // defeat and the victory; the one under Defeat-Obj belongs to the story defeat.
        ButtonAt(panel, "Button-BackToMenu");
        SceneObject defeat = Child(panel, "Defeat-Obj");
        ButtonAt(defeat, "Button-BackToMenu");
        Child(ButtonAt(defeat, "Button-Continue"), "Text-Thunder").AddComponent<Label>();
        SceneObject row = Child(result, "Panel-CardSlot");
        // Nine slots match the longest row expected, that of chapter 10; a row of seven must leave
        // two of them inactive.
        for (int i = 0; i < 9; i++)
            Child(row, "Card" + i).AddComponent<CardController>();
        row.SetActive(false);
        Child(result, "Text-Desc").AddComponent<Label>();
        // With the root inactive, Shown is false for every path until a screen turns the root on.
        result.SetActive(false);
        return result;
    }

    /// <summary>
    /// Must come first in a test: _c is null and no mode has been entered until it runs.
    /// </summary>
    private MainGameController Started()
    {
        _c = _f.Create();
        _f.Input.changeMode((int)Mode.Main);
        return _c;
    }

    /// <summary>Answers every battle start of this account with the code, recording its retry state.</summary>
    private void AnswerStarts(int result) => _server.Hooks!.Reply(_f.Stage.User.uuid, p =>
    {
        // Null means no canned reply for other packet types; only battle starts are recorded and
        // answered here.
        if (p.type != (int)PacketType.ReqGameStart)
            return null;
        // Recorded before the reply is made, so a start that gets refused is counted too. In these
        // tests code 100 lets the restart through and 104 refuses it.
        _restarts.Add(Platform.Json.JsonMapper.FromJson<GameStartContent>(p.content).retryState);
        return new HookReply.Envelope(112, "{\"result\":" + result + ",\"gold\":7,\"thunder\":0}");
    });

    private void Settle() => _f.Settle();

    /// <summary>
    /// Looks at the whole parent chain, so an active child of a hidden parent counts as not shown.
    /// A wrong path throws instead of giving false.
    /// </summary>
    private bool Shown(string path) => _panel.Find(path)!.ActiveInHierarchy;

    private Button ButtonOf(string path) => _panel.Find(path)!.GetComponent<Button>()!;

    [Fact]
    public void Pausing_at_double_speed_stops_time_and_continue_or_give_up_restores_it()
    {
        MainGameController c = Started();
        // Speed 2 rather than 1, so that restoring the saved scale can be told from a plain reset
        // to normal speed.
        c.setGameSpeed(2);
        c.pushGearButton();
        var pause = (MainTouchEventProcessOption)_f.Input.GetTouchEventProcess((int)Mode.Option)!;
        Assert.Equal((Mode.Option, 0f, 2f), ((Mode)_f.Input.currentMode, _f.Host.Clock.TimeScale, pause.currentTimeScale));
        Assert.NotEmpty(PopupManager.GetInstance().popUpStack);
        pause.clickContinue();
        Assert.Equal((Mode.Main, 2f), ((Mode)_f.Input.currentMode, _f.Host.Clock.TimeScale));

        c.pushGearButton();
        // Giving up ends the battle as a defeat but leaves the mode number at Option; only the
        // result and gameActive tell that the battle is over.
        pause.clickBackToMenu();
        Assert.Equal((Mode.Option, MainGameController.STAGE_RESULT.Defeat, false), ((Mode)_f.Input.currentMode, c.stageResult, c.gameActive));
        Assert.NotEqual(0f, _f.Host.Clock.TimeScale);
    }

    /// <summary>
    /// The price is the stage count plus one: stage 0 costs 1, stage 1 costs 2. With one thunder at
    /// stage 1 the price is not covered, yet the button is shown because a video can stand in for
    /// it; that row then sends retry state 3.
    /// </summary>
    [Theory]
    // stage, thunder -> continue shown, price, retry state sent (-1: a video first)
    [InlineData(0, 0, false, "x 1", 0)]
    [InlineData(0, 1, true, "x 1", 4)]
    [InlineData(1, 1, true, "x 2", -1)]
    [InlineData(1, 2, true, "x 2", 1)]
    public void A_story_defeat_offers_the_continue_its_thunder_and_video_allow(int stage, int thunder, bool continueShown, string price, int retry)
    {
        MainGameController c = Started();
        AnswerStarts(100);
        (c.currStageCount, _f.Stage.User.thunder, _f.Stage.User.rewardGold) = (stage, thunder, 12);
        var primary = (LocalRewardedVideoService)_f.Host.Systems.Set<IRewardedVideoService>(new LocalRewardedVideoService(_f.Host));
        primary.LoadSucceeds = true;
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        // Gives the new ads component frames to run before the defeat screen asks whether a video
        // is available.
        _f.Stage.Harness.Step(2);

        _f.Input.changeMode((int)Mode.StageDefeat);
        Assert.Equal((true, true, false, false, true), (_panel.ActiveSelf, Shown("Panel/Image-Defeat"), Shown("Panel/Image-Victory"), Shown("Panel/Button-BackToMenu"), Shown("Panel/Defeat-Obj")));
        Assert.Equal((continueShown, price), (Shown("Panel/Defeat-Obj/Button-Continue"), _panel.Find("Panel/Defeat-Obj/Button-Continue/Text-Thunder")!.GetComponent<Label>()!.Text));
        // The label shows the text key itself here, not the reward of 12; the gold line test loads
        // a text with a place for the number.
        Assert.Equal("YouGotGold", _panel.Find("Panel/Text-Gold")!.GetComponent<Label>()!.Text);
        if (!continueShown)
            return;

        ButtonOf("Panel/Defeat-Obj/Button-Continue").OnClick.Invoke();
        _f.Stage.Harness.Step(3);
        Settle();
        Assert.Equal(retry == -1 ? [3] : [retry], _restarts);
        // A granted restart hides the panel and resumes the same stage, with the battle's earned
        // gold back at zero and the result packet free to be sent again.
        Assert.Equal((false, stage, true, 0, false), (_panel.ActiveSelf, c.currStageCount, c.gameActive, c.rewardGold, c.checkSendResultPacket));
        Assert.Equal(Mode.StageDefeat, (Mode)_f.Input.currentMode);
    }

    /// <summary>Sends a request to the shared server as the battle's packet client does; the callback's codes.</summary>
    private List<int> Send(PacketType type, object payload)
    {
        // Steps frames until the callback has run and no packet is pending, with 1000 as the
        // limit. One request should yield one code, so callers compare with a single-element list.
        var results = new List<int>();
        HttpsClientController.GetInstance().sendPacket(type, Platform.Json.JsonMapper.ToJson(payload), results.Add);
        _f.Stage.Harness.RunUntil(() => results.Count > 0 && HttpsClientController.GetInstance().PendingCount == 0, 1000);
        return results;
    }

    [Theory]
    [InlineData(LocalRewardedVideoService.ServiceName)]
    [InlineData(LocalFallbackVideoService.ServiceName)]
    public void A_continue_by_video_is_granted_by_the_server_against_the_view_the_ad_service_confirmed_and_only_once(string service)
    {
        MainGameController c = Started();
        // No canned reply is registered in this test, so the server decides itself. It needs the
        // account connected and a battle started before a continue can be judged.
        Assert.Equal([0], Send(PacketType.Connect, new ConnectContent()));
        Assert.Equal([0], Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }));
        (c.currStageCount, _f.Stage.User.thunder) = (1, 1);
        // The vid is read through the lambda when a view is reported, not when this object is
        // built.
        var views = new RewardedViewReport(_server.ViewLedger, () => _f.Stage.User.loginData.vid);
        var primary = (LocalRewardedVideoService)_f.Host.Systems.Set<IRewardedVideoService>(new LocalRewardedVideoService(_f.Host, views));
        var fallback = (LocalFallbackVideoService)_f.Host.Systems.Set<IFallbackVideoService>(new LocalFallbackVideoService(_f.Host, views));
        // Picks the case: with the primary unable to load, the continue has to go through the
        // fallback.
        primary.LoadSucceeds = service == LocalRewardedVideoService.ServiceName;
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        _f.Stage.Harness.Step(2);
        // No primary video: the fallback becomes ready just before the wait's last check, which grants without a video.
        fallback.ReadyAfterSeconds = 4.7;

        _f.Input.changeMode((int)Mode.StageDefeat);
        ButtonOf("Panel/Defeat-Obj/Button-Continue").OnClick.Invoke();
        // The panel hides only when the restart is granted, so this waits for the server's answer
        // as well as the ad.
        _f.Stage.Harness.RunUntil(() => !_panel.ActiveSelf, 1000);

        // In the fallback case neither service counts a shown video, yet the ledger must hold
        // exactly one view under the fallback's name.
        Assert.Equal((primary.LoadSucceeds ? 1 : 0, 0), (primary.Shown, fallback.Shown));
        Assert.Equal([service], _server.ViewLedger.Views(_f.Stage.User.loginData.vid).Select(v => v.Service));
        Assert.Equal(1, c.currStageCount);

        // The view is spent: the same continue again, without a video, is refused.
        Assert.Equal([-1], Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1, retryState = 3 }));
    }

    [Fact]
    public void A_refused_restart_or_an_unwatched_video_keeps_the_screen_and_a_second_defeat_binds_each_button_once()
    {
        MainGameController c = Started();
        AnswerStarts(104);
        _f.Stage.User.thunder = 3;
        _f.Input.changeMode((int)Mode.StageDefeat);
        var defeat = (MainTouchEventProcessStageDefeat)_f.Input.GetTouchEventProcess((int)Mode.StageDefeat)!;
        // An unrewarded video must send nothing, so the pending count is checked at once, before
        // any frame could finish a request.
        defeat.callBackRewardVideo(AdsManager.NoReward);
        Assert.Equal(0, HttpsClientController.GetInstance().PendingCount);

        ButtonOf("Panel/Defeat-Obj/Button-Continue").OnClick.Invoke();
        Settle();
        // The stage count is left as Started made it, and 4 is the retry state the story theory
        // expects for a paid continue at stage 0.
        Assert.Equal([4], _restarts);
        Assert.Equal((true, Mode.StageDefeat), (_panel.ActiveSelf, (Mode)_f.Input.currentMode));

        // Leaving and entering again runs the button binding a second time; a count of one shows
        // that listeners do not pile up, which would send a restart twice per press.
        _f.Input.changeMode((int)Mode.Main);
        _f.Input.changeMode((int)Mode.StageDefeat);
        Assert.Equal((1, 1), (ButtonOf("Panel/Defeat-Obj/Button-Continue").OnClick.ListenerCount, ButtonOf("Panel/Defeat-Obj/Button-BackToMenu").OnClick.ListenerCount));
    }

    [Fact]
    public void An_endless_defeat_shows_only_the_back_button_which_leads_to_the_lobby()
    {
        Started();
        _f.Stage.User.nextScene = UserInfo.NextScene.InfiniteStage;
        // Ample thunder, so the missing continue can only come from the endless mode.
        _f.Stage.User.thunder = 5;
        _f.Input.changeMode((int)Mode.StageDefeat);
        Assert.Equal((true, false), (Shown("Panel/Button-BackToMenu"), Shown("Panel/Defeat-Obj")));
        ButtonOf("Panel/Button-BackToMenu").OnClick.Invoke();
        Assert.Equal((UserInfo.NextScene.Menu, "LoadingScene"), (_f.Stage.User.nextScene, _f.Host.Scenes.PendingScene));
    }

    [Theory]
    [InlineData(10, 9, "SkelLittle")]
    [InlineData(20, 7, "Bat")]
    [InlineData(30, 7, "SoldierBazooka")]
    [InlineData(45, 7, "Catapult")]
    [InlineData(12, 0, null)]
    [InlineData(1, 0, null)]
    public void A_victory_reveals_the_chapter_cards_row_caption_and_button_in_turn(int chapter, int cards, string? first)
    {
        Started();
        _f.Stage.User.currChapter = chapter;
        _f.Input.changeMode((int)Mode.StageVictory);
        SceneObject row = _panel.Find("Panel-CardSlot")!;
        SceneObject caption = _panel.Find("Text-Desc")!;
        Assert.Equal((true, false, true), (Shown("Panel/Image-Victory"), Shown("Panel/Defeat-Obj"), Shown("Panel/Text-Gold")));
        // Chapters without cards show the button on entry. Forty steps of 0.1 s pass the 3 s a
        // reveal takes, so a late row would be caught.
        if (cards == 0)
        {
            Assert.True(Shown("Panel/Button-BackToMenu"));
            _f.Stage.Harness.Step(40);
            Assert.False(row.ActiveSelf);
            return;
        }

        // Counts each slot's own flag, because the row is still hidden and ActiveInHierarchy would
        // be false for all slots.
        Assert.Equal(cards, Enumerable.Range(0, row.ChildCount).Count(i => row.GetChild(i).ActiveSelf));
        Assert.Equal(first, row.GetChild(0).GetComponent<CardController>()!.card!.name);
        var seen = new List<(int Frame, bool Row, bool Caption, bool Button)>();
        // Covers 3.5 s, enough to see the button that comes last at 3 s.
        for (int frame = 1; frame <= 35; frame++)
        {
            _f.Stage.Harness.Step();
            seen.Add((frame, row.ActiveSelf, caption.ActiveSelf, Shown("Panel/Button-BackToMenu")));
        }

        // 0.1 s frames: the row after 1.5 s, the caption first near 2.5 s and blinking, the button after 3 s.
        // (a sum of 0.1 s steps passes 1.5 and 3.0 on the step that reaches them or the next)
        Assert.InRange(seen.First(s => s.Row).Frame, 15, 16);
        Assert.InRange(seen.First(s => s.Caption).Frame, 24, 27);
        Assert.InRange(seen.First(s => s.Button).Frame, 30, 31);
        // Samples start at frame 1, so index 13 is frame 14 (1.4 s) and index 28 is frame 29 (2.9
        // s), each just before its reveal.
        Assert.False(seen[13].Row || seen[13].Caption || seen[28].Button);
        // The caption has appeared by frame 27, so a later frame without it is the blink.
        Assert.Contains(seen, s => s.Frame > 27 && !s.Caption);
    }

    /// <summary>
    /// The second text lacks its closing brace, so it cannot be formatted; the number is then
    /// appended after a space and the player still sees the reward.
    /// </summary>
    [Theory]
    [InlineData("You got {0} gold", "You got 12 gold")]
    [InlineData("You got {0 gold", "You got {0 gold 12")]
    public void The_gold_line_formats_the_reward_and_a_malformed_text_still_shows_it(string text, string shown)
    {
        Started();
        // One row per key from 0 up to YouGotGold, all but the last holding "x". The text goes
        // into the JSON unescaped, so test texts must not contain quotes or backslashes.
        var rows = Enumerable.Range(0, (int)Gravelmoor.GameText.GameText.YouGotGold + 1).Select(i =>
            "{\"enumString\":\"" + (Gravelmoor.GameText.GameText)i + "\",\"ENG\":\"" + (i == (int)Gravelmoor.GameText.GameText.YouGotGold ? text : "x") + "\"}");
        LocalizationGameText.GetInstance().loadGameTextToJson("{\"Game\":[" + string.Join(',', rows) + "]}", "Game");
        _f.Stage.User.rewardGold = 12;
        _f.Input.changeMode((int)Mode.StageVictory);
        Assert.Equal(shown, _panel.Find("Panel/Text-Gold")!.GetComponent<Label>()!.Text);
    }
}
