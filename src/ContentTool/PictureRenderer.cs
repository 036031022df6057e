/*
 * Turns a PictureSource into a texture or PNG bytes. Png calls Render, which draws on an enlarged
 * bitmap: the layers in list order, then the letters, so that later drawing covers earlier.
 * Downsample then shrinks that bitmap to the picture's own size and turns its rows bottom-up for
 * the texture. No state is kept between calls, and Oversample ties the steps together, since the
 * drawing size and the averaged block must agree.
 */
using Platform.Rendering;
using SkiaSharp;

namespace ContentTool;

/// <summary>
/// Draws a picture source into PNG bytes: its layers and letters at four times the size without smoothing,
/// then each 4 × 4 block averaged into one pixel, so edges are smooth and the same sources give the same bytes.
/// </summary>
public static class PictureRenderer
{
    /// <summary>
    /// Used by both Render and Downsample. At 4 each final pixel averages 16 samples, so an opaque
    /// shape's edge can take 17 levels of coverage, from 0 to 16.
    /// </summary>
    public const int Oversample = 4;

    public static byte[] Png(PictureSource picture) => Render(picture).EncodeToPNG();

    public static Texture2D Render(PictureSource picture)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int w = picture.Width * Oversample;
        int h = picture.Height * Oversample;
        // Downsample relies on both choices here: Rgba8888 fixes the byte order it indexes, and
        // premultiplied alpha lets it sum colours without transparent samples tinting the edges.
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            // The 100 × 100 box of the layers is the whole picture (stretched when it is not square).
            canvas.Scale(w / 100f, h / 100f);
            foreach (PictureLayer layer in picture.Layers)
            {
                DrawLayer(canvas, layer);
            }

            // DrawGlyph works in bitmap pixels, so the layers' scale must go first or the letters
            // would be enlarged a second time.
            canvas.ResetMatrix();
            if (picture.Glyph is { } glyph)
            {
                DrawGlyph(canvas, glyph, w, h);
            }
        }

        return Downsample(bitmap, picture.Width, picture.Height);
    }

    private static void DrawLayer(SKCanvas canvas, PictureLayer layer)
    {
        // The fill goes first because the edge is centred on the path: its inner half lies over
        // the fill and would be hidden in the other order.
        if (layer.Fill is { } fill)
        {
            using var paint = new SKPaint { Color = fill, Style = SKPaintStyle.Fill, IsAntialias = false };
            canvas.DrawPath(layer.Path, paint);
        }

        if (layer.Edge is { } edge)
        {
            // The width is in box units and grows with the canvas: an edge of 4 on a 128 pixel
            // picture is 20.48 bitmap pixels, or 5.12 after averaging.
            using var paint = new SKPaint
            {
                Color = edge,
                Style = SKPaintStyle.Stroke,
                StrokeWidth = layer.EdgeWidth,
                StrokeJoin = SKStrokeJoin.Round,
                StrokeCap = SKStrokeCap.Round,
                IsAntialias = false,
            };
            canvas.DrawPath(layer.Path, paint);
        }
    }

    private static void DrawGlyph(SKCanvas canvas, PictureGlyph glyph, int w, int h)
    {
        using SKPath strokes = StrokeFont.Path(glyph.Text);
        // Bitmap pixels for one unit of the font's cell, so that a full cell is glyph.Height of
        // the picture's height.
        float unit = glyph.Height * h / StrokeFont.CellHeight;
        float stroke = 0.9f * unit;
        float width = StrokeFont.Width(glyph.Text) * unit;
        // Narrowed to fit the picture's width (less its margins and the strokes' ends).
        float room = w * 0.9f - stroke * 2f;
        // Only text that is too wide is squeezed, and only sideways: at twice the room the factor
        // is 0.5 and the height stays the same.
        float squeeze = width > room ? room / width : 1f;
        canvas.Save();
        // Centres the squeezed text across the picture and puts the middle of the cell's height at
        // glyph.Y.
        canvas.Translate((w - width * squeeze) / 2f, glyph.Y * h - StrokeFont.CellHeight * unit / 2f);
        canvas.Scale(unit * squeeze, unit);
        // The canvas is now scaled by unit, so the pixel width is divided back to font units,
        // which always gives 0.9.
        float lineWidth = stroke / unit;
        if (glyph.Edge is { } edge)
        {
            // Drawn before the letters, which cover its middle. At 2.2 times the width it shows
            // 0.6 of a line width on each side.
            using var outline = new SKPaint
            {
                Color = edge, Style = SKPaintStyle.Stroke, StrokeWidth = lineWidth * 2.2f,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, IsAntialias = false,
            };
            canvas.DrawPath(strokes, outline);
        }

        using var paint = new SKPaint
        {
            Color = glyph.Fill, Style = SKPaintStyle.Stroke, StrokeWidth = lineWidth,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round, IsAntialias = false,
        };
        canvas.DrawPath(strokes, paint);
        canvas.Restore();
    }

    /// <summary>Averages each block of premultiplied pixels, then divides the colour by the block's alpha.</summary>
    private static Texture2D Downsample(SKBitmap big, int width, int height)
    {
        ReadOnlySpan<byte> bytes = big.GetPixelSpan();
        // Rows are stepped by the bitmap's own row length, which need not be taken as width times
        // 4.
        int stride = big.RowBytes;
        var pixels = new Color32[width * height];
        const int Samples = Oversample * Oversample;
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Oversample; sy++)
                {
                    int row = (y * Oversample + sy) * stride;
                    for (int sx = 0; sx < Oversample; sx++)
                    {
                        int i = row + (x * Oversample + sx) * 4;
                        r += bytes[i];
                        g += bytes[i + 1];
                        b += bytes[i + 2];
                        a += bytes[i + 3];
                    }
                }

                // A fully transparent block has no colour to recover, and dividing by its alpha
                // sum would fail. With 8 of 16 samples opaque red, r and a are both 2040: red
                // becomes 255 and alpha (2040 + 8) / 16 = 128.
                Color32 c = a == 0
                    ? default
                    : new Color32(Unpremultiply(r, a), Unpremultiply(g, a), Unpremultiply(b, a), (byte)((a + Samples / 2) / Samples));
                // Texture rows run from the bottom.
                pixels[(height - 1 - y) * width + x] = c;
            }
        }

        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>
    /// Adding half the divisor rounds to nearest. The alpha sum must not be zero, which the caller
    /// rules out first.
    /// </summary>
    private static byte Unpremultiply(int colourSum, int alphaSum) => (byte)Math.Min(255, (colourSum * 255 + alphaSum / 2) / alphaSum);
}
