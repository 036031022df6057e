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
        Assert.Equal(0, own.GetFogValue(new Vector3(10f, 3f, 10f)));
        Assert.Equal(0, own.GetFogValue(new Vector3(13.5f, 0f, 10f)));
        Assert.Equal(255, own.GetFogValue(new Vector3(16f, 0f, 10f)));
        Assert.Equal(255, fog.GetTeam(1)!.GetFogValue(new Vector3(10f, 0f, 10f)));
        Assert.Null(fog.GetTeam(7));

        unit.Transform.Position = new Vector3(30f, 0f, 10f);
        host.Step(0.1f);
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
        var random = new System.Random(7);
        var sights = new List<(int Team, float X, float Z, float Radius)>();
        for (int i = 0; i < revealers; i++)
        {
            var o = new SceneObject("R" + i);
            float spread = i % 7 == 0 ? 400f : 30f;
            o.Transform.Position = new Vector3((float)(random.NextDouble() * 2 - 1) * spread, 0f, (float)(random.NextDouble() * 2 - 1) * spread);
            FogOfWarRevealer r = o.AddComponent<FogOfWarRevealer>();
            r.Team = i % 3;
            r.Radius = i % 11 == 0 ? 0f : (float)(random.NextDouble() * (i % 5 == 0 ? 20 : 3));
            if (i % 13 == 0)
            {
                o.SetActive(false);
            }
            else if (r.Radius > 0f)
            {
                sights.Add((r.Team, o.Transform.Position.X, o.Transform.Position.Z, r.Radius));
            }
        }

        for (int team = 0; team < 3; team++)
        {
            FogOfWarTeam t = fog.GetTeam(team)!;
            for (int q = 0; q < 4000; q++)
            {
                var p = new Vector3((float)(random.NextDouble() * 2 - 1) * 60f, 0f, (float)(random.NextDouble() * 2 - 1) * 60f);
                if (q % 4 == 0 && sights.Count > 0)
                {
                    // Near a circle's rim, where a cell centre is just inside or outside.
                    var s = sights[q % sights.Count];
                    float a = (float)(random.NextDouble() * Math.PI * 2);
                    p = new Vector3(s.X + MathF.Cos(a) * s.Radius, 0f, s.Z + MathF.Sin(a) * s.Radius);
                }

                int cx = (int)MathF.Floor(p.X / cellSize), cz = (int)MathF.Floor(p.Z / cellSize);
                bool seen = sights.Any(s => s.Team == team && Holds(s.X, s.Z, s.Radius, cx, cz, cellSize));
                Assert.True(seen == t.IsVisible(p), $"team {team} at {p.X}, {p.Z}: expected {(seen ? "visible" : "fogged")}");
            }
        }
    }

    private static bool Holds(float x, float z, float radius, int cx, int cz, float cell)
    {
        float dx = (cx + 0.5f) * cell - x;
        float dz = (cz + 0.5f) * cell - z;
        return dx * dx + dz * dz <= radius * radius;
    }
}
