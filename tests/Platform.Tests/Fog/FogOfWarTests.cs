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
}
