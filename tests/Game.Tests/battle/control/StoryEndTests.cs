/*
 * Covers how a story stage ends: the outcome, the gold count-up, the closing clouds, the change of
 * stage and the report sent to the server. GameOver stores the outcome and closes the clouds once
 * no gold is left to count; the close callback then moves the battle on, and the open callback
 * starts play again. Tests call both callbacks by hand in that order. A second class checks the
 * report against a running game server, and a third measures the allocations of engine ticks.
 */
using System.Diagnostics;
using GameServer;
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.Network;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Json;

namespace Gravelmoor.Tests.Battle.Control;

public sealed class StoryEndTests : IDisposable
{
    private readonly StoryFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Every closing fires one "Close" trigger, so this count tells a single closing from a
    /// repeated one.
    /// </summary>
    private int Closes => _f.Clouds.TriggerLog.Count(t => t == "Close");

    /// <summary>
    /// Creates a battle and reports the clouds as opened, because an outcome that comes earlier is
    /// held back until they are.
    /// </summary>
    private MainGameController Opened()
    {
        MainGameController c = _f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        Assert.Equal((true, false, false), (c.cloudAnimatiorClass.isOpen, c.cloudPannel!.ActiveSelf, _f.BlockTouch.ActiveSelf));
        Assert.Equal((int)MainTouchEventController.Mode.Start, _f.Input.currentMode);
        return c;
    }

    [Fact]
    public void The_first_outcome_stands_and_nothing_to_count_closes_the_clouds_at_once()
    {
        MainGameController c = Opened();
        // Taken before the outcome, so that the five steps at the end can show that no further
        // tick reaches the engine.
        int ticks = _f.Stage.Engine.Calls.Count(x => x == "TickPlay");
        c.GameOver(MainGameController.STAGE_RESULT.Defeat);
        c.GameOver(MainGameController.STAGE_RESULT.ClearStage);
        // The second call must change nothing: the result stays Defeat and the clouds close once.
        Assert.Equal((MainGameController.STAGE_RESULT.Defeat, false, 1, false), (c.stageResult, c.gameActive, Closes, c.cloudAnimatiorClass!.isOpen));
        Assert.Equal("GameDefeat", SceneObject.FindInScene("MainCamera")!.GetComponent<Platform.Audio.AudioSource>()!.Clip!.Name);
        _f.Stage.Harness.Step(5);
        Assert.Equal(ticks, _f.Stage.Engine.Calls.Count(x => x == "TickPlay"));
    }

    [Fact]
    public void An_outcome_while_the_clouds_still_open_is_kept_and_closes_them_when_they_have_opened()
    {
        MainGameController c = _f.Create();
        c.GameOver(MainGameController.STAGE_RESULT.ClearStage);
        // The clouds are still opening, so the outcome is stored but must not trigger the closing
        // yet.
        Assert.Equal(0, Closes);
        c.cloudAnimatiorClass!.callbackOpenCloud();
        Assert.Equal((MainGameController.STAGE_RESULT.ClearStage, 1), (c.stageResult, Closes));
    }

    [Fact]
    public void After_a_continue_a_shown_gold_above_the_new_reward_still_closes_the_clouds_once()
    {
        MainGameController c = Opened();
        (c.IncGoldInt, c.rewardGold) = (50, 0);
        // The shown gold is 50 and the reward 0. A count-up could never meet a target below its
        // start, so this has to be treated as nothing left to count.
        c.GameOver(MainGameController.STAGE_RESULT.Defeat);
        Assert.Equal(1, Closes);

        // A late coin starts the count-up: it only rewrites the label, the clouds do not close again.
        c.runIncRewardGoldAnim = true;
        _f.Stage.Harness.Step(3);
        Assert.Equal((1, false), (Closes, c.runIncRewardGoldAnim));
    }

    [Fact]
    public void The_gold_counts_up_one_a_frame_and_closes_the_clouds_on_the_reward()
    {
        MainGameController c = Opened();

        // The label shows the gold from the battle's start, before any count-up wrote it.
        Assert.Equal("0", _f.Text("TopLeftUIPannel/MainStageInfoTL/Gold/Text-Gold"));
        // The controller and the report content each keep the reward, so both are set.
        c.rewardGold = 90;
        c.chapterClearContent.rewardGold = 90;
        c.GameOver(MainGameController.STAGE_RESULT.ClearStage);
        // There is gold to count this time, so the outcome alone leaves the clouds open.
        Assert.Equal(0, Closes);
        c.runIncRewardGoldAnim = true;
        var shown = new List<string>();
        int frames = 0;
        // The limit of 200 frames keeps a count that never ends from hanging the test.
        while (Closes == 0 && frames < 200)
        {
            _f.Host.Step(1f / 60f);
            frames++;
            shown.Add(_f.Text("TopLeftUIPannel/MainStageInfoTL/Gold/Text-Gold"));
        }

        // Frames 1 to 90 show "1" to "90"; frame 91 finds the reward reached, leaves "90" standing
        // and closes the clouds.
        Assert.Equal((91, "90", "1", "2"), (frames, shown[^1], shown[0], shown[1]));
        _f.Stage.Harness.Step(3);
        Assert.Equal(1, Closes);
    }

    [Fact]
    public void A_kill_pays_between_half_and_the_whole_first_reward()
    {
        MainGameController c = _f.Create();
        // For a reward of 10 the bounds are 5 and 9, so the upper end is excluded. A reward of 1
        // gives 0, and zero or negative rewards must never take gold away.
        foreach ((int reward, int low, int high) in new[] { (10, 5, 9), (1, 0, 0), (0, 0, 0), (-4, 0, 0) })
        {
            c.stageSpwanUnitTicks[0].waveData[0].reward = reward;
            // The amount may differ from call to call, so each reward is tried 40 times.
            for (int i = 0; i < 40; i++)
            {
                int before = c.rewardGold;
                c.incRewardGold();
                int gold = c.rewardGold - before;
                Assert.True(gold >= low && gold <= high, $"R {reward}: {gold}");
            }
        }

        // The running total and the one meant for the report must have grown alike over all the
        // calls.
        Assert.Equal(c.rewardGold, c.chapterClearContent.rewardGold);
    }

    [Fact]
    public void Kills_and_passes_decide_the_win_and_the_clear_wave()
    {
        MainGameController c = Opened();
        (c.totalAppearanceEnemyUnit, c.clearWaveEnemyCount) = (3, 2);
        // The argument tells a kill from an enemy that merely left: false counts towards the wave
        // and the win, but not towards the died total.
        c.IncDieEnemyUnit(false);
        c.IncDieEnemyUnit(true);
        // Two enemies are gone, which clears the wave of 2, but only one of them was killed.
        Assert.Equal((true, 1), (c.isClearWave, c.chapterClearContent.totalDiedEnemyCount));
        // The third of three enemies decides the stage.
        c.IncDieEnemyUnit(true);
        Assert.Equal(MainGameController.STAGE_RESULT.ClearStage, c.stageResult);
    }

    [Fact]
    public void An_enemy_at_the_end_of_its_path_is_removed_and_costs_a_heart()
    {
        MainGameController c = Opened();
        _f.Stage.Harness.RunUntil(() => c.spawnedUnitCount[1] >= 3, 400);
        int index = Array.FindIndex(c.unitContainer, u => u.IsAlive() && u.GetComponent<UnitBase>()!.pathIndex == 0);
        UnitBase enemy = c.unitContainer[index]!.GetComponent<UnitBase>()!;
        // 16 units off in x is still short of the path's end at (600, 1000), so the enemy must
        // survive the next frames.
        c.EventDirect_onUpdateMove(1, index, 10, 600 + 16, 1000, 0, 0, 0);
        _f.Stage.Harness.Step(3);
        Assert.True(enemy.SceneObject.IsAlive());
        // Now it is 15 off on both axes and counts as arrived. The straight distance is about 21,
        // so the limit of 15 applies to each axis separately.
        c.EventDirect_onUpdateMove(1, index, 10, 600 + 15, 1000 - 15, 0, 0, 0);
        _f.Stage.Harness.RunUntil(() => c.mainGameHeart == 2, 20);
        Assert.False(enemy.SceneObject.IsAlive());
        // An enemy that got through counts as gone, which the win depends on, but not as killed.
        Assert.Equal(("2", 1, 0), (_f.Text("TopLeftUIPannel/MainStageInfoTL/Heart/Text-Heart"), c.currentDieEnemyUnit, c.chapterClearContent.totalDiedEnemyCount));

        // Hearts at 1: the next pass is a defeat without counting the enemy.
        c.mainGameHeart = 1;
        c.RemoveEmenyUnit(1, Array.FindIndex(c.unitContainer, u => u.IsAlive() && u.GetComponent<UnitBase>()!.TeamID == 1));
        // The gone count stays at 1: losing the last heart ends the battle before this enemy is
        // added.
        Assert.Equal((MainGameController.STAGE_RESULT.Defeat, 1), (c.stageResult, c.currentDieEnemyUnit));
    }

    [Fact]
    public void A_won_stage_changes_stage_in_place_and_a_continue_replays_it()
    {
        MainGameController c = Opened();
        _f.Stage.Harness.Step(30);
        // With no reward to count, the outcome closes the clouds at once.
        c.rewardGold = 0;
        // Must be read now, because the change of stage resets the tick to 0 and moves its value
        // into the play time.
        int tick = c.mainTick;
        Assert.True(tick > 0);
        c.GameOver(MainGameController.STAGE_RESULT.ClearStage);
        c.cloudAnimatiorClass!.callBackCloseCloud();

        Assert.Equal((1, tick, -1, -1, 0, true, true), (c.currStageCount, (int)c.chapterClearContent.playTime, c.spawnBuildingContainerIndex0, c.spawnBuildingContainerIndex1, c.mainTick, _f.BlockTouch.ActiveSelf, c.gameActive));
        // Hearts, mana, turrets and speed are back at their starting values; nothing is carried
        // over from the won stage.
        Assert.Equal((3, 10, 2, "3", "x 1.0"), (c.mainGameHeart, c.mainGameCost, c.mainGameTurret, _f.Text("TopLeftUIPannel/MainStageInfoTL/Heart/Text-Heart"), _f.Text("TopRightUIPannel/Button-Speed/Text-Speed")));
        Assert.Equal(2, _f.Clouds.TriggerLog.Count(t => t == "Open"));
        // The engine is created anew for the second stage, while the controller object stays the
        // same.
        Assert.Equal(2, _f.Stage.Engine.Calls.Count(x => x == "Create"));
        c.cloudAnimatiorClass.callbackOpenCloud();
        Assert.Equal((MainGameController.STAGE_RESULT.IsPlaying, false), (c.stageResult, _f.BlockTouch.ActiveSelf));

        // A continue rebuilds the same stage; the clouds close again at the next outcome.
        _f.Stage.Harness.Step(10);
        int second = c.mainTick;
        // Passing false keeps the stage index at 1, yet the ticks played so far are still added to
        // the play time.
        c.changeStage(false);
        c.ResetRewardGold();
        Assert.Equal((1, tick + second, false, 0), (c.currStageCount, (int)c.chapterClearContent.playTime, c.checkSendResultPacket, c.rewardGold));
        c.cloudAnimatiorClass.callbackOpenCloud();
        c.GameOver(MainGameController.STAGE_RESULT.Defeat);
        // One closing belongs to the win and one to this defeat, so the continue itself closed
        // nothing.
        Assert.Equal(2, Closes);
    }
}

/// <summary>The result report against the stand-in server.</summary>
public sealed class StoryReportTests : IDisposable
{
    private readonly StoryFixture _f = new();
    /// <summary>
    /// The server is shared, so replies are registered under this test's own user id and removed in
    /// Dispose.
    /// </summary>
    private readonly RunningGameServer _server = SharedServer.Get();
    private readonly List<string> _reports = [];

    public StoryReportTests()
    {
        GameContent.Configure(_f.Host, SharedServer.DataFolder);
        PacketClientSettings.Use(_f.Host, PacketClientSettings.FromDataFolder(SharedServer.DataFolder, "127.0.0.1", _server.GamePort, new ManualTime()));
        // A fresh id for each test keeps its hook apart from those of others using the same
        // server.
        _f.Stage.User.uuid = Guid.NewGuid().ToString("D");
    }

    public void Dispose()
    {
        // The hook goes first, since its key is read from the fixture that is disposed next.
        _server.Hooks!.Clear(_f.Stage.User.uuid);
        _f.Dispose();
    }

    /// <summary>
    /// Records the content of result reports before replying. Other packets get the reply as well
    /// but are not recorded.
    /// </summary>
    private void Answer(Func<Packet, HookReply?> reply) => _server.Hooks!.Reply(_f.Stage.User.uuid, p =>
    {
        if (p.type == (int)PacketType.ReqClearChapterReward2)
            _reports.Add(p.content);
        return reply(p);
    });

    private void Settle() => _f.Settle();

    [Fact]
    public void The_last_stage_won_sends_one_report_with_the_summed_totals_and_the_reply_updates_the_account()
    {
        // The reward of 55 comes from the server's reply. The battle's own reward is set to 0
        // below, so the two cannot be confused.
        Answer(_ => new HookReply.Envelope(133, "{\"result\":101,\"chapter\":7,\"rewardGold\":55,\"lastPlayedChapterStage\":1,\"thunder\":4,\"elapsedTime\":0}"));
        _f.Stage.User.gold = 100;
        MainGameController c = _f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        _f.Stage.Harness.Step(20);
        int first = c.mainTick;
        // Two kills here and three added in the second stage must be reported as 5, which shows
        // that the content survives the change of stage.
        c.chapterClearContent.totalDiedEnemyCount = 2;
        c.GameOver(MainGameController.STAGE_RESULT.ClearStage);
        c.cloudAnimatiorClass.callBackCloseCloud();
        c.cloudAnimatiorClass.callbackOpenCloud();
        _f.Stage.Harness.Step(20);
        int second = c.mainTick;
        c.chapterClearContent.totalDiedEnemyCount += 3;
        c.rewardGold = c.chapterClearContent.rewardGold = 0;
        c.GameOver(MainGameController.STAGE_RESULT.ClearChapter);
        c.cloudAnimatiorClass.callBackCloseCloud();
        c.createStagePlayData_VictoryReq();
        // The report is sent asynchronously, so the exchange has to finish before anything is
        // asserted.
        Settle();

        Assert.Single(_reports);
        // Built by the same serializer and compared as a whole string, so an unexpected extra
        // value fails as well.
        string expected = JsonMapper.ToJson(new ReqClearChapterRewardContent2
        {
            chapter = 7, isClear = 1, heartCount = 3, totalDiedEnemyCount = 5, totalProductionEnemyCount = c.chapterClearContent.totalProductionEnemyCount,
            totalEnemyCost = c.chapterClearContent.totalEnemyCost, currentStageIdx = 1, playTime = first + second, nickName = "1",
        });
        Assert.Equal(expected, _reports[0]);
        // The literal pins field names and their order; renaming a field would change the expected
        // and the sent text alike and pass the line above.
        Assert.StartsWith("{\"chapter\":7,\"isClear\":1,\"heartCount\":3,\"totalEnemyCost\":", _reports[0]);
        // 100 gold plus the replied 55 makes 155.
        Assert.Equal((155, 55, (int)MainTouchEventController.Mode.StageVictory), (_f.Stage.User.gold, _f.Stage.User.rewardGold, _f.Input.currentMode));
    }

    [Fact]
    public void A_defeat_report_without_a_reply_still_opens_the_defeat_screen_without_a_stale_reward()
    {
        Answer(_ => new HookReply.Status(500, "down"));
        // A reward left from an earlier battle; it must be 0 afterwards, or the defeat screen
        // would show it.
        _f.Stage.User.rewardGold = 999;
        MainGameController c = _f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        c.GameOver(MainGameController.STAGE_RESULT.Defeat);
        c.cloudAnimatiorClass.callBackCloseCloud();
        c.createStagePlayData_DefeatReq();
        Settle();

        Assert.Single(_reports);
        Assert.Contains("\"isClear\":0", _reports[0], StringComparison.Ordinal);
        Assert.Equal((0, (int)MainTouchEventController.Mode.StageDefeat), (_f.Stage.User.rewardGold, _f.Input.currentMode));
        // The player is told of the failed exchange by a popup, while the defeat screen still
        // opens.
        Assert.NotEmpty(PopupManager.GetInstance().popUpStack);
    }
}

public sealed class StoryAllocationTests
{
    [Fact]
    public void Story_ticks_with_moving_units_allocate_nothing()
    {
        using var f = new StoryFixture();
        MainGameController c = f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        int soldier = MainGameEngine.GetUnitPropertyIndex(StageFixture.Soldier + ":1");
        c.SpawnSquadUnits(0, soldier, 400, 400, 0, 10, [1, 0, 0, 0, 0]);
        c.SpawnSquadUnits(1, soldier, 1700, 1300, 1, 10, [0, 1, 0, 0, 0]);
        f.Stage.Harness.RunUntil(() => c.spawnedUnitCount[0] >= 10 && c.spawnedUnitCount[1] >= 10, 200);
        // Stops the controller from running ticks of its own, so that only the calls made here are
        // measured.
        c.SetGameActive(false);
        // Past the waves and with no mana gain, the tick leaves only the per-step hooks.
        c.currentWaveIndex = c.stageSpwanUnitTicks.Count;
        c.manaIncFactor = 0f;
        for (int i = 0; i < c.unitContainer.Length; i++)
        {
            // The pattern also skips empty slots. Moves alternate between x 400 and 1600, and y
            // grows by 15 a slot: slot 3 goes to (1600, 445).
            if (c.unitContainer[i]?.GetComponent<UnitBase>() is { TeamID: 0 } own)
                MainGameEngine.MoveUnit(0, own.UnitID, 400 + 1200 * (i % 2), 400 + 15 * i);
        }

        // Two ticks run before the measurement so that first-time allocations are not counted.
        MainGameEngine.TickPlay(0.2f);
        MainGameEngine.TickPlay(0.2f);
        f.Stage.Harness.Log.Dispose();

        // Taking the least of three rounds keeps a stray allocation in one of them from failing
        // the test.
        Assert.Equal(0, TickAllocation.LeastOfThreeRounds(50));
        // Proves that the measured ticks really reached the controller; a tick that did nothing
        // would allocate nothing too.
        Assert.True(c.mainTick >= 50);
    }
}
