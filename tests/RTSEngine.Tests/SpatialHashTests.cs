using RTSEngine.Simulation;
using RTSEngine.Simulation.Combat;

namespace RTSEngine.Tests;

public class SpatialHashTests
{
    /// <summary>
    /// With <paramref name="sameObjects"/> every slot keeps its object (no team changes), so an object
    /// standing where it was indexed keeps its key, also after leaving and rejoining the index there.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kept_up_to_date_the_grid_holds_what_a_fresh_build_would_as_objects_move_die_and_change_team(bool sameObjects)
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
                int pick = rng.Next(12);
                if ((!sameObjects || pick != 2) && Churn(a, used, pick, rng, teams))
                {
                    continue;
                }
                switch (pick)
                {
                    case 3:
                        a.X = rng.Next(-200, 1200) << 8;
                        a.Y = rng.Next(-200, 900) << 8;
                        break;
                    case < 7:
                        a.X += rng.Next(-40, 41) << 8;
                        a.Y += rng.Next(-40, 41) << 8;
                        break;
                    case 7:
                        // Within the dot it stands on.
                        a.X = (a.X & ~0xFF) | rng.Next(256);
                        break;
                }
            }
            var none = default(SpatialHash.NoStep);
            hash.Update(actors, used, ref none, sameObjects && step > 0);
            AssertAsFresh(hash, actors, used, teams, rng);
        }
    }

    [Fact]
    public void Travel_bounds_how_far_each_object_stands_from_where_any_earlier_update_indexed_it_and_holds_while_nothing_moves()
    {
        const int capacity = 60, teams = 3;
        var hash = new SpatialHash(capacity, Sim.MaxTeams);
        hash.Resize(1000, 700, teams);
        Actor[] actors = Enumerable.Range(0, capacity).Select(i => new Actor(Spaces.Ground, i)).ToArray();
        bool[] used = new bool[capacity];
        var rng = new Random(9);
        // Where each update indexed each slot (with its team; null when it did not), and every team's travel then.
        var updates = new List<((int X, int Y, int Team)?[] At, long[] Travel)>();

        void AssertWithinTravel(Actor a)
        {
            if (!used[a.Index] || !a.IsAlive || a.Team >= teams)
            {
                return;
            }
            foreach (((int X, int Y, int Team)?[] at, long[] travel) in updates)
            {
                if (at[a.Index] is (int x, int y, int team) && team == a.Team)
                {
                    long dx = a.DotX - x, dy = a.DotY - y, bound = hash.Travel(team) - travel[team];
                    // (A travel past any map's width stands for an arrival.)
                    Assert.True(bound >= SpatialHash.ArrivalTravel || dx * dx + dy * dy <= bound * bound, $"slot {a.Index} moved ({dx}, {dy}) on a travel of {bound}");
                }
            }
        }

        void Move(Actor a, int most)
        {
            a.X += rng.Next(-most, most + 1) << 8;
            a.Y += rng.Next(-most, most + 1) << 8;
            hash.NoteMove(a.Index, a.Team, a.DotX, a.DotY);
            AssertWithinTravel(a);
        }

        for (int step = 0; step < 240; step++)
        {
            // Every fourth step nothing moves.
            bool still = step % 4 == 3;
            foreach (Actor a in actors)
            {
                int pick = still ? int.MaxValue : rng.Next(80);
                if (Churn(a, used, pick, rng, teams))
                {
                    continue;
                }
                switch (pick)
                {
                    case 4 when step % 16 == 1:
                        Move(a, 200);
                        break;
                    case < 40:
                        Move(a, 3);
                        if (rng.Next(3) == 0)
                        {
                            Move(a, 3);
                        }
                        break;
                }
            }
            hash.Update(actors, used);
            long[] travel = [.. Enumerable.Range(0, Sim.MaxTeams).Select(hash.TravelAtUpdate)];
            if (still)
            {
                Assert.Equal(updates[^1].Travel, travel);
                // Then a new object in an indexed slot, across the map: only the telling covers it.
                Actor placed = actors.Where(a => used[a.Index] && a.IsAlive && a.Team < teams).MaxBy(a => Math.Abs(a.DotX - 500))!;
                placed.X = (999 - placed.DotX) << 8;
                hash.NotePlaced();
            }
            updates.Add(([.. actors.Select(a => used[a.Index] && a.IsAlive && a.Team < teams ? (a.DotX, a.DotY, a.Team) : ((int, int, int)?)null)], travel));
            foreach (Actor a in actors)
            {
                AssertWithinTravel(a);
            }
        }

        // Joining a team other than by a noted move, after leaving the index or from another team,
        // makes a jump past any reach.
        Actor back = actors.First(a => used[a.Index] && a.IsAlive && a.Team < teams - 1);
        long before = hash.TravelAtUpdate(back.Team);
        used[back.Index] = back.InUse = false;
        hash.Update(actors, used);
        used[back.Index] = back.InUse = true;
        hash.Update(actors, used);
        Assert.True(hash.TravelAtUpdate(back.Team) - before >= SpatialHash.ArrivalTravel);
        before = hash.TravelAtUpdate(back.Team + 1);
        back.Team++;
        hash.Update(actors, used);
        Assert.True(hash.TravelAtUpdate(back.Team) - before >= SpatialHash.ArrivalTravel);
    }

    /// <summary>
    /// For picks 0, 1 and 2: leaves or joins the index, dies or stands again, or changes team (also to
    /// one the grid has no chains for, which is not indexed). False for any other pick.
    /// </summary>
    private static bool Churn(Actor a, bool[] used, int pick, Random rng, int teams)
    {
        switch (pick)
        {
            case 0:
                used[a.Index] = a.InUse = !a.InUse;
                return true;
            case 1:
                a.State = rng.Next(3) == 0 ? FsmState.Die : FsmState.Stand;
                return true;
            case 2:
                a.Team = rng.Next(teams + 1);
                return true;
            default:
                return false;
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
