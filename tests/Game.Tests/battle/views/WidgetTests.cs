/*
 * Checks battle view widgets by building them on a ViewFixture and reading back mesh vertices,
 * positions, materials and lifetimes. Time moves only when a test calls Step or RunUntil, so
 * timing tests count frames and multiply by the harness's Dt. The arrow tests share one helper
 * that copies a prepared template into the scene. The gauge and shake tests build their objects
 * directly, and the margin test calls a static function with no scene at all.
 */
using Main;
using Main.Utils;
using Platform;
using Platform.Animation;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Tests.Battle.Views;

public sealed class WidgetTests
{
    /// <summary>
    /// Fields are set on a detached template and Make then produces the live copy, so the tests
    /// work on the copy and not on `a`. The position (5, 5, 5) is deliberately away from the
    /// origin, so that a move made by the arrow itself can be seen.
    /// </summary>
    private static UIDrawArrow Arrow(ViewFixture f, SceneObject? marker = null)
    {
        SceneObject template = SceneObject.CreateDetached("Arrow");
        UIDrawArrow a = template.AddComponent<UIDrawArrow>();
        a.mat = new Material("ArrowMaterial");
        a.scrollY = 2f;
        a.objRTS_Arrow = marker;
        return f.Make<UIDrawArrow>(template, new Vector3(5f, 5f, 5f));
    }

    /// <summary>
    /// Follows one arrow through its order of calls: the first frame puts it at the origin,
    /// createArrow builds a placeholder quad, touchMoved reshapes that quad, and the next frame
    /// pushes the texture values to the material.
    /// </summary>
    [Fact]
    public void An_arrow_is_a_two_unit_strip_just_above_the_ground_from_start_to_end()
    {
        using var f = new ViewFixture();
        UIDrawArrow arrow = Arrow(f);
        f.Step();
        Assert.Equal(Vector3.Zero, arrow.Transform.Position);

        // The quad is a fixed 6 by 1 until the first touchMoved, whatever the start point.
        arrow.createArrow(Vector3.Zero);
        Assert.Equal([new(-3f, 0f, 0f), new(3f, 0f, 0f), new(-3f, 0f, 1f), new(3f, 0f, 1f)], arrow.m!.Vertices);
        Assert.Equal([0, 2, 1, 2, 0, 3], arrow.m.Triangles);

        // The strip reaches one unit to either side of the line, hence z from -1 to 1, and is
        // lifted by 0.01. Texture repeat follows length: 4 / 2.01 is about 1.99.
        arrow.touchMoved(new Vector3(4f, 0f, 0f));
        Assert.Equal([new(0f, 0.01f, -1f), new(4f, 0.01f, -1f), new(4f, 0.01f, 1f), new(0f, 0.01f, 1f)], arrow.m.Vertices);
        Assert.Equal(4f / 2.01f, arrow.materialScale.Y);
        Assert.Same(arrow.m, arrow.mf!.Mesh);

        f.Step();
        // The scale and scroll offset must land on the renderer's own material. The last assertion
        // checks that the assigned `mat` keeps scale (1, 1), since writing there would alter other
        // users of the same material.
        Material own = arrow.renderer!.Material;
        Assert.Equal(4f / 2.01f, own.MainTextureScale.Y);
        // The offset is clock time multiplied by the scrollY of 2 set in the helper, compared to
        // four decimals because both sides are floats.
        Assert.Equal(f.Host.Clock.Time * 2f, own.MainTextureOffset.Y, 4);
        Assert.Equal(Vector2.One, arrow.mat!.MainTextureScale);
    }

    /// <summary>
    /// Start and end coincide, so there is no direction to derive the width from. The four corners
    /// collapse onto one point instead of dividing by a zero length. Vertices are relative to the
    /// start, which is why they read (0, 0.01, 0) while the transform holds (2, 0, 3).
    /// </summary>
    [Fact]
    public void A_zero_length_arrow_stays_flat_at_its_start_without_NaN()
    {
        using var f = new ViewFixture();
        UIDrawArrow arrow = Arrow(f);
        arrow.createArrow(new Vector3(2f, 0f, 3f));
        arrow.touchMoved(new Vector3(2f, 0f, 3f));

        Assert.All(arrow.m!.Vertices, v => Assert.Equal(new Vector3(0f, 0.01f, 0f), v));
        Assert.Equal(0f, arrow.materialScale.Y);
        Assert.Equal(new Vector3(2f, 0f, 3f), arrow.Transform.Position);
    }

    /// <summary>
    /// No touchMoved happens here, so the end still equals the start and the marker belongs at (1,
    /// 0, 1).
    /// </summary>
    [Fact]
    public void Releasing_a_shown_arrow_leaves_its_marker_at_the_end_and_fades_it_out_in_half_a_second()
    {
        using var f = new ViewFixture();
        SceneObject marker = SceneObject.CreateDetached("EndMarker");
        UIDrawArrow arrow = Arrow(f, marker);
        arrow.createArrow(new Vector3(1f, 0f, 1f));
        arrow.destory();

        // The name is matched by prefix, so a suffix on the copied object does not matter; Single
        // also rules out a second marker.
        SceneObject left = Assert.Single(f.Host.ActiveScene.Roots, r => r.Name.StartsWith("EndMarker", StringComparison.Ordinal));
        Assert.Equal(new Vector3(1f, 0f, 1f), left.Transform.Position);
        int frames = f.Harness.RunUntil(() => arrow.IsDestroyed, 20);
        // The half second is measured in whole frames, so the range leaves room for rounding to a
        // frame. The marker must outlive the arrow.
        Assert.InRange(frames * f.Harness.Dt, 0.45f, 0.65f);
        Assert.True(left.IsAlive());
    }

    /// <summary>
    /// An inactive arrow skips both the fade and the marker: it counts as destroyed right after the
    /// call, with no frame stepped in between.
    /// </summary>
    [Fact]
    public void Releasing_a_hidden_arrow_removes_it_at_once_without_a_marker()
    {
        using var f = new ViewFixture();
        UIDrawArrow arrow = Arrow(f, SceneObject.CreateDetached("EndMarker"));
        arrow.createArrow(Vector3.Zero);
        arrow.SceneObject.SetActive(false);
        arrow.destory();

        Assert.True(arrow.IsDestroyed);
        Assert.DoesNotContain(f.Host.ActiveScene.Roots, r => r.Name.StartsWith("EndMarker", StringComparison.Ordinal));
    }

    /// <summary>
    /// The margin comes from the width and is used on both axes: 25 × 2272 / 1136 = 50. At 1136 ×
    /// 640 the point (5000, 5000) becomes (1111, 615). Depth is passed through, and a point already
    /// inside is unchanged.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 25f)]
    [InlineData(2272, 1280, 50f)]
    public void An_enemy_marker_keeps_a_margin_of_25_pixels_per_1136_of_width(int width, int height, float margin)
    {
        Assert.Equal(new Vector3(margin, margin, 7f), EnemyPoint.Place(new Vector3(-100f, -5f, 7f), width, height));
        Assert.Equal(new Vector3(width - margin, height - margin, 7f), EnemyPoint.Place(new Vector3(5000f, 5000f, 7f), width, height));
        Assert.Equal(new Vector3(300f, 200f, 1f), EnemyPoint.Place(new Vector3(300f, 200f, 1f), width, height));
    }

    /// <summary>
    /// The count is the filled share rounded down: 33 % of 8 is 2.64, giving 2. A full gauge has
    /// one quad more than its segments (361 for 360), and an empty one has none, so its vertices
    /// are not read.
    /// </summary>
    [Theory]
    [InlineData(50, 360, 180)]
    [InlineData(100, 360, 361)]
    [InlineData(0, 360, 0)]
    [InlineData(33, 8, 2)]
    public void A_gauge_adds_a_quad_per_filled_segment(int percent, int segments, int quads)
    {
        using var f = new ViewFixture();
        var circle = new SceneObject("Gauge", rectTransform: true).AddComponent<UIDrawCircle>();
        circle.RectTransform.SizeDelta = new Vector2(100f, 100f);
        circle.fillPercent = percent;
        circle.segments = segments;
        f.Step();

        Assert.Equal(quads, circle.QuadCount);
        if (quads > 0)
        {
            // With a centred pivot the ring starts at the left.
            Assert.Equal(new Vector2(-50f, 0f), circle.Vertices[1].Position);
        }
    }

    /// <summary>
    /// Half of the width 20 is 10, so a thickness of 40 is cut to 10 and written back to the public
    /// field. The inner edge then starts at -10 + 10 = 0, the centre.
    /// </summary>
    [Fact]
    public void A_ring_gauge_keeps_its_thickness_within_half_its_width()
    {
        using var f = new ViewFixture();
        var circle = new SceneObject("Gauge", rectTransform: true).AddComponent<UIDrawCircle>();
        circle.RectTransform.SizeDelta = new Vector2(20f, 20f);
        circle.fill = false;
        circle.thikness = 40;
        circle.fillPercent = 100;
        circle.segments = 4;
        f.Step();

        Assert.Equal(10, circle.thikness);
        Assert.Equal(new Vector2(0f, 0f), circle.Vertices[2].Position);
    }

    /// <summary>
    /// Distance is measured from the resting point on successive frames, so offsets must not add
    /// up. When time runs out the camera keeps its last offset, and a new shake takes that place as
    /// its centre.
    /// </summary>
    [Fact]
    public void A_shake_wanders_within_its_amount_and_stays_where_it_ended()
    {
        using var f = new ViewFixture();
        var camera = new SceneObject("Camera");
        camera.Transform.LocalPosition = new Vector3(10f, 20f, 30f);
        CameraShake shake = camera.AddComponent<CameraShake>();
        shake.SetShakeDuration(0.5f);
        var rest = new Vector3(10f, 20f, 30f);
        for (int i = 0; i < 5; i++)
        {
            f.Step();
            Assert.InRange(Vector3.Distance(rest, camera.Transform.LocalPosition), 0f, 0.7f);
        }

        f.Harness.RunUntil(() => shake.shakeDuration == 0f, 3);
        Vector3 last = camera.Transform.LocalPosition;
        f.Step(3);
        Assert.Equal(last, camera.Transform.LocalPosition);
        Assert.NotEqual(rest, last);

        shake.SetShakeDuration(0.1f);
        Assert.Equal(last, shake.originalPos);
    }

    /// <summary>
    /// A one-second clip at speed 2 plays for half a second, and the range allows for whole frames.
    /// </summary>
    [Fact]
    public void A_one_shot_marker_lives_as_long_as_its_clip_plays()
    {
        using var f = new ViewFixture();
        SceneObject template = SceneObject.CreateDetached("Marker");
        LegacyAnimation anim = template.AddComponent<LegacyAnimation>();
        anim.AddClip(new AnimationClip("Play", 1f));
        TargetMover mover = template.AddComponent<TargetMover>();
        mover.arrow = template;
        mover.animationSpeed = 2f;
        var made = f.Make<TargetMover>(template);

        int frames = f.Harness.RunUntil(() => made.IsDestroyed, 30);
        Assert.InRange(frames * f.Harness.Dt, 0.4f, 0.7f);
    }

    /// <summary>
    /// The template has no animation component, so there is nothing to wait for and one step is
    /// enough to remove the object.
    /// </summary>
    [Fact]
    public void A_one_shot_marker_whose_clip_is_not_playing_goes_in_its_first_frame()
    {
        using var f = new ViewFixture();
        SceneObject template = SceneObject.CreateDetached("Marker");
        TargetMover mover = template.AddComponent<TargetMover>();
        var made = f.Make<TargetMover>(template);
        f.Step();
        Assert.True(made.IsDestroyed);
    }
}
