/*
 * Holds an integer coordinate pair with value equality, so two points with the same X and Y are
 * interchangeable as dictionary or set keys.
 */
using System.Globalization;

namespace Platform;

/// <summary>A 2D point of ints (map coordinates).</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    /// <summary>
    /// The fields are mutable, but changing a copy does not affect a point already stored as a key.
    /// </summary>
    public int X;
    public int Y;

    public Vector2Int(int x, int y)
    {
        X = x;
        Y = y;
    }

    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);

    public readonly bool Equals(Vector2Int other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is Vector2Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"({X}, {Y})");
}
