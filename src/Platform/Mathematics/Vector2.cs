/*
 * Provides 2D float arithmetic in which operators and helpers return new values and leave their
 * operands unchanged. Distance and Normalized build on Magnitude, and Lerp clamps before handing
 * over to LerpUnclamped. Conversions to and from Vector3 connect it with the 3D type.
 */
using System.Globalization;

namespace Platform;

/// <summary>A 2D vector of floats (UI positions, sizes, anchors).</summary>
public struct Vector2 : IEquatable<Vector2>
{
    public float X;
    public float Y;

    public Vector2(float x, float y)
    {
        X = x;
        Y = y;
    }

    public static Vector2 Zero => new(0f, 0f);
    public static Vector2 One => new(1f, 1f);
    public static Vector2 Half => new(0.5f, 0.5f);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y);
    /// <summary>
    /// Skips the square root, which is enough for comparing lengths as long as the other side is
    /// squared too.
    /// </summary>
    public readonly float SqrMagnitude => X * X + Y * Y;

    public readonly Vector2 Normalized
    {
        get
        {
            float m = Magnitude;
            // Vectors no longer than 1e-5 become Zero, which avoids dividing by zero or magnifying
            // noise. Callers must therefore not assume a result of length 1.
            return m > 1e-5f ? new Vector2(X / m, Y / m) : Zero;
        }
    }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));
    /// <summary>
    /// A t outside 0 to 1 extrapolates: from 0 to 10 with t = 1.5 gives 15.
    /// </summary>
    public static Vector2 LerpUnclamped(Vector2 a, Vector2 b, float t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.X * b.X, a.Y * b.Y);

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.X + b.X, a.Y + b.Y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.X - b.X, a.Y - b.Y);
    public static Vector2 operator -(Vector2 a) => new(-a.X, -a.Y);
    public static Vector2 operator *(Vector2 a, float s) => new(a.X * s, a.Y * s);
    public static Vector2 operator *(float s, Vector2 a) => new(a.X * s, a.Y * s);
    /// <summary>
    /// Dividing by zero does not throw; float rules give infinities or NaN.
    /// </summary>
    public static Vector2 operator /(Vector2 a, float s) => new(a.X / s, a.Y / s);
    public static bool operator ==(Vector2 a, Vector2 b) => a.Equals(b);
    public static bool operator !=(Vector2 a, Vector2 b) => !a.Equals(b);

    public static implicit operator Vector3(Vector2 v) => new(v.X, v.Y, 0f);
    /// <summary>
    /// Explicit because Z is dropped, while the opposite direction loses nothing and is implicit.
    /// </summary>
    public static explicit operator Vector2(Vector3 v) => new(v.X, v.Y);

    /// <summary>
    /// Exact comparison without tolerance; a vector with a NaN component is not even equal to
    /// itself.
    /// </summary>
    public readonly bool Equals(Vector2 other) => X == other.X && Y == other.Y;
    public override readonly bool Equals(object? obj) => obj is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###})");
}
