/*
 * Checks the orthographic Camera's conversions between world, screen and viewport points, and the
 * Plane raycasts used to find where a screen point meets the ground. Most tests take a
 * downward-looking camera from TopDown, then change its pitch or target as needed. Expected values
 * come from a 1136 by 640 screen, whose centre is (568, 320), and from OrthographicSize being half
 * the view height, so one pixel spans size / 320 world units. No test steps the host: conversions
 * read the camera's current transform and settings.
 */
using Platform.Cameras;
using Platform.Rendering;

namespace Platform.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// A pitch of 90 degrees points the camera down the Y axis, so world X runs along screen X and
    /// world Z along screen Y. The tag makes it eligible as Camera.Main.
    /// </summary>
    private static Camera TopDown(Host host, float size, Vector3 position)
    {
        var o = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        Camera camera = o.AddComponent<Camera>();
        camera.OrthographicSize = size;
        o.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        o.Transform.Position = position;
        return camera;
    }

    [Fact]
    public void Top_down_camera_at_1136_by_640_maps_one_pixel_to_size_over_320_world_units()
    {
        var host = new Host();
        Camera camera = TopDown(host, 10f, new Vector3(50f, 20f, 30f));
        Assert.Same(camera, Camera.Main);

        Vector3 centre = camera.WorldToScreenPoint(new Vector3(50f, 0f, 30f));
        Assert.Equal(568f, centre.X, 3);
        Assert.Equal(320f, centre.Y, 3);
        // Screen Z is the distance in front of the camera: height 20 down to the floor at 0.
        Assert.Equal(20f, centre.Z, 3);

        // One pixel is 10 / 320 = 0.03125 units, so moving 7 pixels' worth in X and 3 in Z goes
        // from (568, 320) to (575, 323).
        Vector3 moved = camera.WorldToScreenPoint(new Vector3(50f + 10f / 320f * 7f, 0f, 30f + 10f / 320f * 3f));
        Assert.Equal(575f, moved.X, 2);
        Assert.Equal(323f, moved.Y, 2);
    }

    /// <summary>
    /// Covers two opposite screen corners, an inner point and a fractional one, so an offset or
    /// flipped axis cannot cancel out.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 600f)]
    [InlineData(1136f, 640f)]
    [InlineData(333.5f, 17.25f)]
    public void Screen_ray_hits_the_floor_where_world_to_screen_maps_back(float px, float py)
    {
        var host = new Host();
        Camera camera = TopDown(host, 8f, new Vector3(-5f, 30f, 12f));
        // The tilt makes depth differ across the floor, so the round trip also tests depth and not
        // just a flat scale.
        camera.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        var floor = new Plane(Vector3.Up, new Vector3(0f, 2f, 0f));

        Ray ray = camera.ScreenPointToRay(new Vector3(px, py, 0f));
        Assert.True(floor.Raycast(ray, out float enter));
        Vector3 hit = ray.GetPoint(enter);
        Assert.Equal(2f, hit.Y, 3);

        Vector3 back = camera.WorldToScreenPoint(hit);
        Assert.Equal(px, back.X, 2);
        Assert.Equal(py, back.Y, 2);
        Vector3 viewport = camera.ScreenToViewportPoint(new Vector3(px, py, 0f));
        // The viewport point carries depth in Z, which is what lets the way back land on the same
        // world point.
        Assert.True(camera.ViewportToWorldPoint(camera.WorldToViewportPoint(hit)).ApproximatelyEquals(hit, 1e-3f));
        Assert.Equal(px / 1136f, viewport.X, 5);
    }

    [Fact]
    public void Pitched_camera_hits_the_ground_where_geometry_says()
    {
        var host = new Host();
        Camera camera = TopDown(host, 10f, new Vector3(0f, 10f, 0f));
        camera.Transform.Rotation = Quaternion.Euler(60f, 0f, 0f);
        // With the near plane at 0 the ray's distance is measured from the camera itself, so it
        // equals 10 / sin 60, about 11.547.
        camera.NearClipPlane = 0f;
        var ground = new Plane(Vector3.Up, Vector3.Zero);

        // Centre ray: straight along forward (0, -sin 60, cos 60) from height 10.
        Ray centre = camera.ScreenPointToRay(new Vector3(568f, 320f, 0f));
        Assert.True(ground.Raycast(centre, out float d));
        Assert.Equal(10f / MathF.Sin(60f * Mathf.Deg2Rad), d, 3);
        Assert.Equal(10f / MathF.Tan(60f * Mathf.Deg2Rad), centre.GetPoint(d).Z, 3);

        // One pixel up the screen moves the hit by size/320 / sin 60 in z; x stays size/320 per pixel.
        Ray up = camera.ScreenPointToRay(new Vector3(569f, 321f, 0f));
        ground.Raycast(up, out float d2);
        Vector3 delta = up.GetPoint(d2) - centre.GetPoint(d);
        Assert.Equal(10f / 320f, delta.X, 3);
        // About 0.0361 against 0.03125 in X, a gap that three decimals can tell apart.
        Assert.Equal(10f / 320f / MathF.Sin(60f * Mathf.Deg2Rad), delta.Z, 3);
    }

    [Fact]
    public void Plane_raycast_is_false_when_parallel_or_behind()
    {
        var ground = new Plane(Vector3.Up, Vector3.Zero);
        // The out value is set even when the result is false: 0 for a parallel ray and negative
        // for a plane behind the origin. Callers must check the result before using the distance.
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.Forward), out float parallel));
        Assert.Equal(0f, parallel);
        Assert.False(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.Up), out float behind));
        Assert.True(behind < 0f);
        Assert.True(ground.Raycast(new Ray(new Vector3(0f, 5f, 0f), Vector3.Down), out float enter));
        Assert.Equal(5f, enter, 5);
    }

    [Fact]
    public void Pixel_size_follows_the_target_texture()
    {
        var host = new Host();
        Camera camera = TopDown(host, 5f, Vector3.Zero);
        Assert.Equal(1136f / 640f, camera.Aspect, 5);
        camera.TargetTexture = new RenderTexture(256, 256);
        Assert.Equal(1f, camera.Aspect);
        // Half of 256 is 128. The point lies at the camera's own position, at depth zero, which
        // works because an orthographic projection does not divide by depth.
        Assert.Equal(128f, camera.WorldToScreenPoint(Vector3.Zero).X, 3);
    }
}
