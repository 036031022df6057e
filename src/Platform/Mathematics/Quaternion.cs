/*
 * Builds, combines and applies rotations held as four floats. Euler makes one AngleAxis rotation
 * per axis and multiplies them, and EulerAngles reverses that exact product, so the two must
 * change together. The formulas assume unit length, which the constructor does not check and the
 * operators do not restore.
 */
using System.Globalization;

namespace Platform;

/// <summary>
/// A unit rotation. Euler angles are in degrees and are applied Z first, then X, then Y,
/// so a rotation about Z alone (the 2D case) composes as expected.
/// </summary>
public struct Quaternion : IEquatable<Quaternion>
{
    public float X;
    public float Y;
    public float Z;
    public float W;

    public Quaternion(float x, float y, float z, float w)
    {
        X = x;
        Y = y;
        Z = z;
        W = w;
    }

    public static Quaternion Identity => new(0f, 0f, 0f, 1f);

    private const float DegToRad = MathF.PI / 180f;
    private const float RadToDeg = 180f / MathF.PI;

    /// <summary>
    /// The axis is normalised first, so its length does not affect the angle. Half the angle is
    /// used because applying a quaternion multiplies by it twice: 90 degrees about Z gives roughly
    /// (0, 0, 0.7071, 0.7071).
    /// </summary>
    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.Normalized;
        float half = degrees * DegToRad * 0.5f;
        float s = MathF.Sin(half);
        return new Quaternion(n.X * s, n.Y * s, n.Z * s, MathF.Cos(half));
    }

    /// <summary>
    /// The rightmost factor acts on a vector first, which is what makes the order Z, X, Y.
    /// </summary>
    public static Quaternion Euler(float x, float y, float z) =>
        AngleAxis(y, Vector3.Up) * AngleAxis(x, Vector3.Right) * AngleAxis(z, Vector3.Forward);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public readonly Vector3 EulerAngles
    {
        get
        {
            // Inverse of Y * X * Z composition.
            float sinX = 2f * (W * X - Y * Z);
            // Rounding can push the sine slightly past 1, where Asin would return NaN, so such
            // values become exactly 90 degrees with the matching sign.
            float x = MathF.Abs(sinX) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinX) : MathF.Asin(sinX);
            float y = MathF.Atan2(2f * (W * Y + X * Z), 1f - 2f * (X * X + Y * Y));
            float z = MathF.Atan2(2f * (W * Z + X * Y), 1f - 2f * (X * X + Z * Z));
            return new Vector3(Wrap(x * RadToDeg), Wrap(y * RadToDeg), Wrap(z * RadToDeg));
        }
    }

    /// <summary>
    /// The remainder keeps the sign of its input, so -90 becomes 270. Results within rounding
    /// distance of a full turn become 0 instead of 359.99999.
    /// </summary>
    private static float Wrap(float degrees)
    {
        float r = degrees % 360f;
        if (r < 0f)
        {
            r += 360f;
        }

        return r >= 359.9999f ? 0f : r;
    }

    /// <summary>
    /// Negating the vector part undoes a rotation only while the quaternion has unit length.
    /// </summary>
    public readonly Quaternion Inverse => new(-X, -Y, -Z, W);

    /// <summary>
    /// The product is not commutative: a * b rotates by b first and then by a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
        a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
        a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
        a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);

    /// <summary>Rotates a vector.</summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        var u = new Vector3(q.X, q.Y, q.Z);
        // Two cross products give the same result as q * v * Inverse for a unit quaternion,
        // without building the intermediate quaternions.
        Vector3 t = 2f * Vector3.Cross(u, v);
        return v + q.W * t + Vector3.Cross(u, t);
    }

    public static bool operator ==(Quaternion a, Quaternion b) => a.Equals(b);
    public static bool operator !=(Quaternion a, Quaternion b) => !a.Equals(b);

    /// <summary>
    /// Components are compared exactly, so q and its negation are unequal although they describe
    /// the same rotation.
    /// </summary>
    public readonly bool Equals(Quaternion other) => X == other.X && Y == other.Y && Z == other.Z && W == other.W;
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Z, W);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.####}, {Y:0.####}, {Z:0.####}, {W:0.####})");
}
