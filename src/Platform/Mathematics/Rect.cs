/*
 * Stores a rectangle as corner and size and derives the far edges on demand, so changing X or Y
 * moves it without resizing it. Contains and Overlaps both compare against those derived edges and
 * assume sizes that are not negative, which nothing here enforces.
 */
using System.Globalization;

namespace Platform;

/// <summary>An axis-aligned rectangle given by its minimum corner and size (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X;
    public float Y;
    public float Width;
    public float Height;

    public Rect(float x, float y, float width, float height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    /// <summary>
    /// The corners are not sorted: a max below min gives a negative size, and Contains is then
    /// false for every point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>
    /// Strict comparisons mean that touching edges do not count: rectangles covering x 0 to 1 and 1
    /// to 2 do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    /// <summary>
    /// Exact float comparison, so rectangles computed in different ways may differ by rounding.
    /// </summary>
    public readonly bool Equals(Rect other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.###}, y:{Y:0.###}, w:{Width:0.###}, h:{Height:0.###})");
}
