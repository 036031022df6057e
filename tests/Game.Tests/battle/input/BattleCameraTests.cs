/*
 * Checks how the touch controller places and zooms the battle camera, by calling its range, drag,
 * pinch and geometry methods directly instead of playing touches through a script. WithMap
 * supplies the map corners, from which come the largest zoom and the range allowed to the view's
 * centre; that range shrinks as the zoom value grows. Gestures run as began, moved, ended, and the
 * point grabbed at the start is held between those calls.
 */
using Main.TouchEvent;
using Platform;
using static Gravelmoor.Tests.Battle.Input.InputRig;

namespace Gravelmoor.Tests.Battle.Input;

/// <summary>
/// The battle camera on the rig: zoom 20 shows a floor 71 wide (1136 / 640 × 40) and 40 deep;
/// with corners (24, 173) and (173, 24) the centre's floor point is held in
/// [59.5, 137.5] × [44, 153].
/// </summary>
public sealed class BattleCameraTests
{
    /// <summary>
    /// Half the view stays between centre and map edge: x runs from 24 + 35.5 = 59.5 to 173 - 35.5
    /// = 137.5, z from 24 + 20 = 44 to 173 - 20 = 153. Top is the larger z.
    /// </summary>
    private static InputFixture<GameTouchEventController> Rig(float zoom = 20f, float left = 24f, float top = 173f, float right = 173f, float bottom = 24f, Vector2? centre = null) =>
        new InputFixture<GameTouchEventController>(zoom, centre).WithMap(left, top, right, bottom);

    /// <summary>
    /// The axes are clamped independently: four rows push one axis past one limit, the last two
    /// push both. The input height of 3 must come back as 0.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f, 100f, 100f)]
    [InlineData(10f, 100f, 59.5f, 100f)]
    [InlineData(100f, 200f, 100f, 153f)]
    [InlineData(150f, 100f, 137.5f, 100f)]
    [InlineData(100f, 0f, 100f, 44f)]
    [InlineData(0f, 0f, 59.5f, 44f)]
    [InlineData(200f, 200f, 137.5f, 153f)]
    public void A_floor_point_is_clamped_into_the_range_of_the_zoom(float x, float z, float expectedX, float expectedZ)
    {
        using var rig = Rig();
        Vector3 q = rig.Touch.checkCameraPositionRange(new Vector3(x, 3f, z));
        Near(new Vector2(expectedX, expectedZ), new Vector2(q.X, q.Z));
        Assert.Equal(0f, q.Y);
    }

    /// <summary>
    /// With these factors the left limit is 24 + 106.5 = 130.5 and the right one 66.5, while the
    /// top limit is 13 and the bottom one 184. No point satisfies both, and the result must be
    /// (66.5, 184).
    /// </summary>
    [Fact]
    public void In_an_inverted_range_the_right_and_bottom_edges_win()
    {
        using var rig = Rig();
        rig.Touch.cameraCenterScaleX = 1.5f;
        rig.Touch.cameraCenterScaleY = 4f;
        rig.Touch.SetCameraRange(20f);

        Vector3 q = rig.Touch.checkCameraPositionRange(new Vector3(100f, 0f, 100f));

        Near(new Vector2(173f - 71f * 1.5f, 24f + 40f * 4f), new Vector2(q.X, q.Z));
    }

    /// <summary>
    /// The map is 149 wide and deep. Zoom 20 shows 71 by 40, so fitting the width gives about 41.97
    /// and fitting the depth gives 74.5.
    /// </summary>
    [Theory]
    [InlineData(false, 149f * 20f / 71f)]
    [InlineData(true, 149f * 20f / 40f)]
    public void The_largest_zoom_shows_the_maps_extent_in_the_chosen_direction(bool horizontal, float expected)
    {
        using var rig = new InputFixture<GameTouchEventController>(20f, configure: c => c.isHorizontalScreen = horizontal).WithMap();

        Near(expected, rig.Touch.maxScale);
        Near(20f, rig.Touch.standardScale);
        Near(new Vector2(173f, 173f), rig.Touch.mapRightUp);
        Near(new Vector2(24f, 24f), rig.Touch.mapLeftDown);
    }

    /// <summary>
    /// The requested 500 is cut to about 41.97, where the view is 149 wide. Half of that from
    /// either edge gives 24 + 74.5 = 173 - 74.5 = 98.5, so x can no longer move.
    /// </summary>
    [Fact]
    public void At_the_largest_zoom_the_x_range_collapses_to_the_maps_middle()
    {
        using var rig = Rig();
        rig.Touch.MakeCameraRange(500f);

        Near(rig.Touch.maxScale, rig.Camera.OrthographicSize);
        Near(98.5f, rig.Touch.rangeLeftUp.X);
        Near(98.5f, rig.Touch.rangeRightDown.X);
        Near(98.5f, rig.Touch.checkCameraPositionRange(new Vector3(30f, 0f, 100f)).X);
        Near(98.5f, rig.Touch.checkCameraPositionRange(new Vector3(170f, 0f, 100f)).X);
    }

    /// <summary>
    /// A map 20 wide gives a largest zoom of 20 × 20 / 71, about 5.6, below the smallest zoom of
    /// 14. The limits conflict, and 14 must win.
    /// </summary>
    [Fact]
    public void On_a_map_narrower_than_the_smallest_zoom_the_smallest_zoom_wins()
    {
        using var rig = Rig(left: 90f, top: 110f, right: 110f, bottom: 90f);
        Assert.True(rig.Touch.maxScale < rig.Touch.minScale);

        rig.Touch.MakeCameraRange(30f);

        Assert.Equal(14f, rig.Camera.OrthographicSize);
    }

    /// <summary>
    /// The map is 1000 across so that clamping cannot disturb the drag.
    /// </summary>
    [Fact]
    public void A_drag_keeps_the_grabbed_floor_point_under_the_finger_and_a_second_began_is_ignored()
    {
        using var rig = Rig(left: 0f, top: 1000f, right: 1000f, bottom: 0f, centre: new Vector2(500f, 500f));
        GameTouchEventController camera = rig.Touch;
        Vector3 grabbed = camera.GetHitPosition(new Vector2(500f, 300f));

        camera.onCameraMoveBegan(new Vector2(500f, 300f));
        camera.onCameraMoveMoved(new Vector2(600f, 350f));
        Vector3 under = camera.GetHitPosition(new Vector2(600f, 350f));
        Near(new Vector2(grabbed.X, grabbed.Z), new Vector2(under.X, under.Z));

        // Had this second start replaced the grab, the floor point under (900, 100) would follow
        // the finger instead of the first one.
        camera.onCameraMoveBegan(new Vector2(900f, 100f));
        camera.onCameraMoveMoved(new Vector2(400f, 200f));
        under = camera.GetHitPosition(new Vector2(400f, 200f));
        Near(new Vector2(grabbed.X, grabbed.Z), new Vector2(under.X, under.Z));
        // The remembered centre must follow the camera after each move.
        Near(rig.CentreOnFloor, new Vector2(camera._preHitCenterPosition.X, camera._preHitCenterPosition.Z));

        camera.onCameraMoveEnded(new Vector2(400f, 200f));
        Assert.Equal(Vector3.Zero, camera._preHitPos);
    }

    /// <summary>
    /// Dragging right and down moves the view left and up, so the centre ends at the smallest x and
    /// the largest z.
    /// </summary>
    [Fact]
    public void A_long_drag_stops_with_the_view_at_the_map_edge()
    {
        using var rig = Rig();
        rig.Touch.onCameraMoveBegan(new Vector2(568f, 320f));
        rig.Touch.onCameraMoveMoved(new Vector2(568f + 5000f, 320f - 5000f));

        Near(new Vector2(59.5f, 153f), rig.CentreOnFloor);
        // Half the view width left of the centre lies exactly on the map's left edge.
        Near(24f, rig.CentreOnFloor.X - 35.5f);
    }

    /// <summary>
    /// Covers both idle cases: a move before any start, and one after a drag has ended.
    /// </summary>
    [Fact]
    public void A_move_with_no_drag_in_progress_leaves_the_camera()
    {
        using var rig = Rig();
        Vector3 before = rig.Camera.Transform.Position;

        rig.Touch.onCameraMoveMoved(new Vector2(900f, 500f));
        rig.Touch.onCameraMoveBegan(new Vector2(100f, 100f));
        rig.Touch.onCameraMoveEnded(new Vector2(100f, 100f));
        rig.Touch.onCameraMoveMoved(new Vector2(900f, 500f));

        Assert.Equal(before, rig.Camera.Transform.Position);
    }

    /// <summary>
    /// At zoom 20 a pixel is 40 / 640 = 0.0625 floor units, so 64 pixels move z by 4 while the
    /// equal x part is dropped.
    /// </summary>
    [Fact]
    public void Without_horizontal_control_a_diagonal_drag_moves_along_z_only()
    {
        using var rig = Rig();
        rig.Touch.horizontalControl = false;
        Vector3 before = rig.Camera.Transform.Position;

        rig.Touch.onCameraMoveBegan(new Vector2(568f, 320f));
        Vector3 centreBefore = rig.Touch._preHitCenterPosition;
        rig.Touch.onCameraMoveMoved(new Vector2(568f + 64f, 320f + 64f));

        float moved = 64f * rig.WorldPerPixel;
        Near(before.X, rig.Camera.Transform.Position.X);
        Near(before.Z - moved, rig.Camera.Transform.Position.Z);
        Near(centreBefore.X, rig.Touch._preHitCenterPosition.X);
        Near(centreBefore.Z - moved, rig.Touch._preHitCenterPosition.Z);
    }

    [Fact]
    public void With_control_off_no_gesture_moves_or_zooms()
    {
        using var rig = Rig();
        rig.Touch.isControlAvailable = false;
        Vector3 before = rig.Camera.Transform.Position;

        rig.Touch.onCameraMoveBegan(new Vector2(568f, 320f));
        rig.Touch.onCameraMoveMoved(new Vector2(700f, 400f));
        rig.Touch.onCameraPinchBegan(new Vector2(500f, 320f), new Vector2(600f, 320f));
        rig.Touch.onCameraPinchMoved(new Vector2(300f, 320f), new Vector2(800f, 320f));

        Assert.Equal(before, rig.Camera.Transform.Position);
        Assert.Equal(20f, rig.Camera.OrthographicSize);
    }

    /// <summary>
    /// Finger distances below 14 count as 14. Thus 5 to 28 gives 30 × 14 / 28 = 15, and 5 to 3
    /// gives 30 × 14 / 14 = 30. The last row would give 1.5 and is held at the smallest zoom, also
    /// 14.
    /// </summary>
    [Theory]
    [InlineData(5f, 28f, 15f)]
    [InlineData(5f, 3f, 30f)]
    [InlineData(100f, 50f, 60f)]
    [InlineData(100f, 2000f, 14f)]
    public void A_pinch_zooms_by_the_ratio_of_finger_distances_no_closer_than_minScale_pixels(float startDistance, float distance, float expectedZoom)
    {
        using var rig = Rig(zoom: 30f, left: 0f, top: 1000f, right: 1000f, bottom: 0f, centre: new Vector2(500f, 500f));
        var mid = new Vector2(568f, 320f);
        var half = new Vector2(0.5f, 0f);

        rig.Touch.onCameraPinchBegan(mid - half * startDistance, mid + half * startDistance);
        rig.Touch.onCameraPinchMoved(mid - half * distance, mid + half * distance);

        Near(expectedZoom, rig.Camera.OrthographicSize);
        // The range must follow the new zoom: at 15 the view is 53.25 wide, so the centre stays
        // 26.625 from each side.
        float hx = 106.5f * expectedZoom / 30f * 0.5f;
        Near(hx, rig.Touch.rangeLeftUp.X);
        Near(1000f - hx, rig.Touch.rangeRightDown.X);
    }

    /// <summary>
    /// The first pinch asks for 30 × 800 / 20 = 1200 and is cut to the largest zoom.
    /// </summary>
    [Fact]
    public void Pinching_in_stops_at_the_largest_zoom_and_without_zoom_control_only_pans()
    {
        using var rig = Rig(zoom: 30f);
        var mid = new Vector2(568f, 320f);
        rig.Touch.onCameraPinchBegan(mid - new Vector2(400f, 0f), mid + new Vector2(400f, 0f));
        rig.Touch.onCameraPinchMoved(mid - new Vector2(10f, 0f), mid + new Vector2(10f, 0f));
        Near(rig.Touch.maxScale, rig.Camera.OrthographicSize);
        rig.Touch.onCameraPinchEnded(mid, mid);

        rig.Touch.isControlScale = false;
        float zoom = rig.Camera.OrthographicSize;
        rig.Touch.onCameraPinchBegan(mid - new Vector2(10f, 0f), mid + new Vector2(10f, 0f));
        // Both fingers end 10 pixels lower, so the midpoint drops by 10 and the view moves up by
        // that much, although the spread changes from 20 to about 800.
        rig.Touch.onCameraPinchMoved(mid - new Vector2(400f, 10f), mid + new Vector2(400f, -10f));
        Assert.Equal(zoom, rig.Camera.OrthographicSize);
        Near(100f + 10f * rig.WorldPerPixel, rig.CentreOnFloor.Y);
    }

    /// <summary>
    /// The arguments are two points per line, not segments: (5, 2) lies outside both pairs.
    /// Parallel lines give NaN in both parts.
    /// </summary>
    [Fact]
    public void Lines_meet_where_they_cross_and_parallel_lines_meet_nowhere()
    {
        using var rig = Rig();
        Vector2 p = rig.Touch.GetIntersection(new(0f, 2f), new(1f, 2f), new(5f, 0f), new(5f, -1f));
        Near(new Vector2(5f, 2f), p);

        Vector2 none = rig.Touch.GetIntersection(new(0f, 0f), new(1f, 0f), new(0f, 3f), new(2f, 3f));
        Assert.True(float.IsNaN(none.X) && float.IsNaN(none.Y));
    }

    /// <summary>
    /// The input is a fraction of the canvas: (0.75 - 0.5) × 1136 = 284 and (0.25 - 0.5) × 640 =
    /// -160.
    /// </summary>
    [Fact]
    public void Canvas_positions_are_relative_to_the_canvas_centre()
    {
        using var rig = Rig();
        Near(new Vector2(284f, -160f), rig.Touch.WorldToScreenPosition(new Vector2(0.75f, 0.25f)));
    }

    [Fact]
    public void Centring_on_a_point_outside_the_range_stops_at_the_range()
    {
        using var rig = Rig();
        rig.Touch.SetCameraCenterPosition(new Vector3(0f, 0f, 100f));
        Near(new Vector2(59.5f, 100f), rig.CentreOnFloor);
    }
}

/// <summary>
/// Turns the camera away from the floor, so no view size can be measured from it. The largest zoom
/// then equals the smallest, which pulls the opening zoom of 20 down to 14, and the range must stay
/// free of NaN and infinity. A missed ray is reported as the zero vector.
/// </summary>
public sealed class BattleCameraFaultTests
{
    [Fact]
    public void A_camera_that_sees_no_floor_keeps_the_largest_zoom_at_the_smallest_and_stays_usable()
    {
        using var rig = new InputFixture<GameTouchEventController>(20f, lookingDown: false).WithMap();

        Assert.Equal(14f, rig.Touch.maxScale);
        Assert.Equal(14f, rig.Camera.OrthographicSize);
        Assert.True(float.IsFinite(rig.Touch.rangeLeftUp.X) && float.IsFinite(rig.Touch.rangeRightDown.Y));
        Assert.Equal(Vector3.Zero, rig.Touch.GetHitPosition(new Vector2(568f, 320f)));
    }
}
