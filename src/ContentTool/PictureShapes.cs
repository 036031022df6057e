/*
 * Holds a table from shape name to a function that builds the outline, either from SVG path data,
 * from Skia's own primitives or from corners computed by Closed. PictureSource calls Make for a
 * layer's "shape" and lists Names in its fault messages. Names are matched exactly, case included.
 */
using SkiaSharp;

namespace ContentTool;

/// <summary>The named shapes of picture sources, each filling the 100 × 100 box (y down) it is drawn in.</summary>
public static class PictureShapes
{
    /// <summary>
    /// The values are functions, not finished paths, because the caller transforms the path it gets
    /// in place and may dispose it; a shared path would carry one layer's changes into the next.
    /// </summary>
    private static readonly Dictionary<string, Func<SKPath>> Shapes = new(StringComparer.Ordinal)
    {
        ["square"] = () => Rect(0f),
        ["roundrect"] = () => Rect(16f),
        ["circle"] = () => Circle(50f),
        ["ring"] = Ring,
        ["diamond"] = () => Svg("M50 0 L100 50 L50 100 L0 50 Z"),
        ["hexagon"] = () => Polygon(6, 50f),
        ["shield"] = () => Svg("M50 0 L96 12 L92 56 Q86 84 50 100 Q14 84 8 56 L4 12 Z"),
        ["triangle"] = () => Svg("M50 2 L100 94 L0 94 Z"),
        ["star"] = Star,
        ["plus"] = () => Svg("M38 0 H62 V38 H100 V62 H62 V100 H38 V62 H0 V38 H38 Z"),
        ["cross"] = () => Svg("M14 0 L50 36 L86 0 L100 14 L64 50 L100 86 L86 100 L50 64 L14 100 L0 86 L36 50 L0 14 Z"),
        ["drop"] = () => Svg("M50 0 C50 0 86 46 86 64 A36 36 0 0 1 14 64 C14 46 50 0 50 0 Z"),
        ["bolt"] = () => Svg("M60 0 L16 58 L46 58 L36 100 L84 38 L54 38 L66 0 Z"),
    };

    public static IEnumerable<string> Names => Shapes.Keys;

    /// <summary>A new path of the named shape, or null when there is no such shape.</summary>
    public static SKPath? Make(string name) => Shapes.TryGetValue(name, out Func<SKPath>? make) ? make() : null;

    private static SKPath Svg(string data) => SKPath.ParseSvgPathData(data);

    private static SKPath Rect(float radius)
    {
        var path = new SKPath();
        path.AddRoundRect(new SKRect(0f, 0f, 100f, 100f), radius, radius);
        return path;
    }

    private static SKPath Circle(float radius)
    {
        var path = new SKPath();
        path.AddCircle(50f, 50f, radius);
        return path;
    }

    private static SKPath Ring()
    {
        // Even-odd filling leaves the inner circle open. Under the winding rule two circles of the
        // same direction would fill as one disc. The band is 50 - 34 = 16 wide.
        var path = new SKPath { FillType = SKPathFillType.EvenOdd };
        path.AddCircle(50f, 50f, 50f);
        path.AddCircle(50f, 50f, 34f);
        return path;
    }

    /// <summary>
    /// Even corners are the points and odd ones the notches. Corner 0 has angle -90 degrees, which
    /// is up as y runs down, so it lands at (50, 4). The centre is at 54 because the lower points
    /// reach only about 40 below it, to 94.5.
    /// </summary>
    private static SKPath Star() => Closed(10, i =>
    {
        float radius = i % 2 == 0 ? 50f : 21f;
        float angle = MathF.PI * (i / 5f - 0.5f);
        return new SKPoint(50f + radius * MathF.Cos(angle), 54f + radius * MathF.Sin(angle));
    });

    private static SKPath Polygon(int sides, float radius) => Closed(sides, i =>
    {
        // Corner 0 is at the right, (100, 50), so the hexagon has corners left and right and flat
        // sides at about y 6.7 and 93.3.
        float angle = 2f * MathF.PI * i / sides;
        return new SKPoint(50f + radius * MathF.Cos(angle), 50f + radius * MathF.Sin(angle));
    });

    /// <summary>A closed outline through <paramref name="count"/> corners.</summary>
    private static SKPath Closed(int count, Func<int, SKPoint> corner)
    {
        var path = new SKPath();
        path.MoveTo(corner(0));
        for (int i = 1; i < count; i++)
        {
            path.LineTo(corner(i));
        }

        path.Close();
        return path;
    }
}
