/*
 * Pins down the rules of the battle engine that its callers rely on: numbering of properties,
 * slots and ids, path walking, the order of events, selection, building and removal. Each test
 * starts a fresh engine through BattleFixture, gives orders through the static MainGameEngine,
 * advances it with ticks and then checks the recorder's log and the info arrays. In the log, E
 * entries are events as code:space:index, T entries are tick numbers and R entries are move
 * reports. The engine is shared static state, so a fixture must be disposed before the next one is
 * created.
 */
using Main;
using RTSEngine;
using static Main.EngineEventCode;
using S = Main.Unit.UnitBase.FSMState;

namespace Gravelmoor.Tests.Battle.Engine;

public class EngineCoreTests
{
    /// <summary>
    /// Space codes as the engine numbers them; buildings use 2, which is the middle number in log
    /// entries such as E67:2:0.
    /// </summary>
    private const int Ground = 1;
    private const int Air = 0;

    [Fact]
    public void Registration_numbers_each_kind_in_first_order_and_keeps_indices_on_a_second_pass()
    {
        using var f = new BattleFixture();
        string[] units = ["Knight:1", "Archer:1", "Golem:2"];

        void Pass(int hp)
        {
            // The bullet comes first because the weapon's record holds the bullet's index in
            // element 0, looked up by name at that moment.
            MainGameEngine.RegisterBulletProperty("Arrow:1", new int[40], "");
            MainGameEngine.RegisterWeaponProperty("Bow:1", [MainGameEngine.GetBulletPropertyIndex("Arrow:1"), .. new int[19]]);
            foreach (string u in units)
            {
                BattleFixture.RegisterUnit(u, hp: hp);
            }
        }

        Pass(100);
        Pass(250);
        // Registered last so that its index shows whether the second pass used up numbers: it must
        // be 3, not 6.
        BattleFixture.RegisterUnit("Late:1");

        Assert.Equal([0, 1, 2, 3], units.Append("Late:1").Select(MainGameEngine.GetUnitPropertyIndex));
        Assert.Equal(0, MainGameEngine.GetBulletPropertyIndex("Arrow:1"));
        Assert.Equal(0, MainGameEngine.GetWeaponPropertyIndex("Bow:1"));
        // Names match in full, so Knight without :1 is unknown, and the kinds have separate
        // tables, so a bullet's name finds no weapon. Both give -1.
        Assert.Equal(-1, MainGameEngine.GetUnitPropertyIndex("Knight"));
        Assert.Equal(-1, MainGameEngine.GetWeaponPropertyIndex("Arrow:1"));

        // The second pass's record is the one in force.
        BattleFixture.Spawn(0, 100, 100, MainGameEngine.GetUnitPropertyIndex("Golem:2"));
        var status = new Integer10();
        MainGameEngine.GetUnitStatus(Ground, 0, ref status);
        Assert.Equal([250, 250], status.value[..2]);
    }

    [Fact]
    public void Squad_on_a_path_walks_it_with_consecutive_reports_and_stands_at_the_end()
    {
        using var f = new BattleFixture();
        int prop = BattleFixture.RegisterUnit("Runner:1", speed: 3f);
        (int X, int Y)[] path = [(200, 100), (200, 300), (60, 300)];
        // As the client does in the spawn exit: the enemy gets every way point of its path.
        f.Recorder.OnEvent = (code, sp, ci) =>
        {
            // Orders are given once the spawn has ended, from inside the callback. Elements 6 and
            // 7 of the info are the team and the unit id that the order calls expect.
            if (code == Exit(S.Spawn))
            {
                int[] info = BattleFixture.UnitInfo(sp, ci);
                foreach ((int x, int y) in path)
                {
                    MainGameEngine.AppendAttackMoveUnit(info[6], info[7], x, y);
                }
            }
        };
        BattleFixture.Spawn(1, 100, 100, prop, user0: 0, user1: 2);

        // The legs are 100 + 200 + 140 = 440 dots, about 147 ticks at 3 dots each, so 250 ticks
        // leave time to arrive and stand.
        BattleFixture.Ticks(250);

        var reports = f.Recorder.Reports;
        Assert.Contains(reports, r => r.Receiver == DirectReceiver.AttackMove);
        // The spawn point is put in front so that the first report is measured against it too. The
        // limit of 3.5 below is the speed of 3 plus half a dot of leeway for whole-dot positions.
        var points = reports.Select(r => (X: r.X, Y: r.Y)).Prepend((X: 100, Y: 100)).ToList();
        for (int i = 1; i < points.Count; i++)
        {
            double step = Math.Sqrt(Math.Pow(points[i].X - points[i - 1].X, 2) + Math.Pow(points[i].Y - points[i - 1].Y, 2));
            Assert.True(step <= 3.5, $"step {i} jumped {step:F1} dots");
        }
        foreach (var p in path)
        {
            Assert.Contains(p, points);
        }
        int[] end = BattleFixture.UnitInfo(Ground, 0);
        Assert.Equal((60, 300), (end[3], end[4]));
        Assert.Equal((0, 2), (end[9], end[10]));
        // AttackMove is entered and left just once: appended way points continue the same state
        // and do not restart it at a corner.
        Assert.Equal([Entry(S.Spawn), Exit(S.Spawn), Entry(S.AttackMove), Exit(S.AttackMove), Entry(S.Stand)], f.Recorder.Codes.Where(c => c is not (StartMoving or StopMoving)));
    }

    [Fact]
    public void Ground_unit_paths_around_a_wall_without_touching_blocked_nodes()
    {
        // A wall at node x = 20 from y = 0 to 50 on a 64-node map; the way round is over the top.
        var wall = Enumerable.Range(0, 51).Select(y => (20, y)).ToList();
        using var f = new BattleFixture(blocked: wall);
        int prop = BattleFixture.RegisterUnit("Walker:1", speed: 4f);
        BattleFixture.Spawn(0, 80, 80, prop);
        // Two ticks see the one-tick spawn through, so the order reaches a unit that is ready to
        // move.
        BattleFixture.Ticks(2);
        MainGameEngine.AttackMoveUnit(0, BattleFixture.UnitInfo(Ground, 0)[7], 300, 80);

        BattleFixture.Ticks(200);

        int[] end = BattleFixture.UnitInfo(Ground, 0);
        Assert.Equal((300, 80), (end[3], end[4]));
        Assert.All(f.Recorder.Reports, r => Assert.False(r.X / 8 == 20 && r.Y / 8 <= 50, $"stood on the wall at ({r.X},{r.Y})"));
    }

    [Fact]
    public void Unreachable_goal_ends_at_the_nearest_reachable_node()
    {
        // A closed box of walls around nodes 40..44 × 40..44; the goal is its centre.
        var box = new List<(int, int)>();
        for (int i = 39; i <= 45; i++)
        {
            box.AddRange([(i, 39), (i, 45), (39, i), (45, i)]);
        }
        using var f = new BattleFixture(blocked: box);
        int prop = BattleFixture.RegisterUnit("Walker:1", speed: 4f);
        BattleFixture.Spawn(0, 100, 340, prop);
        BattleFixture.Ticks(2);
        MainGameEngine.AttackMoveUnit(0, BattleFixture.UnitInfo(Ground, 0)[7], 42 * 8 + 4, 42 * 8 + 4);

        BattleFixture.Ticks(150);

        // The unit comes from the left on the goal's own row, so (38, 42) would be the shorter
        // walk; ending at (42, 38) shows that walking distance does not decide between equally
        // near nodes.
        int[] end = BattleFixture.UnitInfo(Ground, 0);
        // Nearest free nodes to (42, 42) reachable from outside are the four at distance 4; ties go to the lower y.
        Assert.Equal((42, 38), (end[3] / 8, end[4] / 8));
        // Apart from 62 and 63, the last event is 56, the one a unit without orders gets after its
        // spawn, so the walk has ended and is not being retried.
        Assert.Equal(56, f.Recorder.Codes.Last(c => c is not (62 or 63)));
    }

    [Fact]
    public void Events_of_calls_outside_TickPlay_arrive_at_the_start_of_the_next_call_while_the_model_changes_at_once()
    {
        using var f = new BattleFixture();
        int tower = BattleFixture.RegisterBuilding("Tower:1");
        int unit = BattleFixture.RegisterUnit("Knight:1");

        MainGameEngine.BuildBuilding(0, "Tower:1", "", 132, 132, 0);
        BattleFixture.Spawn(0, 300, 300, unit);
        // The calls so far have only queued their events; the queries that follow show that the
        // site is already taken and the unit already has an id.
        Assert.Empty(f.Recorder.Log);
        Assert.Equal(0, MainGameEngine.IsAvailableBuild(100, 100, tower));
        Assert.Equal(0, BattleFixture.BuildingInfo(0)[5]);
        Assert.Equal(1, BattleFixture.UnitInfo(Ground, 0)[7] > 0 ? 1 : 0);

        // A dt of 0 runs no tick, so no T entry appears, but it does deliver the queue in the
        // order of the calls: building first, then unit.
        MainGameEngine.TickPlay(0);
        Assert.Equal(["E67:2:0", "E50:1:0"], f.Recorder.Log);

        MainGameEngine.RemoveUnit(0, Ground, 0);
        Assert.Equal(2, f.Recorder.Log.Count);
        Assert.Equal(300, BattleFixture.UnitInfo(Ground, 0)[3]);

        MainGameEngine.TickPlay(0.2f);
        // Removed while still spawning: the spawn exit comes first, as for any transition.
        Assert.Equal(["E52:1:0", "E112:1:0", "E114:1:0", "T1"], f.Recorder.Log.Skip(2).Take(4));
        Assert.Equal(0, BattleFixture.UnitInfo(Ground, 0)[7]);
    }

    [Fact]
    public void A_receiver_calling_back_in_sees_the_effect_at_once_and_gets_no_nested_callback()
    {
        using var f = new BattleFixture();
        int unit = BattleFixture.RegisterUnit("Knight:1");
        int seenInside = -1;
        f.Recorder.OnTick = tick =>
        {
            if (tick == 1)
            {
                // A wave from inside the tick callback: the unit exists at once, its events wait.
                BattleFixture.Spawn(1, 200, 200, unit);
                seenInside = BattleFixture.UnitInfo(Ground, 0)[3];
            }
        };
        f.Recorder.OnEvent = (code, sp, ci) =>
        {
            if (code == Exit(S.Spawn))
            {
                int[] info = BattleFixture.UnitInfo(sp, ci);
                MainGameEngine.AppendAttackMoveUnit(1, info[7], 260, 200);
                // Removal from inside the callback leaves the record in place until the callback
                // has returned, so reading x still gives 200.
                MainGameEngine.RemoveUnit(1, sp, ci);
                Assert.Equal(200, BattleFixture.UnitInfo(sp, ci)[3]);
            }
        };

        BattleFixture.Ticks(3);

        Assert.Equal(200, seenInside);
        Assert.Equal(1, f.Recorder.MaxDepth);
        // Its spawn time counts from the next tick, as for a unit placed between ticks.
        Assert.Equal(["T1", "E50:1:0", "T2", "E52:1:0", "E112:1:0", "E114:1:0", "T3"], f.Recorder.Log);
    }

    [Fact]
    public void Selection_of_more_than_20_units_reports_the_20_nearest_per_space()
    {
        using var f = new BattleFixture();
        int ground = BattleFixture.RegisterUnit("Knight:1");
        int air = BattleFixture.RegisterUnit("Bat:1", space: Air);
        BattleFixture.Spawn(0, 200, 200, ground, count: 30);
        BattleFixture.Spawn(0, 200, 168, air, count: 3);
        BattleFixture.Spawn(1, 200, 200, ground, count: 5);

        int count = MainGameEngine.GetSelectedUnitsFromGameControlIer(200, 200, 0, 1, 1000, 0);
        var sel = new Integer20();
        int n = MainGameEngine.GetSelectedGroundUnitContainerIndiese(0, ref sel);
        var airSel = new Integer20();
        int nAir = MainGameEngine.GetSelectedAirUnitContainerIndiese(0, ref airSel);

        Assert.Equal(23, count);
        Assert.Equal(20, n);
        Assert.Equal(3, nAir);
        double Dist(int ci) { int[] u = BattleFixture.UnitInfo(Ground, ci); return Math.Sqrt(Math.Pow(u[3] - 200, 2) + Math.Pow(u[4] - 200, 2)); }
        double farthestSelected = sel.value[..20].Max(Dist);
        // The 30 ground units were spawned first and hold slots 0 to 29, so Except leaves the 10
        // not chosen. The <= below allows equal distances, as a tie at the cut may fall either
        // way.
        double nearestLeftOut = Enumerable.Range(0, 30).Except(sel.value[..20]).Min(Dist);
        Assert.True(farthestSelected <= nearestLeftOut);

        Assert.Equal(0, MainGameEngine.GetSelectedUnitsFromGameControlIer(900, 900, 0, 1, 10, 0));
        Assert.Equal(0, MainGameEngine.GetSelectedGroundUnitContainerIndiese(0, ref sel));
    }

    [Fact]
    public void DestroyAll_then_create_restarts_indices_ids_and_ticks_and_raises_nothing()
    {
        // No using here, because f has to end midway: both fixtures work on the same static
        // engine, and g must start after f is gone.
        var f = new BattleFixture();
        BattleFixture.RegisterUnit("A:1");
        int b = BattleFixture.RegisterUnit("B:1");
        BattleFixture.Spawn(0, 100, 100, b, count: 3);
        BattleFixture.Ticks(4);
        int before = f.Recorder.Log.Count;

        Assert.True(MainGameEngine.DestroyAll());
        Assert.Equal(before, f.Recorder.Log.Count);
        Assert.Equal(0, MainGameEngine.TickPlay(1f));
        Assert.Equal(new int[20], BattleFixture.UnitInfo(Ground, 0));
        // Dispose calls DestroyAll a second time, so that call has to tolerate an engine that is
        // already destroyed.
        f.Dispose();

        using var g = new BattleFixture();
        int c = BattleFixture.RegisterUnit("C:2");
        BattleFixture.Spawn(0, 100, 100, c);
        BattleFixture.Ticks(2);

        // C:2 gets index 0, which A:1 had before, and the unit id checked below starts at 1 again
        // although three units came earlier.
        Assert.Equal(0, c);
        Assert.Equal([1, 2], g.Recorder.Ticks);
        Assert.Equal(["E50:1:0"], g.Recorder.Log.Take(1));
        int[] info = BattleFixture.UnitInfo(Ground, 0);
        Assert.Equal((0, 1), (info[0], info[7]));
    }

    /// <summary>
    /// A tick is due for each 0.2 s gathered over the calls: 10 calls of 1/60 s make 0.167 s and no
    /// tick, 12 make 0.2 s and one, 120 make 2 s and ten. With 5 s per call the cap of one tick per
    /// call gives 3, and negative time gives none.
    /// </summary>
    [Theory]
    // dt per call, calls, ticks expected
    [InlineData(0f, 10, 0)]
    [InlineData(1f / 60, 10, 0)]
    [InlineData(1f / 60, 12, 1)]
    [InlineData(1f / 60, 120, 10)]
    [InlineData(0.04f, 5, 1)]
    [InlineData(5f, 3, 3)]
    [InlineData(-1f, 5, 0)]
    public void TickPlay_runs_five_ticks_per_second_of_dt_at_most_one_per_call(float dt, int calls, int ticks)
    {
        using var f = new BattleFixture();
        int ran = 0;
        for (int i = 0; i < calls; i++)
        {
            ran += MainGameEngine.TickPlay(dt);
        }
        Assert.Equal(ticks, ran);
        Assert.Equal(Enumerable.Range(1, ticks), f.Recorder.Ticks);
    }

    [Fact]
    public void A_squad_member_without_a_free_slot_waits_and_appears_when_a_slot_is_freed()
    {
        // 128 nodes make 1024 dots; the last squad stands at x = 100 + 19 * 40 = 860, beyond the
        // 512 dots of the default map.
        using var f = new BattleFixture(nodes: 128);
        int prop = BattleFixture.RegisterUnit("Knight:1");
        for (int i = 0; i < 500 / 25; i++)
        {
            BattleFixture.Spawn(1, 100 + i * 40, 300, prop, count: 25);
        }
        // The 20 squads of 25 have taken 500 slots, so this unit is the 501st and has to wait.
        BattleFixture.Spawn(1, 500, 500, prop);
        BattleFixture.Ticks(3);
        Assert.Equal(500, f.Recorder.Codes.Count(c => c == Entry(S.Spawn)));

        MainGameEngine.RemoveUnit(1, Ground, 7);
        BattleFixture.Ticks(1);

        Assert.Equal(501, f.Recorder.Codes.Count(c => c == Entry(S.Spawn)));
        Assert.Equal("E50:1:7", f.Recorder.Log.Last(l => l.StartsWith("E50", StringComparison.Ordinal)));
        int[] info = BattleFixture.UnitInfo(Ground, 7);
        // The waiting unit takes over slot 7 but appears where it was ordered, and its id is 501:
        // slots are reused while ids go on counting.
        Assert.Equal((500, 500, 501), (info[3], info[4], info[7]));
    }

    [Fact]
    public void Buildings_validate_their_footprint_and_refusals_name_a_fresh_slot()
    {
        using var f = new BattleFixture();
        int tower = BattleFixture.RegisterBuilding("Tower:1", buildTicks: 3);
        BattleFixture.RegisterUnit("Knight:1");

        Assert.Equal(1, MainGameEngine.IsAvailableBuild(100, 100, tower));
        MainGameEngine.BuildBuilding(0, "Tower:1", "", 132, 132, 0);
        Assert.Equal(0, MainGameEngine.IsAvailableBuild(100, 100, tower));
        MainGameEngine.BuildBuilding(0, "Tower:1", "", 140, 140, 0);   // overlaps
        MainGameEngine.BuildBuilding(0, "Tower:1", "NoSuchGun:1", 300, 300, 0);
        MainGameEngine.BuildBuilding(0, "Knight:1", "", 300, 300, 0);  // not a building
        MainGameEngine.BuildBuilding(0, "Tower:1", "", 20, 20, 0);     // corner off the map
        BattleFixture.Ticks(5);

        // A refusal, event 70, uses up an index of its own, 1 to 4, though no building arises
        // there. The accepted building gets 69 after its 3 build ticks and then 56.
        Assert.Equal(["E67:2:0", "E70:2:1", "E70:2:2", "E70:2:3", "E70:2:4", "T1", "T2", "T3", "E69:2:0", "E56:2:0"],
            f.Recorder.Log.Where(l => !l.StartsWith('R')).Take(10));
        int[] b = BattleFixture.BuildingInfo(0);
        Assert.Equal((148, 148, 500, -1), (b[2], b[3], b[7], b[8]));
        Assert.Equal(new int[6], b[9..15]);

        // Area weights set afterwards do not hide the building; area-closed tiles refuse the player's builds.
        MainGameEngine.SetStaticTileWeight(3, 3, (char)0);
        // A tile is 4 nodes of 8 dots, so 32 dots. Dot 300 falls in tile 9, and a footprint three
        // tiles wide there takes in the closed tile 10; dot 400 falls in tile 12 and stays clear
        // of it.
        MainGameEngine.SetStaticTileWeight(10, 10, (char)1);
        var w = new Char4096();
        MainGameEngine.GetStaticTileWeight(ref w);
        Assert.Equal(1, w.value[3 + 64 * 3]);
        Assert.Equal(0, MainGameEngine.IsAvailableBuild(300, 300, tower));
        Assert.Equal(1, MainGameEngine.IsAvailableBuild(400, 400, tower));
    }

    [Fact]
    public void Produced_units_appear_beside_their_building_at_the_ordered_tick()
    {
        using var f = new BattleFixture();
        BattleFixture.RegisterBuilding("Spawner:1", buildTicks: 1);
        BattleFixture.RegisterUnit("Knight:1");
        MainGameEngine.BuildBuilding(0, "Spawner:1", "", 132, 132, 0);
        BattleFixture.Ticks(2);

        MainGameEngine.ProductUnit(0, 6, 0, "Knight:1", 3);
        // The order before this one is accepted with event 7; the unknown unit name here and the
        // building index 5, where nothing stands, are refused with event 6.
        MainGameEngine.ProductUnit(0, 6, 0, "Nobody:1", 3);
        MainGameEngine.ProductUnit(0, 6, 5, "Knight:1", 3);
        BattleFixture.Ticks(6);

        // Skip(3) drops the building's own 67, 69 and 56. T6 is the one tick entry kept, so its
        // place in the list dates the unit's appearance.
        var codes = f.Recorder.Log.Where(l => l.StartsWith('E') || l == "T6").Skip(3).ToList();
        Assert.Equal(["E7:2:0", "E6:2:0", "E6:2:5", "T6", "E50:1:0", "E9:1:0", "E52:1:0", "E56:1:0"], codes.Take(8));
        int[] u = BattleFixture.UnitInfo(Ground, 0);
        // Right of a footprint spanning 108..188: 40 dots half-width + radius 4 + 8.
        Assert.Equal((148 + 40 + 12, 148, 1), (u[3], u[4], u[9]));
    }

    [Fact]
    public void Removal_from_inside_a_move_report_ends_the_unit_in_the_same_call_with_one_114()
    {
        using var f = new BattleFixture();
        int prop = BattleFixture.RegisterUnit("Runner:1", speed: 4f);
        BattleFixture.Spawn(1, 100, 100, prop, user0: 0, user1: 0);
        BattleFixture.Ticks(2);
        MainGameEngine.AttackMoveUnit(1, BattleFixture.UnitInfo(Ground, 0)[7], 200, 100);
        // The client's arrival test: within 16 of the path end on both axes → RemoveUnit, from the report.
        f.Recorder.OnReport = (receiver, sp, ci, x, y) =>
        {
            // The order covers 100 dots at 4 a tick, so x reaches 184, the edge of the 16-dot
            // zone, after 21 ticks, well inside the 40.
            if (Math.Abs(x - 200) <= 16 && Math.Abs(y - 100) <= 16)
            {
                MainGameEngine.RemoveUnit(1, sp, ci);
                // This repeated call meets a unit already being removed and must add nothing,
                // which the check for a single E114:1:0 confirms.
                MainGameEngine.RemoveUnit(1, sp, ci);
            }
        };

        BattleFixture.Ticks(40);

        int removedAt = f.Recorder.Log.IndexOf("E112:1:0");
        Assert.True(removedAt > 0);
        Assert.Equal("E114:1:0", f.Recorder.Log[removedAt + 1]);
        // The log around the end reads: a move report, one more entry, 112, then 114 directly
        // behind it.
        Assert.StartsWith("R", f.Recorder.Log[removedAt - 2], StringComparison.Ordinal);
        Assert.Single(f.Recorder.Log, "E114:1:0");
        Assert.DoesNotContain(f.Recorder.Log.Skip(removedAt), l => l.StartsWith('R'));
        Assert.Equal(1, f.Recorder.MaxDepth);
    }
}
