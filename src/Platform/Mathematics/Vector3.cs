/*
 * Provides 3D float arithmetic in which operators and helpers return new values and leave their
 * operands unchanged. Length-based helpers go through Magnitude, and Lerp clamps before calling
 * LerpUnclamped. Quaternion depends on the unit axes, Normalized and Cross defined here, so a
 * change of sign or axis convention would alter rotations as well. Equality is exact, with
 * ApproximatelyEquals as the tolerant alternative.
 */
using System.Globalization;

namespace Platform;

/// <summary>A 3D vector of floats (world positions, scales, Euler angles in degrees).</summary>
public struct Vector3 : IEquatable<Vector3>
{
    public float X;
    public float Y;
    public float Z;

    public Vector3(float x, float y, float z)
    {
        X = x;
        Y = y;
        Z = z;
    }

    public Vector3(float x, float y) : this(x, y, 0f)
    {
    }

    public static Vector3 Zero => new(0f, 0f, 0f);
    public static Vector3 One => new(1f, 1f, 1f);
    /// <summary>
    /// Y is up and Z is forward; Quaternion.Euler turns about these same axes.
    /// </summary>
    public static Vector3 Up => new(0f, 1f, 0f);
    public static Vector3 Down => new(0f, -1f, 0f);
    public static Vector3 Right => new(1f, 0f, 0f);
    public static Vector3 Left => new(-1f, 0f, 0f);
    public static Vector3 Forward => new(0f, 0f, 1f);
    public static Vector3 Back => new(0f, 0f, -1f);

    public readonly float Magnitude => MathF.Sqrt(X * X + Y * Y + Z * Z);
    /// <summary>
    /// Cheaper than Magnitude for comparisons, provided the limit is squared as well: within 5
    /// means at most 25.
    /// </summary>
    public readonly float SqrMagnitude => X * X + Y * Y + Z * Z;

    public readonly Vector3 Normalized
    {
        get
        {
            float m = Magnitude;
            // Lengths up to 1e-5 give Zero rather than a direction made of rounding noise, so the
            // result has length 1 or 0.
            return m > 1e-5f ? new Vector3(X / m, Y / m, Z / m) : Zero;
        }
    }

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    /// <summary>
    /// Order matters, since swapping the arguments flips the sign: Right with Up gives Forward, Up
    /// with Right gives Back.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => LerpUnclamped(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>
    /// Here t is used as given, so values below 0 or above 1 continue past the end points.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) =>
        new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t);

    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.X * b.X, a.Y * b.Y, a.Z * b.Z);

    /// <summary>Moves from a towards b by at most maxDelta, never overshooting.</summary>
    public static Vector3 MoveTowards(Vector3 a, Vector3 b, float maxDelta)
    {
        Vector3 d = b - a;
        float m = d.Magnitude;
        // Returning b itself makes arrival exact, so a caller can test for it with ==. The zero
        // test prevents 0 / 0 when maxDelta is negative. With a distance of 10 and maxDelta of 3,
        // the result lies 3 units from a.
        return m <= maxDelta || m == 0f ? b : a + d / m * maxDelta;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3 operator -(Vector3 a) => new(-a.X, -a.Y, -a.Z);
    public static Vector3 operator *(Vector3 a, float s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3 operator *(float s, Vector3 a) => new(a.X * s, a.Y * s, a.Z * s);
    /// <summary>
    /// A zero divisor yields infinities or NaN, not an exception.
    /// </summary>
    public static Vector3 operator /(Vector3 a, float s) => new(a.X / s, a.Y / s, a.Z / s);
    public static bool operator ==(Vector3 a, Vector3 b) => a.Equals(b);
    public static bool operator !=(Vector3 a, Vector3 b) => !a.Equals(b);

    /// <summary>
    /// No tolerance is applied, which keeps equality consistent with GetHashCode; use
    /// ApproximatelyEquals for computed values.
    /// </summary>
    public readonly bool Equals(Vector3 other) => X == other.X && Y == other.Y && Z == other.Z;
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z);

    /// <summary>True when every component differs by at most epsilon.</summary>
    public readonly bool ApproximatelyEquals(Vector3 other, float epsilon = 1e-4f) =>
        MathF.Abs(X - other.X) <= epsilon && MathF.Abs(Y - other.Y) <= epsilon && MathF.Abs(Z - other.Z) <= epsilon;

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.###}, {Y:0.###}, {Z:0.###})");
}
