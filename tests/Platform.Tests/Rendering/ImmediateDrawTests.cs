/*
 * Follows two kinds of drawing through to the pixels of a software-rendered 64 × 64 picture. The
 * first test registers drawers with the host's ImmediateDraw pass, steps the host so that the pass
 * records their commands, and then renders the scene; recording happens in the step, so a render
 * without one would have no commands to paint. The second lays a RawImage on a canvas and renders
 * without any step.
 */
using Platform.Rendering;
using Platform.UI;
using SkiaSharp;

namespace Platform.Tests.Rendering;

public sealed class ImmediateDrawTests
{
    private sealed class Drawer : Behaviour, IImmediateDrawer
    {
        public Texture2D? Texture;
        public float Angle;

        public void OnImmediateDraw(ImmediateDraw draw)
        {
            // The turn comes before the draw because it applies to what is drawn after it. The
            // pivot (20, 30) is the rectangle's centre: 10 + 20 / 2 and 10 + 40 / 2.
            draw.RotateAroundPivot(Angle, new Vector2(20f, 30f));
            draw.DrawTexture(new Rect(10f, 10f, 20f, 40f), Texture!);
        }
    }

    private static Texture2D Red()
    {
        var texture = new Texture2D(4, 4);
        texture.SetPixels32(Enumerable.Repeat(new Color32(255, 0, 0, 255), 16).ToArray());
        return texture;
    }

    [Fact]
    public void Each_frame_records_what_active_drawers_draw_and_the_renderer_paints_it_turned_about_its_pivot()
    {
        var host = new Host();
        host.Screen.SetResolution(64, 64);
        Drawer drawer = new SceneObject("Spinner").AddComponent<Drawer>();
        drawer.Texture = Red();
        drawer.Angle = 90f;
        Drawer off = new SceneObject("Off").AddComponent<Drawer>();
        // This drawer has no texture, so it must be skipped while disabled, not called.
        off.Enabled = false;
        ImmediateDraw pass = ImmediateDraw.Of(host);
        pass.Add(drawer);
        pass.Add(off);

        // Two steps with one expected command show that the list starts afresh each frame and does
        // not pile up.
        host.Step(1f / 30f);
        host.Step(1f / 30f);

        ImmediateDrawCommand command = Assert.Single(pass.Commands);
        Assert.Equal((new Rect(10f, 10f, 20f, 40f), 90f, new Vector2(20f, 30f)), (command.Rect, command.AngleDegrees, command.Pivot));
        using SKBitmap image = SoftwareRenderer.Render(host.ActiveScene, null, 64, 64);
        // Turned a quarter about (20, 30), the 20 × 40 rectangle lies across: x 0..40, y 20..40.
        Assert.Equal(SKColors.Red, image.GetPixel(35, 30));
        // This point is inside the rectangle before the turn (x 10..30, y 10..50), while (35, 30)
        // is outside it, so the pair fails if the angle is ignored.
        Assert.Equal(SKColors.Black, image.GetPixel(20, 15));

        drawer.Enabled = false;
        host.Step(1f / 30f);
        Assert.Empty(pass.Commands);

        // The destroyed drawer is left registered, so the next step has to cope with it; the other
        // one is taken out through Remove.
        EngineObject.Destroy(drawer.SceneObject);
        host.Step(1f / 30f);
        pass.Remove(off);
        host.Step(1f / 30f);
        Assert.Empty(pass.Commands);
    }

    [Fact]
    public void A_raw_image_draws_its_colour_over_its_rectangle()
    {
        var host = new Host();
        host.Screen.SetResolution(64, 64);
        var canvas = new SceneObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>().ScaleWithScreenSize = false;
        var bar = new SceneObject("Bar", rectTransform: true);
        bar.SetParent(canvas, keepWorld: false);
        bar.RectTransform!.SizeDelta = new Vector2(20f, 10f);
        bar.AddComponent<RawImage>().Color = Color.White;

        using SKBitmap image = SoftwareRenderer.Render(host.ActiveScene, null, 64, 64);

        // The bar is centred, so it covers x 22..42 and y 27..37.
        Assert.Equal(SKColors.White, image.GetPixel(32, 32));
        Assert.Equal(SKColors.Black, image.GetPixel(5, 5));
    }
}
