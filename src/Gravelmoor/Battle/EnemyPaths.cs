using Gravelmoor.Data;
using Main;
using Platform;

namespace Gravelmoor.App.Battle;

/// <summary>
/// The enemy paths of the open stage in world units (floor x, z): how far an enemy still has to walk
/// along its path, and the guard point of each path a short way before its end, where units standing
/// on the path meet the enemy before it reaches the end.
/// </summary>
public sealed class EnemyPaths
{
    /// <summary>Engine units before a path's end where its guard point lies (past the end's 16-unit box, inside a sword's sight of it).</summary>
    private const float GuardEngineUnits = 80f;

    private readonly List<Vector2[]> _paths = [];
    private readonly List<Vector3> _guards = [];
    private float _scale;

    /// <summary>Number of paths.</summary>
    public int Count => _paths.Count;

    /// <summary>Reads the controller's paths when they changed (a new stage).</summary>
    public void Refresh(MainGameController c) => Refresh(c.wayPointInfo?._list, c.scaleRTSEngineCoordToWorld);

    /// <summary>Reads the paths (engine map points, <paramref name="scale"/> world units each) unless they are the ones read last.</summary>
    public void Refresh(List<WayPositions>? paths, float scale)
    {
        if (Unchanged(paths, scale))
            return;
        _scale = scale;
        _paths.Clear();
        _guards.Clear();
        foreach (WayPositions path in paths ?? [])
        {
            Vector2[] points = (path?._list ?? []).Select(p => new Vector2(p.X * scale, p.Y * scale)).ToArray();
            _paths.Add(points);
            _guards.Add(points.Length == 0 ? Vector3.Zero : Floor(Back(points, GuardEngineUnits * scale)));
        }
    }

    /// <summary>The guard point of path <paramref name="path"/>, or null for a path the stage does not have.</summary>
    public Vector3? Guard(int path) => path >= 0 && path < _paths.Count && _paths[path].Length > 0 ? _guards[path] : null;

    /// <summary>World units an enemy at <paramref name="at"/> still walks along path <paramref name="path"/> to its end; null for no such path.</summary>
    public float? Remaining(int path, Vector3 at)
    {
        if (path < 0 || path >= _paths.Count || _paths[path].Length == 0)
            return null;
        Vector2[] points = _paths[path];
        var p = new Vector2(at.X, at.Z);
        if (points.Length == 1)
            return (p - points[0]).Magnitude;

        // The nearest segment holds the enemy; what is left of it and every later segment is its walk.
        float best = float.MaxValue;
        float remaining = 0f;
        float tail = 0f;
        for (int i = points.Length - 2; i >= 0; i--)
        {
            Vector2 a = points[i];
            Vector2 b = points[i + 1];
            Vector2 ab = b - a;
            float length = ab.Magnitude;
            float t = length > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / (length * length), 0f, 1f) : 0f;
            Vector2 q = a + (ab * t);
            float d = (p - q).SqrMagnitude;
            if (d < best)
            {
                best = d;
                remaining = tail + ((1f - t) * length);
            }

            tail += length;
        }

        return remaining;
    }

    /// <summary>Points every <paramref name="step"/> world units along the last <paramref name="length"/> of the path, its end first; none for no such path.</summary>
    public void EndStretch(int path, float length, float step, List<Vector3> into)
    {
        into.Clear();
        if (path < 0 || path >= _paths.Count || _paths[path].Length == 0 || step <= 0f)
            return;
        for (float d = 0f; d <= length; d += step)
            into.Add(Floor(Back(_paths[path], d)));
    }

    /// <summary>The same paths as read last: as many, each with as many points and the same end.</summary>
    private bool Unchanged(List<WayPositions>? paths, float scale)
    {
        int count = paths?.Count ?? 0;
        if (count != _paths.Count || scale != _scale)
            return false;
        for (int i = 0; i < count; i++)
        {
            List<Vector2Int> points = paths![i]?._list ?? [];
            Vector2[] read = _paths[i];
            if (points.Count != read.Length || (read.Length > 0 && (read[^1].X != points[^1].X * scale || read[^1].Y != points[^1].Y * scale)))
                return false;
        }

        return true;
    }

    /// <summary>The point <paramref name="distance"/> back from the end along the path (its start when the path is shorter).</summary>
    private static Vector2 Back(Vector2[] points, float distance)
    {
        for (int i = points.Length - 1; i > 0; i--)
        {
            Vector2 segment = points[i - 1] - points[i];
            float length = segment.Magnitude;
            if (length >= distance && length > 0f)
                return points[i] + (segment * (distance / length));
            distance -= length;
        }

        return points[0];
    }

    private static Vector3 Floor(Vector2 p) => new(p.X, 0f, p.Y);
}
