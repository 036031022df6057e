using System.Globalization;
using SkiaSharp;

namespace ContentTool;

/// <summary>
/// The letters of picture sources, drawn as strokes so that a picture needs no font file and looks the same
/// on every machine: each character is polylines on a grid 4 wide and 6 high (y down).
/// </summary>
public static class StrokeFont
{
    public const float CellWidth = 4f;
    public const float CellHeight = 6f;
    public const float Gap = 1.6f;

    private const string O = "1,0 3,0 4,1 4,5 3,6 1,6 0,5 0,1 1,0";
    private const string P = "0,6 0,0 3,0 4,1 4,2 3,3 0,3";

    private static readonly Dictionary<char, string> Strokes = new()
    {
        ['A'] = "0,6 0,2 2,0 4,2 4,6|0,3.6 4,3.6",
        ['B'] = "0,3 3,3 4,4 4,5 3,6 0,6 0,0 3,0 4,1 4,2 3,3",
        ['C'] = "4,0.8 3,0 1,0 0,1 0,5 1,6 3,6 4,5.2",
        ['D'] = "0,0 0,6 2.5,6 4,4.5 4,1.5 2.5,0 0,0",
        ['E'] = "4,0 0,0 0,6 4,6|0,3 3,3",
        ['F'] = "4,0 0,0 0,6|0,3 3,3",
        ['G'] = "4,0.8 3,0 1,0 0,1 0,5 1,6 3,6 4,5 4,3.5 2.2,3.5",
        ['H'] = "0,0 0,6|4,0 4,6|0,3 4,3",
        ['I'] = "1,0 3,0|2,0 2,6|1,6 3,6",
        ['J'] = "4,0 4,5 3,6 1,6 0,5",
        ['K'] = "0,0 0,6|4,0 0,3.6|1.4,2.6 4,6",
        ['L'] = "0,0 0,6 4,6",
        ['M'] = "0,6 0,0 2,3 4,0 4,6",
        ['N'] = "0,6 0,0 4,6 4,0",
        ['O'] = O,
        ['P'] = P,
        ['Q'] = O + "|2.6,4.4 4,6",
        ['R'] = P + "|2,3 4,6",
        ['S'] = "4,0.8 3,0 1,0 0,1 0,2 1,3 3,3 4,4 4,5 3,6 1,6 0,5.2",
        ['T'] = "0,0 4,0|2,0 2,6",
        ['U'] = "0,0 0,5 1,6 3,6 4,5 4,0",
        ['V'] = "0,0 2,6 4,0",
        ['W'] = "0,0 1,6 2,2.5 3,6 4,0",
        ['X'] = "0,0 4,6|4,0 0,6",
        ['Y'] = "0,0 2,3 4,0|2,3 2,6",
        ['Z'] = "0,0 4,0 0,6 4,6",
        ['0'] = O + "|3.4,1 0.6,5",
        ['1'] = "1,1.2 2,0 2,6|1,6 3,6",
        ['2'] = "0,1 1,0 3,0 4,1 4,2 0,6 4,6",
        ['3'] = "0,1 1,0 3,0 4,1 4,2 3,3 1.6,3|3,3 4,4 4,5 3,6 1,6 0,5",
        ['4'] = "3,6 3,0 0,4 4,4",
        ['5'] = "4,0 0,0 0,3 3,3 4,4 4,5 3,6 1,6 0,5",
        ['6'] = "3.6,0 1,0 0,1 0,5 1,6 3,6 4,5 4,4 3,3 0,3",
        ['7'] = "0,0 4,0 1.6,6",
        ['8'] = "1,3 0,2 0,1 1,0 3,0 4,1 4,2 3,3 1,3 0,4 0,5 1,6 3,6 4,5 4,4 3,3",
        ['9'] = "4,3 1,3 0,2 0,1 1,0 3,0 4,1 4,5 3,6 0.4,6",
        ['+'] = "2,1.4 2,4.6|0.4,3 3.6,3",
        ['-'] = "0.4,3 3.6,3",
        ['!'] = "2,0 2,4|2,5.9 2,6",
        ['?'] = "0,1 1,0 3,0 4,1 4,2 2,3.4 2,4.2|2,5.9 2,6",
        [' '] = "",
    };

    /// <summary>Every character the font draws, for messages.</summary>
    public static string Characters { get; } = new string([.. Strokes.Keys.Where(c => c != ' ')]) + " and space";

    /// <summary>The first character of text the font does not draw, or null.</summary>
    public static char? Missing(string text)
    {
        foreach (char c in text)
        {
            if (!Strokes.ContainsKey(c))
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Width of a text in grid units.</summary>
    public static float Width(string text) => text.Length == 0 ? 0f : text.Length * CellWidth + (text.Length - 1) * Gap;

    /// <summary>The strokes of a text as one open path in grid units, the first cell's top left at the origin.</summary>
    public static SKPath Path(string text)
    {
        var path = new SKPath();
        float x = 0f;
        foreach (char c in text)
        {
            foreach (string stroke in Strokes[c].Split('|', StringSplitOptions.RemoveEmptyEntries))
            {
                bool first = true;
                foreach (string point in stroke.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    string[] xy = point.Split(',');
                    var p = new SKPoint(
                        x + float.Parse(xy[0], CultureInfo.InvariantCulture),
                        float.Parse(xy[1], CultureInfo.InvariantCulture));
                    if (first)
                    {
                        path.MoveTo(p);
                        first = false;
                    }
                    else
                    {
                        path.LineTo(p);
                    }
                }
            }

            x += CellWidth + Gap;
        }

        return path;
    }
}
