/*
 * Checks how TextLayout.Lines breaks text of font size 20 to fit a rect's width and height.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

public sealed class TextLayoutTests
{
    [Theory]
    [InlineData("Battle", 200f, 30f, new[] { "Battle" })]
    [InlineData("Clear every stage to open the next", 150f, 80f, new[] { "Clear every", "stage to open", "the next" })]
    [InlineData("Clear every stage to open the next", 150f, 40f, new[] { "Clear every stage to open the next" })]
    [InlineData("Two\nlines", 200f, 60f, new[] { "Two", "lines" })]
    [InlineData("Averyveryverylongword", 60f, 200f, new[] { "Averyveryverylongword" })]
    public void Text_wraps_at_spaces_into_the_lines_its_rect_holds(string text, float width, float height, string[] lines)
    {
        // The long sentence needs three lines at width 150: they fit a height of 80, but at 40 the
        // text comes back unbroken. A word wider than the rect is not split.
        Assert.Equal(lines, TextLayout.Lines(text, 20f, width, height));
    }
}
