using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.UI;

public class RectTransformTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True((expected - actual).Magnitude < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void Anchored_position_places_the_pivot_relative_to_its_anchors_in_screen_pixels()
    {
        var rig = new UiRig();
        RectTransform r = UiRig.Rect(rig.CanvasObject, "TopLeft", Vector2.Zero, new Vector2(100f, 50f));
        r.AnchorMin = new Vector2(0f, 1f);
        r.AnchorMax = new Vector2(0f, 1f);
        r.Pivot = new Vector2(0f, 1f);
        r.AnchoredPosition = new Vector2(10f, -20f);

        Near(new Vector2(10f, 620f), (Vector2)r.Position);
        Near(new Vector2(10f, 570f), r.WorldRect.Min);
        Near(new Vector2(110f, 620f), r.WorldRect.Max);

        r.Position = new Vector3(568f, 320f, 0f);
        Near(new Vector2(568f, -320f), r.AnchoredPosition);
    }

    [Fact]
    public void Stretched_rect_with_zero_offsets_fills_its_parent_and_follows_a_resize()
    {
        var rig = new UiRig();
        RectTransform panel = UiRig.Rect(rig.CanvasObject, "Panel", Vector2.Zero, new Vector2(400f, 200f));
        RectTransform fill = UiRig.Rect(panel.SceneObject, "Fill", new Vector2(3f, 3f), new Vector2(7f, 7f));
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.OffsetMin = Vector2.Zero;
        fill.OffsetMax = Vector2.Zero;

        Assert.Equal(new Vector2(400f, 200f), fill.Size);
        Near(new Vector2(368f, 220f), fill.WorldRect.Min);

        panel.SizeDelta = new Vector2(600f, 300f);
        Assert.Equal(new Vector2(600f, 300f), fill.Size);
        Near(new Vector2(268f, 170f), fill.WorldRect.Min);
    }

    [Fact]
    public void Offsets_and_size_delta_agree()
    {
        var rig = new UiRig();
        RectTransform r = UiRig.Rect(rig.CanvasObject, "R", new Vector2(10f, 0f), new Vector2(100f, 40f));
        Assert.Equal(new Vector2(-40f, -20f), r.OffsetMin);
        Assert.Equal(new Vector2(60f, 20f), r.OffsetMax);
        r.OffsetMax = new Vector2(160f, 20f);
        Assert.Equal(new Vector2(200f, 40f), r.SizeDelta);
        Assert.Equal(new Vector2(-40f, -20f), r.OffsetMin);
    }

    [Fact]
    public void Canvas_scales_from_the_reference_size_and_world_positions_stay_screen_pixels()
    {
        var rig = new UiRig(2272, 1280);
        Assert.Equal(2f, rig.Canvas.ScaleFactor, 4);
        Assert.Equal(new Vector2(1136f, 640f), rig.Canvas.RectTransform.Size);
        RectTransform r = UiRig.Rect(rig.CanvasObject, "R", new Vector2(100f, 50f), new Vector2(10f, 10f));
        Near(new Vector2(1136f + 200f, 640f + 100f), (Vector2)r.Position);
    }

    [Fact]
    public void Reparent_without_keeping_the_world_keeps_the_anchored_position()
    {
        var rig = new UiRig();
        RectTransform a = UiRig.Rect(rig.CanvasObject, "A", new Vector2(-300f, 0f), new Vector2(200f, 200f));
        RectTransform b = UiRig.Rect(rig.CanvasObject, "B", new Vector2(300f, 0f), new Vector2(200f, 200f));
        RectTransform child = UiRig.Rect(a.SceneObject, "Child", new Vector2(5f, 5f), new Vector2(10f, 10f));
        child.SceneObject.SetParent(b.SceneObject, keepWorld: false);
        rig.Host.Step(0.1f);
        Near(new Vector2(5f, 5f), child.AnchoredPosition);
        Near(new Vector2(568f + 305f, 325f), (Vector2)child.Position);
    }
}

public class UiTemplateTests
{
    [Fact]
    public void An_instantiated_ui_template_sits_at_its_anchored_place_under_the_new_parent_at_once()
    {
        var rig = new UiRig();
        RectTransform panel = UiRig.Rect(rig.CanvasObject, "Panel", new Vector2(200f, 100f), new Vector2(300f, 300f));
        SceneObject template = SceneObject.CreateDetached("Row", rectTransform: true);
        RectTransform row = template.RectTransform!;
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(0f, 1f);
        row.Pivot = new Vector2(0f, 1f);
        row.SizeDelta = new Vector2(50f, 20f);
        row.AnchoredPosition = new Vector2(10f, -10f);
        template.AddComponent<Image>();

        SceneObject copy = EngineObject.Instantiate(template, panel.SceneObject);
        Rect r = copy.RectTransform!.WorldRect;
        // Panel's top-left corner: (568 + 200 - 150, 320 + 100 + 150).
        Assert.Equal(618f + 10f, r.X, 3);
        Assert.Equal(570f - 10f, r.YMax, 3);
    }
}
