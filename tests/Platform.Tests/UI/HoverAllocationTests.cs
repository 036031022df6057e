/*
 * Checks that a top hit test, a group alpha lookup and a host frame with a hook allocate nothing,
 * each measured only after it has run once outside the measurement.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class HoverAllocationTests
{
    [Fact]
    public void A_top_hit_test_and_group_alpha_through_canvas_groups_allocate_nothing()
    {
        var rig = new UiRig();
        RectTransform panel = UiRig.Rect(rig.CanvasObject, "Panel", Vector2.Zero, new Vector2(400f, 400f));
        CanvasGroup outer = panel.SceneObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        RectTransform inner = UiRig.Rect(panel.SceneObject, "Inner", Vector2.Zero, new Vector2(300f, 300f));
        // A disabled group between the image and the outer group must be passed over, so the alpha
        // expected below is the outer group's 0.5.
        inner.SceneObject.AddComponent<CanvasGroup>().Enabled = false;
        Image image = UiRig.Rect(inner.SceneObject, "Image", Vector2.Zero, new Vector2(200f, 200f)).SceneObject.AddComponent<Image>();
        using IDisposable hook = rig.Host.Hooks.Add(HostPhase.Layout, static () => { });
        rig.Host.Step(0.1f);
        var centre = new Vector2(568f, 320f);
        Assert.Same(image, UIRaycaster.RaycastTop(rig.Host, centre));
        Assert.Equal(0.5f, CanvasGroup.AlphaOf(image.SceneObject));

        Assert.Equal(0, Allocations.LeastOfThree(() =>
        {
            UIRaycaster.RaycastTop(rig.Host, centre);
            CanvasGroup.AlphaOf(image.SceneObject);
        }));
    }

    [Fact]
    public void A_frame_with_hooks_allocates_nothing()
    {
        var host = new Host();
        using IDisposable hook = host.Hooks.Add(HostPhase.Layout, static () => { });
        // The first frame runs unmeasured, so that one-time set-up does not count against the
        // frames that follow.
        host.Step(0.1f);
        Assert.Equal(0, Allocations.LeastOfThree(() => host.Step(0.1f)));
    }
}
