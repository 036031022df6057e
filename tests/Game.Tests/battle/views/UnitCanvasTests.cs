/*
 * Checks that a unit's HP bar lives on a canvas in the world: drawn through the camera at the
 * unit, yet not catching touches meant for the map. LookDown gives a camera straight above the
 * origin, and Shown makes a unit with a half-full bar turned to face it. One test casts a touch at
 * the bar's screen point, the other renders the scene and reads a pixel on either side of the
 * unit. Both call LookDown before Shown.
 */
using Main.Unit;
using Platform;
using Platform.Cameras;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Views;

public sealed class UnitCanvasTests
{
    /// <summary>
    /// An orthographic size of 10 is half the height, so 20 world units fill the screen from bottom
    /// to top; the pixel sums below rest on that.
    /// </summary>
    private static Camera LookDown()
    {
        var cameraObject = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = Color.Black;
        cameraObject.Transform.SetPositionAndRotation(new Vector3(0f, 30f, 0f), Quaternion.Euler(90f, 0f, 0f));
        return camera;
    }

    private static UnitGround3D Shown(ViewFixture f)
    {
        var view = f.Make<UnitGround3D>(ViewFixture.Unit3DTemplate<UnitGround3D>(), new Vector3(2f, 0f, 1f));
        view.AttachHPDisplay(1, 1);

        // Copies keep their world placement, so a bar faces the camera by its own turn: here flat for a camera looking down.
        view.displayHP!.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        // The bar's old value must be in place before SetHP, which works from it. 50 of 100 leaves
        // the bar half full, and the step lets the change reach the canvas before anyone looks.
        view.currentHP = 100;
        view.SetHP(100, 50);
        f.Step();
        return view;
    }

    [Fact]
    public void A_touch_on_the_map_where_an_HP_bar_is_drawn_is_not_a_touch_on_the_interface()
    {
        using var f = new ViewFixture();
        Camera camera = LookDown();
        UnitGround3D view = Shown(f);
        Vector3 bar = camera.WorldToScreenPoint(view.displayHP!.Transform.Position);

        Assert.Empty(EventSystem.Of(f.Host).RaycastUI(new Vector2(bar.X, bar.Y)));

        // The same bar on a screen canvas would catch it.
        var overlay = new SceneObject("Overlay", rectTransform: true);
        overlay.AddComponent<Canvas>();
        // Moves the very bar that was missed above, so the empty result there is down to its
        // canvas and not to a bar that no touch could hit. Position and scale are reset because
        // the world canvas's values would not suit a screen.
        view.displayHP.SetParent(overlay, keepWorld: false);
        view.displayHP.RectTransform!.AnchoredPosition = new Vector2(0f, 0f);
        view.displayHP.Transform.LocalScale = Vector3.One;
        Vector2 centre = new(f.Host.Screen.Width / 2f, f.Host.Screen.Height / 2f);
        Assert.NotEmpty(EventSystem.Of(f.Host).RaycastUI(centre));
    }

    [Fact]
    public void The_unit_canvas_is_drawn_through_the_camera_at_the_unit_and_shows_the_bar_fill()
    {
        using var f = new ViewFixture();
        Camera camera = LookDown();
        UnitGround3D view = Shown(f);
        // The picture is 1136 x 640 because its pixels are looked up with WorldToScreenPoint,
        // which answers in screen pixels.
        Texture2D picture = SceneSnapshot.Render(f.Host.ActiveScene, camera, 1136, 640);

        // The bar (2 x 0.24 world units at the canvas scale 0.02) is centred on the unit; its left half is filled green.
        Vector3 unit = camera.WorldToScreenPoint(view.Transform.Position);
        // 640 pixels over 20 units make 32 per unit. The samples lie 16 pixels left and right of
        // the unit, in the middle of each half of a bar 64 pixels wide.
        float pixelsPerUnit = 640f / 20f;
        Color32 left = picture.GetPixel((int)(unit.X - 0.5f * pixelsPerUnit), (int)unit.Y);
        Color32 right = picture.GetPixel((int)(unit.X + 0.5f * pixelsPerUnit), (int)unit.Y);
        Assert.True(left is { R: < 20, G: > 235, B: < 20 }, $"left of the bar {left}");
        Assert.True(right is { R: < 20, G: < 20, B: < 20 }, $"right of the bar {right}");
        Assert.Equal(Vector3.Zero, view.unitCanvas!.Transform.LocalPosition);
    }
}
