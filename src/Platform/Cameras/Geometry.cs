namespace Platform.Cameras;

/// <summary>A half-line: origin and unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = direction.Normalized;
    }

    public Vector3 Origin { get; }

    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"(origin {Origin}, direction {Direction})";
}

/// <summary>An infinite plane: points p with dot(normal, p) + distance = 0.</summary>
public readonly struct Plane
{
    private const float ParallelEpsilon = 1e-6f;

    public Plane(Vector3 normal, Vector3 point)
    {
        Normal = normal.Normalized;
        Distance = -Vector3.Dot(Normal, point);
    }

    public Plane(Vector3 normal, float distance)
    {
        Normal = normal.Normalized;
        Distance = distance;
    }

    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>
    /// Distance along the ray to the plane in enter. False when the ray runs parallel (enter 0)
    /// or the plane lies behind its origin (enter is then the negative distance).
    /// </summary>
    public bool Raycast(Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, Normal);
        float ndot = -Vector3.Dot(ray.Origin, Normal) - Distance;
        if (MathF.Abs(vdot) < ParallelEpsilon)
        {
            enter = 0f;
            return false;
        }

        enter = ndot / vdot;
        return enter > 0f;
    }

    /// <summary>Signed distance of p from the plane (positive on the normal's side).</summary>
    public float GetDistanceToPoint(Vector3 p) => Vector3.Dot(Normal, p) + Distance;
}
