namespace Platform.Rendering;

/// <summary>
/// How a label's text is laid out in its rect when drawn: one line when it fits the width, else
/// wrapped at spaces (and at line breaks) into as many lines as the rect's height holds; text that
/// cannot be wrapped into the rect stays one line.
/// </summary>
public static class TextLayout
{
    /// <summary>The height of a line, as a multiple of the font size.</summary>
    public const float LineSpacing = 1.2f;

    public static IReadOnlyList<string> Lines(string text, float fontSize, float width, float height)
    {
        using var font = new LabelFont(fontSize);
        return Lines(text, font, width, height);
    }

    /// <summary>As <see cref="Lines(string, float, float, float)"/>, measured with the font the label is drawn in.</summary>
    internal static IReadOnlyList<string> Lines(string text, LabelFont font, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(text);
        float fontSize = font.Size;
        if (!text.Contains('\n', StringComparison.Ordinal) && font.MeasureText(text) <= width)
        {
            return [text];
        }

        var lines = new List<string>();
        foreach (string paragraph in text.Split('\n'))
        {
            string line = "";
            foreach (string word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && font.MeasureText(longer) > width)
                {
                    lines.Add(line);
                    line = word;
                }
                else
                {
                    line = longer;
                }
            }

            lines.Add(line);
        }

        return lines.Count * fontSize * LineSpacing <= height + 0.5f ? lines : [text.Replace('\n', ' ')];
    }
}
