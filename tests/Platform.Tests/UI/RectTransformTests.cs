/*
 * Checks how RectTransform turns anchors, pivot, offsets and size into positions, how those follow
 * resizes, reparenting and instantiation, and that frame updates leave the layout settled. The
 * tests build rects under a UiRig canvas, change them through one property and read the result
 * through another. The default canvas is 1136 x 640 with y pointing up, so its centre is (568,
 * 320) and its top edge is y = 640; most expected numbers start from there. Some tests read
 * straight after a write and others call Host.Step first, and that difference is part of what they
 * check.
 */
using Platform.Tests.UI;
using Platform.UI;

namespace Platform.Tests.UI;

public class RectTransformTests
{
    /// <summary>
    /// Compares by distance with a tolerance of 0.001, for values that pass through float
    /// arithmetic; where Assert.Equal is used on vectors instead, the match must be exact.
    /// </summary>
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

        // The anchor is the canvas's top-left corner (0, 640), so the offset (10, -20) puts the
        // pivot at (10, 620). The pivot is the rect's own top-left corner, so its 100 x 50 area
        // reaches right to 110 and down to 570.
        Near(new Vector2(10f, 620f), (Vector2)r.Position);
        Near(new Vector2(10f, 570f), r.WorldRect.Min);
        Near(new Vector2(110f, 620f), r.WorldRect.Max);

        // The reverse direction: writing the screen position must recompute the anchored one,
        // (568, 320) - (0, 640) = (568, -320).
        r.Position = new Vector3(568f, 320f, 0f);
        Near(new Vector2(568f, -320f), r.AnchoredPosition);
    }

    [Fact]
    public void Stretched_rect_with_zero_offsets_fills_its_parent_and_follows_a_resize()
    {
        var rig = new UiRig();
        RectTransform panel = UiRig.Rect(rig.CanvasObject, "Panel", Vector2.Zero, new Vector2(400f, 200f));
        // The starting offset and size are arbitrary non-zero values, which the zero offsets below
        // must replace completely.
        RectTransform fill = UiRig.Rect(panel.SceneObject, "Fill", new Vector2(3f, 3f), new Vector2(7f, 7f));
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = Vector2.One;
        fill.OffsetMin = Vector2.Zero;
        fill.OffsetMax = Vector2.Zero;

        Assert.Equal(new Vector2(400f, 200f), fill.Size);
        // The panel is centred on (568, 320), so its lower-left corner is (568 - 200, 320 - 100).
        // After the resize it is (568 - 300, 320 - 150), with no frame step in between.
        Near(new Vector2(368f, 220f), fill.WorldRect.Min);

        panel.SizeDelta = new Vector2(600f, 300f);
        Assert.Equal(new Vector2(600f, 300f), fill.Size);
        Near(new Vector2(268f, 170f), fill.WorldRect.Min);
    }

    [Fact]
    public void Children_written_after_a_resize_up_the_chain_anchor_to_their_parent_as_it_is_now()
    {
        var rig = new UiRig();
        RectTransform outer = UiRig.Rect(rig.CanvasObject, "Outer", Vector2.Zero, new Vector2(400f, 200f));
        // Stretched over the outer rect with a zero size delta, the panel takes its size from the
        // outer rect, so a resize there reaches the children only through the panel.
        RectTransform panel = UiRig.Rect(outer.SceneObject, "Panel", Vector2.Zero, Vector2.Zero);
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        var children = new[]
        {
            UiRig.Rect(panel.SceneObject, "A", Vector2.Zero, new Vector2(10f, 10f)),
            UiRig.Rect(panel.SceneObject, "B", Vector2.Zero, new Vector2(10f, 10f)),
        };
        foreach (RectTransform child in children)
        {
            // Anchored at the panel's lower-left corner.
            child.AnchorMin = Vector2.Zero;
            child.AnchorMax = Vector2.Zero;
        }

        // Each corner is the panel's lower-left corner measured from its centre, which is minus
        // half the size: 400 x 200 gives (-200, -100).
        foreach ((Vector2 outerSize, Vector2 corner) in new[] { (new Vector2(400f, 200f), new Vector2(-200f, -100f)), (new Vector2(600f, 300f), new Vector2(-300f, -150f)) })
        {
            outer.SizeDelta = outerSize;
            for (int write = 0; write < 2; write++)
            {
                foreach (RectTransform child in children)
                {
                    child.LocalPosition = new Vector3(write, 5f, 0f);
                    // The local position is measured from the panel's centre and the anchored one
                    // from its corner, so the corner is subtracted: after the first resize, (0, 5)
                    // becomes (200, 105). A panel size left over from before the resize would give
                    // a wrong result here.
                    Near(new Vector2(write, 5f) - corner, child.AnchoredPosition);
                }
            }
        }
    }

    [Fact]
    public void Offsets_and_size_delta_agree()
    {
        var rig = new UiRig();
        RectTransform r = UiRig.Rect(rig.CanvasObject, "R", new Vector2(10f, 0f), new Vector2(100f, 40f));
        // With a centred pivot the offsets are the anchored position minus and plus half the size:
        // 10 - 50 = -40 and 10 + 50 = 60.
        Assert.Equal(new Vector2(-40f, -20f), r.OffsetMin);
        Assert.Equal(new Vector2(60f, 20f), r.OffsetMax);
        // Moving the upper-right offset by 100 must widen the rect by 100 and leave the lower-left
        // offset where it was.
        r.OffsetMax = new Vector2(160f, 20f);
        Assert.Equal(new Vector2(200f, 40f), r.SizeDelta);
        Assert.Equal(new Vector2(-40f, -20f), r.OffsetMin);
    }

    [Fact]
    public void Canvas_scales_from_the_reference_size_and_world_positions_stay_screen_pixels()
    {
        var rig = new UiRig(2272, 1280);
        // The screen is twice the 1136 x 640 reference size, so the scale is 2. The canvas keeps
        // its size in reference units, while an offset of (100, 50) becomes (200, 100) screen
        // pixels from the centre.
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
        // B is centred at 568 + 300, so the unchanged offset of 5 puts the child at x = 873.
        // Keeping the world place would have left it beside A instead.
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

        // No frame step follows, so the copy's rect must already be right when Instantiate
        // returns.
        SceneObject copy = EngineObject.Instantiate(template, panel.SceneObject);
        Rect r = copy.RectTransform!.WorldRect;
        // Panel's top-left corner: (568 + 200 - 150, 320 + 100 + 150).
        Assert.Equal(618f + 10f, r.X, 3);
        Assert.Equal(570f - 10f, r.YMax, 3);
    }
}

public class CanvasRefreshTests
{
    [Fact]
    public void A_canvas_that_skips_its_layout_refresh_leaves_every_rect_where_a_full_refresh_would()
    {
        // Rects resized, re-anchored, moved, re-parented with and without their world place, turned off and on,
        // pooled copies taken under them and given back, the screen resized: after each frame a forced
        // refresh of the whole canvas moves nothing.
        var rig = new UiRig();
        // The fixed seed repeats the same sequence of changes on each run, so a failure can be
        // reproduced. Adding or reordering random calls changes the whole sequence.
        var random = new System.Random(3);
        SceneObject template = SceneObject.CreateDetached("Row", rectTransform: true);
        template.RectTransform!.AnchorMin = new Vector2(0f, 1f);
        template.RectTransform.AnchoredPosition = new Vector2(10f, -10f);
        SceneObject cell = SceneObject.CreateDetached("Cell", rectTransform: true);
        cell.SetParent(template, keepWorld: false);
        cell.RectTransform!.AnchoredPosition = new Vector2(3f, 3f);
        var rects = new List<RectTransform> { rig.Canvas.RectTransform };
        for (int i = 0; i < 30; i++)
        {
            // The parent is drawn from the rects made so far, the canvas included, which builds a
            // random tree with nested levels.
            rects.Add(UiRig.Rect(rects[random.Next(rects.Count)].SceneObject, "R" + i, new Vector2(random.Next(-50, 50), random.Next(-50, 50)), new Vector2(random.Next(5, 200), random.Next(5, 200))));
        }

        var copies = new List<SceneObject>();
        for (int frame = 0; frame < 200; frame++)
        {
            // Index 0 is the canvas, which is skipped as the rect to change but may be drawn as
            // the other one, the new parent.
            RectTransform r = rects[1 + random.Next(rects.Count - 1)];
            RectTransform other = rects[random.Next(rects.Count)];
            switch (random.Next(9))
            {
                case 0: r.SizeDelta = new Vector2(random.Next(5, 300), random.Next(5, 300)); break;
                case 1: r.AnchorMin = new Vector2(random.Next(2) * 0.5f, 0f); break;
                case 2: r.AnchoredPosition += new Vector2(random.Next(-9, 9), 0f); break;
                case 3: r.LocalPosition += new Vector3(0f, random.Next(-9, 9), 0f); break;
                // The guard keeps a rect from being moved under its own descendant, which would
                // make a cycle. When a guard fails no case matches, and the frame only steps.
                case 4 when !other.IsChildOf(r): r.SceneObject.SetParent(other.SceneObject, keepWorld: random.Next(2) == 0); break;
                case 5: r.SceneObject.SetActive(!r.SceneObject.ActiveSelf); break;
                case 6: copies.Add(rig.Host.ActiveScene.Pool.Take(template, other)); break;
                case 7 when copies.Count > 0: EngineObject.Destroy(copies[0]); copies.RemoveAt(0); break;
                case 8: Platform.Rendering.Screen.Of(rig.Host).SetResolution(1136 + random.Next(3) * 100, 640); break;
            }

            // The step gives the canvas its ordinary chance to refresh; the positions are recorded
            // after it and before the forced refresh, so any difference is layout that the step
            // left stale.
            rig.Host.Step(0.1f);
            List<SceneObject> all = rig.Host.ActiveScene.AllObjects().Where(o => o.RectTransform is not null).ToList();
            List<Vector3> before = all.Select(o => o.Transform.LocalPosition).ToList();
            rig.Canvas.RectTransform.RefreshLayout();
            // The same object list is read both times, so positions pair up by index, and they are
            // compared without a tolerance.
            Assert.Equal(before, all.Select(o => o.Transform.LocalPosition).ToList());
        }
    }
}
