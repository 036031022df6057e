/*
 * Runs units across walled maps in a full Sim to check the per-tick search budget and flight over
 * walls. Setup prepares the map and one ground unit type; a test then spawns units, lets two ticks
 * pass, gives move orders and follows positions tick by tick.
 */
using RTSEngine.Simulation;

namespace RTSEngine.Tests;

public class MovementTests
{
    /// <summary>
    /// The callback runs after InitMap, when there is a map to draw on, and before
    /// MapMakeStaticPathNode, so that the path nodes are made with the walls in place.
    /// </summary>
    private static (Sim Sim, int Unit) Setup(Action<Sim>? map = null)
    {
        var sim = new Sim();
        sim.InitMap(4, 16, 16, 0, 0);
        map?.Invoke(sim);
        sim.MapMakeStaticPathNode();
        int[] rec = new int[30];
        rec[1] = Spaces.Ground;
        rec[5] = 4 * 256;
        rec[6] = 1;
        rec[9] = 10;
        return (sim, sim.RegisterUnit("u", rec, new int[20]));
    }

    [Fact]
    public void Searches_beyond_the_per_tick_budget_wait_and_every_unit_still_arrives()
    {
        // A wall across the map with one gap: every unit needs A*.
        (Sim sim, int unit) = Setup(s =>
        {
            for (int y = 0; y < 60; y++)
            {
                s.MapOnWeight(32, y);
            }
        });
        // There must be more units than one tick may search for, or none would have to wait.
        sim.SpawnSquad(0, 100, 100, 0, 1, 0, Enumerable.Repeat(unit, 25).ToArray());
        sim.TickPlay(0.2f);
        sim.TickPlay(0.2f);
        var units = sim.Ground.Where(a => a.IsAlive).ToList();
        foreach (Actor a in units)
        {
            sim.OrderUnit(a, RouteMode.Move, 400, 100, append: false);
        }

        sim.TickPlay(0.2f);
        int planned = units.Count(a => a.PathCount > 0);
        // The detour through the gap is roughly 825 dots, about 206 ticks at 4 dots each, which
        // leaves time for units whose search was put off.
        for (int i = 0; i < 300; i++)
        {
            sim.TickPlay(0.2f);
        }

        Assert.InRange(planned, 1, Sim.MaxSearchesPerTick);
        // Shows that the budget really held some units back in the first tick.
        Assert.True(planned < units.Count);
        Assert.All(units, a => Assert.Equal((400, 100, FsmState.Stand), (a.DotX, a.DotY, a.State)));
    }

    [Fact]
    public void Air_units_fly_straight_over_walls()
    {
        (Sim sim, _) = Setup(s =>
        {
            // Covers all 64 rows, so there is no gap and only flying straight across can succeed.
            for (int y = 0; y < 64; y++)
            {
                s.MapOnWeight(32, y);
            }
        });
        int[] rec = new int[30];
        rec[1] = Spaces.Air;
        rec[5] = 10 * 256;
        rec[6] = 1;
        int bat = sim.RegisterUnit("bat", rec, new int[20]);
        sim.SpawnSquad(1, 100, 100, 0, 1, 0, [bat]);
        sim.TickPlay(0.2f);
        sim.TickPlay(0.2f);
        Actor a = sim.Air[0];
        sim.OrderUnit(a, RouteMode.AttackMove, 400, 100, append: false);

        var xs = new List<int>();
        // The flight of 300 dots takes 30 ticks at 10 dots each. Checking y on every tick rules
        // out even a brief detour.
        for (int i = 0; i < 35; i++)
        {
            sim.TickPlay(0.2f);
            xs.Add(a.DotX);
            Assert.Equal(100, a.DotY);
        }

        Assert.Equal(400, xs[^1]);
        Assert.Equal((Sim.AirHeight, 64), (a.Height, a.Rotation));
    }
}
