using Platform;
using Platform.Cameras;
using Platform.Rendering;
using Platform.UI;

namespace Gravelmoor.Testing;

/// <summary>
/// One screen drawn by the software renderer three ways, at the screen's own size: as the player sees it,
/// bare (every label hidden, so what lies under each text shows), and ink (the labels alone, white on black,
/// so where each label's glyphs fall shows). Rows run bottom up, as UI rects do.
/// </summary>
public sealed class ScreenPicture
{
    private readonly Color32[] _drawn;
    private readonly Color32[] _bare;
    private readonly Color32[] _ink;

    private ScreenPicture(int width, int height, Color32[] drawn, Color32[] bare, Color32[] ink)
    {
        Width = width;
        Height = height;
        _drawn = drawn;
        _bare = bare;
        _ink = ink;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Draws the host's active scene the three ways; the graphics' colours are as they were afterwards.</summary>
    public static ScreenPicture Take(Host host, IReadOnlyList<Graphic> order)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(order);
        int width = host.Screen.Width;
        int height = host.Screen.Height;
        Scene scene = host.ActiveScene;
        Camera? camera = Camera.MainOf(host);
        Color32[] drawn = SceneSnapshot.Render(scene, camera, width, height).GetPixels32();
        Color32[] bare = WithColours(order, g => g is Label ? Color.Clear : null, () => Render(scene, camera, width, height));
        Color32[] ink = WithColours(order, g => g is Label ? Color.White : Color.Clear, () => Render(scene, null, width, height));
        return new ScreenPicture(width, height, drawn, bare, ink);
    }

    /// <summary>The picture with some graphics hidden (the rest as they are), through the scene's camera.</summary>
    public Color32[] Without(Host host, IReadOnlyList<Graphic> order, Func<Graphic, bool> hidden)
    {
        ArgumentNullException.ThrowIfNull(host);
        Camera? camera = Camera.MainOf(host);
        return WithColours(order, g => hidden(g) ? Color.Clear : null, () => Render(host.ActiveScene, camera, Width, Height));
    }

    private static Color32[] Render(Scene scene, Camera? camera, int width, int height) =>
        SceneSnapshot.Render(scene, camera, width, height).GetPixels32();

    /// <summary>Runs draw with each graphic's colour replaced where <paramref name="colour"/> gives one, then puts them back.</summary>
    private static Color32[] WithColours(IReadOnlyList<Graphic> order, Func<Graphic, Color?> colour, Func<Color32[]> draw)
    {
        var kept = new List<(Graphic Graphic, Color Colour)>();
        try
        {
            foreach (Graphic g in order)
            {
                if (colour(g) is { } c)
                {
                    kept.Add((g, g.Color));
                    g.Color = c;
                }
            }

            return draw();
        }
        finally
        {
            foreach ((Graphic g, Color c) in kept)
            {
                g.Color = c;
            }
        }
    }

    public Color32 Drawn(int x, int y) => _drawn[y * Width + x];

    public Color32 Bare(int x, int y) => _bare[y * Width + x];

    /// <summary>How much label ink covers the pixel, 0 to 255.</summary>
    public int Ink(int x, int y) => _ink[y * Width + x].R;

    /// <summary>The rect's pixels that lie on the screen, as x and y ranges (end exclusive).</summary>
    public (int X0, int Y0, int X1, int Y1) Pixels(Rect r) =>
        (Math.Clamp((int)MathF.Floor(r.X), 0, Width), Math.Clamp((int)MathF.Floor(r.Y), 0, Height),
         Math.Clamp((int)MathF.Ceiling(r.XMax), 0, Width), Math.Clamp((int)MathF.Ceiling(r.YMax), 0, Height));

    public static Color ToColor(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, 1f);

    /// <summary>The colour of each channel's median over the pixels.</summary>
    public static Color Median(List<Color32> pixels)
    {
        if (pixels.Count == 0)
        {
            return Color.Black;
        }

        static float Channel(List<Color32> all, Func<Color32, byte> of)
        {
            byte[] values = all.Select(of).ToArray();
            Array.Sort(values);
            return values[values.Length / 2] / 255f;
        }

        return new Color(Channel(pixels, p => p.R), Channel(pixels, p => p.G), Channel(pixels, p => p.B), 1f);
    }

    /// <summary>Writes the picture as the player sees it, for a look at a fault.</summary>
    public void WritePng(string path)
    {
        var texture = new Texture2D(Width, Height);
        texture.SetPixels32(_drawn);
        File.WriteAllBytes(path, texture.EncodeToPNG());
    }
}
