namespace Platform;

/// <summary>The objects of one loaded scene: ordered root objects and everything under them.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(Host host, string name)
    {
        Host = host;
        Name = name;
    }

    public string Name { get; }

    public Host Host { get; }

    // Roots that left leave a hole in _roots (null) until the list is next read or the holes pass half of it,
    // so taking a root out is constant time; each root knows its slot.
    private int _holes;

    /// <summary>Root objects in order; includes ones destroyed this frame until the frame ends.</summary>
    public IReadOnlyList<SceneObject> Roots => RootList;

    internal List<SceneObject> RootList
    {
        get
        {
            CloseHoles();
            return _roots;
        }
    }

    internal void AddRoot(SceneObject o)
    {
        o.RootSlot = _roots.Count;
        _roots.Add(o);
    }

    private ObjectPool? _pool;

    /// <summary>Template copies of this scene kept for reuse; they go with the scene.</summary>
    public ObjectPool Pool => _pool ??= new ObjectPool(this);

    /// <summary>Removes the kept copies (the scene is unloading).</summary>
    internal void ClearPool()
    {
        _pool?.Clear(Host.Lifecycle);
        _pool = null;
    }

    /// <summary>Takes a root out of the list, at the slot it knows (searched for only if the list was changed in place).</summary>
    internal void RemoveRoot(SceneObject o)
    {
        int i = o.RootSlot;
        if ((uint)i >= (uint)_roots.Count || !ReferenceEquals(_roots[i], o))
        {
            i = _roots.LastIndexOf(o);
            if (i < 0)
            {
                return;
            }
        }

        _roots[i] = null!;
        o.RootSlot = -1;
        if (++_holes > 16 && _holes > _roots.Count / 2)
        {
            CloseHoles();
        }
    }

    /// <summary>Numbers the roots' slots anew after the list was reordered in place.</summary>
    internal void RenumberRoots()
    {
        CloseHoles();
        for (int i = 0; i < _roots.Count; i++)
        {
            _roots[i].RootSlot = i;
        }
    }

    private void CloseHoles()
    {
        if (_holes == 0)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < _roots.Count; i++)
        {
            if (_roots[i] is { } root)
            {
                root.RootSlot = kept;
                _roots[kept++] = root;
            }
        }

        _roots.RemoveRange(kept, _roots.Count - kept);
        _holes = 0;
    }

    /// <summary>
    /// Moves a detached tree (e.g. from a scene file) into this scene as the last root and
    /// brings it to life; while a scene is being built the creation steps wait for the build to end.
    /// </summary>
    public void Adopt(SceneObject detachedRoot)
    {
        ArgumentNullException.ThrowIfNull(detachedRoot);
        if (!detachedRoot.IsDetached || detachedRoot.Parent is not null)
        {
            throw new ArgumentException($"'{detachedRoot.Name}' is not a detached root object.", nameof(detachedRoot));
        }

        AddRoot(detachedRoot);
        Host.Lifecycle.Adopt(detachedRoot, this);
    }

    /// <summary>Every live object, depth-first in sibling order (roots in order).</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        List<SceneObject> roots = RootList;
        for (int i = roots.Count - 1; i >= 0; i--)
        {
            stack.Push(roots[i]);
        }

        while (stack.Count > 0)
        {
            SceneObject o = stack.Pop();
            if (o.IsMarked || o.IsRemoved || (!includeInactive && !o.ActiveSelf))
            {
                continue;
            }

            yield return o;
            for (int i = o.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(o.GetChild(i));
            }
        }
    }

    /// <summary>
    /// A plain name finds the first active object with that exact name; a path ("A/B/C") starts
    /// at a root and sees inactive objects, preferring active ones on duplicates.
    /// </summary>
    public SceneObject? Find(string nameOrPath)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        if (nameOrPath.Contains('/', StringComparison.Ordinal))
        {
            return PathLookup.FindFromRoots(RootList, nameOrPath.TrimStart('/'));
        }

        foreach (SceneObject o in AllObjects(includeInactive: false))
        {
            if (string.Equals(o.Name, nameOrPath, StringComparison.Ordinal))
            {
                return o;
            }
        }

        return null;
    }

    /// <summary>The first live component of type T in tree order.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (SceneObject o in AllObjects(includeInactive))
        {
            T? c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>All live components of type T in tree order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (SceneObject o in AllObjects(includeInactive))
        {
            list.AddRange(o.GetComponents<T>());
        }

        return list;
    }

    public override string ToString() => Name;
}
