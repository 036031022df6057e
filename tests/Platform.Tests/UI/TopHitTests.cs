/*
 * Checks UIRaycaster.RaycastTop against the full hit list, and checks that hit tests, group alpha
 * and host frames allocate nothing once warmed up. Every test steps the host once before it looks
 * at results, so layout and first-frame work are behind it. Allocation figures come from
 * Allocations.LeastOfThree and must be exactly 0.
 */
using Platform.UI;

namespace Platform.Tests.UI;

public class TopHitTests
{
    [Fact]
    public void The_top_hit_is_the_first_of_all_hits_across_nesting_siblings_and_canvases()
    {
        var rig = new UiRig();
        RectTransform panel = UiRig.Rect(rig.CanvasObject, "Panel", Vector2.Zero, new Vector2(400f, 400f));
        panel.SceneObject.AddComponent<Image>();
        UiRig.Rect(panel.SceneObject, "Left", new Vector2(-100f, 0f), new Vector2(200f, 200f)).SceneObject.AddComponent<Image>();
        RectTransform right = UiRig.Rect(panel.SceneObject, "Right", new Vector2(50f, 0f), new Vector2(200f, 200f));
        right.SceneObject.AddComponent<Image>();
        UiRig.Rect(right.SceneObject, "Dot", new Vector2(0f, 50f), new Vector2(40f, 40f)).SceneObject.AddComponent<Image>();
        // The veil covers the whole screen above the panel, yet must be passed over because it is
        // no raycast target.
        UiRig.Rect(rig.CanvasObject, "Veil", Vector2.Zero, new Vector2(1136f, 640f)).SceneObject.AddComponent<Image>().RaycastTarget = false;
        Canvas front = new SceneObject("Front", rectTransform: true).AddComponent<Canvas>();
        front.SortingOrder = 1;
        UiRig.Rect(front.SceneObject, "Badge", new Vector2(150f, -150f), new Vector2(60f, 60f)).SceneObject.AddComponent<Image>();
        rig.Host.Step(0.1f);

        // The panel spans 368 to 768 by 120 to 520. The sweep starts 50 outside it, where both
        // calls give null, and its step of 25 puts points exactly on the edges, where the two must
        // still agree.
        for (float x = 318f; x <= 818f; x += 25f)
        {
            for (float y = 70f; y <= 570f; y += 25f)
            {
                var p = new Vector2(x, y);
                Assert.Same(UIRaycaster.RaycastAll(rig.Host, p).FirstOrDefault(), UIRaycaster.RaycastTop(rig.Host, p));
            }
        }
    }

    [Fact]
    public void A_top_hit_test_and_group_alpha_through_canvas_groups_allocate_nothing()
    {
        var rig = new UiRig();
        RectTransform panel = UiRig.Rect(rig.CanvasObject, "Panel", Vector2.Zero, new Vector2(400f, 400f));
        CanvasGroup outer = panel.SceneObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        RectTransform inner = UiRig.Rect(panel.SceneObject, "Inner", Vector2.Zero, new Vector2(300f, 300f));
        inner.SceneObject.AddComponent<CanvasGroup>().Enabled = false;
        Image image = UiRig.Rect(inner.SceneObject, "Image", Vector2.Zero, new Vector2(200f, 200f)).SceneObject.AddComponent<Image>();
        using IDisposable hook = rig.Host.Hooks.Add(HostPhase.Layout, static () => { });
        rig.Host.Step(0.1f);
        var centre = new Vector2(568f, 320f);
        Assert.Same(image, UIRaycaster.RaycastTop(rig.Host, centre));
        // The disabled inner group adds nothing, so the result is the outer 0.5 alone. These two
        // checks also run both calls once before they are measured.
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
        host.Step(0.1f);
        Assert.Equal(0, Allocations.LeastOfThree(() => host.Step(0.1f)));
    }
}
