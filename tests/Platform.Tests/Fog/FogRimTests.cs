using Platform.Fog;

namespace Platform.Tests.Fog;

/// <summary>A revealer sees its radius: a cell whose centre lies exactly at that distance is seen, the next one out is not.</summary>
public class FogRimTests
{
    [Theory]
    // radius, offset of a cell centre from the revealer (x, z), seen
    [InlineData(5f, 5f, 0f, true)]
    [InlineData(5f, 0f, -5f, true)]
    [InlineData(5f, -5f, 0f, true)]
    [InlineData(5f, 3f, 4f, true)]
    [InlineData(5f, -4f, -3f, true)]
    [InlineData(4.5f, 4.5f, 0f, true)]
    [InlineData(4.5f, 0f, 4.5f, true)]
    [InlineData(5f, 5.5f, 0f, false)]
    [InlineData(5f, 3.5f, 4f, false)]
    [InlineData(4.5f, 5f, 0f, false)]
    public void A_fog_cell_exactly_at_the_sight_radius_is_seen(float radius, float dx, float dz, bool seen)
    {
        var host = new Host();
        FogOfWar fog = new SceneObject("MainCamera").AddComponent<FogOfWar>();
        Assert.Equal(0.5f, FogOfWarWorld.Of(host).CellSize);
        // A revealer standing on a cell centre, so every offset of a whole or half unit lands on cell centres.
        var unit = new SceneObject("Unit");
        unit.Transform.Position = new Vector3(10.25f, 0f, 10.25f);
        FogOfWarRevealer revealer = unit.AddComponent<FogOfWarRevealer>();
        revealer.Team = 0;
        revealer.Radius = radius;

        byte value = fog.GetTeam(0)!.GetFogValue(new Vector3(10.25f + dx, 0f, 10.25f + dz));

        Assert.Equal(seen ? 0 : 255, value);
    }
}
