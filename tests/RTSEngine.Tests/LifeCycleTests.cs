/*
 * Pins the ticks at which units, buildings and bullets enter and leave their states, and the order
 * in which receivers hear of it. The tests build a Sim, register records through shared helpers,
 * advance it tick by tick and mostly read an EventLog back by code, space and index. Hooks on that
 * log call into the sim from inside a tick, so a result can depend on where in the tick's passes
 * the call lands. Other tests cover failed map set-up, leftover frame time, stale ids and a map
 * that is not square.
 */
using RTSEngine.Simulation;
using static RTSEngine.Tests.Records;

namespace RTSEngine.Tests;

public class LifeCycleTests
{
    [Theory]
    // static width, static height, node width, node height
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 16, 0, 0)]      // a stage map narrower than 4 tiles gives static width 0
    [InlineData(-3, 16, 0, 0)]
    [InlineData(257, 16, 0, 0)]
    [InlineData(16, 16, 1025, 64)]
    public void A_failed_set_up_leaves_an_empty_engine_that_refuses_objects_and_keeps_ticking(int sw, int sh, int nw, int nh)
    {
        var sim = new Sim();
        var log = new EventLog(sim);
        // Records are still registered after the failure, so the refusals below come from the
        // missing map and not from unknown names.
        Assert.False(sim.InitMap(4, sw, sh, nw, nh));
        int unit = Unit(sim, "U");
        Building(sim, "B");
        Strike(sim, "Bolt", 10);

        sim.SpawnSquad(0, 40, 40, 0, 1, 0, [unit, unit]);
        sim.BuildBuilding(0, "B", "", 64, 64, 0);
        sim.ShootBulletToTargetPosition("Bolt", 0, -1, 40, 40, 40, 40);
        for (int i = 0; i < 10; i++)
        {
            sim.TickPlay(0.2f);
        }

        Assert.Equal(10, sim.Tick);
        // A squad fails member by member: two units were asked for, so two SpawnFail entries are
        // expected, against one BuildFail for the single building.
        Assert.Equal(2, log.TicksOf(EventCodes.Entry(FsmState.SpawnFail), Spaces.Ground).Count);
        Assert.Single(log.TicksOf(EventCodes.Entry(FsmState.BuildFail), Spaces.Building));
        Assert.DoesNotContain(log.Events, e => e.Code == EventCodes.Entry(FsmState.Spawn));
        Assert.DoesNotContain(sim.Ground.Concat(sim.Buildings), a => a.InUse);
    }

    [Fact]
    public void A_state_change_in_a_pass_sends_its_entry_before_what_the_exit_receiver_raised()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int unit = Unit(sim, "U", speed: 4);
        sim.SpawnSquad(0, 100, 100, 0, 1, 0, [unit]);
        Ticks(sim, 3);
        Actor a = sim.Ground[0];
        sim.OrderUnit(a, RouteMode.Move, 140, 100, append: false);
        // The unit arrives inside the movement pass; its exit receiver removes it.
        log.OnEvent = (code, space, index) =>
        {
            if (code == EventCodes.Exit(FsmState.Move))
            {
                sim.RemoveUnit(0, space, index);
            }
        };
        log.Events.Clear();
        Ticks(sim, 40);

        // SkipWhile cuts off what was logged before the arrival, such as the start of the move, so
        // the comparison begins at the exit from Move.
        Assert.Equal(
            [
                EventCodes.Exit(FsmState.Move), EventCodes.Entry(FsmState.Stand),
                EventCodes.Exit(FsmState.Stand), EventCodes.Entry(FsmState.RemoveUnit), EventCodes.Exit(FsmState.RemoveUnit),
            ],
            log.Codes(Spaces.Ground, 0).SkipWhile(c => c != EventCodes.Exit(FsmState.Move)));
    }

    [Fact]
    public void A_receiver_of_a_state_the_timers_end_acts_before_the_timers_count_the_objects_after_it()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int unit = Unit(sim, "U");
        int late = Unit(sim, "Late", born: 3);
        int flyer = Unit(sim, "F", space: Spaces.Air);
        const int DeathTicks = 4;
        foreach (int p in new[] { unit, flyer })
        {
            // Sets the length of the Die state directly in the registered record. The late unit is
            // left out because it is never killed.
            sim.UnitProperties[p].Record[12] = DeathTicks;
        }
        Actor before = sim.CreateUnit(0, unit, 100, 100, 0, 1, 0)!;
        Actor spawning = sim.CreateUnit(0, late, 140, 100, 0, 1, 0)!;
        Actor after = sim.CreateUnit(0, unit, 180, 100, 0, 1, 0)!;
        Actor air = sim.CreateUnit(0, flyer, 220, 100, 0, 1, 0)!;
        // The test only means something if the spawning unit sits between the two victims, since
        // the timers take ground units in index order.
        Assert.True(before.Index < spawning.Index && spawning.Index < after.Index);
        int killedAt = -1;
        log.OnEvent = (code, space, index) =>
        {
            // Fires when the middle unit finishes spawning, which the timers cause in the middle
            // of their pass over the ground units.
            if (code == EventCodes.Exit(FsmState.Spawn) && space == Spaces.Ground && index == spawning.Index)
            {
                killedAt = sim.Tick;
                sim.Kill(before);
                sim.Kill(after);
                sim.Kill(air);
            }
        };

        Ticks(sim, 10);

        // Objects the tick's timers had counted before the kill start dying from the next tick; the ones
        // after it in the pass count this tick already.
        Assert.Equal(3, killedAt);
        // With the kill in tick 3 and four death ticks, the unit before leaves Die in tick 7, the
        // unit after in tick 6 and the flyer in tick 7. The flyer matches the first because air
        // units were counted before the ground units.
        Assert.Equal([killedAt + DeathTicks], log.TicksOf(EventCodes.Exit(FsmState.Die), Spaces.Ground, before.Index));
        Assert.Equal([killedAt + DeathTicks - 1], log.TicksOf(EventCodes.Exit(FsmState.Die), Spaces.Ground, after.Index));
        Assert.Equal([killedAt + DeathTicks], log.TicksOf(EventCodes.Exit(FsmState.Die), Spaces.Air, air.Index));
    }

    [Fact]
    public void A_spawn_whose_record_is_gone_faults_the_timers_on_every_tick_not_just_the_first()
    {
        Sim sim = NewSim();
        int unit = Unit(sim, "U", born: 3);
        Actor a = sim.CreateUnit(0, unit, 100, 100, 0, 1, 0)!;
        // Count is one past the last valid index, so looking up this unit's record throws.
        a.Property = sim.UnitProperties.Count;

        // The state must still be Spawn after a throw; had the first failure moved the unit on,
        // the later ticks would pass silently.
        for (int tick = 0; tick < 3; tick++)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => sim.TickPlay(0.2f));
        }
        Assert.Equal(FsmState.Spawn, a.State);
    }

    /// <summary>
    /// The texts double as case labels in the test's switch. The squad that waits has no label of
    /// its own and runs as the default, so a misspelt text would silently end up there too. One
    /// born tick is the shortest spawn tried, where an error of one tick shows most clearly.
    /// </summary>
    public static TheoryData<string, int> CreationWays => new()
    {
        { "placed between ticks", 1 }, { "placed between ticks", 3 },
        { "spawned by the tick receiver", 1 }, { "spawned by the tick receiver", 3 },
        { "produced", 1 }, { "produced", 3 },
        { "squad member that waited for a slot", 1 }, { "squad member that waited for a slot", 3 },
    };

    [Theory]
    [MemberData(nameof(CreationWays))]
    public void Spawn_lasts_the_born_ticks_from_the_tick_after_creation_however_the_unit_is_made(string way, int born)
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int unit = Unit(sim, "U", born: born);
        int flyer = Unit(sim, "F", space: Spaces.Air, born: born);
        Building(sim, "Factory");
        sim.BuildBuilding(0, "Factory", "", 200, 200, 0);
        // Gives the factory time to finish before it is asked to produce, and moves the sim past
        // its first tick.
        Ticks(sim, 3);
        int space = Spaces.Ground;
        switch (way)
        {
            case "placed between ticks":
                sim.SpawnSquad(0, 40, 40, 0, 1, 0, [unit]);
                break;
            case "spawned by the tick receiver":
                // The spawn has to happen inside a running tick, so it is put off to a tick that
                // has not started yet.
                int at = sim.Tick + 2;
                log.OnTickCall = t =>
                {
                    if (t == at)
                    {
                        sim.SpawnSquad(0, 40, 40, 0, 1, 0, [unit]);
                    }
                };
                break;
            case "produced":
                sim.ProductUnit(0, sim.Tick + 2, 0, "U", 3);
                break;
            default:
                space = Spaces.Air;
                // Fills the air pool to the last slot, so the squad member ordered below has
                // nowhere to go and stays pending.
                while (sim.Air.Any(a => !a.InUse))
                {
                    sim.CreateUnit(1, flyer, 300, 300, 0, 1, 0);
                }
                // Lets the fillers finish spawning, so that their entries and exits fall before
                // the log is cleared.
                Ticks(sim, born + 1);
                sim.SpawnSquad(0, 40, 40, 0, 1, 0, [flyer]);
                Assert.Equal(1, sim.PendingSpawnCount);
                Ticks(sim, 1);
                // Frees one slot after the squad has already waited a tick; the waiting flyer can
                // then take it.
                sim.RemoveUnit(1, Spaces.Air, 7);
                break;
        }
        // Removes the events of the factory and the fillers. The tested unit's entry to Spawn is
        // only sent in the ticks below, which lets Assert.Single find exactly that one.
        log.Events.Clear();

        // Four extra ticks cover the two-tick delay of the receiver and production cases, with the
        // whole spawn still fitting in.
        Ticks(sim, born + 4);

        (int entryTick, _, _, int index) = Assert.Single(log.Events, e => e.Code == EventCodes.Entry(FsmState.Spawn) && e.Space == space);
        int exitTick = Assert.Single(log.TicksOf(EventCodes.Exit(FsmState.Spawn), space, index));
        // Measured from event to event, so the delay before creation does not matter: with three
        // born ticks, an entry in tick 6 needs an exit in tick 9.
        Assert.Equal(born, exitTick - entryTick);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 3)]
    [InlineData(true, 1)]
    [InlineData(true, 3)]
    public void A_building_takes_its_build_ticks_also_when_built_from_the_tick_receiver(bool fromReceiver, int buildTicks)
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        Building(sim, "B", buildTicks: buildTicks);
        Ticks(sim, 2);
        // The next tick to run, so the hook builds from within it while the other case builds just
        // before it.
        int at = sim.Tick + 1;
        if (fromReceiver)
        {
            log.OnTickCall = t =>
            {
                if (t == at)
                {
                    sim.BuildBuilding(0, "B", "", 200, 200, 0);
                }
            };
        }
        else
        {
            sim.BuildBuilding(0, "B", "", 200, 200, 0);
        }

        Ticks(sim, buildTicks + 3);

        int entry = Assert.Single(log.TicksOf(EventCodes.Entry(FsmState.Build), Spaces.Building));
        int exit = Assert.Single(log.TicksOf(EventCodes.Exit(FsmState.Build), Spaces.Building));
        Assert.Equal(buildTicks, exit - entry);
    }

    /// <summary>
    /// A tick is 0.2 seconds. Six frames of 1/30 make one tick; 0.3 and then 0.1 make two, but only
    /// if the 0.1 left over from the first call is carried into the second. The long rows each add
    /// up to 100 seconds, or 500 ticks, where a small loss per frame would show as a missing tick.
    /// </summary>
    [Theory]
    // frame time (repeated), then an optional second frame time, calls per pattern, repetitions, ticks expected
    [InlineData(1f / 30, 0f, 6, 1)]
    [InlineData(1f / 30, 0f, 30, 5)]
    [InlineData(1f / 30, 0f, 3000, 500)]
    [InlineData(1f / 60, 0f, 6000, 500)]
    [InlineData(0.04f, 0f, 5, 1)]
    [InlineData(0.04f, 0f, 2500, 500)]
    [InlineData(0.3f, 0.1f, 1, 2)]
    [InlineData(0.3f, 0.1f, 250, 500)]
    public void Frame_times_that_do_not_divide_a_tick_keep_their_remainder(float first, float second, int repeats, int ticks)
    {
        var sim = new Sim();
        int ran = 0;
        for (int i = 0; i < repeats; i++)
        {
            // TickPlay returns how many ticks the call ran, which may be none or several; the sum
            // must agree with the sim's own counter.
            ran += sim.TickPlay(first);
            if (second > 0)
            {
                ran += sim.TickPlay(second);
            }
        }
        Assert.Equal(ticks, ran);
        Assert.Equal(ticks, sim.Tick);
    }

    [Fact]
    public void A_final_events_receiver_reads_the_record_and_afterwards_the_id_finds_nothing_also_once_the_slot_is_reused()
    {
        Sim sim = NewSim();
        var log = new EventLog(sim);
        int flyer = Unit(sim, "F", space: Spaces.Air, hp: 30);
        int tower = Building(sim, "T", hp: 40);
        Strike(sim, "Bomb", 50);
        Actor first = sim.CreateUnit(1, flyer, 100, 100, 0, 1, 0)!;
        // Ids are copied out now because the Actor object belongs to its slot and will carry
        // another id once the slot is reused.
        int firstId = first.Id;
        sim.BuildBuilding(1, "T", "", 400, 400, 0);
        Ticks(sim, 3);
        Actor building = sim.Buildings[0];
        int buildingId = building.Id;
        var seen = new List<string>();
        // Looks the objects up by space and index from inside their last event. The slot must
        // still hold the old record at that moment, or the lookup would fail or show other values.
        log.OnEvent = (code, space, index) =>
        {
            if (code == EventCodes.Exit(FsmState.RemoveUnit))
            {
                seen.Add($"unit {sim.ActorAt(space, index)!.Id} hp {sim.ActorAt(space, index)!.HP}");
            }
            else if (code == EventCodes.Exit(FsmState.Collapse))
            {
                seen.Add($"building {sim.ActorAt(space, index)!.Id}");
            }
            else if (code == EventCodes.OnExitBullet)
            {
                seen.Add($"bullet team {sim.Bullets[index].Team} property {sim.Bullets[index].Property}");
            }
        };

        sim.RemoveUnit(1, Spaces.Air, first.Index);
        // This one shot has to bring the tower down, since its collapse is part of the expected
        // list.
        sim.ShootBulletToTargetPosition("Bomb", 0, -1, 400, 400, 400, 400);
        Ticks(sim, 5);

        Assert.Equal([$"unit {firstId} hp 30", "bullet team 0 property 0", $"building {buildingId}"], seen);
        Assert.Null(sim.FindById(firstId));
        Assert.Null(sim.FindById(buildingId));
        // The pool hands slot 0 out again only after every other slot.
        Actor? reused = null;
        // Creates flyers until one lands in the first flyer's slot, so the old id and the new unit
        // share an index.
        while (reused == null || reused.Index != first.Index)
        {
            reused = sim.CreateUnit(1, flyer, 200, 200, 0, 1, 0)!;
        }
        Ticks(sim, 2);
        // The order uses the stale id. If ids were resolved by slot alone, the new occupant would
        // receive the route.
        sim.OrderById(1, firstId, RouteMode.Move, 500, 500, append: false);
        Assert.Null(sim.FindById(firstId));
        Assert.False(reused.HasRoute);
        Assert.NotEqual(firstId, reused.Id);
    }

    [Fact]
    public void A_map_wider_than_high_keeps_its_axes_for_weights_buildings_movement_and_targeting()
    {
        // 12 × 4 static tiles: 48 × 16 nodes, 384 × 128 dots.
        Sim sim = NewSim(12, 4);
        Assert.Equal((12, 4, 48, 16), (sim.Grid!.StaticWidth, sim.Grid.StaticHeight, sim.Grid.Width, sim.Grid.Height));
        // The far corner node, which exists only with x as the long axis; (15, 15) is checked
        // below to show that the weight did not land elsewhere.
        sim.MapOnWeight(47, 15);
        sim.SetStaticTileWeight(11, 3, 1);
        // The table has 64 entries per row whatever the map's width, so tile (11, 3) is at 11 + 64
        // × 3 = 203 and its mirror image at 3 + 64 × 11 = 707.
        Span<byte> statics = stackalloc byte[4096];
        sim.GetStaticTileWeight(statics);
        int tower = Building(sim, "T");
        int walker = Unit(sim, "W", speed: 8, weapon: Weapon(sim, "Gun", Bullet(sim, "Gun"), range: 60));

        Assert.Equal((1, 0), (sim.GetWeight(47, 15), sim.GetWeight(15, 15)));
        Assert.Equal((1, 0), (statics[11 + 64 * 3], statics[3 + 64 * 11]));
        // An x of 256 is allowed though the map is only 128 dots high, while a y of 64 is refused
        // below. Swapped axes would turn these answers round.
        Assert.Equal(1, sim.IsAvailableBuild(9 * 32 - 32, 0, tower));
        Assert.Equal(1, sim.IsAvailableBuild(0, 32, tower));
        Assert.Equal(0, sim.IsAvailableBuild(0, 2 * 32, tower));

        Actor a = sim.CreateUnit(0, walker, 20, 20, 0, 1, 0)!;
        // The large hit points keep the target alive while the walker shoots at it.
        Actor enemy = sim.CreateUnit(1, Unit(sim, "Dummy", hp: 100_000), 360, 100, 0, 1, 0)!;
        Ticks(sim, 2);
        sim.OrderUnit(a, RouteMode.Move, 330, 110, append: false);
        Ticks(sim, 60);
        Assert.Equal((330, 110), (a.DotX, a.DotY));
        // Both ways of searching must find the same enemy. From (330, 110) to (360, 100) is about
        // 32 dots, well inside the range of 60.
        foreach (bool naive in new[] { false, true })
        {
            sim.NaiveTargeting = naive;
            Assert.Same(enemy, sim.FindTarget(a, sim.WeaponProperties[0], a.DotX, a.DotY, 60));
        }
    }
}
