/*
 * Checks how text is split among the shipped fonts and that what is drawn agrees with what is
 * measured. ShippedFonts answers whether a character has a glyph, and LabelFont.Runs cuts a string
 * into (start, length, font index) runs. The tests show index 1 serving Korean and index 0 Latin
 * and Cyrillic, so reordering the fonts would change the expected tuples. Draw paints text into a
 * bitmap for the tests that compare pixels or ink width.
 */
using System.Text;
using Platform.Rendering;
using SkiaSharp;

namespace Platform.Tests.Rendering;

public sealed class ShippedFontsTests
{
    [Theory]
    [InlineData('A', true)]
    [InlineData('Ж', true)]
    [InlineData('한', true)]
    [InlineData('ㄱ', true)]
    [InlineData('\n', true)]
    [InlineData('\uE000', false)]
    [InlineData('\u0E01', false)]
    public void A_glyph_is_found_in_a_shipped_font_or_reported_missing(char ch, bool has)
    {
        // A newline counts as present although it draws nothing, so it is not reported as missing.
        Assert.Equal(has, ShippedFonts.HasGlyph(ch));
    }

    [Fact]
    public void Missing_lists_each_character_no_font_has_once_in_order()
    {
        // U+E000 stands twice in the text but is listed once, at its first place, ahead of U+0E01.
        Assert.Equal([new Rune(0xE000), new Rune(0x0E01)], ShippedFonts.Missing("Lv \uE000 한 Ж \u0E01\uE000"));
        Assert.Empty(ShippedFonts.Missing("Победа 승리 Victory 100%"));
    }

    [Fact]
    public void Each_script_is_drawn_from_the_font_that_has_it()
    {
        // The space after "한글" stays in the Korean run, giving (3, 3, 1), so a space does not
        // force a change of font.
        Assert.Equal([(0, 3, 0), (3, 3, 1), (6, 1, 0)], LabelFont.Runs("Lv 한글 Ж"));
        // A leading space has no run before it and joins the one that follows.
        Assert.Equal([(0, 3, 1)], LabelFont.Runs(" 한글"));
    }

    [Fact]
    public void Controls_take_no_room_and_a_space_comes_from_a_neighbouring_font_that_has_it()
    {
        // The tab at index 1 belongs to no run, so the second run starts at 2 and the indices
        // still refer to the whole string.
        Assert.Equal([(0, 1, 0), (2, 1, 0)], LabelFont.Runs("A\tB"));
        Assert.Empty(LabelFont.Runs("\r\u0001"));
        // The ideographic space is the Korean font's only.
        Assert.Equal([(0, 2, 1)], LabelFont.Runs("\u3000한"));
        // Font 0 on both sides lacks this space, so it gets a run of its own from font 1.
        Assert.Equal([(0, 1, 0), (1, 1, 1), (2, 1, 0)], LabelFont.Runs("A\u3000B"));
        Assert.Empty(ShippedFonts.Missing("\u3000\u00A0\t"));
    }

    [Theory]
    [InlineData("가", "나")]
    [InlineData("Да", "Нет")]
    public void Different_letters_draw_different_pictures_not_the_same_missing_box(string a, string b)
    {
        // Characters without a glyph would both draw the same box and give equal bytes.
        Assert.NotEqual(Draw(a).Pixels, Draw(b).Pixels);
    }

    [Theory]
    [InlineData("승리 Victory")]
    [InlineData("Победа! 한국어 텍스트")]
    [InlineData("Lv\t10\r")]
    public void Text_is_drawn_as_wide_as_it_is_measured(string text)
    {
        using var font = new LabelFont(24f);
        (byte[] _, int inked) = Draw(text);
        // Ink may end up to 4 pixels short of the measured width, as a glyph can have blank space
        // at its right side, but may pass it by no more than 1.
        Assert.InRange(inked, font.MeasureText(text) - 4f, font.MeasureText(text) + 1f);
    }

    /// <summary>The text drawn black on white from x 0, and the right end of its ink.</summary>
    private static (byte[] Pixels, int Inked) Draw(string text)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(400, 40, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        using var font = new LabelFont(24f);
        using var paint = new SKPaint { Color = SKColors.Black, IsAntialias = true };
        font.DrawText(canvas, text, 0f, 30f, paint);
        canvas.Flush();
        int inked = 0;
        for (int x = 0; x < bitmap.Width; x++)
        {
            for (int y = 0; y < bitmap.Height; y++)
            {
                // Faint antialiased edges do not count as ink. Columns are visited left to right,
                // so the last one found is the right end.
                if (bitmap.GetPixel(x, y).Red < 128)
                    inked = x + 1;
            }
        }

        return (bitmap.Bytes, inked);
    }
}
