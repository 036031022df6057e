using System.Reflection;
using System.Text;
using SkiaSharp;

namespace Platform.Rendering;

/// <summary>
/// The fonts labels are drawn in: files shipped inside this assembly (Rendering/Fonts), never the
/// system's. A character is drawn from the first of them that has it; one that none has is drawn
/// as the first font's missing-glyph box.
/// </summary>
public static class ShippedFonts
{
    /// <summary>The font files, in the order a character looks for its glyph.</summary>
    public static readonly IReadOnlyList<string> Files = ["DejaVuSans.ttf", "NanumSquareR.ttf"];

    private static readonly Lazy<SKTypeface[]> s_faces = new(Load);

    internal static IReadOnlyList<SKTypeface> Faces => s_faces.Value;

    /// <summary>Whether a shipped font has a glyph for the code point (line breaks and other controls count as drawn).</summary>
    public static bool HasGlyph(int codePoint) => (Rune.IsValid(codePoint) && Rune.IsControl(new Rune(codePoint))) || FaceOf(codePoint) >= 0;

    /// <summary>The characters of the text that no shipped font has, each once, in order of first use.</summary>
    public static IReadOnlyList<Rune> Missing(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        List<Rune>? missing = null;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (!HasGlyph(rune.Value) && (missing is null || !missing.Contains(rune)))
                (missing ??= []).Add(rune);
        }

        return missing ?? (IReadOnlyList<Rune>)[];
    }

    /// <summary>Whether the face at this index has a glyph for the code point.</summary>
    internal static bool Has(int face, int codePoint) => s_faces.Value[face].GetGlyph(codePoint) != 0;

    /// <summary>The index of the first face with a glyph for the code point, or -1.</summary>
    internal static int FaceOf(int codePoint)
    {
        SKTypeface[] faces = s_faces.Value;
        for (int i = 0; i < faces.Length; i++)
        {
            if (faces[i].GetGlyph(codePoint) != 0)
                return i;
        }

        return -1;
    }

    private static SKTypeface[] Load()
    {
        Assembly assembly = typeof(ShippedFonts).Assembly;
        var faces = new SKTypeface[Files.Count];
        for (int i = 0; i < faces.Length; i++)
        {
            string name = "Platform.Rendering.Fonts." + Files[i];
            using Stream stream = assembly.GetManifestResourceStream(name)
                ?? throw new InvalidOperationException($"The font {name} is not in the Platform assembly.");
            using var data = SKData.Create(stream);
            faces[i] = SKTypeface.FromData(data) ?? throw new InvalidOperationException($"The font {name} cannot be read.");
        }

        return faces;
    }
}

/// <summary>
/// The shipped fonts at one size, measuring and drawing text run by run: each run of characters in
/// the font that has them (spaces join a neighbouring run whose font has them; controls draw nothing). Dispose after use.
/// </summary>
internal sealed class LabelFont : IDisposable
{
    private readonly SKFont[] _fonts;

    public LabelFont(float size)
    {
        Size = MathF.Max(1f, size);
        IReadOnlyList<SKTypeface> faces = ShippedFonts.Faces;
        _fonts = new SKFont[faces.Count];
        for (int i = 0; i < _fonts.Length; i++)
            _fonts[i] = new SKFont(faces[i], Size);
    }

    public float Size { get; }

    /// <summary>The first font's metrics: the line's ascent and descent whatever fonts its runs take.</summary>
    public SKFontMetrics Metrics => _fonts[0].Metrics;

    /// <summary>The width in pixels of one line of text.</summary>
    public float MeasureText(string text)
    {
        float width = 0f;
        foreach ((int start, int length, int face) in Runs(text))
            width += _fonts[face].MeasureText(text.AsSpan(start, length));
        return width;
    }

    /// <summary>Draws one line of text with its left end at x on the baseline y.</summary>
    public void DrawText(SKCanvas canvas, string text, float x, float y, SKPaint paint)
    {
        foreach ((int start, int length, int face) in Runs(text))
        {
            string run = text.Substring(start, length);
            canvas.DrawText(run, x, y, SKTextAlign.Left, _fonts[face], paint);
            x += _fonts[face].MeasureText(run);
        }
    }

    /// <summary>
    /// The text cut where the font that has its characters changes; a character no font has goes to the
    /// first font. A space takes the font of the character before it, else of the one after it, when that
    /// font has it (else the first font that does), and control characters are left out: they take no
    /// room and draw nothing.
    /// </summary>
    internal static List<(int Start, int Length, int Face)> Runs(string text)
    {
        const int Control = -2;
        const int Space = -1;
        // The face of each UTF-16 unit: a letter's own, a space's still to place, none for a control.
        var faces = new int[text.Length];
        int i = 0;
        while (i < text.Length)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out Rune rune, out int width);
            int face = Rune.IsControl(rune) ? Control : Rune.IsWhiteSpace(rune) ? Space : Math.Max(0, ShippedFonts.FaceOf(rune.Value));
            faces.AsSpan(i, width).Fill(face);
            i += width;
        }

        // A space (always one unit) joins the face before it when that face has it, else the face after it.
        int before = Space;
        for (i = 0; i < text.Length; i++)
        {
            if (faces[i] == Space && before >= 0 && ShippedFonts.Has(before, text[i]))
                faces[i] = before;
            if (faces[i] >= 0)
                before = faces[i];
        }

        int after = Space;
        for (i = text.Length - 1; i >= 0; i--)
        {
            if (faces[i] == Space)
                faces[i] = after >= 0 && ShippedFonts.Has(after, text[i]) ? after : Math.Max(0, ShippedFonts.FaceOf(text[i]));
            if (faces[i] >= 0)
                after = faces[i];
        }

        var runs = new List<(int, int, int)>();
        int start = 0;
        for (i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && faces[i] == faces[start])
                continue;
            if (faces[start] != Control)
                runs.Add((start, i - start, faces[start]));
            start = i;
        }

        return runs;
    }

    public void Dispose()
    {
        foreach (SKFont font in _fonts)
            font.Dispose();
    }
}
