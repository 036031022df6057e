/*
 * Checks the fog of war, in which revealers clear cells for their own team and a query answers for
 * the cell that holds the point. The first class tests single answers and compares many cells with
 * a plain circle test. The second checks that fog kept from frame to frame agrees with a full
 * rebuild, allocates nothing while nothing moves, and follows revealers that are destroyed or
 * pooled. A host has to be made before the scene objects, and stepping it carries changes from one
 * frame to the next.
 */
using Platform.Fog;

namespace Platform.Tests.Fog;

public class FogOfWarTests
{
    [Fact]
    public void A_revealer_clears_its_teams_fog_within_its_radius_only()
    {
        var host = new Host();
        FogOfWar fog = new SceneObject("MainCamera").AddComponent<FogOfWar>();
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(10f, 0f, 10f);
        FogOfWarRevealer revealer = unit.AddComponent<FogOfWarRevealer>();
        revealer.Team = 0;
        revealer.Radius = 4.5f;

        FogOfWarTeam own = fog.GetTeam(0)!;
        // 0 means visible and 255 fogged. The point lies 3 above the unit and is still clear,
        // because height does not count.
        Assert.Equal(0, own.GetFogValue(new Vector3(10f, 3f, 10f)));
        // 3.5 away and inside the radius of 4.5; the next point is 6 away and outside it.
        Assert.Equal(0, own.GetFogValue(new Vector3(13.5f, 0f, 10f)));
        Assert.Equal(255, own.GetFogValue(new Vector3(16f, 0f, 10f)));
        Assert.Equal(255, fog.GetTeam(1)!.GetFogValue(new Vector3(10f, 0f, 10f)));
        // A team number that does not exist gives null, not a team that is fogged everywhere.
        Assert.Null(fog.GetTeam(7));

        unit.Transform.Position = new Vector3(30f, 0f, 10f);
        host.Step(0.1f);
        // The fog closes again behind the unit: cells seen earlier are not remembered as clear.
        Assert.Equal(255, own.GetFogValue(new Vector3(10f, 0f, 10f)));
        Assert.Equal(0, own.GetFogValue(new Vector3(30f, 0f, 10f)));

        unit.SetActive(false);
        host.Step(0.1f);
        Assert.Equal(255, own.GetFogValue(new Vector3(30f, 0f, 10f)));
    }

    [Theory]
    [InlineData(0.5f, 3)]
    [InlineData(0.5f, 300)]
    [InlineData(0.25f, 40)]
    public void Every_cell_is_visible_exactly_when_a_revealers_circle_holds_its_centre(float cellSize, int revealers)
    {
        // Radii from a fraction of a cell to far across, negative coordinates, some revealers far
        // apart (sparse buckets), inactive and zero-radius ones: each cell against the plain circle test.
        var host = new Host();
        FogOfWar fog = new SceneObject("MainCamera").AddComponent<FogOfWar>();
        FogOfWarWorld.Of(host).CellSize = cellSize;
        // The fixed seed repeats the same layout on every run, so a failure can be reproduced.
        var random = new System.Random(7);
        var sights = new List<(int Team, float X, float Z, float Radius)>();
        for (int i = 0; i < revealers; i++)
        {
            var o = new SceneObject("R" + i);
            // Every seventh revealer may lie up to 400 away on each axis, far outside the area
            // queried below.
            float spread = i % 7 == 0 ? 400f : 30f;
            o.Transform.Position = new Vector3((float)(random.NextDouble() * 2 - 1) * spread, 0f, (float)(random.NextDouble() * 2 - 1) * spread);
            FogOfWarRevealer r = o.AddComponent<FogOfWarRevealer>();
            r.Team = i % 3;
            // Every eleventh radius is zero, every fifth of the others goes up to 20 and the rest
            // stay below 3. R0 is both zero and inactive, so with three revealers team 0 sees
            // nothing at all.
            r.Radius = i % 11 == 0 ? 0f : (float)(random.NextDouble() * (i % 5 == 0 ? 20 : 3));
            if (i % 13 == 0)
            {
                o.SetActive(false);
            }
            else if (r.Radius > 0f)
            {
                // Only active revealers with a radius enter the expected list, with positions read
                // back from the transform so both sides use the same stored floats.
                sights.Add((r.Team, o.Transform.Position.X, o.Transform.Position.Z, r.Radius));
            }
        }

        for (int team = 0; team < 3; team++)
        {
            FogOfWarTeam t = fog.GetTeam(team)!;
            for (int q = 0; q < 4000; q++)
            {
                // Ordinary queries fall within 60 of the origin on each axis and so include
                // negative cells.
                var p = new Vector3((float)(random.NextDouble() * 2 - 1) * 60f, 0f, (float)(random.NextDouble() * 2 - 1) * 60f);
                if (q % 4 == 0 && sights.Count > 0)
                {
                    // Near a circle's rim, where a cell centre is just inside or outside.
                    var s = sights[q % sights.Count];
                    float a = (float)(random.NextDouble() * Math.PI * 2);
                    p = new Vector3(s.X + MathF.Cos(a) * s.Radius, 0f, s.Z + MathF.Sin(a) * s.Radius);
                }

                // Floor and not a plain cast, which rounds towards zero. With cells of 0.5, X =
                // -0.3 gives -0.6 and belongs to cell -1, where a cast would give 0.
                int cx = (int)MathF.Floor(p.X / cellSize), cz = (int)MathF.Floor(p.Z / cellSize);
                // The reference answer tries each revealer of the team in turn, without buckets,
                // so it shares no shortcut with the fog it checks.
                bool seen = sights.Any(s => s.Team == team && Holds(s.X, s.Z, s.Radius, cx, cz, cellSize));
                Assert.True(seen == t.IsVisible(p), $"team {team} at {p.X}, {p.Z}: expected {(seen ? "visible" : "fogged")}");
            }
        }
    }

    /// <summary>
    /// Tells whether a cell's centre lies in the circle; a centre exactly on the rim counts as
    /// inside. Cell 3 at size 0.5 has its centre at 1.75, and cell -1 has it at -0.25.
    /// </summary>
    private static bool Holds(float x, float z, float radius, int cx, int cz, float cell)
    {
        float dx = (cx + 0.5f) * cell - x;
        float dz = (cz + 0.5f) * cell - z;
        return dx * dx + dz * dz <= radius * radius;
    }
}

public class FogOfWarChangeTests
{
    [Fact]
    public void Fog_kept_across_frames_answers_as_a_full_rebuild_through_random_changes()
    {
        // Revealers under moving parents; each frame a few of them move, turn, switch off or on, change radius
        // or team, change parent, or go (the object, or the revealer alone); a new one comes now and then, some
        // as pooled copies that go back to their pool and come again. Queries repeat cells across frames.
        var host = new Host();
        FogOfWar fog = new SceneObject("MainCamera").AddComponent<FogOfWar>();
        FogOfWarWorld world = FogOfWarWorld.Of(host);
        var random = new System.Random(11);
        var groups = Enumerable.Range(0, 3).Select(i => new SceneObject("Group" + i)).ToList();
        var revealers = new List<FogOfWarRevealer>();
        // Adds a revealer under a random group, with a whole-number position and a radius from 1
        // to 5. It draws from the shared random sequence, so an extra call changes everything
        // drawn after it.
        FogOfWarRevealer Add()
        {
            var o = new SceneObject("R" + revealers.Count);
            o.SetParent(groups[random.Next(groups.Count)], keepWorld: false);
            o.Transform.LocalPosition = new Vector3(random.Next(-20, 20), 0f, random.Next(-20, 20));
            FogOfWarRevealer r = o.AddComponent<FogOfWarRevealer>();
            r.Team = random.Next(2);
            r.Radius = random.Next(1, 6);
            revealers.Add(r);
            return r;
        }

        for (int i = 0; i < 40; i++)
        {
            Add();
        }

        // The template is detached, so it is not part of the scene itself; only copies taken from
        // the pool are.
        SceneObject template = SceneObject.CreateDetached("Pooled");
        FogOfWarRevealer pooled = template.AddComponent<FogOfWarRevealer>();
        pooled.Radius = 4f;
        void TakePooled()
        {
            SceneObject group = groups[random.Next(groups.Count)];
            SceneObject copy = host.ActiveScene.Pool.Take(template, new Vector3(random.Next(-20, 20), 0f, random.Next(-20, 20)), Quaternion.Identity, group.Transform);
            FogOfWarRevealer r = copy.GetComponent<FogOfWarRevealer>()!;
            // The pool can hand back a copy that is already listed, and a second entry would make
            // it more likely to be picked.
            if (!revealers.Contains(r))
            {
                revealers.Add(r);
            }
        }

        // The points stay the same for the whole test, so each frame asks about cells that were
        // answered in earlier frames.
        var points = Enumerable.Range(0, 300).Select(_ => new Vector3(random.Next(-30, 30) + 0.3f, 0f, random.Next(-30, 30) + 0.6f)).ToArray();
        var kept = new byte[2, points.Length];
        for (int frame = 0; frame < 120; frame++)
        {
            // The start value is drawn once per frame, which gives zero to three changes; some
            // frames therefore change nothing.
            for (int k = random.Next(4); k > 0; k--)
            {
                FogOfWarRevealer r = revealers[random.Next(revealers.Count)];
                // Destroyed revealers stay in the list, so a pick may land on one and is then
                // passed over.
                if (r.IsDestroyed)
                {
                    continue;
                }

                SceneObject o = r.SceneObject;
                switch (random.Next(12))
                {
                    case 0: o.Transform.LocalPosition += new Vector3(random.Next(-3, 4), 0f, random.Next(-3, 4)); break;
                    // Moving or turning a group displaces the revealers below it without a write
                    // to any of them, so the fog has to notice changes in their ancestors.
                    case 1: groups[random.Next(groups.Count)].Transform.LocalPosition += new Vector3(random.Next(-2, 3), 0f, 0f); break;
                    case 2: groups[random.Next(groups.Count)].Transform.LocalRotation = Quaternion.Euler(0f, random.Next(360), 0f); break;
                    case 3: o.SetActive(!o.ActiveSelf); break;
                    case 4: r.Enabled = !r.Enabled; break;
                    // Zero is among the values drawn, so a revealer can lose its sight while
                    // staying active.
                    case 5: r.Radius = random.Next(0, 6); break;
                    case 6: r.Team = 1 - r.Team; break;
                    case 7: o.SetParent(groups[random.Next(groups.Count)], keepWorld: random.Next(2) == 0); break;
                    // Removes the revealer alone and leaves its object in the scene, unlike the
                    // default case, which destroys the object.
                    case 8: EngineObject.Destroy(r); Add(); break;
                    case 9: TakePooled(); break;
                    // Reached for the draws 10 and 11, so it comes up twice as often as each other
                    // case. Add keeps new revealers coming in place of those destroyed.
                    default: EngineObject.Destroy(o); Add(); break;
                }
            }

            host.Step(0.1f);
            for (int team = 0; team < 2; team++)
            {
                for (int p = 0; p < points.Length; p++)
                {
                    // These answers have to be stored before Rebuild, because afterwards only the
                    // rebuilt fog can be asked.
                    kept[team, p] = fog.GetTeam(team)!.GetFogValue(points[p]);
                }
            }

            world.Rebuild();
            for (int team = 0; team < 2; team++)
            {
                for (int p = 0; p < points.Length; p++)
                {
                    Assert.True(kept[team, p] == fog.GetTeam(team)!.GetFogValue(points[p]), $"frame {frame}, team {team}, point {points[p].X}, {points[p].Z}");
                }
            }
        }
    }

    [Fact]
    public void Frames_in_which_nothing_moved_query_the_fog_without_allocating()
    {
        var host = new Host();
        FogOfWar fog = new SceneObject("MainCamera").AddComponent<FogOfWar>();
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("R" + i);
            // A grid of 20 by 10 spaced 2 apart, from 0 to 38 in X and 0 to 18 in Z; the integer
            // division gives the row.
            o.Transform.Position = new Vector3(i % 20 * 2f, 0f, i / 20 * 2f);
            FogOfWarRevealer r = o.AddComponent<FogOfWarRevealer>();
            r.Radius = 3f;
        }

        FogOfWarTeam team = fog.GetTeam(0)!;
        // Returns the bytes allocated by 500 queries. The step comes before the first reading, so
        // what the host allocates for the frame is not counted.
        long Frame()
        {
            host.Step(0.1f);
            // The counter covers this thread alone, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 500; i++)
            {
                // The points reach 53.9 in X and 33.3 in Z, past the grid, so both visible and
                // fogged cells are asked about.
                team.GetFogValue(new Vector3(i % 50 * 1.1f, 0f, i / 50 * 3.7f));
            }

            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        // The first two frames are not judged, which leaves room for one-time work such as buffers
        // growing to their size.
        Frame();
        Frame();
        Assert.All(Enumerable.Range(0, 20).Select(_ => Frame()).ToList(), bytes => Assert.Equal(0, bytes));
    }

    /// <summary>Runs an action, then asks the fog at a point, in the update of one frame.</summary>
    private sealed class AskAfter : Behaviour
    {
        public Action? Before;
        public FogOfWarTeam? Team;
        public byte Seen;

        protected override void OnUpdate()
        {
            // The action runs before the question in the same update, and clearing it afterwards
            // keeps it to a single frame.
            Before?.Invoke();
            Before = null;
            Seen = Team!.GetFogValue(new Vector3(10f, 0f, 10f));
        }
    }

    [Fact]
    public void A_revealer_destroyed_before_a_frames_first_question_or_taken_back_by_its_pool_sees_nothing()
    {
        var host = new Host();
        FogOfWar fog = new SceneObject("MainCamera").AddComponent<FogOfWar>();
        var eye = new SceneObject("Eye");
        eye.Transform.Position = new Vector3(10f, 0f, 10f);
        FogOfWarRevealer revealer = eye.AddComponent<FogOfWarRevealer>();
        revealer.Radius = 3f;
        SceneObject template = SceneObject.CreateDetached("PooledEye");
        // The radius is set on the template and the test never sets it on a copy, so the copy's
        // sight depends on taking it over.
        template.AddComponent<FogOfWarRevealer>().Radius = 3f;
        AskAfter ask = new SceneObject("Ask").AddComponent<AskAfter>();
        ask.Team = fog.GetTeam(0);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Equal(FogOfWarWorld.Visible, ask.Seen);

        // Marked in the frame, removed at its end: the frame's questions already see it gone.
        ask.Before = () => EngineObject.Destroy(revealer);
        host.Step(0.1f);
        // Destroying the revealer component counts at once, within the same frame.
        Assert.Equal(FogOfWarWorld.Fogged, ask.Seen);

        // The copy stands where Eye stood. Eye's revealer is gone by now, so a visible answer can
        // come only from the copy.
        SceneObject copy = host.ActiveScene.Pool.Take(template, new Vector3(10f, 0f, 10f), Quaternion.Identity);
        host.Step(0.1f);
        host.Step(0.1f);
        Assert.Equal(FogOfWarWorld.Visible, ask.Seen);

        // A destroyed object stays in place to the frame's end; then its pool takes it out of the scene.
        ask.Before = () => EngineObject.Destroy(copy);
        host.Step(0.1f);
        // Destroying the whole object differs from destroying its revealer: the answer stays
        // visible in this frame and turns to fogged in the next.
        Assert.Equal(FogOfWarWorld.Visible, ask.Seen);
        host.Step(0.1f);
        Assert.Equal(FogOfWarWorld.Fogged, ask.Seen);
    }
}
