using Main;
using Platform;

namespace Gravelmoor.Tests.Battle.Views;

/// <summary>Enemy markers kept off the HUD panels.</summary>
public sealed class HudMarkerTests
{
    /// <summary>A 1136 x 640 screen with the HUD's top-left info panel (520 x 120 in the corner).</summary>
    private static (EnemyPointArea Area, SceneObject Panel) Hud()
    {
        var panel = new SceneObject("MainStageInfoTL", rectTransform: true);
        RectTransform r = panel.RectTransform!;
        r.Pivot = Vector2.Zero;
        r.SizeDelta = new Vector2(520f, 120f);
        r.Position = new Vector3(0f, 520f, 0f);
        var holder = SceneObject.CreateDetached("EnemyPoints");
        EnemyPointArea area = holder.AddComponent<EnemyPointArea>();
        area.keepClear = [panel];
        return (area, panel);
    }

    public static TheoryData<string, Vector3, Vector3> Points => new()
    {
        // A marker clamped to the top edge over the population count stands just below the panel.
        { "over the count", new Vector3(415f, 615f, 3f), new Vector3(415f, 496f, 3f) },
        // Near the panel's right end the shorter way off is to its right, still at the top edge.
        { "near the panel's end", new Vector3(510f, 615f, 3f), new Vector3(544f, 615f, 3f) },
        { "clear of the panel", new Vector3(700f, 615f, 3f), new Vector3(700f, 615f, 3f) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_marker_is_moved_off_the_hud_panel_the_shortest_way_that_stays_on_the_screen(string where, Vector3 point, Vector3 expected)
    {
        using var f = new ViewFixture();
        (EnemyPointArea area, SceneObject _) = Hud();
        Assert.True(expected == area.KeepClear(point, new Vector2(20f, 20f), 1136, 640), where);
    }

    [Fact]
    public void A_hidden_panel_is_not_kept_clear_of()
    {
        using var f = new ViewFixture();
        (EnemyPointArea area, SceneObject panel) = Hud();
        panel.SetActive(false);
        Assert.Equal(new Vector3(415f, 615f, 0f), area.KeepClear(new Vector3(415f, 615f, 0f), new Vector2(20f, 20f), 1136, 640));
    }
}
