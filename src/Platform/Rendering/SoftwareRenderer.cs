/*
 * Turns a scene into pixels on the CPU, with no depth buffer: whatever is drawn later covers what
 * came before, so the order of the passes and of the sorted renderers decides what is seen. Render
 * is the core, and RenderInto and SceneSnapshot wrap it to fill a render texture, a new texture or
 * a PNG file. The world pass and the UI pass each build a function from points to bitmap pixels
 * and hand it to the drawing methods, which end in filled triangles, quads or Skia paths. World
 * and UI coordinates run upwards while bitmap rows run downwards, so each conversion flips y.
 * Nothing is kept between calls here except constant sampling options; the bitmaps of textures are
 * cached by Texture2D.
 */
using Platform.Cameras;
using Platform.UI;
using SkiaSharp;

namespace Platform.Rendering;

/// <summary>
/// Draws a scene headless with SkiaSharp: a camera's view of the world (meshes, sprites,
/// lines; textured where a texture and UVs are given, else flat colour), then every active
/// overlay canvas (images, filled images, labels with their text, custom UI meshes) on top, then the
/// immediate-mode pass.
/// The look is plain; the point is that everything shows where it is.
/// </summary>
public static class SoftwareRenderer
{
    /// <summary>Pictures drawn smaller or larger than their pixels are filtered, not picked pixel by pixel.</summary>
    private static readonly SKSamplingOptions TextureSampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>Renders into a new bitmap of the given size; the caller disposes it.</summary>
    public static SKBitmap Render(Scene scene, Camera? camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Rejects a side outside 1 to Texture2D.MaxSide before any pixel memory is allocated.
        Texture2D.CheckSize(width, height);
        // Skia draws into premultiplied pixels, so Texture2D.FromBitmap has to divide the alpha
        // back out when it reads this bitmap.
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(camera is null ? SKColors.Black : ToSk(camera.BackgroundColor));
        if (camera is not null)
        {
            DrawWorld(canvas, scene, camera, width, height);
        }

        // Runs with a null camera too, which is how a picture of only the UI and the
        // immediate-mode pass comes about.
        DrawUI(canvas, scene.Host, width, height);
        ImmediateDrawRenderer.Draw(canvas, scene.Host, width, height);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>Renders a camera's view into a render texture.</summary>
    public static void RenderInto(Camera camera, RenderTexture target)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(target);
        Scene scene = camera.SceneObject.Scene ?? throw new InvalidOperationException("A template camera cannot render.");
        using SKBitmap bitmap = Render(scene, camera, target.Width, target.Height);
        // Copies the pixels into the texture the target already holds, so the bitmap can be
        // disposed on return. The frame number is not recorded here; RenderTexture.EnsureRendered
        // goes by what MarkRendered stored.
        target.Pixels.FromBitmap(bitmap);
    }

    // ----- world -----

    private static void DrawWorld(SKCanvas canvas, Scene scene, Camera camera, int width, int height)
    {
        var renderers = new List<(Renderer R, float Depth, int Order)>();
        int order = 0;
        foreach (Renderer r in scene.FindComponents<Renderer>())
        {
            if (r.IsActiveAndEnabled)
            {
                // Depth is measured once per renderer, at its transform's position, so a large
                // mesh is sorted as a whole by that one point.
                renderers.Add((r, camera.WorldToViewportPoint(r.Transform.Position).Z, order++));
            }
        }

        // Lower sorting order first; within one, farther first; then scene order.
        renderers.Sort(static (a, b) =>
        {
            int c = a.R.SortingOrder.CompareTo(b.R.SortingOrder);
            if (c == 0)
            {
                // The operands are swapped to put the larger depth first: a renderer at depth 10
                // is painted before one at depth 5, which then covers it.
                c = b.Depth.CompareTo(a.Depth);
            }

            // List.Sort is not stable, so without the scene index renderers with equal keys could
            // change places.
            return c != 0 ? c : a.Order.CompareTo(b.Order);
        });

        SKPoint Project(Vector3 world)
        {
            Vector3 v = camera.WorldToViewportPoint(world);
            // Viewport coordinates run from 0 to 1 with y upwards. In an 800 x 600 picture (0.25,
            // 0.75) becomes pixel (200, 150).
            return new SKPoint(v.X * width, (1f - v.Y) * height);
        }

        foreach ((Renderer r, float _, int _) in renderers)
        {
            switch (r)
            {
                case MeshRenderer mr:
                    DrawMesh(canvas, mr, Project);
                    break;
                // A sprite renderer without a sprite matches no case and draws nothing, which is
                // what lets DrawSprite take the sprite as non-null.
                case SpriteRenderer sr when sr.Sprite is not null:
                    DrawSprite(canvas, sr, Project);
                    break;
                case LineRenderer lr:
                    // OrthographicSize is half the view's height in world units, so a 600 pixel
                    // picture at size 5 has 600 / 10 = 60 pixels per unit.
                    DrawLine(canvas, lr, Project, height / (2f * camera.OrthographicSize));
                    break;
            }
        }

        // Comes after the whole loop, so world canvases cover the renderers whatever their depth.
        DrawWorldCanvases(canvas, scene, Project, height / (2f * camera.OrthographicSize));
    }

    private static void DrawMesh(SKCanvas canvas, MeshRenderer renderer, Func<Vector3, SKPoint> project)
    {
        Mesh? mesh = renderer.GetComponent<MeshFilter>()?.Mesh;
        if (mesh is null || mesh.VertexCount == 0)
        {
            return;
        }

        Material? material = renderer.SharedMaterial;
        Color tint = renderer.EffectiveMaterialColor;
        ReadOnlySpan<Vector3> vertices = mesh.VertexSpan;
        ReadOnlySpan<int> triangles = mesh.TriangleSpan;
        var points = new SKPoint[vertices.Length];
        // Each vertex is projected once here, and the triangles below look the points up by index.
        for (int i = 0; i < vertices.Length; i++)
        {
            points[i] = project(renderer.Transform.TransformPoint(vertices[i]));
        }

        Vector2[] uv = mesh.Uv;
        Color[] colors = mesh.Colors;
        // The texture is used only when there is one UV per vertex; otherwise the mesh is drawn in
        // flat colour. The bitmap belongs to the texture and must not be disposed here.
        SKBitmap? texture = material?.MainTexture is { } tex && uv.Length == vertices.Length ? tex.DrawnBitmap() : null;
        // Triangles are painted in index order, with no sorting inside the mesh. One or two
        // indices left over at the end are ignored: 7 indices give two triangles.
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t];
            int b = triangles[t + 1];
            int c = triangles[t + 2];
            // A triangle has a single colour, taken from its first vertex and multiplied by the
            // tint. Vertex colours count only when there is one for each vertex.
            Color color = colors.Length == vertices.Length ? tint * colors[a] : tint;
            if (texture is not null)
            {
                Vector2 scale = material!.MainTextureScale;
                Vector2 offset = material.MainTextureOffset;
                // Gives a position in bitmap pixels, with v flipped because the bitmap's first row
                // is the top of the image. With a 64 pixel wide texture, scale 2 and offset 0, u =
                // 1 lands at 128, two widths along, so the picture shows twice.
                SKPoint Tex(Vector2 u) => new(
                    (u.X * scale.X + offset.X) * texture.Width,
                    (1f - (u.Y * scale.Y + offset.Y)) * texture.Height);
                // A material's texture repeats past its edges, so a scale above 1 tiles it and an offset scrolls it.
                FillTriangle(canvas, points[a], points[b], points[c], color, texture, Tex(uv[a]), Tex(uv[b]), Tex(uv[c]), SKShaderTileMode.Repeat);
            }
            else
            {
                FillTriangle(canvas, points[a], points[b], points[c], color, null, default, default, default);
            }
        }
    }

    private static void DrawSprite(SKCanvas canvas, SpriteRenderer renderer, Func<Vector3, SKPoint> project)
    {
        Sprite sprite = renderer.Sprite!;
        Vector2 size = sprite.WorldSize;
        // Places the corners so that the pivot falls on the local origin: a 2 x 1 sprite with
        // pivot (0.5, 0.5) spans x from -1 to 1 and y from -0.5 to 0.5.
        float x0 = -sprite.Pivot.X * size.X;
        float y0 = -sprite.Pivot.Y * size.Y;
        float x1 = x0 + size.X;
        float y1 = y0 + size.Y;
        // Flipping negates the coordinates, so the sprite mirrors about its pivot, not its centre:
        // with pivot x 0 and width 2, the span 0 to 2 becomes 0 to -2. The corners keep their
        // names, and the picture is mirrored with them.
        if (renderer.FlipX)
        {
            (x0, x1) = (-x0, -x1);
        }

        if (renderer.FlipY)
        {
            (y0, y1) = (-y0, -y1);
        }

        Transform t = renderer.Transform;
        SKPoint bl = project(t.TransformPoint(new Vector3(x0, y0, 0f)));
        SKPoint tl = project(t.TransformPoint(new Vector3(x0, y1, 0f)));
        SKPoint tr = project(t.TransformPoint(new Vector3(x1, y1, 0f)));
        SKPoint br = project(t.TransformPoint(new Vector3(x1, y0, 0f)));
        Color color = renderer.Color * renderer.EffectiveMaterialColor;
        FillSpriteQuad(canvas, sprite, bl, tl, tr, br, color);
    }

    /// <summary>Fills a quad with the sprite's texture region tinted by color, or with the plain colour when it has none.</summary>
    private static void FillSpriteQuad(SKCanvas canvas, Sprite? sprite, SKPoint bl, SKPoint tl, SKPoint tr, SKPoint br, Color color)
    {
        // A null sprite takes this path as well; DrawGraphic relies on it for RawImage.
        if (sprite?.Texture is not { } tex)
        {
            FillQuad(canvas, bl, tl, tr, br, color);
            return;
        }

        SKBitmap bitmap = tex.DrawnBitmap();
        Rect r = sprite.Rect;
        // The sprite's rect counts rows from the bottom and the bitmap from the top. In a texture
        // 100 high, a rect from y 20 to 50 covers bitmap rows 80 up to 50.
        var sbl = new SKPoint(r.X, tex.Height - r.Y);
        var stl = new SKPoint(r.X, tex.Height - r.YMax);
        var str = new SKPoint(r.XMax, tex.Height - r.YMax);
        var sbr = new SKPoint(r.XMax, tex.Height - r.Y);
        // The two triangles share the diagonal from bl to tr, and each source corner must stay
        // paired with its screen corner.
        FillTriangle(canvas, bl, tl, tr, color, bitmap, sbl, stl, str);
        FillTriangle(canvas, bl, tr, br, color, bitmap, sbl, str, sbr);
    }

    private static void DrawLine(SKCanvas canvas, LineRenderer line, Func<Vector3, SKPoint> project, float pixelsPerUnit)
    {
        Vector3[] world = line.GetWorldPositions();
        if (world.Length < 2)
        {
            return;
        }

        using var path = new SKPath();
        path.MoveTo(project(world[0]));
        for (int i = 1; i < world.Length; i++)
        {
            path.LineTo(project(world[i]));
        }

        if (line.Loop)
        {
            path.Close();
        }

        // The whole path has one colour and one width: the start colour, and the mean of both
        // widths in pixels. Widths 0.1 and 0.3 at 60 pixels per unit give 12 pixels; the floor of
        // 1 keeps thin lines visible.
        using var paint = new SKPaint
        {
            Color = ToSk(line.StartColor * line.EffectiveMaterialColor),
            Style = SKPaintStyle.Stroke,
            StrokeWidth = MathF.Max(1f, (line.StartWidth + line.EndWidth) * 0.5f * pixelsPerUnit),
            IsAntialias = false,
        };
        canvas.DrawPath(path, paint);
    }

    // ----- UI -----

    private static void DrawUI(SKCanvas canvas, Host host, int width, int height)
    {
        Services.ScreenInfo screen = host.Screen;
        float sx = width / (float)screen.Width;
        float sy = height / (float)screen.Height;
        // UI points are in screen units, scaled to the picture and flipped. With a 1920 x 1080
        // screen and a 960 x 540 picture, (100, 100) becomes (50, 490).
        SKPoint ToPixel(Vector3 p) => new(p.X * sx, height - p.Y * sy);

        // Must come before the loop, because DrawGraphic and ClipToMasks read the rects.
        LayoutSystem.Of(host).RefreshRects();
        foreach (Graphic g in UIRaycaster.DrawOrder(host))
        {
            DrawGraphic(canvas, g, ToPixel, g.RectTransform.LossyScale.Y * sy);
        }
    }

    /// <summary>The world canvases of the scene (see <see cref="CanvasRenderMode.WorldSpace"/>), over the world.</summary>
    private static void DrawWorldCanvases(SKCanvas canvas, Scene scene, Func<Vector3, SKPoint> project, float pixelsPerUnit)
    {
        var graphics = new List<Graphic>();
        foreach (Canvas c in scene.FindComponents<Canvas>())
        {
            // Only root canvases start a collection; a nested canvas is not a starting point of
            // its own.
            if (c.IsWorldSpace && c.IsActiveAndEnabled && c.IsRootCanvas)
            {
                UIRaycaster.Collect(c.SceneObject, graphics);
            }
        }

        foreach (Graphic g in graphics)
        {
            DrawGraphic(canvas, g, project, g.RectTransform.LossyScale.Y * pixelsPerUnit);
        }
    }

    private static void DrawGraphic(SKCanvas canvas, Graphic g, Func<Vector3, SKPoint> toPixel, float textScale)
    {
        if (!g.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        float alpha = CanvasGroup.AlphaOf(g.SceneObject);
        Color color = g.Color;
        color.A *= alpha;
        // Graphics faded out by their own alpha or their canvas groups stop here, before the
        // canvas state is saved, so the Save below always meets its Restore.
        if (color.A <= 0f)
        {
            return;
        }

        // The clip set for this graphic's masks would otherwise stay in force for the graphics
        // after it.
        canvas.Save();
        ClipToMasks(canvas, g.SceneObject, toPixel);
        Vector3[] corners = g.RectTransform.GetWorldCorners();
        SKPoint bl = toPixel(corners[0]);
        SKPoint tl = toPixel(corners[1]);
        SKPoint tr = toPixel(corners[2]);
        SKPoint br = toPixel(corners[3]);
        switch (g)
        {
            case Image image:
                DrawImage(canvas, image, color, bl, tl, tr, br);
                break;
            case Label label:
                DrawText(canvas, label, color, bl, tr, textScale);
                break;
            case CustomMeshGraphic mesh:
                DrawCustomMesh(canvas, mesh, color, toPixel);
                break;
            case RawImage:
                FillSpriteQuad(canvas, null, bl, tl, tr, br, color);
                break;
        }

        canvas.Restore();
    }

    private static void ClipToMasks(SKCanvas canvas, SceneObject o, Func<Vector3, SKPoint> toPixel)
    {
        // Starts at the parent, so a mask does not clip the graphic on its own object. Each
        // ClipRect intersects with the clip so far, so nested masks can only narrow the visible
        // area.
        for (SceneObject? a = o.Parent; a is not null; a = a.Parent)
        {
            // An ancestor clips in three cases: it has an enabled RectMask, it has an enabled
            // ScrollRect with no viewport set, or it is itself the viewport of an enabled
            // ScrollRect.
            bool clips = a.GetComponent<RectMask>() is { Enabled: true }
                || a.GetComponent<ScrollRect>() is { Enabled: true, Viewport: null }
                || (a.GetComponentInParent<ScrollRect>() is { Enabled: true } sr && ReferenceEquals(sr.Viewport?.SceneObject, a));
            if (clips && a.Transform is RectTransform rect)
            {
                Rect r = rect.WorldRect;
                // The upper edge, YMax, gives the smaller pixel y, so it supplies the top of the
                // clip rectangle.
                SKPoint min = toPixel(new Vector3(r.X, r.YMax, 0f));
                SKPoint max = toPixel(new Vector3(r.XMax, r.Y, 0f));
                canvas.ClipRect(new SKRect(min.X, min.Y, max.X, max.Y));
            }
        }
    }

    private static void DrawImage(SKCanvas canvas, Image image, Color color, SKPoint bl, SKPoint tl, SKPoint tr, SKPoint br)
    {
        if (image.Type == ImageType.Filled && image.FillAmount < 1f)
        {
            float f = image.FillAmount;
            switch (image.FillMethod)
            {
                case FillMethod.Horizontal:
                    // Moves the right corners towards the left ones: with edges at 100 and 300, a
                    // fill of 0.25 puts the right edge at 150. The vertical case lowers the top
                    // corners towards the bottom in the same way.
                    tr = Lerp(tl, tr, f);
                    br = Lerp(bl, br, f);
                    break;
                case FillMethod.Vertical:
                    tl = Lerp(bl, tl, f);
                    tr = Lerp(br, tr, f);
                    break;
                default:
                    // Every other fill method becomes a pie in flat colour, which replaces the
                    // quad, hence the return.
                    DrawRadial(canvas, color, bl, tr, f);
                    return;
            }
        }

        FillSpriteQuad(canvas, image.Sprite, bl, tl, tr, br, color);
    }

    private static void DrawRadial(SKCanvas canvas, Color color, SKPoint bl, SKPoint tr, float fill)
    {
        // The bottom-left corner has the larger pixel y, so the corners are put in order to give a
        // proper rectangle.
        var bounds = new SKRect(MathF.Min(bl.X, tr.X), MathF.Min(bl.Y, tr.Y), MathF.Max(bl.X, tr.X), MathF.Max(bl.Y, tr.Y));
        using var path = new SKPath();
        path.MoveTo(bounds.MidX, bounds.MidY);
        // Angle -90 is twelve o'clock and a positive sweep runs clockwise, so a fill of 0.25
        // covers the quarter up to three o'clock. Without a forced move, a line joins the centre
        // to the start of the arc, and Close leads back to the centre.
        path.ArcTo(bounds, -90f, 360f * fill, forceMoveTo: false);
        path.Close();
        using var paint = new SKPaint { Color = ToSk(color), Style = SKPaintStyle.Fill };
        canvas.DrawPath(path, paint);
    }

    private static void DrawText(SKCanvas canvas, Label label, Color color, SKPoint bl, SKPoint tr, float scale)
    {
        string text = label.PlainText;
        if (text.Length == 0)
        {
            return;
        }

        float size = MathF.Max(1f, label.FontSize * scale);
        using var font = new LabelFont(size);
        using var paint = new SKPaint { Color = ToSk(color), IsAntialias = true };
        float left = MathF.Min(bl.X, tr.X);
        float right = MathF.Max(bl.X, tr.X);
        float middle = (bl.Y + tr.Y) / 2f;
        // Width, height and font size are all in bitmap pixels here, so lines break where the
        // drawn text really reaches the edge.
        IReadOnlyList<string> lines = TextLayout.Lines(text, font, right - left, MathF.Abs(bl.Y - tr.Y));
        float lineHeight = size * TextLayout.LineSpacing;
        SKFontMetrics metrics = font.Metrics;
        float baseline = middle - (lines.Count - 1) * lineHeight / 2f - (metrics.Ascent + metrics.Descent) / 2f;
        foreach (string line in lines)
        {
            float textWidth = font.MeasureText(line);
            // A line wider than the rect is not cut here; when centred it overhangs both sides
            // equally, so 120 pixels of text in a rect from 0 to 100 starts at -10.
            float x = label.Alignment switch
            {
                TextAlignment.Left => left,
                TextAlignment.Right => right - textWidth,
                _ => (left + right - textWidth) / 2f,
            };
            font.DrawText(canvas, line, x, baseline, paint);
            baseline += lineHeight;
        }
    }

    /// <summary>The width in pixels of one line of text drawn at that font size, as labels are drawn.</summary>
    public static float MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Uses the same LabelFont as DrawText so the results agree, but takes the size as given,
        // without DrawText's floor of 1 pixel, and does no wrapping.
        using var font = new LabelFont(fontSize);
        return font.MeasureText(text);
    }

    private static void DrawCustomMesh(SKCanvas canvas, CustomMeshGraphic mesh, Color color, Func<Vector3, SKPoint> toPixel)
    {
        IReadOnlyList<UIVertex> v = mesh.Vertices;
        Transform t = mesh.Transform;
        // Every four vertices form one quad in the colour of the first; leftovers are ignored, so
        // 10 vertices give two quads. Each four must run round the outline, since FillQuad joins
        // them in that order.
        for (int q = 0; q + 3 < v.Count; q += 4)
        {
            SKPoint P(int i) => toPixel(t.TransformPoint(v[q + i].Position));
            FillQuad(canvas, P(0), P(1), P(2), P(3), color * v[q].Color);
        }
    }

    // ----- primitives -----

    private static void FillQuad(SKCanvas canvas, SKPoint a, SKPoint b, SKPoint c, SKPoint d, Color color)
    {
        using var path = new SKPath();
        path.MoveTo(a);
        path.LineTo(b);
        path.LineTo(c);
        path.LineTo(d);
        path.Close();
        using var paint = new SKPaint { Color = ToSk(color), Style = SKPaintStyle.Fill, IsAntialias = false };
        canvas.DrawPath(path, paint);
    }

    /// <summary>Fills a triangle flat, or textured by the affine map from texture points to screen points.</summary>
    private static void FillTriangle(SKCanvas canvas, SKPoint p0, SKPoint p1, SKPoint p2, Color color,
        SKBitmap? texture, SKPoint t0, SKPoint t1, SKPoint t2, SKShaderTileMode tiling = SKShaderTileMode.Clamp)
    {
        using var path = new SKPath();
        path.MoveTo(p0);
        path.LineTo(p1);
        path.LineTo(p2);
        path.Close();
        using var paint = new SKPaint { Color = ToSk(color), Style = SKPaintStyle.Fill, IsAntialias = false };
        if (texture is not null)
        {
            // Both matrices take the unit points (0, 0), (1, 0) and (0, 1) to a triangle's three
            // corners, src in the texture and dst on the screen.
            var src = new SKMatrix(t1.X - t0.X, t2.X - t0.X, t0.X, t1.Y - t0.Y, t2.Y - t0.Y, t0.Y, 0f, 0f, 1f);
            var dst = new SKMatrix(p1.X - p0.X, p2.X - p0.X, p0.X, p1.Y - p0.Y, p2.Y - p0.Y, p0.Y, 0f, 0f, 1f);
            // Fails when the three texture points lie on one line, for example when all UVs are
            // equal; the triangle then keeps the flat colour set above.
            if (src.TryInvert(out SKMatrix inverse))
            {
                // The inverse applies first: texture to unit triangle, then to the screen. If
                // texels (0, 0) and (64, 0) belong to pixels (100, 50) and (228, 50), texel (32,
                // 0) goes through (0.5, 0) to (164, 50).
                SKMatrix map = SKMatrix.Concat(dst, inverse);
                paint.Shader = texture.ToShader(tiling, tiling, TextureSampling, map);
                // The tint, alpha included, applies once: through the filter, over the texture's own alpha.
                paint.Color = SKColors.White;
                // Modulate multiplies channel by channel, so a half-transparent tint over a
                // half-transparent texel gives a quarter.
                paint.ColorFilter = SKColorFilter.CreateBlendMode(ToSk(color), SKBlendMode.Modulate);
            }
        }

        canvas.DrawPath(path, paint);
    }

    private static SKPoint Lerp(SKPoint a, SKPoint b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);

    private static SKColor ToSk(Color c)
    {
        // Color32.From rounds and clamps each channel to 0 to 255, so products of tints above 1
        // saturate instead of wrapping round.
        Color32 b = Color32.From(c);
        return new SKColor(b.R, b.G, b.B, b.A);
    }
}

/// <summary>Pictures of a whole scene, for the snapshot tool and the executable.</summary>
public static class SceneSnapshot
{
    /// <summary>Renders the scene as seen by camera (UI only when null) into a new texture.</summary>
    public static Texture2D Render(Scene scene, Camera? camera, int width, int height)
    {
        using SKBitmap bitmap = SoftwareRenderer.Render(scene, camera, width, height);
        var texture = new Texture2D(width, height);
        // Copies the pixels, so the texture outlives the bitmap disposed on return.
        texture.FromBitmap(bitmap);
        return texture;
    }

    /// <summary>Writes a PNG of the scene as seen by camera (UI only when null); replaces the file whole.</summary>
    public static void WritePng(Scene scene, Camera? camera, string path, int width, int height)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // The PNG is complete in memory before the file is touched, so a failed render or encode
        // leaves an existing file as it was.
        byte[] png = Render(scene, camera, width, height).EncodeToPNG();
        Services.AtomicFile.Replace(Path.GetFullPath(path), s => s.Write(png));
    }

    /// <summary>Writes a PNG of the host's active scene through its main camera.</summary>
    public static void WritePng(Host host, string path, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(host);
        WritePng(host.ActiveScene, Camera.MainOf(host), path, width, height);
    }
}
