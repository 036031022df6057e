/*
 * Checks the endless battle mode: wave timing, spawn calls, gold for kills, defeat and the report
 * sent to a server. EndlessFixture extends the story fixture with an enemy, five paths, unit pools
 * and the endless panel, all of which must exist before Create starts a RecordingEndless
 * controller. Some tests let the harness run the engine; those that need exact ticks stop it with
 * SetGameActive(false) and feed ticks in by hand. EndlessReportTests adds a shared server whose
 * hook captures the report and answers it.
 */
using System.Diagnostics;
using GameServer;
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.Network;
using Gravelmoor.Testing;
using Main;
using Main.TouchEvent;
using Main.Unit;
using Platform;
using Platform.Audio;
using Platform.Json;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Control;

/// <summary>An endless controller that records the ticks its volleys went on, and can empty them.</summary>
internal sealed class RecordingEndless : InfiniteWaveGameController
{
    public readonly List<int> Volleys = [];
    /// <summary>
    /// When set, each volley goes out with no units in it, so wave timing can be tested without
    /// enemies to kill.
    /// </summary>
    public bool NoEnemies;

    public override void SpawnUnitInTick(int tick)
    {
        if (NoEnemies)
        {
            // Only the top entry of each path's stack is swapped, since that is what the next
            // volley takes. Deeper entries are swapped once they reach the top. Stack sizes do not
            // change, so the volley count is unaffected, and the size check keeps Peek off an
            // empty stack.
            foreach (Stack<WaveSpawnUnitData> stack in unitWaveStack)
            {
                // The argument is evaluated first, so Pop removes the old entry and hands over its
                // path before Push puts the empty one in its place.
                if (stack.Count > 0 && stack.Peek().name != InfinityWaveCombination.NoneName)
                    stack.Push(new WaveSpawnUnitData { name = InfinityWaveCombination.NoneName, path = stack.Pop().path });
            }
        }

        // A volley shows as a change in this counter across the base call. Any change counts, not
        // only a drop, because composing the next wave sets the counter back to 5.
        int before = waveSpawnCount;
        base.SpawnUnitInTick(tick);
        if (waveSpawnCount != before)
            Volleys.Add(tick);
    }
}

/// <summary>
/// The story fixture as an endless stage: five paths away from the player's tower, pools of one
/// enemy kind ("Raider"), and the endless top-left panel next to the story's.
/// </summary>
internal sealed class EndlessFixture : IDisposable
{
    public const string Raider = "Raider";
    /// <summary>
    /// Ends with a slash because Text and the tests append the rest of the label's path directly.
    /// </summary>
    public const string Panel = "InfiniteTopLeftUIPannel/MainStageInfoTL/";
    public readonly StoryFixture Story = new(stages: 1);

    /// <summary>
    /// Fills in the stage data and builds the panel. It must finish before Create, because the
    /// controller composes its first wave and looks up its labels as it starts.
    /// </summary>
    public EndlessFixture()
    {
        GameData data = Story.Stage.Data;
        // The raider borrows the soldier's weapon and view, so it needs no templates of its own.
        var soldier = (UnitProperty)data.unitProperties!.getByName(StageFixture.Soldier)!;
        // Stored without a level. The controller registers it under the name with a suffix,
        // "Raider:1", and the tests look it up by that.
        data.unitProperties.addUnit(new UnitProperty
        {
            unitName = Raider,
            unitSpace = UnitBaseProperty.ESpace.Ground,
            unitSize = UnitBaseProperty.EUnitSize.Small,
            maxHP = 1_000_000,
            weaponProperty = soldier.weaponProperty,
            tickBornTime = 1,
            realMoveVelocity = 1f,
            unitGameObject = soldier.unitGameObject,
            unitGameObjectBlue = soldier.unitGameObject,
            unitGameObjectRed = soldier.unitGameObject,
            unitGameObjectGreen = soldier.unitGameObject,
            unitGameObjectYellow = soldier.unitGameObject,
        });
        var info = new WayPointInfo();
        // Path p runs left from x 1700 to 1300 at height 300 + 300 × p, so the five lie at 300,
        // 600, 900, 1200 and 1500. The spawn calls expected later use each path's first point.
        for (int p = 0; p < 5; p++)
        {
            var path = new WayPositions();
            path.AddPosition(new Vector2Int(1700, 300 + 300 * p));
            path.AddPosition(new Vector2Int(1300, 300 + 300 * p));
            info._list.Add(path);
        }

        Story.Stage.Map.wayPointInfo = info;
        ChapterData chapter = Story.Stage.Chapter;
        // Each of the five steps has a pool of one raider and one combination of three, so
        // whatever a wave picks, the enemy kind is the same and only its path and volley can vary.
        for (int s = 0; s < 5; s++)
        {
            chapter.waveStepUnitSpawnData.Add(new InfiniteWaveUnitList { unitList = { new InfiniteWaveUnitData { name = Raider } } });
            var list = new InfiniteWaveUnitList();
            for (int k = 0; k < 3; k++)
                list.unitList.Add(new InfiniteWaveUnitData { name = Raider });
            chapter.waveUnitcombinationData.Add(new Unitcombination { step = s, unitcombinationList = { list } });
        }

        SceneObject Child(SceneObject parent, string name)
        {
            var o = new SceneObject(name, rectTransform: true);
            o.SetParent(parent, keepWorld: false);
            return o;
        }

        SceneObject root = Child(Story.Canvas, "InfiniteTopLeftUIPannel");
        SceneObject stageInfo = Child(root, "MainStageInfoTL");
        // The group and label names form the paths under which the texts are read back, for
        // example "Turret/Text-Turret".
        foreach ((string group, string label) in new[] { ("Population", "Text-Population"), ("Turret", "Text-Turret"), ("Cost", "Text-Cost"), ("KillCount", "Text-Count") })
            Child(Child(stageInfo, group), label).AddComponent<Label>();
        SceneObject gold = Child(stageInfo, "Gold");
        gold.AddComponent<AudioSource>();
        Child(gold, "Text-Gold").AddComponent<Label>();
        Child(gold, "Image").Transform.Position = new Vector3(100f, 560f, 0f);
        SceneObject wave = Child(stageInfo, "Wave");
        Child(wave, "Text-WaveIndex").AddComponent<Label>();
        Child(wave, "Text-WaveTime").AddComponent<Label>();
        // Starts hidden, so the first test can see that the controller switches from the story
        // panel to this one.
        root.SetActive(false);
    }

    public RecordingEndless Create() => Story.Create<RecordingEndless>();

    public SceneHarness Harness => Story.Stage.Harness;

    public string Text(string path) => Story.Text(Panel + path);

    public void Dispose() => Story.Dispose();
}

public sealed class EndlessBattleTests : IDisposable
{
    private readonly EndlessFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Picks the unit registrations out of the engine's call log in the order they were made, which
    /// the two-pass check depends on.
    /// </summary>
    private List<string> RegisteredUnits() => _f.Story.Stage.Engine.Calls.Where(x => x.StartsWith("RegisterUnit(", StringComparison.Ordinal)).ToList();

    /// <summary>Drives engine ticks through the tick hook with the engine itself stopped.</summary>
    private static void Ticks(InfiniteWaveGameController c, int from, int to)
    {
        // Both ends are included, so a following call must start at the next tick, as with 800 and
        // then 801.
        for (int t = from; t <= to; t++)
            c.asyncCallbackTick(t);
    }

    [Fact]
    public void The_run_starts_on_chapter_100_composes_wave_1_and_registers_its_units_in_a_second_pass()
    {
        // Values the run must override: the chapter becomes 100 and the tutorial step 0.
        _f.Story.Stage.User.currChapter = 7;
        _f.Story.Stage.User.tutorial = 5;
        RecordingEndless c = _f.Create();

        Assert.Equal((100, 0, 0), (_f.Story.Stage.User.currChapter, c.currStageCount, _f.Story.Stage.User.tutorial));
        Assert.False(_f.Story.Canvas.Find("TopLeftUIPannel")!.ActiveSelf);
        Assert.True(_f.Story.Canvas.Find("InfiniteTopLeftUIPannel")!.ActiveSelf);
        Assert.Equal(("1 Wave", "0", "0", "x 2", "0/20"),
            (_f.Text("Wave/Text-WaveIndex"), _f.Text("KillCount/Text-Count"), _f.Text("Gold/Text-Gold"), _f.Text("Turret/Text-Turret"), _f.Text("Population/Text-Population")));
        Assert.Equal((800, 800, 1, 800, 5, false), (c.nextSpawnTick, c.nextWaveRemainTime, c.currentWave, c.delayWaveTick, c.waveSpawnCount, c.sendResultPacket));
        // Five entries on each path, one for each volley of the wave.
        Assert.All(c.unitWaveStack, s => Assert.Equal(5, s.Count));

        // The first pass registers the cards and placements; the second all of them again, then the wave's new unit.
        List<string> units = RegisteredUnits();
        // The second pass has one entry more than the first, so the total is odd and whole
        // division gives the length of the first: with 5 units at first, 11 / 2 = 5.
        int first = units.Count / 2;
        Assert.Equal(units.Take(first).Append("RegisterUnit(Raider:1)"), units.Skip(first));
        Assert.DoesNotContain(units.Take(first), u => u.Contains(StageFixture.Soldier + ":", StringComparison.Ordinal) && u.Contains("Raider", StringComparison.Ordinal));
        // The raider's index equals the number of units before it, so the second pass numbers from
        // zero again and does not add to the first.
        Assert.Equal(first, MainGameEngine.GetUnitPropertyIndex("Raider:1"));
        // The controller's unit list and the engine must agree on indexes, since spawn calls pass
        // only the number.
        Assert.Equal(c.currUnitProperties!.findToUnitName("Raider:1"), MainGameEngine.GetUnitPropertyIndex("Raider:1"));
        Assert.Equal(c.currUnitProperties.findToUnitName(StoryFixture.OwnTower + ":1"), MainGameEngine.GetUnitPropertyIndex(StoryFixture.OwnTower + ":1"));
    }

    [Fact]
    public void Wave_1_spawns_its_five_volleys_on_the_real_simulation_then_wave_2_is_composed()
    {
        RecordingEndless c = _f.Create();
        int raider = MainGameEngine.GetUnitPropertyIndex("Raider:1");
        var expected = new List<string>();
        // Running the wave empties the real stacks, so they are copied beforehand. A stack lists
        // its top first while the copy pushes in that order, so without Reverse the copy would be
        // upside down.
        Stack<WaveSpawnUnitData>[] copy = c.unitWaveStack.Select(s => new Stack<WaveSpawnUnitData>(s.Reverse())).ToArray();
        for (int v = 0; v < 5; v++)
        {
            for (int p = 0; p < 5; p++)
            {
                // An entry named "none" makes no spawn call. The others send a squad of 30 slots
                // with one raider and 29 left at -1.
                if (copy[p].Pop().name != "none")
                    expected.Add($"SpawnSquad(1,1700,{300 + 300 * p},1,[0,{p}],1x{raider},29x-1)");
            }
        }

        // The fifth volley goes at tick 980, so 981 is the first point where wave 1 is surely over
        // and wave 2 composed.
        _f.Harness.RunUntil(() => c.mainTick >= 981, 200);

        Assert.Equal([800, 845, 890, 935, 980], c.Volleys);
        Assert.Equal(expected, _f.Story.Stage.Engine.Calls.Where(x => x.StartsWith("SpawnSquad(1,", StringComparison.Ordinal)));
        // Each squad holds one raider, so the number of squads is also the number of enemies to
        // kill.
        Assert.Equal(expected.Count, c.clearWaveEnemyCount);
        // Wave 2 starts at 980 + 800 + 45 = 1825, and the wait after it is already 12 ticks
        // shorter, 788.
        Assert.Equal(("2 Wave", true, 1825, 1825, 788, 5), (_f.Text("Wave/Text-WaveIndex"), _f.Story.Canvas.Find(EndlessFixture.Panel + "Wave/Text-WaveTime")!.ActiveSelf,
            c.nextSpawnTick, c.nextWaveRemainTime, c.delayWaveTick, c.waveSpawnCount));
        Assert.All(c.unitWaveStack, s => Assert.Equal(5, s.Count));
        Assert.Equal(3, c.mainGameHeart);
    }

    [Fact]
    public void Without_kills_the_waits_shrink_by_12_ticks_down_to_345_and_empty_volleys_still_count()
    {
        RecordingEndless c = _f.Create();
        // Stops the engine's own ticking, so the only ticks are those passed in by hand.
        c.SetGameActive(false);
        c.NoEnemies = true;
        int from = c.mainTick + 1;
        int end = 800;
        for (int w = 1; w <= 50; w++)
            end += 4 * 45 + Math.Max(800 - 12 * (w - 1), 300) + 45;
        Ticks(c, from, end);

        // Five volleys make a wave, so every fifth entry, starting with the first, opens one.
        int[] firsts = c.Volleys.Where((_, i) => i % 5 == 0).ToArray();
        Assert.Equal([800, 1825, 2838], firsts.Take(3));
        Assert.Equal([845, 890, 935, 980], c.Volleys.Skip(1).Take(4));
        // Subtracting the 180 ticks a wave takes to send its volleys leaves the wait alone: 1825 -
        // 800 - 180 = 845.
        int[] waits = firsts.Zip(firsts.Skip(1), (a, b) => b - a - 4 * 45).ToArray();
        // Wave 42 waits 800 - 12 × 41 + 45 = 353. Wave 43 would come to 296 before the extra 45,
        // so the floor of 300 applies and gives 345.
        Assert.Equal((845, 353, 345), (waits[0], waits[41], waits[42]));
        Assert.All(waits.Skip(42), wait => Assert.Equal(345, wait));
        Assert.Equal((0, 51), (c.clearWaveEnemyCount, c.currentWave));
    }

    [Fact]
    public void The_countdown_shows_up_to_10_seconds_and_0_in_the_last_second_before_and_the_first_after()
    {
        RecordingEndless c = _f.Create();
        c.SetGameActive(false);
        c.NoEnemies = true;
        var shown = new Dictionary<int, string>();
        for (int t = c.mainTick + 1; t <= 1900; t++)
        {
            c.asyncCallbackTick(t);
            // Read after each tick. The texts fit whole division of the ticks left by 50: at 251
            // there are 549 left, giving 10, while 550 at tick 250 gives 11 and stays blank.
            // Division rounds toward zero, so 49 ticks past the start still gives 0.
            shown[t] = _f.Text("Wave/Text-WaveTime");
        }

        // Wave 1's volleys come at 800 and wave 2's at 1825.
        Assert.Equal(("", "Next 10", "Next 1", "Next 0", "Next 0", "Next 0", ""), (shown[250], shown[251], shown[750], shown[751], shown[799], shown[849], shown[850]));
        // The same pattern for 1825: 550 ticks are left at 1275 and 549 at 1276. The volleys
        // between waves do not restart the countdown.
        Assert.Equal(("", "Next 10", "Next 0", "Next 0", "Next 0", ""), (shown[1275], shown[1276], shown[1776], shown[1825], shown[1874], shown[1875]));
    }

    [Fact]
    public void Killing_every_spawned_enemy_starts_the_next_volley_on_the_next_tick_and_kills_pay_by_the_wave()
    {
        RecordingEndless c = _f.Create();
        c.SetGameActive(false);
        // Stops right on the first volley, so only its enemies have been counted.
        Ticks(c, c.mainTick + 1, 800);
        int spawned = c.clearWaveEnemyCount;
        // Entries can be empty, so this makes sure there is something to kill; with zero the rest
        // would prove nothing.
        Assert.True(spawned > 0);
        for (int i = 0; i < spawned; i++)
            c.IncDieEnemyUnit(true);

        // At wave 1 a kill pays exactly 1 gold, so the gold equals the number of kills.
        Assert.Equal((true, spawned, spawned.ToString(System.Globalization.CultureInfo.InvariantCulture)), (c.isClearWave, c.rewardGold, _f.Text("KillCount/Text-Count")));
        Ticks(c, 801, 940);
        // The second volley moves up from 845 to 801, and the later ones keep their 45 tick
        // spacing from there.
        Assert.Equal([800, 801, 846, 891, 936], c.Volleys.Take(5));

        // Gold per kill grows with the wave and stops growing at wave 120.
        foreach ((int wave, int low, int high) in new[] { (1, 1, 1), (9, 1, 1), (10, 1, 2), (60, 4, 12), (120, 7, 24), (200, 7, 24) })
        {
            c.currentWave = wave;
            var seen = new HashSet<int>();
            // The reward is random within a range, so many draws are taken to meet both ends. The
            // widest range here, 7 to 24, has 18 values, which 300 draws will almost surely cover.
            for (int i = 0; i < 300; i++)
            {
                int before = c.rewardGold;
                c.incRewardGold();
                seen.Add(c.rewardGold - before);
            }

            Assert.Equal((low, high), (seen.Min(), seen.Max()));
        }
    }

    [Fact]
    public void An_enemy_leaving_the_map_counts_for_the_report_but_not_the_label_and_costs_no_heart()
    {
        RecordingEndless c = _f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        int raider = MainGameEngine.GetUnitPropertyIndex("Raider:1");
        c.SpawnSquadUnits(1, raider, 1700, 300, 1, 1, [0, 0, 0, 0, 0]);
        // The spawn only takes effect as the engine runs, so the unit's slot cannot be looked up
        // before the count rises.
        _f.Harness.RunUntil(() => c.spawnedUnitCount[1] == 1, 50);
        int index = Array.FindIndex(c.unitContainer, u => u.IsAlive() && u.GetComponent<UnitBase>()!.TeamID == 1);
        SceneObject enemy = c.unitContainer[index]!;

        // Removes the unit without a kill, so the exit event handles it and not the kill counter
        // that updates the label.
        MainGameEngine.RemoveUnit(1, 1, index);
        _f.Harness.RunUntil(() => !enemy.IsAlive(), 20);

        // The count for the report rises to 1 while the label stays at "0", and the player keeps
        // all 3 hearts.
        Assert.Equal((1, "0", 3, MainGameController.STAGE_RESULT.IsPlaying, false), (c.currentDieEnemyUnit, _f.Text("KillCount/Text-Count"), c.mainGameHeart, c.stageResult, c.isClearWave));
        Assert.Null(c.unitContainer[index]);

        // A slot that holds nothing counts nothing.
        c.Event_onExitRemoveUnit(1, index);
        // The slot was emptied above, so a repeated exit event for it must not count the same
        // enemy twice.
        Assert.Equal(1, c.currentDieEnemyUnit);
    }

    [Fact]
    public void A_win_is_ignored_and_a_defeat_ends_the_run()
    {
        RecordingEndless c = _f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        // Both kinds of win leave the result and the active flag alone; only the defeat further
        // down changes them.
        c.GameOver(MainGameController.STAGE_RESULT.ClearChapter);
        c.GameOver(MainGameController.STAGE_RESULT.ClearStage);
        Assert.Equal((MainGameController.STAGE_RESULT.IsPlaying, true), (c.stageResult, c.gameActive));

        c.GameOver(MainGameController.STAGE_RESULT.Defeat);
        Assert.Equal((MainGameController.STAGE_RESULT.Defeat, false), (c.stageResult, c.gameActive));
        // With no gold left to count up, the defeat closes the clouds at once, and only once.
        Assert.Equal(1, _f.Story.Clouds.TriggerLog.Count(t => t == "Close"));
    }

    [Fact]
    public void The_gold_counts_up_during_play_and_at_a_defeat_its_end_closes_the_clouds()
    {
        RecordingEndless c = _f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        c.rewardGold = 20;
        // The flag starts the count toward rewardGold and clears itself when the label gets there,
        // which is what the wait watches for.
        c.runIncRewardGoldAnim = true;
        _f.Harness.RunUntil(() => !c.runIncRewardGoldAnim, 100);
        Assert.Equal(("20", true, 0), (_f.Text("Gold/Text-Gold"), c.gameActive, _f.Story.Clouds.TriggerLog.Count(t => t == "Close")));

        c.rewardGold = 30;
        c.GameOver(MainGameController.STAGE_RESULT.Defeat);
        // The label shows 20 of 30 gold, so the defeat leaves the clouds open until the count has
        // finished.
        Assert.Equal(0, _f.Story.Clouds.TriggerLog.Count(t => t == "Close"));
        c.runIncRewardGoldAnim = true;
        _f.Harness.RunUntil(() => !c.runIncRewardGoldAnim, 100);
        Assert.Equal(("30", 1, false), (_f.Text("Gold/Text-Gold"), _f.Story.Clouds.TriggerLog.Count(t => t == "Close"), c.cloudAnimatiorClass.isOpen));
    }

    [Fact]
    public void An_aimed_skill_card_is_fired_at_level_1_whatever_the_card_s_level()
    {
        GameData data = _f.Story.Stage.Data;
        // Bullet, weapon and skill refer to each other and must be in the tables before Create,
        // which derives the entries with a level suffix from them.
        var meteor = new BulletProperty { bulletName = "Meteor", launchType = BulletProperty.ELaunchType.StraightArrow, bulletMoveSpeed = 10f, bulletGameObject = StageFixture.ViewTemplate<Main.Bullet.Bullet>("MeteorView") };
        data.bulletProperties!.AddBullet(meteor);
        var meteorGun = new WeaponProperty { weaponName = "Meteor", bulletProperty = meteor, attackRangeMax = 200, sightRange = 200 };
        data.weaponProperties!.AddWeapon(meteorGun);
        data.skillProperties!.addSkill(new SkillProperty { unitName = "Meteor", weaponProperty = meteorGun });
        // Level 3 makes the difference visible: the launch must use "Meteor:1", and no "Meteor:3"
        // may be created.
        _f.Story.Stage.User.skillCard0[1].level = 3;
        RecordingEndless c = _f.Create();
        _f.Story.Input.changeMode((int)MainTouchEventController.Mode.Main);

        _f.Story.Press(_f.Story.Skills[1]);

        Assert.Equal((int)MainTouchEventController.Mode.WeaponSelect, _f.Story.Input.currentMode);
        var launch = (MainTouchEventProcessWeaponLaunch)_f.Story.Input.GetTouchEventProcess((int)MainTouchEventController.Mode.WeaponLaunch)!;
        // The shot belongs to team 0 and has no shooting unit, hence -1.
        Assert.Equal(("Meteor:1", 0, -1), (launch.skillWeaponProperty!.weaponName, launch.teamID, launch.shooterUnitID));
        Assert.NotNull(c.currSkillProperties!.getByName("Meteor:1"));
        Assert.Null(c.currSkillProperties.getByName("Meteor:3"));
        Assert.True(MainGameEngine.GetWeaponPropertyIndex("Meteor:1") >= 0);

        // The launch mode's call, as the input subsystem makes it.
        int bullets = c.bulletContainer.Count(b => b.IsAlive());
        MainGameEngine.ShootBulletToTargetPosition(launch.skillWeaponProperty.weaponName!, launch.teamID, launch.shooterUnitID, 0, 1000, 1000, 1500, 1000);
        // This wait is the last check: the shot counts as fired once one more bullet is alive than
        // before.
        _f.Harness.RunUntil(() => c.bulletContainer.Count(b => b.IsAlive()) > bullets, 20);
    }

    [Fact]
    public void Endless_ticks_with_moving_units_allocate_nothing()
    {
        RecordingEndless c = _f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        int raider = MainGameEngine.GetUnitPropertyIndex("Raider:1");
        c.SpawnSquadUnits(1, raider, 1700, 600, 1, 10, [0, 1, 0, 0, 0]);
        _f.Harness.RunUntil(() => c.spawnedUnitCount[1] >= 10, 200);
        // From here only the measurement drives ticks. The next wave is then pushed to tick
        // 1,000,000 and mana gain set to 0, so neither falls inside the measured ticks.
        c.SetGameActive(false);
        (c.nextSpawnTick, c.nextWaveRemainTime, c.manaIncFactor) = (1_000_000, 1_000_000, 0f);
        // Two ticks go ahead of the measurement, so work done only on the first ones is not
        // counted.
        MainGameEngine.TickPlay(0.2f);
        MainGameEngine.TickPlay(0.2f);
        _f.Harness.Log.Dispose();

        // Takes the lowest of three rounds, so a stray allocation in one of them does not fail the
        // test.
        Assert.Equal(0, TickAllocation.LeastOfThreeRounds(60));
    }

    [Theory]
    [InlineData("", new string[0])]
    [InlineData("A:1,", new[] { "A" })]
    [InlineData("A:1,C:1,", new[] { "A", "", "C" })]
    public void The_report_s_card_list_names_every_card_of_the_first_deck_with_a_trailing_comma(string expected, string[] names)
    {
        // Always a full deck of eight. Positions without a name, or with an empty one, become
        // empty cards, so { "A", "", "C" } has a gap in the middle and five empty cards at the
        // end, and the list must skip them all.
        var deck = new global::Card[8];
        for (int i = 0; i < deck.Length; i++)
        {
            string name = i < names.Length ? names[i] : "";
            deck[i] = name == "" ? new global::Card { type = global::Card.CardType.Empty } : new global::Card { type = global::Card.CardType.Unit, name = name, grade = global::Card.Grade.Normal };
        }

        Assert.Equal(expected, InfiniteWaveGameController.CardList(deck));
        // The number after the colon is the grade, not the level: Hero gives 3 where the Normal
        // cards above give 1.
        Assert.Equal("B:3,", InfiniteWaveGameController.CardList([new global::Card { type = global::Card.CardType.Weapon, name = "B", grade = global::Card.Grade.Hero }]));
    }
}

/// <summary>The run report against the stand-in server.</summary>
public sealed class EndlessReportTests : IDisposable
{
    private readonly EndlessFixture _f = new();
    private readonly RunningGameServer _server = SharedServer.Get();
    private readonly List<string> _reports = [];

    public EndlessReportTests()
    {
        GameContent.Configure(_f.Story.Host, SharedServer.DataFolder);
        PacketClientSettings.Use(_f.Story.Host, PacketClientSettings.FromDataFolder(SharedServer.DataFolder, "127.0.0.1", _server.GamePort, new ManualTime()));
        // The server is shared between tests, and its hooks are keyed by user, so a new id keeps
        // this test's packets apart from others.
        _f.Story.Stage.User.uuid = Guid.NewGuid().ToString("D");
        _server.Hooks!.Reply(_f.Story.Stage.User.uuid, p =>
        {
            // Only the run report is recorded and given the prepared reply; null is returned for
            // every other packet type.
            if (p.type != (int)PacketType.ReqInfiniteWaveGameOver)
                return null;
            _reports.Add(p.content);
            return new HookReply.Envelope(121, "{\"result\":100,\"rewardGold\":40,\"thunder\":3,\"elapsedTime\":0}");
        });
    }

    public void Dispose()
    {
        // The server outlives this test, so its hook has to be taken off, using the id that the
        // fixture still holds.
        _server.Hooks!.Clear(_f.Story.Stage.User.uuid);
        _f.Dispose();
    }

    private void Settle()
    {
        // Waits for both the network queue and the host's routines, because a reply that has
        // arrived may still be in processing by a routine.
        _f.Harness.RunUntil(() => HttpsClientController.GetInstance().PendingCount == 0 && _f.Story.Host.RoutineCount == 0, PeerWait.SettleFrames, "The exchange did not end.");

        _f.Harness.Step();
    }

    [Fact]
    public void A_defeat_sends_one_report_and_the_reply_pays_the_gold_and_opens_the_defeat_screen()
    {
        UserInfo user = _f.Story.Stage.User;
        (user.gold, user.nickName) = (100, "Ranger");
        RecordingEndless c = _f.Create();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        _f.Harness.Step(5);
        (c.currentDieEnemyUnit, c.rewardGold, c.IncGoldInt, c.currentWave) = (12, 9, 9, 4);
        // Read before the defeat, since the report must carry the tick at which play ended.
        int tick = c.mainTick;
        c.GameOver(MainGameController.STAGE_RESULT.Defeat);
        c.cloudAnimatiorClass.callBackCloseCloud();
        Settle();
        // Ends the run a second time, by both routes, after the first exchange is complete. The
        // single recorded report shows that neither sends another.
        c.GameOver(MainGameController.STAGE_RESULT.Defeat);
        c.stageDefeat();
        Settle();

        string expected = JsonMapper.ToJson(new ReqInfiniteWaveGameOverContent
        {
            totalDiedEnemyCount = 12, lastWave = 4, rewardGold = 9, playTimeSec = tick, nickName = "Ranger", cardList = StageFixture.Soldier + ":1," + StageFixture.TurretGun + ":1,",
        });
        Assert.Equal(expected, Assert.Single(_reports));
        // The expected text comes from the same serializer, so this separately pins the field
        // names and their order.
        Assert.StartsWith("{\"totalDiedEnemyCount\":12,\"lastWave\":4,\"rewardGold\":9,\"playTimeSec\":", expected);
        // The gold paid is the 40 from the reply, giving 100 + 40 = 140, and not the 9 that the
        // client reported.
        Assert.Equal((140, 40, (int)MainTouchEventController.Mode.StageDefeat), (user.gold, user.rewardGold, _f.Story.Input.currentMode));
    }
}
