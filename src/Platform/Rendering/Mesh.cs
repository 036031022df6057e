/*
 * Holds triangle geometry together with the box around it. Set vertices first, then triangles: the
 * triangle setter checks the indices against the current vertex count and then rebuilds the bounds
 * from the vertices. Setting vertices alone does neither, so follow it with new triangles or a
 * call to RecalculateBounds. Normals are computed only on request, from the vertices and triangles
 * held at that moment.
 */
namespace Platform.Rendering;

/// <summary>An axis-aligned box given by centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Size;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public readonly Vector3 Extents => Size * 0.5f;
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>
    /// The faces belong to the box, so one of zero size still contains its centre.
    /// </summary>
    public readonly bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    public void Encapsulate(Vector3 p)
    {
        // Both corners are read before this box is replaced, since they are derived from Center
        // and Size. On one axis, centre 0 and size 2 with a point at 5 give min -1 and max 5, so
        // centre 2 and size 6.
        Vector3 min = Min;
        Vector3 max = Max;
        this = FromMinMax(
            new Vector3(MathF.Min(min.X, p.X), MathF.Min(min.Y, p.Y), MathF.Min(min.Z, p.Z)),
            new Vector3(MathF.Max(max.X, p.X), MathF.Max(max.Y, p.Y), MathF.Max(max.Z, p.Z)));
    }

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds other) => Center == other.Center && Size == other.Size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Size);
    public override readonly string ToString() => $"(center {Center}, size {Size})";
}

/// <summary>
/// Triangle geometry: vertices with optional normals, UVs and colours, and triangles as vertex
/// index triples. Setting triangles checks them against the vertices; bounds are recalculated
/// when triangles are set (and on request).
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public Vector3[] Vertices
    {
        get => (Vector3[])_vertices.Clone();
        set => _vertices = (Vector3[])(value ?? throw new ArgumentNullException(nameof(value))).Clone();
    }

    public int VertexCount => _vertices.Length;

    /// <summary>
    /// Unlike the vertices, this array is kept and handed out as is, with no copy and no length
    /// check.
    /// </summary>
    public Vector3[] Normals { get; set; } = Array.Empty<Vector3>();

    public Vector2[] Uv { get; set; } = Array.Empty<Vector2>();

    public Color[] Colors { get; set; } = Array.Empty<Color>();

    public int[] Triangles
    {
        get => (int[])_triangles.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            // The check runs before anything is stored, so a rejected list leaves the old
            // triangles and bounds in place.
            if (TriangleFault(value, _vertices.Length) is { } fault)
            {
                throw value.Length % 3 != 0 ? new ArgumentException(fault, nameof(value)) : new ArgumentOutOfRangeException(nameof(value), fault);
            }

            _triangles = (int[])value.Clone();
            RecalculateBounds();
        }
    }

    public Bounds Bounds { get; set; }

    /// <summary>Why a triangle list does not fit <paramref name="vertexCount"/> vertices, or null when it does.</summary>
    internal static string? TriangleFault(ReadOnlySpan<int> triangles, int vertexCount)
    {
        if (triangles.Length % 3 != 0)
        {
            return $"its triangle index count {triangles.Length} is not a multiple of three";
        }
        foreach (int i in triangles)
        {
            // As an unsigned number -1 becomes 4294967295, so one comparison rejects negative and
            // too large indices; with 4 vertices, 0 to 3 pass.
            if ((uint)i >= (uint)vertexCount)
            {
                return $"its triangle index {i} is outside the {vertexCount} vertices";
            }
        }
        return null;
    }

    /// <summary>
    /// Views the current array without copying it; a span taken before Vertices is set again keeps
    /// showing the old array.
    /// </summary>
    internal ReadOnlySpan<Vector3> VertexSpan => _vertices;

    internal ReadOnlySpan<int> TriangleSpan => _triangles;

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _triangles = Array.Empty<int>();
        Normals = Array.Empty<Vector3>();
        Uv = Array.Empty<Vector2>();
        Colors = Array.Empty<Color>();
        Bounds = default;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }

        // Starting from the first vertex keeps the origin out: x values 2 and 6 give centre 4 and
        // size 4, while a default box would stretch from 0 to 6.
        var b = new Bounds(_vertices[0], Vector3.Zero);
        foreach (Vector3 v in _vertices)
        {
            b.Encapsulate(v);
        }

        Bounds = b;
    }

    /// <summary>Vertex normals as the normalised sum of the adjacent triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        for (int t = 0; t + 2 < _triangles.Length; t += 3)
        {
            int a = _triangles[t];
            int b = _triangles[t + 1];
            int c = _triangles[t + 2];
            // The length of this cross product is twice the triangle's area, so larger triangles
            // weigh more in the sums. The order a, b, c decides which side it points to.
            Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].Normalized;
        }

        Normals = normals;
    }
}
