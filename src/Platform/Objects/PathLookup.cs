/*
 * Resolves a slash-separated path to a scene object by depth-first search with backtracking. Both
 * entry points split the path and hand it to Walk, which consumes one segment per call and asks
 * Ordered for the candidates of a named one. A path that leads nowhere gives null.
 */
namespace Platform;

/// <summary>
/// Child-path lookup: exact names segment by segment, inactive objects included, active ones
/// tried first on duplicates (falling back to the others if the rest of the path fails there).
/// </summary>
internal static class PathLookup
{
    public static SceneObject? FindRelative(SceneObject start, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (start.IsDestroyed)
        {
            return null;
        }

        if (path.Length == 0)
        {
            return start;
        }

        string[] segments = path.Split('/');
        return Walk(start, segments, 0);
    }

    public static SceneObject? FindFromRoots(IReadOnlyList<SceneObject> roots, string path)
    {
        string[] segments = path.Split('/');
        foreach (SceneObject root in Ordered(roots, segments[0]))
        {
            // The first segment already chose the root, so the walk starts at index 1.
            SceneObject? found = Walk(root, segments, 1);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? Walk(SceneObject current, string[] segments, int index)
    {
        if (index == segments.Length)
        {
            return current;
        }

        string segment = segments[index];
        // Empty segments stay on the current object, so "A//B" and "A/B/" resolve like "A/B".
        if (segment.Length == 0 || segment == ".")
        {
            return Walk(current, segments, index + 1);
        }

        if (segment == "..")
        {
            return current.Parent is { } p ? Walk(p, segments, index + 1) : null;
        }

        foreach (SceneObject child in Ordered(current.Children, segment))
        {
            SceneObject? found = Walk(child, segments, index + 1);
            // A null only rules out this child: with two children named "A", "A/B" can still find
            // B under the second.
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static IEnumerable<SceneObject> Ordered(IReadOnlyList<SceneObject> candidates, string name)
    {
        foreach (SceneObject c in candidates)
        {
            if (c.ActiveSelf && IsMatch(c, name))
            {
                yield return c;
            }
        }

        // The iterator is lazy, so this pass runs only once the caller has rejected the active
        // matches.
        foreach (SceneObject c in candidates)
        {
            if (!c.ActiveSelf && IsMatch(c, name))
            {
                yield return c;
            }
        }
    }

    /// <summary>
    /// Marked objects are skipped even before their removal; names compare case-sensitively.
    /// </summary>
    private static bool IsMatch(SceneObject o, string name) =>
        !o.IsMarked && !o.IsRemoved && string.Equals(o.Name, name, StringComparison.Ordinal);
}
