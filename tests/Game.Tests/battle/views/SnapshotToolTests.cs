/*
 * Drives the RenderToTexture tool, which places an orthographic camera over a stage, sets the
 * outline of the area it covers and saves a PNG through the host's files. Stage builds the tool
 * with its camera and outline, and the fixture's steps then make it work. The first tests check
 * the camera's geometry after a step or two; the later ones run 25 steps or more and look at the
 * file, its pixels or the error log. Place puts a coloured square on a view so that its spot can
 * be found in the picture.
 */
using Main;
using Main.Unit;
using Platform;
using Platform.Cameras;
using Platform.Diagnostics;
using Platform.Rendering;

namespace Gravelmoor.Tests.Battle.Views;

public sealed class SnapshotToolTests
{
    /// <summary>
    /// Fills in the tool's settings before any step runs, so the caller must step the fixture
    /// before reading tool.camera or the outline. The render texture is 1024 x 1024, the size the
    /// picture tests count on.
    /// </summary>
    private static (RenderToTexture Tool, TextureAreaLine Line) Stage(ViewFixture f, float rotation, float size, Vector3 centre, string file = "stage01")
    {
        var lineObject = new SceneObject("TextureAreaLine");
        TextureAreaLine line = lineObject.AddComponent<TextureAreaLine>();
        line._lineRendrer = lineObject.AddComponent<LineRenderer>();
        var cameraObject = new SceneObject("RenderTextureCamera");
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        camera.TargetTexture = new RenderTexture(1024, 1024);
        RenderToTexture tool = cameraObject.AddComponent<RenderToTexture>();
        tool.cameraRotation = rotation;
        tool.mapSize = size;
        tool.centerPos = centre;
        tool.fileName = file;
        return (tool, line);
    }

    /// <summary>
    /// Where the picture for Stage's default file name "stage01" goes; a test that passes another
    /// name has to look elsewhere.
    /// </summary>
    private const string Picture = "Resources/StageData/stage01.png";

    [Fact]
    public void Looking_straight_down_the_camera_covers_half_the_map_size_each_way_from_the_centre()
    {
        using var f = new ViewFixture();
        var (tool, line) = Stage(f, 90f, 100f, new Vector3(50f, 40f, 50f));
        f.Step();

        // Half of the map size 100. Looking straight down, the camera stays exactly at the centre
        // given, and the outline object is switched off.
        Assert.Equal(50f, tool.camera!.OrthographicSize, 4);
        Assert.True(tool.Transform.Position.ApproximatelyEquals(new Vector3(50f, 40f, 50f)));
        Assert.False(line.SceneObject.ActiveSelf);
    }

    [Fact]
    public void At_sixty_degrees_the_camera_backs_off_and_the_outline_narrows()
    {
        using var f = new ViewFixture();
        var (tool, line) = Stage(f, 60f, 100f, new Vector3(50f, 40f, 50f));
        line.SceneObject.SetActive(true);
        // Keeps the tool out of the first step, so the outline has a step of its own before the
        // tool works on it.
        tool.Enabled = false;
        f.Step();
        tool.Enabled = true;
        f.Step();

        // Half the map size times the sine of the tilt: 50 x 0.866 = 43.3.
        Assert.Equal(43.3f, tool.camera!.OrthographicSize, 1);
        // At height 40 a view tilted 60 degrees meets the ground 40 / tan 60 = 23.094 units ahead,
        // so the camera stands at z = 50 - 23.094 = 26.906 to keep the centre in the middle.
        Assert.True(tool.Transform.Position.ApproximatelyEquals(new Vector3(50f, 40f, 26.906f), 1e-2f));
        Assert.Equal(60f, tool.Transform.EulerAngles.X, 3);
        Vector3[] corners = line._lineRendrer!.GetWorldPositions();
        Assert.Equal(4, corners.Length);
        // Only the width shrinks, to 50 - 43.301 = 6.699 and 50 + 43.301 = 93.301; the depth still
        // runs from 0 to 100.
        Assert.True(corners[0].ApproximatelyEquals(new Vector3(6.699f, 0f, 0f), 1e-2f));
        Assert.True(corners[2].ApproximatelyEquals(new Vector3(93.301f, 0f, 100f), 1e-2f));
    }

    [Fact]
    public void A_map_size_of_zero_leaves_the_camera_alone_and_takes_no_picture()
    {
        using var f = new ViewFixture();
        var (tool, line) = Stage(f, 60f, 0f, new Vector3(50f, 40f, 50f));
        // More steps than the 25 after which the picture test finds its file, so the absence below
        // is not a matter of waiting too little.
        f.Step(30);

        Assert.Equal(Vector3.Zero, tool.Transform.Position);
        Assert.True(line.SceneObject.ActiveSelf);
        Assert.False(f.Host.Files.Exists(Picture));
    }

    [Fact]
    public void The_picture_of_a_stage_shows_its_units_and_buildings_where_they_stand()
    {
        using var f = new ViewFixture();
        var red = new Material("Red") { Color = Color.Red };
        var green = new Material("Green") { Color = Color.Green };
        Place(f, ViewFixture.Unit3DTemplate<UnitGround3D>(), red, new Vector3(25f, 0f, 75f));
        Place(f, ViewFixture.ViewTemplate<Building3D>("Tower"), green, new Vector3(80f, 0f, 20f));
        Stage(f, 90f, 100f, new Vector3(50f, 40f, 50f));

        f.Step(25);

        // The starting size does not matter: LoadImage gives the texture the size of the decoded
        // picture, as the check on 1024 x 1024 shows.
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(f.Host.Files.ReadAllBytes(Picture)));
        Assert.Equal((1024, 1024), (picture.Width, picture.Height));
        // 1024 pixels over 100 units make 10.24 per unit: (25, 75) falls on (256, 768), and (80,
        // 20) on (819.2, 204.8), rounded to (819, 205). The squares are about 82 pixels wide, so
        // rounding cannot miss them.
        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel(256, 768));
        Assert.Equal(new Color32(0, 255, 0, 255), picture.GetPixel(819, 205));
        Assert.Equal(new Color32(0, 0, 0, 255), picture.GetPixel(512, 512));
    }

    [Fact]
    public void A_small_render_texture_fills_the_corner_and_a_path_like_name_writes_nothing()
    {
        using var f = new ViewFixture();
        var (tool, _) = Stage(f, 90f, 100f, new Vector3(50f, 40f, 50f), "../escape");
        // The tool must find the camera on its own object again; tool.camera is read below after
        // the steps.
        tool.camera = null;
        tool.GetComponent<Camera>()!.TargetTexture = new RenderTexture(64, 32);
        f.Step(25);

        // "../escape" under Resources/StageData would resolve to this path. The name has to be
        // refused with an error in the log, not merely cleaned up.
        Assert.False(f.Host.Files.Exists("Resources/escape.png"));
        Assert.Contains(f.Harness.Log.TextsAt(LogLevel.Error), t => t.Contains("plain file name", StringComparison.Ordinal));

        Texture2D copy = tool.toTexture2D(tool.camera!.TargetTexture!);
        // The copy has the full picture size although its source is only 64 x 32.
        Assert.Equal((1024, 1024), (copy.Width, copy.Height));
    }

    /// <summary>
    /// Hangs an 8 x 8 square, flat on the ground and wound clockwise as seen from above, under a
    /// new view. With keepWorld false the square takes its place from the view, so its colour shows
    /// where the view stands.
    /// </summary>
    private static void Place(ViewFixture f, SceneObject template, Material material, Vector3 at)
    {
        var view = f.Make<UnitBase>(template, at);
        var model = new SceneObject("Model");
        model.SetParent(view.SceneObject, keepWorld: false);
        model.AddComponent<MeshFilter>().Mesh = new Mesh("Quad")
        {
            Vertices = [new(-4f, 0f, -4f), new(-4f, 0f, 4f), new(4f, 0f, 4f), new(4f, 0f, -4f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        model.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
