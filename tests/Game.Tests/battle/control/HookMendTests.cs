/*
 * Checks that battle controllers ignore container indices outside their containers, and that
 * launch turns, coin payouts and the spawn tower position hold across the controller kinds. Hooks
 * lists hook names by the index they take, builds out-of-range cases from the container sizes, and
 * calls each hook by name. AssertEachSkipped takes a text snapshot and the log length before each
 * call and compares them afterwards. The tests supply the controller, either on canned records or
 * from a story fixture, and it must be fully set up before the cases run, since any later change
 * counts as the hook's doing.
 */
using Gravelmoor.Data;
using Main;
using Main.Unit;
using Platform;
using Platform.Diagnostics;
using BulletView = Main.Bullet.Bullet;

namespace Gravelmoor.Tests.Battle.Control;

/// <summary>Calls any hook of a battle controller by name, and takes stock of what a hook may change.</summary>
internal static class Hooks
{
    /// <summary>The hooks that take a ground or air container index (space 0 or 1).</summary>
    public static readonly string[] Unit =
    [
        "Event_onExitSpawn", "Event_onUpdateMove", "EventDirect_onUpdateMove", "EventDirect_onUpdatePosition", "Event_onEntryStand",
        "Event_onEntryMove", "Event_ChangeHP", "Event_onEntryDie", "Event_onExitDie", "Event_onExitRemoveUnit", "Event_LaunchWeapon",
        "Event_LaunchWeaponSecondary", "Event_StartPoisonInfection", "Event_FinishPoisonInfection", "Event_StartBurning", "Event_FinishBurning",
        "Event_StartExhaustion", "Event_FinishExhaustion", "Event_StartAddOffence", "Event_FinishAddOffence", "Event_StartProtection",
        "Event_FinishProtection",
    ];

    /// <summary>The hooks that take a building container index (space 2).</summary>
    public static readonly string[] Building =
    [
        "Event_onEntryBuild", "processOnEntryBuild", "Event_onEntryCollapse", "Event_onExitCollapse", "Event_onExitRemoveUnit",
        "Event_LaunchWeaponTurret", "Event_onEntryDie", "Event_onExitDie", "Event_ChangeHP",
    ];

    /// <summary>The building hooks only the story family fills (the base's are empty).</summary>
    public static readonly string[] StoryBuilding = ["Event_CompleteChangeBuildingProperty", "Event_CompleteChangeBuildingWeaponProperty", "Event_HealingHP"];

    /// <summary>The hooks that take a bullet container index.</summary>
    public static readonly string[] Bullet =
    [
        "Event_Shoot", "Event_ShootImmediately", "Event_ShootSecondary", "Event_ShootTurret", "Event_onUpdateBullet",
        "EventDirect_onUpdateBullet", "Event_onExitBullet", "Event_BeHitted",
    ];

    /// <summary>
    /// Maps a hook name to its call. The direct hooks also need values, so they get fixed ordinary
    /// ones, which leaves the index as the only thing out of range. A new name in the arrays above
    /// needs a case here as well.
    /// </summary>
    public static void Call(GameController c, string hook, int space, int index)
    {
        switch (hook)
        {
            case "Event_onExitSpawn": c.Event_onExitSpawn(space, index); break;
            case "Event_onUpdateMove": c.Event_onUpdateMove(space, index); break;
            case "EventDirect_onUpdateMove": c.EventDirect_onUpdateMove(space, index, 10, 100, 200, 0, 1, 2); break;
            case "EventDirect_onUpdatePosition": c.EventDirect_onUpdatePosition(space, index, 10, 100, 200, 0, 1, 2); break;
            case "Event_onEntryStand": c.Event_onEntryStand(space, index); break;
            case "Event_onEntryMove": c.Event_onEntryMove(space, index); break;
            case "Event_ChangeHP": c.Event_ChangeHP(space, index); break;
            case "Event_HealingHP": c.Event_HealingHP(space, index); break;
            case "Event_onEntryDie": c.Event_onEntryDie(space, index); break;
            case "Event_onExitDie": c.Event_onExitDie(space, index); break;
            case "Event_onExitRemoveUnit": c.Event_onExitRemoveUnit(space, index); break;
            case "Event_LaunchWeapon": c.Event_LaunchWeapon(space, index); break;
            case "Event_LaunchWeaponSecondary": c.Event_LaunchWeaponSecondary(space, index); break;
            case "Event_StartPoisonInfection": c.Event_StartPoisonInfection(space, index); break;
            case "Event_FinishPoisonInfection": c.Event_FinishPoisonInfection(space, index); break;
            case "Event_StartBurning": c.Event_StartBurning(space, index); break;
            case "Event_FinishBurning": c.Event_FinishBurning(space, index); break;
            case "Event_StartExhaustion": c.Event_StartExhaustion(space, index); break;
            case "Event_FinishExhaustion": c.Event_FinishExhaustion(space, index); break;
            case "Event_StartAddOffence": c.Event_StartAddOffence(space, index); break;
            case "Event_FinishAddOffence": c.Event_FinishAddOffence(space, index); break;
            case "Event_StartProtection": c.Event_StartProtection(space, index); break;
            case "Event_FinishProtection": c.Event_FinishProtection(space, index); break;
            case "Event_onEntryBuild": c.Event_onEntryBuild(space, index); break;
            case "processOnEntryBuild": c.processOnEntryBuild(space, index); break;
            case "Event_onEntryCollapse": c.Event_onEntryCollapse(space, index); break;
            case "Event_onExitCollapse": c.Event_onExitCollapse(space, index); break;
            case "Event_LaunchWeaponTurret": c.Event_LaunchWeaponTurret(space, index); break;
            case "Event_CompleteChangeBuildingProperty": c.Event_CompleteChangeBuildingProperty(space, index); break;
            case "Event_CompleteChangeBuildingWeaponProperty": c.Event_CompleteChangeBuildingWeaponProperty(space, index); break;
            case "Event_Shoot": c.Event_Shoot(space, index); break;
            case "Event_ShootImmediately": c.Event_ShootImmediately(space, index); break;
            case "Event_ShootSecondary": c.Event_ShootSecondary(space, index); break;
            case "Event_ShootTurret": c.Event_ShootTurret(space, index); break;
            case "Event_onUpdateBullet": c.Event_onUpdateBullet(space, index); break;
            // This hook takes no space, so only the index of the case reaches it.
            case "EventDirect_onUpdateBullet": c.EventDirect_onUpdateBullet(index, 8, 9, 100, 200, 10, 300, 400, 0); break;
            case "Event_onExitBullet": c.Event_onExitBullet(space, index); break;
            case "Event_BeHitted": c.Event_BeHitted(space, index); break;
            // A listed name without a case throws, so the test fails instead of passing a hook
            // that was never called.
            default: throw new ArgumentOutOfRangeException(nameof(hook), hook, "no such hook in the table");
        }
    }

    /// <summary>The (hook, space, index) cases of a container index outside the containers.</summary>
    public static IEnumerable<(string Hook, int Space, int Index)> Outside(bool story)
    {
        // Gives 22 hooks times 3 cases, 66 in all. With 9 building and 8 bullet hooks at 2 cases
        // each, the base has 100 cases; the three story hooks raise that to 106.
        foreach (string hook in Unit)
        {
            // The size is itself the first index past the end: ground slots run from 0 to 499, so
            // 500 is the nearest bad value and catches a check that is off by one.
            yield return (hook, 1, GameController.unitContainerBufferSize);
            // Space 0 is held against the air container's own size, so a check against the wrong
            // container can show up.
            yield return (hook, 0, GameController.airUnitContainerBufferSize);
            yield return (hook, 1, -1);
        }

        // The base's empty story hooks would log nothing and so break the rule of one line per
        // case, which is why they are added only on request. Names such as Event_ChangeHP occur in
        // the unit list too, since the space decides which container is meant.
        foreach (string hook in story ? Building.Concat(StoryBuilding) : Building)
        {
            yield return (hook, 2, GameController.buildingContainerBufferSize);
            yield return (hook, 2, -7);
        }

        foreach (string hook in Bullet)
        {
            // Bullets have one container, so the space does not select it; the two cases merely
            // pass different ones.
            yield return (hook, 1, GameController.bulletContainerBufferSize);
            yield return (hook, 2, -3);
        }
    }

    /// <summary>
    /// Walks the active scene from its roots and counts the live objects that pass the filter, or
    /// every live object when no filter is given.
    /// </summary>
    public static int CountObjects(Host host, Func<SceneObject, bool>? which = null)
    {
        int Count(SceneObject o)
        {
            // An object that is dead or filtered out adds 0, but its children are still visited. A
            // plain parent with two matching children therefore counts as 2.
            int n = o.IsAlive() && (which?.Invoke(o) ?? true) ? 1 : 0;
            for (int i = 0; i < o.ChildCount; i++)
                n += Count(o.GetChild(i));
            return n;
        }

        return host.ActiveScene.Roots.Sum(Count);
    }

    /// <summary>What a skipped event must leave as it was: the scene's objects and the four containers.</summary>
    public static string Stock(GameController c) =>
        $"objects {CountObjects(c.Host!)}, slots {string.Join(',', new[] { c.unitContainer, c.airUnitContainer, c.buildingContainer, c.bulletContainer }.Select(k => k.Count(o => o.IsAlive())))}";

    /// <summary>Runs every case; each must change nothing of the stock and log one line naming its index.</summary>
    public static void AssertEachSkipped(GameController c, LogCapture log, IEnumerable<(string Hook, int Space, int Index)> cases, Func<GameController, string>? more = null)
    {
        // Faults are gathered instead of asserted one by one, so a single run names every hook
        // that misbehaves. A hook that throws still ends the run at once.
        var faults = new List<string>();
        foreach ((string hook, int space, int index) in cases)
        {
            string before = Stock(c) + (more?.Invoke(c) ?? "");
            // Remembers the log's length so that only entries added by this call are looked at.
            int logged = log.Entries.Count;
            Call(c, hook, space, index);
            string after = Stock(c) + (more?.Invoke(c) ?? "");
            // Entries below Warning are ignored, so a hook may write informational lines without
            // failing.
            List<LogEntry> lines = log.Entries.Skip(logged).Where(e => e.Level >= LogLevel.Warning).ToList();
            if (before != after)
                faults.Add($"{hook}({space}, {index}) changed {before} into {after}");
            // Exactly one line is required: a silent skip fails, and so does a double report. The
            // number is formatted culture-independently, so -7 reads the same on every machine.
            if (lines.Count != 1 || !lines[0].Text.Contains("index " + index.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
                faults.Add($"{hook}({space}, {index}) logged [{string.Join(" | ", lines.Select(l => l.Text))}]");
        }

        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

public sealed class HookMendTests
{
    /// <summary>
    /// The base controller on canned records that all name definition 0 (a unit with a view, spawn and
    /// death effects and a weapon with a shoot effect and a turret; a bullet with a view and a hit effect).
    /// </summary>
    private sealed class Canned : CannedBattle
    {
        /// <summary>
        /// Sets every record once, each naming definition 0. A hook that let a bad index through
        /// would thus find a complete definition, and the objects it made would show in the stock.
        /// </summary>
        public Canned()
        {
            var weapon = new WeaponProperty
            {
                weaponName = "Gun:1", sightRange = 45, shootEffect = SceneObject.CreateDetached("Flash"), turretGameObject = SceneObject.CreateDetached("Turret"),
            };
            // Units and buildings are looked up in the same property list, so one building
            // definition serves both the spawn and the build hooks.
            var unit = new Building3DProperty
            {
                unitName = "Scout:1",
                unitSize = UnitBaseProperty.EUnitSize.Small,
                maxHP = 70,
                weaponProperty = weapon,
                secondaryWeaponProperty = weapon,
                effectSpawn = SceneObject.CreateDetached("Spawned"),
                effectDie = SceneObject.CreateDetached("Died"),
            };
            unit.unitGameObject = unit.unitGameObjectBlue = unit.unitGameObjectRed = unit.unitGameObjectGreen = unit.unitGameObjectYellow =
                StageFixture.ViewTemplate<RecordingUnitView>("ScoutView");
            C.currUnitProperties!.list.Add(unit);
            C.currWeaponProperties!.list.Add(weapon);
            C.currBulletProperties!.list.Add(new BulletProperty
            {
                bulletName = "Shot:1",
                launchType = BulletProperty.ELaunchType.Missile,
                bulletGameObject = StageFixture.ViewTemplate<RecordingBulletView>("ShotView"),
                beHittedEffect = SceneObject.CreateDetached("Hit"),
            });
            // Team 1 is used here and in the building record, and the weapon index of the building
            // is 0, so its turret can be found as well.
            Engine.Unit = [0, 7, 9, 100, 200, 0, 1, 40, 55, 0, 3];
            Engine.BuildingRecord = [0, 3, 320, 640, 5, 1, 77, 10, 0];
            Engine.BulletRecord = [0, 8, 9, 10, 20, 10, 50, 60, 0, 1];
            Engine.Status = [90, 33];
        }
    }

    [Fact]
    public void Every_base_hook_skips_a_container_index_outside_the_containers_with_one_log_line()
    {
        using var t = new Canned();

        Hooks.AssertEachSkipped(t.C, t.F.Harness.Log, Hooks.Outside(story: false));
    }

    [Fact]
    public void The_records_of_the_canned_engine_do_make_views_in_range()
    {
        // The skip above is the index's doing: the same records inside the containers make a view each.
        using var t = new Canned();
        // Slot 499 is the last ground slot, one below the first index that must be skipped.
        t.C.Event_onExitSpawn(1, 499);
        t.C.Event_onEntryBuild(2, 199);
        t.C.Event_Shoot(1, 999);
        Assert.True(t.C.unitContainer[499].IsAlive() && t.C.buildingContainer[199].IsAlive() && t.C.bulletContainer[999].IsAlive());
    }

    public static TheoryData<string> StoryFamily() => new() { "story", "endless", "arena" };

    /// <summary>
    /// Any kind other than the first two becomes the arena controller, so callers must deal with
    /// "base" before they come here.
    /// </summary>
    private static MainGameController CreateOf(StoryFixture f, string kind) => kind switch
    {
        "story" => f.Create(),
        "endless" => f.Create<InfiniteWaveGameController>(),
        _ => f.Create<PvPGameController>(),
    };

    [Theory]
    [MemberData(nameof(StoryFamily))]
    public void Every_story_family_hook_skips_a_container_index_outside_the_containers_with_one_log_line(string kind)
    {
        using var f = new StoryFixture(stages: 1);
        MainGameController c = CreateOf(f, kind);
        // Waits until both spawn towers have a slot, since -1 means not placed yet. The game is
        // then set inactive before the first snapshot is taken.
        f.Stage.Harness.RunUntil(() => c.spawnBuildingContainerIndex0 != -1 && c.spawnBuildingContainerIndex1 != -1, 100);
        c.SetGameActive(false);

        // The arena ignores building changes whatever their index (its hook is empty).
        var cases = Hooks.Outside(story: true).Where(x => kind != "arena" || !x.Hook.StartsWith("Event_CompleteChange", StringComparison.Ordinal));
        // Objects and slots alone would miss a hook that only moves a counter, such as a lost unit
        // or spent mana, so these tallies join the snapshot. The cast holds because the controller
        // passed in is a MainGameController.
        Hooks.AssertEachSkipped(c, f.Stage.Harness.Log, cases, k =>
        {
            var m = (MainGameController)k;
            return $", heart {m.mainGameHeart}, dead {m.currentDieEnemyUnit}, appeared {m.totalAppearanceEnemyUnit}, lost {m.userDiedUserUnit}, " +
                $"spawned {string.Join('/', m.spawnedUnitCount)}, turrets {m.mainGameTurret}, mana {m.mainGameCost}, gold {m.rewardGold}, {m.stageResult}";
        });
    }

    [Fact]
    public void The_dispatch_s_spawn_entry_skips_a_container_index_outside_the_containers()
    {
        using var t = new Canned();
        // Ties the controller to the dispatch before the event is raised through it; the stock and
        // log length are taken only afterwards, so registration does not count as a change.
        t.C.RegisterWithEventDispatch();
        string before = Hooks.Stock(t.C);
        int logged = t.F.Harness.Log.Entries.Count;

        MainGameEvents_UnitControls.Event_onEntrySpawn(t.C, 1, GameController.unitContainerBufferSize);

        Assert.Equal(before, Hooks.Stock(t.C));
        LogEntry line = Assert.Single(t.F.Harness.Log.Entries.Skip(logged), e => e.Level >= LogLevel.Warning);
        // The logged number is the buffer size, 500, one more than the last valid slot.
        Assert.Contains("index 500", line.Text, StringComparison.Ordinal);
    }

    // ---------------------------------------------------------------- item 2: the shot's initial turn

    public static TheoryData<string, BulletProperty.ELaunchType, bool> ShotTurns()
    {
        // Four kinds times four launch types give 16 rows. The base turns three of the four types
        // at launch, each story kind only two.
        var data = new TheoryData<string, BulletProperty.ELaunchType, bool>();
        foreach (string kind in new[] { "base", "story", "endless", "arena" })
        {
            data.Add(kind, BulletProperty.ELaunchType.Linear, false);
            // Only the base turns a ballistic missile at launch; the story family aims it at its finish point.
            data.Add(kind, BulletProperty.ELaunchType.BallisticMissile, kind == "base");
            // Missiles and straight arrows turn at launch in all four kinds.
            data.Add(kind, BulletProperty.ELaunchType.Missile, true);
            data.Add(kind, BulletProperty.ELaunchType.StraightArrow, true);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShotTurns))]
    public void A_shot_turns_at_launch_unless_it_flies_to_a_fixed_point_in_the_story_family(string kind, BulletProperty.ELaunchType launch, bool turns)
    {
        using var f = new StoryFixture(stages: 1);
        GameController c = kind == "base" ? f.Stage.Create<GameController>() : CreateOf(f, kind);
        if (kind == "base")
        {
            // The base controller gets an empty bullet list here, because the definition is added
            // through it below. The story kinds keep the list they already have.
            c.currBulletProperties = new BulletProperties();
        }

        var engine = new CannedEngine();
        // The backend is swapped once the controller exists, so the shots below read the canned
        // record.
        GameServices.Of(f.Host).EngineBackend = engine;
        c.currBulletProperties!.list.Add(new BulletProperty
        {
            bulletName = "Shot:1", launchType = launch, bulletGameObject = StageFixture.ViewTemplate<RecordingBulletView>("ShotView"),
        });
        // The story kinds may already hold bullet definitions, so the record names the last entry,
        // the one just added, instead of a fixed 0.
        engine.BulletRecord = [c.currBulletProperties.list.Count - 1, 8, 9, 10, 20, 10, 50, 60, 0, 0];

        // Both ways of shooting must turn alike. No update runs in between, so Ops holds only what
        // the launch itself did.
        c.Event_Shoot(1, 7);
        c.Event_ShootImmediately(1, 8);

        foreach (int index in new[] { 7, 8 })
        {
            var view = c.bulletContainer[index]!.GetComponent<RecordingBulletView>()!;
            Assert.Equal(turns ? ["SetRotation(8,9)"] : [], view.Ops);
        }
    }

    // ---------------------------------------------------------------- item 3: coins that cannot fly

    private static int Closes(StoryFixture f) => f.Clouds.TriggerLog.Count(t => t == "Close");

    public static TheoryData<string, string> MissingCoins()
    {
        // Two kinds times five cases give 10 rows. The "nothing" rows are the control, in which
        // the coins are complete and no warning may appear.
        var data = new TheoryData<string, string>();
        foreach (string kind in new[] { "story", "endless" })
        {
            foreach (string missing in new[] { "nothing", "spinCoin3D", "spinCoin", "Coins", "SpinCoin component" })
                data.Add(kind, missing);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MissingCoins))]
    public void A_coin_that_cannot_be_shown_pays_its_gold_at_once_and_the_battle_still_ends(string kind, string missing)
    {
        using var f = new StoryFixture(stages: 1);
        MainGameController c = kind == "story" ? f.Create() : f.Create<InfiniteWaveGameController>();
        c.cloudAnimatiorClass!.callbackOpenCloud();
        StageUIData ui = f.Stage.Data.stageUIData!;
        // Each case breaks one different link that a coin needs: either template, the parent
        // object in the scene, or the component on the template.
        switch (missing)
        {
            case "spinCoin3D": ui.spinCoin3D = null; break;
            case "spinCoin": ui.spinCoin = null; break;
            case "Coins": EngineObject.Destroy(SceneObject.FindInScene("Coins")!); break;
            // The template exists but lacks the component, so a copy could be made before the lack
            // is noticed. The PlainCoin count at the end makes sure none is left in the scene.
            case "SpinCoin component": ui.spinCoin = SceneObject.CreateDetached("PlainCoin"); break;
        }

        // Taken after the setup and the sabotage, so only warnings from the drops and the ending
        // are counted.
        int logged = f.Stage.Harness.Log.Entries.Count;
        var enemy = new SceneObject("Enemy");
        enemy.Transform.Position = new Vector3(20f, 0f, 30f);
        c.rewardGold = c.chapterClearContent.rewardGold = 40;
        // Two drops share one reward of 40, so the gold must end at 40 and not at 80, whether the
        // coins fly or pay at once.
        c.DropSpinCoin(enemy);
        c.DropSpinCoin(enemy);
        c.GameOver(kind == "story" ? MainGameController.STAGE_RESULT.ClearStage : MainGameController.STAGE_RESULT.Defeat);
        // The clouds closing marks the end of the battle. A coin that was waited for but never
        // landed would keep this from happening.
        f.Stage.Harness.RunUntil(() => Closes(f) > 0, 300);

        Assert.Equal((1, 40, false), (Closes(f), c.IncGoldInt, c.cloudAnimatiorClass.isOpen));
        // In the "Coins" case the parent is gone, and a missing parent counts as having no
        // children.
        Assert.Equal(0, SceneObject.FindInScene("Coins")?.ChildCount ?? 0);
        Assert.Equal(0, Hooks.CountObjects(f.Host, o => o.Name.StartsWith("PlainCoin", StringComparison.Ordinal)));
        // Two failed drops must log one warning between them, not one each.
        Assert.Equal(missing == "nothing" ? 0 : 1, f.Stage.Harness.Log.Entries.Skip(logged).Count(e => e.Level >= LogLevel.Warning));
    }

    // ---------------------------------------------------------------- item 4: the leash's spawn tower

    [Theory]
    [InlineData("story", true)]
    [InlineData("story", false)]
    [InlineData("endless", true)]
    [InlineData("endless", false)]
    public void Only_the_own_spawn_tower_sets_the_point_strays_are_sent_back_to(string kind, bool ownFirst)
    {
        using var f = new StoryFixture(stages: 1);
        MainGameController c = kind == "story" ? f.Create() : f.Create<InfiniteWaveGameController>();
        c.SetGameActive(false);
        var engine = new CannedEngine();
        GameServices.Of(f.Host).EngineBackend = engine;
        // The towers are found by name prefix, because their places in the property list depend on
        // the fixture's data.
        int own = c.currUnitProperties!.list.FindIndex(u => u.unitName?.StartsWith(StoryFixture.OwnTower, StringComparison.Ordinal) == true);
        int enemy = c.currUnitProperties.list.FindIndex(u => u.unitName?.StartsWith(StoryFixture.EnemyTower, StringComparison.Ordinal) == true);
        (int Property, int Team, int X, int Y, int Index)[] towers = [(own, 0, 400, 1000, 150), (enemy, 1, 1800, 1100, 151)];
        // Both build orders are tried, so a rule that simply keeps the first tower or the last one
        // fails in one of the two rows.
        foreach ((int property, int team, int x, int y, int index) in ownFirst ? towers : Enumerable.Reverse(towers))
        {
            // The unit id is 900 plus the slot, giving 1050 and 1051, and the final -1 leaves both
            // towers without a weapon.
            engine.BuildingRecord = [property, 0, x, y, 0, team, 900 + index, 5000, -1];
            c.Event_onEntryBuild(2, index);
        }

        // The own tower's x of 400 is kept and its y of 1000 is stored as 1032. Had the enemy
        // tower set the point, x would read 1800.
        Assert.Equal((400, 1032), (c.spawnTowerPositionX, c.spawnTowerPositionY));
        // Unlike the position, the container index is kept for both towers, each in the field of
        // its own team.
        Assert.Equal((150, 151), (c.spawnBuildingContainerIndex0, c.spawnBuildingContainerIndex1));
    }
}
