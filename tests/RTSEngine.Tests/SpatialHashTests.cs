using RTSEngine.Simulation;
using RTSEngine.Simulation.Combat;

namespace RTSEngine.Tests;

public class SpatialHashTests
{
    [Fact]
    public void Kept_up_to_date_the_grid_holds_what_a_fresh_build_would_as_objects_move_die_and_change_team()
    {
        const int capacity = 150, teams = 3;
        // 16 × 11 cells; positions also fall outside the map and land in its edge cells.
        var hash = new SpatialHash(capacity, Sim.MaxTeams);
        hash.Resize(1000, 700, teams);
        Actor[] actors = Enumerable.Range(0, capacity).Select(i => new Actor(Spaces.Ground, i)).ToArray();
        bool[] used = new bool[capacity];
        var rng = new Random(5);
        for (int step = 0; step < 300; step++)
        {
            foreach (Actor a in actors)
            {
                switch (rng.Next(12))
                {
                    case 0:
                        used[a.Index] = a.InUse = !a.InUse;
                        break;
                    case 1:
                        a.State = rng.Next(3) == 0 ? FsmState.Die : FsmState.Stand;
                        break;
                    case 2:
                        // A team the grid has no chains for is not indexed.
                        a.Team = rng.Next(teams + 1);
                        break;
                    case 3:
                        a.X = rng.Next(-200, 1200) << 8;
                        a.Y = rng.Next(-200, 900) << 8;
                        break;
                    case < 8:
                        a.X += rng.Next(-40, 41) << 8;
                        a.Y += rng.Next(-40, 41) << 8;
                        break;
                }
            }
            hash.Update(actors, used);
            AssertAsFresh(hash, actors, used, teams, rng);
        }
    }

    private static void AssertAsFresh(SpatialHash hash, Actor[] actors, bool[] used, int teams, Random rng)
    {
        List<Actor> indexed = actors.Where(a => used[a.Index] && a.IsAlive && a.Team < teams).ToList();
        for (int team = 0; team < teams; team++)
        {
            for (int cy = 0; cy < hash.Rows; cy++)
            {
                bool anyInRow = false;
                for (int cx = 0; cx < hash.Cols; cx++)
                {
                    int[] expected = indexed.Where(a => a.Team == team && hash.CellX(a.DotX) == cx && hash.CellY(a.DotY) == cy)
                        .Select(a => a.Index).OrderByDescending(i => i).ToArray();
                    var chain = new List<int>();
                    for (int s = hash.First(cx, cy, team); s >= 0; s = hash.Next(s))
                    {
                        chain.Add(s);
                        Assert.Equal(0, hash.Distance2(s, actors[s].DotX, actors[s].DotY));
                    }
                    Assert.Equal(expected, chain);
                    Assert.Equal(expected.Length > 0, (hash.RowBits(cy, team, cx >> 6) & (1UL << cx)) != 0);
                    anyInRow |= expected.Length > 0;
                }
                Assert.Equal(anyInRow, hash.TeamRows(team, cy >> 6, cy, cy) != 0);
            }
            List<Actor> ofTeam = indexed.Where(a => a.Team == team).ToList();
            int x = rng.Next(-300, 1300), y = rng.Next(-300, 1000);
            long expectedDistance = long.MaxValue;
            if (ofTeam.Count > 0)
            {
                long dx = Math.Max(0, Math.Max(ofTeam.Min(a => a.DotX) - x, x - ofTeam.Max(a => a.DotX)));
                long dy = Math.Max(0, Math.Max(ofTeam.Min(a => a.DotY) - y, y - ofTeam.Max(a => a.DotY)));
                expectedDistance = dx * dx + dy * dy;
            }
            Assert.Equal(expectedDistance, hash.TeamDistance2(team, x, y));
        }
    }
}
