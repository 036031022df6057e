/*
 * Exercises the map camera's zoom, drag and centre limits by calling its gesture methods directly,
 * because its default mode does not route input to them. Rig builds the camera with fixed map
 * corners, from which it derives the largest zoom and the range its centre may move in. That range
 * shrinks as the zoom grows, so tests check both after each gesture. Wheel and right-button tests
 * script the input, step a frame and then call UpdateInputEditorWheel, in that order.
 */
using Gravelmoor.Tests.Battle.Input;
using Platform;
using static Gravelmoor.Tests.Battle.Input.InputRig;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>
/// The main menu's map camera on the battle input rig: zoom 20 shows a floor 71 wide and 40 deep;
/// with corners (24, 173) and (173, 24) the largest zoom is 149 × 20 / 71.
/// </summary>
public sealed class MapCameraTests
{
    /// <summary>
    /// The map's x extent, 173 - 24 = 149, fills the view at about 41.97. It has to be a constant
    /// to serve as an InlineData argument.
    /// </summary>
    private const float MaxScale = 149f * 20f / 71f;

    private static InputFixture<MainMenuTouchEventController> Rig(float zoom = 20f, Vector2? centre = null)
    {
        // The corners go in through the configure callback because the camera derives its limits
        // from them when it is created.
        var rig = new InputFixture<MainMenuTouchEventController>(zoom, centre, configure: c =>
        {
            c.mapLeftUp = new Vector2(24f, 173f);
            c.mapRightDown = new Vector2(173f, 24f);
        });
        rig.Script.Step();
        return rig;
    }

    [Fact]
    public void Creation_sets_the_largest_zoom_from_the_maps_x_extent_and_the_mode_stays_none()
    {
        using var rig = Rig();
        MainMenuTouchEventController camera = rig.Touch;

        Near(MaxScale, camera.maxScale);
        Near(71f, camera.standardWidth);
        Near(40f, camera.standardHeight);
        // The centre must stay half a view inside the corners: 71 / 2 = 35.5 in x and 40 / 2 = 20
        // in depth, giving (59.5, 153) to (137.5, 44). Depth falls from the first corner to the
        // second.
        Near(new Vector2(24f + 35.5f, 173f - 20f), camera.rangeLeftUp);
        Near(new Vector2(173f - 35.5f, 24f + 20f), camera.rangeRightDown);
        Assert.IsType<MainMenuTouchEventProcessMap>(camera.GetTouchEventProcess((int)MainMenuTouchEventController.Mode.Map));

        // No mode calls the camera's gestures: a pinch and a drag through the touch poll change nothing.
        Vector3 before = rig.Camera.Transform.Position;
        rig.Script.Pinch(new Vector2(568f, 320f), 100f, 400f, 5);
        rig.Script.Drag(new Vector2(300f, 300f), new Vector2(700f, 400f), 5);
        Assert.Equal((int)MainMenuTouchEventController.Mode.None, camera.getMode());
        // IsType demands the exact class, so this shows that the base process is current and not
        // the map one.
        Assert.IsType<MainMenuTouchEventProcess>(camera.currentProcess);
        Assert.Equal(before, rig.Camera.Transform.Position);
        Assert.Equal(20f, rig.Camera.OrthographicSize);
    }

    [Theory]
    [InlineData(5f, 3f, 20f)] // both distances under the 10 px floor count as 10
    [InlineData(5f, 20f, 10f)] // the start distance counts as 10
    [InlineData(40f, 400f, 2f)] // pinching out has no lower limit
    [InlineData(100f, 20f, MaxScale)] // pinching in stops at the largest zoom
    public void A_pinch_zooms_by_the_finger_distances_with_a_10_px_floor_up_to_the_largest_zoom(float startDistance, float distance, float expectedZoom)
    {
        using var rig = Rig();
        var mid = new Vector2(568f, 320f);
        var half = new Vector2(0.5f, 0f);

        // The fingers lie half the distance to either side of the middle, so they are exactly
        // startDistance pixels apart. The new zoom is 20 × start / current distance: 40 to 400
        // gives 2, and 100 to 20 would give 100 but is capped.
        rig.Touch.onCameraPinchBegan(mid - half * startDistance, mid + half * startDistance);
        rig.Touch.onCameraPinchMoved(mid - half * distance, mid + half * distance);

        Near(expectedZoom, rig.Camera.OrthographicSize);
        // The start distance is kept as measured: 5 stays 5, and the floor of 10 applies only when
        // the zoom is computed.
        Near(startDistance, rig.Touch.dis);
        // The range follows the new zoom: at 10 the left limit is 24 + 17.75 = 41.75. At the
        // largest zoom it is 98.5, the middle of the map, leaving the centre no room in x.
        Near(24f + 71f * expectedZoom / 20f * 0.5f, rig.Touch.rangeLeftUp.X);
        rig.Touch.onCameraPinchEnded(mid, mid);
        Assert.Equal(Vector3.Zero, rig.Touch._preHitPos);
    }

    [Fact]
    public void The_wheel_steps_the_zoom_by_one_up_to_the_largest_and_pulls_the_centre_into_the_range()
    {
        // A centre at x 30 lies left of the limit 59.5 for zoom 20, so the pull into the range can
        // be seen.
        using var rig = Rig(centre: new Vector2(30f, 100f));
        MainMenuTouchEventController camera = rig.Touch;

        rig.Script.Wheel(-1f);
        rig.Script.Step();
        camera.UpdateInputEditorWheel();
        Near(21f, rig.Camera.OrthographicSize);
        // The centre drag runs before the range follows the new zoom.
        Near(24f + 35.5f, rig.CentreOnFloor.X);
        Near(24f + 71f * 21f / 20f * 0.5f, camera.rangeLeftUp.X);

        // A full step from here would pass the limit by 0.5, so the result shows the cap and not
        // the step.
        rig.Camera.OrthographicSize = MaxScale - 0.5f;
        rig.Script.Wheel(-1f);
        rig.Script.Step();
        camera.UpdateInputEditorWheel();
        Near(MaxScale, rig.Camera.OrthographicSize);

        // Zooming in has no bound but a zoom the camera cannot hold: 1.5 → 0.5, then 0.5 stays.
        rig.Camera.OrthographicSize = 1.5f;
        rig.Script.Wheel(1f);
        rig.Script.Step();
        camera.UpdateInputEditorWheel();
        Near(0.5f, rig.Camera.OrthographicSize);
        rig.Script.Wheel(1f);
        rig.Script.Step();
        camera.UpdateInputEditorWheel();
        Near(0.5f, rig.Camera.OrthographicSize);
        Assert.Contains(rig.LogLines, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("cannot take the zoom", StringComparison.Ordinal));
        // After the refused step the range still matches the zoom in force: 24 + 0.8875 for 0.5.
        Near(24f + 71f * 0.5f / 20f * 0.5f, camera.rangeLeftUp.X);
    }

    [Fact]
    public void The_right_button_drags_when_the_wheel_is_still()
    {
        using var rig = Rig();
        // The floor point under the cursor at the press is the one the drag must keep under the
        // cursor, which is compared in x and z after the move.
        Vector3 grabbed = rig.Touch.GetHitPosition(new Vector2(568f, 320f));

        rig.Script.MouseDown(1, new Vector2(568f, 320f));
        rig.Script.Step();
        // This first call with the button down takes hold of the floor; the next one, after the
        // move, shifts the camera.
        rig.Touch.UpdateInputEditorWheel();
        rig.Script.MouseMove(new Vector2(600f, 300f));
        rig.Script.Step();
        rig.Touch.UpdateInputEditorWheel();

        Vector3 under = rig.Touch.GetHitPosition(new Vector2(600f, 300f));
        Near(new Vector2(grabbed.X, grabbed.Z), new Vector2(under.X, under.Z));
        rig.Script.MouseUp(1);
        rig.Script.Step();
        rig.Touch.UpdateInputEditorWheel();
        Assert.Equal(Vector3.Zero, rig.Touch._preHitPos);
    }

    [Fact]
    public void The_map_mode_reports_the_released_floor_point_in_map_units()
    {
        using var rig = Rig();
        rig.Touch.changeMode((int)MainMenuTouchEventController.Mode.Map);

        rig.Touch.currentProcess!.onTouchEnded(rig.ScreenOf(100f, 100f));

        // The log gives ten map units for one floor unit, so floor point (100, 100) is reported as
        // 1000 and 1000.
        Assert.Contains("Info:Map Editor hit point(1000, 0, 1000)", rig.LogLines);
    }
}
