/*
 * Exercises the software renderer from scene to pixels, along with the meshes, materials and
 * render textures it draws from. Most tests build a host, often with the TopDown camera, place a
 * few objects and compare chosen pixels with colours worked out from their world positions.
 * SKBitmap rows count from the top and Texture2D rows from the bottom, so the same place has a
 * different y in the two. Tests that write PNG files share a folder path that Dispose clears away.
 */
using Platform.Cameras;
using Platform.Rendering;
using Platform.UI;
using SkiaSharp;

namespace Platform.Tests.Rendering;

public sealed class RendererTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so the Guid gives each its own folder. The
    /// path is only named here; the folder appears when a test writes to it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gm-render-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no file never create the folder, and Delete would throw on a missing
        // one.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>A top-down camera of size 10 over the origin: 64 × 64 pixels show 20 × 20 world units.</summary>
    private static Camera TopDown(Host host)
    {
        var o = new SceneObject("MainCamera") { Tag = Camera.MainCameraTag };
        Camera camera = o.AddComponent<Camera>();
        camera.OrthographicSize = 10f;
        camera.BackgroundColor = Color.Black;
        camera.Aspect = 1f;
        // A 90° pitch points the camera straight down, which puts world x across the screen and
        // world z up it. One unit is 64 / 20 = 3.2 pixels.
        o.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        o.Transform.Position = new Vector3(0f, 50f, 0f);
        return camera;
    }

    private static SKColor At(SKBitmap b, int x, int y) => b.GetPixel(x, y);

    [Fact]
    public void Png_decodes_to_the_requested_size_and_shows_a_mesh_quad_where_it_stands()
    {
        var host = new Host();
        TopDown(host);
        var quad = new SceneObject("Quad");
        var mesh = new Mesh { Vertices = [new(0f, 0f, 0f), new(0f, 0f, 10f), new(10f, 0f, 10f), new(10f, 0f, 0f)] };
        // Both triangles share the diagonal from corner 0 to corner 2 and wind the same way, so
        // the quad faces up towards the camera.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        quad.AddComponent<MeshFilter>().Mesh = mesh;
        quad.AddComponent<MeshRenderer>().Material.Color = Color.Red;

        string file = Path.Combine(_dir, "shots", "top.png");
        // Nothing has created the "shots" folder, so the call has to make the missing folders
        // itself.
        SceneSnapshot.WritePng(host, file, 64, 64);

        using SKBitmap png = SKBitmap.Decode(file);
        Assert.Equal((64, 64), (png.Width, png.Height));
        // World x 0..10, z 0..10 is the upper-right quarter of the picture (z up the screen).
        Assert.Equal(SKColors.Red, At(png, 48, 16));
        // Bitmap pixel (48, 16) is world x 48 / 3.2 - 10 = 5, z 10 - 16 / 3.2 = 5, the quad's
        // middle. These two points mirror it to the left and downwards, which catches a flipped
        // axis.
        Assert.Equal(SKColors.Black, At(png, 16, 16));
        Assert.Equal(SKColors.Black, At(png, 48, 48));
    }

    [Theory]
    // Scale 2 along v: the picture's two rows (blue over green) show twice up the quad; offset 0.5 moves them a row on.
    [InlineData(0f, new[] { "green", "blue", "green", "blue" })]
    [InlineData(0.5f, new[] { "blue", "green", "blue", "green" })]
    public void A_material_texture_repeats_past_its_edges_by_its_scale_and_offset(float offset, string[] upward)
    {
        var host = new Host();
        TopDown(host);
        var picture = new Texture2D(1, 2);
        // Row 0 is the bottom of the texture, so green lies at v 0..0.5 and blue at v 0.5..1.
        picture.SetPixel(0, 0, new Color32(0, 255, 0, 255));
        picture.SetPixel(0, 1, new Color32(0, 0, 255, 255));
        var quad = new SceneObject("Strip");
        quad.AddComponent<MeshFilter>().Mesh = new Mesh
        {
            Vertices = [new(-5f, 0f, -10f), new(-5f, 0f, 10f), new(5f, 0f, 10f), new(5f, 0f, -10f)],
            Uv = [new(0f, 0f), new(0f, 1f), new(1f, 1f), new(1f, 0f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        Material material = quad.AddComponent<MeshRenderer>().Material;
        material.MainTexture = picture;
        // Scale multiplies v and the offset is then added. Bitmap row 56 is world z -7.5, so v is
        // 0.125 along the strip; times 2 it is 0.25, green, and with offset 0.5 it is 0.75, blue.
        material.MainTextureScale = new Vector2(1f, 2f);
        material.MainTextureOffset = new Vector2(0f, offset);

        using SKBitmap shot = SoftwareRenderer.Render(host.ActiveScene, Camera.MainOf(host), 64, 64);

        // The quarters of the strip, bottom to top, at their middles.
        string[] seen = new[] { 56, 40, 24, 8 }.Select(y => At(shot, 32, y) is var c && c.Blue > 200 ? "blue" : c.Green > 200 ? "green" : c.ToString()).ToArray();
        // Sampling runs from row 56 up to row 8, so the seen colours come in the same
        // bottom-to-top order as the expected ones. An unexpected colour is reported by its own
        // value.
        Assert.Equal(upward, seen);
    }

    [Fact]
    public void A_snapshot_that_cannot_be_written_leaves_no_temporary_file()
    {
        var host = new Host();
        TopDown(host);
        string taken = Path.Combine(_dir, "shots", "top.png");
        // A folder standing at the file's own path makes the write fail although its parent can be
        // written to.
        Directory.CreateDirectory(taken);

        Assert.ThrowsAny<IOException>(() => SceneSnapshot.WritePng(host, taken, 8, 8));

        // A leftover temporary file beside the target would show up as a second entry.
        Assert.Equal([taken], Directory.GetFileSystemEntries(Path.Combine(_dir, "shots")));
    }

    [Fact]
    public void Sprites_lines_and_ui_rects_are_drawn_at_their_places()
    {
        var host = new Host();
        Screen.Of(host).SetResolution(64, 64);
        Camera camera = TopDown(host);
        var sprite = new SceneObject("Unit");
        sprite.Transform.Position = new Vector3(-5f, 0f, -5f);
        // Pitched like the camera, the sprite lies flat on the ground and faces it; upright it
        // would be seen edge on.
        sprite.Transform.Rotation = Quaternion.Euler(90f, 0f, 0f);
        SpriteRenderer sr = sprite.AddComponent<SpriteRenderer>();
        sr.Sprite = new Sprite("dot", new Rect(0f, 0f, 200f, 200f));
        sr.Color = Color.Green;
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        // The line runs the full width of the view at z 8, which is 18 × 3.2 = 57.6 pixels from
        // the bottom, hence row 57 below.
        line.SetPositions([new(-10f, 0f, 8f), new(10f, 0f, 8f)]);
        line.StartWidth = line.EndWidth = 1f;
        line.StartColor = Color.Blue;

        var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
        canvas.ScaleWithScreenSize = false;
        var panel = new SceneObject("Panel", rectTransform: true);
        panel.SetParent(canvas.SceneObject, keepWorld: false);
        panel.RectTransform!.SizeDelta = new Vector2(10f, 10f);
        // The offset is from the screen's centre with y up: 32 + 20 = 52 and 32 - 20 = 12. The
        // panel covers x 47..57 and y 7..17.
        panel.RectTransform.AnchoredPosition = new Vector2(20f, -20f);
        panel.AddComponent<Image>().Color = Color.White;

        Texture2D picture = SceneSnapshot.Render(host.ActiveScene, camera, 64, 64);
        // Texture rows count from the bottom.
        Assert.Equal(new Color32(0, 255, 0, 255), picture.GetPixel(16, 16));
        Assert.Equal(new Color32(0, 0, 255, 255), picture.GetPixel(5, 57));
        Assert.Equal(new Color32(255, 255, 255, 255), picture.GetPixel(52, 12));
        // None of the three shapes reaches this point, so the camera's background shows.
        Assert.Equal(new Color32(0, 0, 0, 255), picture.GetPixel(40, 40));
    }

    [Fact]
    public void Labels_draw_their_text_inside_their_rect()
    {
        var host = new Host();
        var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
        var o = new SceneObject("Text-Title", rectTransform: true);
        o.SetParent(canvas.SceneObject, keepWorld: false);
        o.RectTransform!.SizeDelta = new Vector2(400f, 100f);
        Label label = o.AddComponent<Label>();
        label.Text = "GRAVEL";
        label.FontSize = 60f;

        Texture2D picture = SceneSnapshot.Render(host.ActiveScene, null, 1136, 640);
        int inside = 0;
        int outside = 0;
        // Every second pixel is read in both directions, so one sample stands for four pixels.
        for (int y = 0; y < 640; y += 2)
        {
            for (int x = 0; x < 1136; x += 2)
            {
                if (picture.GetPixel(x, y).R > 128)
                {
                    // The 400 × 100 rect is centred on 1136 × 640: (1136 - 400) / 2 = 368 and (640
                    // - 100) / 2 = 270, with the far edges left out.
                    bool inRect = x >= 368 && x < 768 && y >= 270 && y < 370;
                    inside += inRect ? 1 : 0;
                    outside += inRect ? 0 : 1;
                }
            }
        }

        // The lower bound proves that something was drawn; without it an empty picture would pass
        // the check on stray pixels.
        Assert.True(inside > 50, $"{inside} text pixels");
        Assert.Equal(0, outside);
    }

    [Theory]
    [InlineData(" ", 400f)]
    [InlineData("     ", 400f)]
    [InlineData("     ", 4f)]
    [InlineData("\t", 400f)]
    [InlineData("\u0001\u0002", 400f)]
    [InlineData(" \u0007 ", 4f)]
    [InlineData("\r\n", 400f)]
    [InlineData("\n \n", 400f)]
    [InlineData("\u00A0\u3000", 400f)]
    public void A_label_of_only_spaces_or_control_characters_is_measured_and_drawn_as_nothing(string text, float width)
    {
        // Allows at most one font size of width per character, so five spaces may measure up to
        // 150. Zero is allowed because control characters may take no room.
        Assert.InRange(SoftwareRenderer.MeasureText(text, 30f), 0f, 30f * text.Length);
        // Five spaces must measure five times one space, to three decimals, so blanks are neither
        // trimmed nor collapsed. This check is the same for each row.
        Assert.Equal(5f * SoftwareRenderer.MeasureText(" ", 30f), SoftwareRenderer.MeasureText("     ", 30f), 3);
        var host = new Host();
        var canvas = new SceneObject("Canvas", rectTransform: true).AddComponent<Canvas>();
        var o = new SceneObject("Text-Blank", rectTransform: true);
        o.SetParent(canvas.SceneObject, keepWorld: false);
        o.RectTransform!.SizeDelta = new Vector2(width, 100f);
        Label label = o.AddComponent<Label>();
        label.Text = text;
        label.FontSize = 30f;

        Texture2D picture = SceneSnapshot.Render(host.ActiveScene, null, 1136, 640);

        // One distinct colour over the whole picture means nothing was inked, whatever the
        // background is. The rows of width 4 try this with a rect far narrower than the font size.
        Assert.Single(picture.GetPixels32().Distinct());
    }

    [Fact]
    public void Camera_renders_into_its_target_which_ReadPixels_and_png_round_trip()
    {
        var host = new Host();
        Camera camera = TopDown(host);
        camera.BackgroundColor = new Color(0f, 0f, 1f);
        camera.TargetTexture = new RenderTexture(32, 16);
        camera.Render();

        var texture = new Texture2D(32, 16);
        // ReadPixels takes its pixels from the active render texture, so this has to be set before
        // the call.
        RenderTexture.Active = camera.TargetTexture;
        texture.ReadPixels(new Rect(0f, 0f, 32f, 16f), 0, 0);
        texture.Apply();
        // Starts at 1 × 1, so the size checked below can only have come from the PNG.
        var decoded = new Texture2D(1, 1);
        Assert.True(decoded.LoadImage(texture.EncodeToPNG()));
        Assert.Equal((32, 16), (decoded.Width, decoded.Height));
        // (31, 15) is the far corner, which shows that the whole area was filled and not just its
        // start.
        Assert.Equal(new Color32(0, 0, 255, 255), decoded.GetPixel(31, 15));

        // Bytes that are no image give false, not an exception, and the texture keeps its earlier
        // size.
        Assert.False(decoded.LoadImage([1, 2, 3]));
        Assert.Equal((32, 16), (decoded.Width, decoded.Height));

        // Reading a camera's target in a later frame renders that frame's view on demand.
        camera.BackgroundColor = new Color(1f, 0f, 0f);
        host.Step(0.1f);
        texture.ReadPixels(new Rect(0f, 0f, 32f, 16f), 0, 0);
        Assert.Equal(new Color32(255, 0, 0, 255), texture.GetPixel(0, 0));
    }

    [Fact]
    public void Mesh_checks_triangles_and_recalculates_bounds_and_normals()
    {
        var mesh = new Mesh { Vertices = [new(0f, 0f, 0f), new(0f, 0f, 2f), new(4f, 0f, 0f)] };
        // Three vertices allow the indices 0..2, so 3 is refused at the assignment and not later
        // when drawing.
        Assert.Throws<ArgumentOutOfRangeException>(() => mesh.Triangles = [0, 1, 3]);
        // Two indices do not make a whole triangle. Assert.Throws wants the exact type, so the
        // out-of-range exception would not do here.
        Assert.Throws<ArgumentException>(() => mesh.Triangles = [0, 1]);
        mesh.Triangles = [0, 1, 2];
        // The corners reach from (0, 0, 0) to (4, 0, 2): the centre is halfway, and the size is
        // the full extent, not half of it. No call to recalculate the bounds is needed first.
        Assert.Equal(new Vector3(2f, 0f, 1f), mesh.Bounds.Center);
        Assert.Equal(new Vector3(4f, 0f, 2f), mesh.Bounds.Size);
        mesh.RecalculateNormals();
        // The winding decides the sign: edge (0, 0, 2) crossed with edge (4, 0, 0) gives (0, 8,
        // 0), which points up. Swapping two indices would turn it down.
        Assert.True(mesh.Normals[0].ApproximatelyEquals(Vector3.Up));
    }

    [Fact]
    public void Material_of_a_renderer_is_its_own_copy_and_property_blocks_override_colour()
    {
        var host = new Host();
        var shared = new Material("units") { Color = Color.Red };
        MeshRenderer a = new SceneObject("A").AddComponent<MeshRenderer>();
        MeshRenderer b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Reading Material gives this renderer a copy of its own, so the colour and offset set
        // here must not reach the shared one. Writing through SharedMaterial would change both
        // renderers.
        a.Material.Color = Color.Blue;
        a.Material.MainTextureOffset = new Vector2(0.5f, 0f);
        Assert.Equal(Color.Red, b.SharedMaterial!.Color);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Green);
        block.SetFloat("_Outline", 2f);
        b.SetPropertyBlock(block);
        // GetPropertyBlock fills a block the caller supplies, so a separate empty one proves that
        // the values came from the renderer.
        var read = new MaterialPropertyBlock();
        b.GetPropertyBlock(read);
        Assert.Equal(2f, read.GetFloat("_Outline"));
        // The block's "_Color" wins over the shared material, which was still red when checked
        // above.
        Assert.Equal(Color.Green, b.EffectiveMaterialColor);
    }
}
