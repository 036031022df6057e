/*
 * Checks the small parts that battles rest on: event codes, slot reuse, the kept shot line and
 * property tables, each on a bare object without a map. The last test then plays a scripted battle
 * twice on fresh simulations and compares their state hashes tick by tick.
 */
using RTSEngine.Simulation;

namespace RTSEngine.Tests;

public class CoreTests
{
    [Fact]
    public void State_codes_follow_entry_44_plus_3s_then_46_plus_3s_and_leave_62_63_free()
    {
        var all = Enum.GetValues<FsmState>().SelectMany(s => new[] { EventCodes.Entry(s), EventCodes.Update(s), EventCodes.Exit(s) }).ToList();

        // Spawn enters at 50 and exits at 52. Three steps on from Move's 59 would come 62, but
        // Wait enters at 64, and Build follows at 67, again three later.
        Assert.Equal((50, 52), (EventCodes.Entry(FsmState.Spawn), EventCodes.Exit(FsmState.Spawn)));
        Assert.Equal((59, 64, 67, 114, 124), (EventCodes.Entry(FsmState.Move), EventCodes.Entry(FsmState.Wait),
            EventCodes.Entry(FsmState.Build), EventCodes.Exit(FsmState.RemoveUnit), EventCodes.Entry(FsmState.CoolTime)));
        // No two states may share a code, or a receiver could not tell their events apart.
        Assert.Equal(all.Count, all.Distinct().Count());
        Assert.DoesNotContain(62, all);
        Assert.DoesNotContain(63, all);
        Assert.True(all.Max() <= 126);
    }

    [Fact]
    public void Slots_are_reused_round_robin_only_after_release()
    {
        var pool = new SlotPool(3);
        // A full pool answers -1 and does not throw, so callers have to check for it.
        Assert.Equal([0, 1, 2, -1], new[] { pool.Allocate(), pool.Allocate(), pool.Allocate(), pool.Allocate() });
        pool.Release(1);
        pool.Release(0);
        // Slots come back in the order of their release, 1 before 0, and not lowest first.
        Assert.Equal([1, 0, -1], new[] { pool.Allocate(), pool.Allocate(), pool.Allocate() });
    }

    [Fact]
    public void A_shot_line_is_reused_only_for_the_same_offset()
    {
        // One actor serves all the offsets, since the line it keeps from the previous call is what
        // could give a wrong answer.
        var a = new Actor(Spaces.Ground, 0);
        // After the first, each offset repeats the one before or differs from it in one way a kept line
        // must not hide: x only, y only, height only, only above 32 bits, a negative offset.
        (long Dx, long Dy, long Dh)[] offsets =
        [
            (30, 40, 0), (30, 40, 0), (31, 40, 0), (31, 41, 0), (31, 41, -12), (31, 41, -12),
            ((1L << 32) + 31, 41, -12), (31, 41, -12), (-5, 0, 7), (-5, 0, 7),
        ];
        foreach ((long dx, long dy, long dh) in offsets)
        {
            // ShotGeometry.Of gets only the offset and no actor, so it serves as the reference. An
            // offset of 2^32 + 31 looks like 31 in its low 32 bits and must still be computed
            // anew.
            a.ShotLine(dx, dy, dh, out int angle, out int gradient, out long flat);
            ShotGeometry g = ShotGeometry.Of(dx, dy, dh);
            Assert.Equal((g.Angle, g.Gradient, g.Flat), (angle, gradient, flat));
        }
    }

    [Fact]
    public void Property_tables_keep_first_indices_and_take_new_records()
    {
        var t = new PropertyTable<WeaponProperty>();
        Assert.Equal(0, t.Register("a", new WeaponProperty("a", new int[20])));
        Assert.Equal(1, t.Register("b", new WeaponProperty("b", new int[20])));
        int[] newer = new int[20];
        newer[5] = 64;
        // Registering a known name returns its old index and swaps the record, so indices held
        // elsewhere stay valid and see the new range of 64.
        Assert.Equal(0, t.Register("a", new WeaponProperty("a", newer)));
        Assert.Equal(64, t[0].RangeMax);
        // Names are case-sensitive, and an unknown one gives -1.
        Assert.Equal(-1, t.IndexOf("A"));
    }

    [Fact]
    public void The_same_scripted_battle_gives_the_same_hashes_tick_for_tick()
    {
        // Nothing is shared between the runs: each builds its own simulation, map and records.
        static List<ulong> Run()
        {
            var sim = new Sim();
            sim.InitMap(4, 16, 16, 0, 0);
            // The column of weights is laid before the static path nodes are made, so they are
            // built with it in place.
            for (int y = 0; y < 40; y++)
            {
                sim.MapOnWeight(30, y);
            }
            sim.MapMakeStaticPathNode();
            int[] rec = new int[30];
            rec[1] = 1;
            rec[5] = 600;
            rec[6] = 2;
            rec[9] = 50;
            int p = sim.RegisterUnit("u", rec, new int[20]);
            var hashes = new List<ulong>();
            for (int wave = 0; wave < 4; wave++)
            {
                sim.SpawnSquad(wave % 2, 40 + wave * 8, 40, 1, 0, 0, Enumerable.Repeat(p, 9).ToArray());
                for (int t = 0; t < 30; t++)
                {
                    if (t == 3)
                    {
                        // Units surviving from earlier waves are ordered again along with the new
                        // squad.
                        foreach (Actor a in sim.Ground.Where(a => a.IsAlive))
                        {
                            sim.OrderUnit(a, RouteMode.AttackMove, 400, 60 + a.Index * 3, append: false);
                        }
                    }
                    sim.TickPlay(0.2f);
                    hashes.Add(sim.StateHash());
                }
            }
            return hashes;
        }

        List<ulong> first = Run(), second = Run();
        Assert.Equal(first, second);
        // All 120 hashes must differ, since a hash that ignored the state would also pass the
        // comparison above.
        Assert.Equal(first.Count, first.Distinct().Count());
    }
}
