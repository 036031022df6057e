namespace Platform;

/// <summary>
/// One pooled template copy as it stood when first made: its objects with their parents, names, tags, active
/// flags and child order, and the state of each of their components. The lifecycle puts a copy back to that
/// state when it leaves the scene, and tells from it what the game added since.
/// </summary>
internal sealed class PooledCopy
{
    private readonly SceneObject[] _objects;
    private readonly SceneObject?[] _parents;
    private readonly SceneObject[][] _children;
    private readonly string[] _names;
    private readonly string[] _tags;
    private readonly bool[] _active;
    private readonly Component[][] _components;
    private readonly FieldSnapshot[] _states;

    public PooledCopy(ObjectPool pool, SceneObject template, SceneObject root)
    {
        Pool = pool;
        Template = template;
        Root = root;
        var objects = new List<SceneObject>();
        Collect(root, objects);
        _objects = objects.ToArray();
        _parents = _objects.Select(o => o == root ? null : o.Parent).ToArray();
        _children = _objects.Select(o => o.Children.ToArray()).ToArray();
        _names = _objects.Select(o => o.Name).ToArray();
        _tags = _objects.Select(o => o.Tag).ToArray();
        _active = _objects.Select(o => o.ActiveSelf).ToArray();
        _components = _objects.Select(o => o.ComponentList.ToArray()).ToArray();
        _states = _components.SelectMany(c => c).Select(c => new FieldSnapshot(c)).ToArray();
        foreach (SceneObject o in _objects)
        {
            o.OwnCopy = this;
        }

        foreach (Component c in _components.SelectMany(c => c))
        {
            c.OwnCopy = this;
        }
    }

    // Set when a part of the copy (an object below the root, or a component) may have left its place or
    // gone since the parts were last found intact; cleared only by a full check that finds them so.
    private bool _partsChanged = true;

    /// <summary>An object of the copy moved or was destroyed (the root's own moves and destruction do not count).</summary>
    public void PartChanged(SceneObject o)
    {
        if (!ReferenceEquals(o, Root))
        {
            _partsChanged = true;
        }
    }

    /// <summary>A component of the copy was destroyed, or an object's transform replaced.</summary>
    public void PartChanged() => _partsChanged = true;

    public ObjectPool Pool { get; }

    public SceneObject Template { get; }

    public SceneObject Root { get; }

    /// <summary>The copy's own objects, root first (pre-order).</summary>
    public ReadOnlySpan<SceneObject> Objects => _objects;

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (SceneObject c in o.Children)
        {
            Collect(c, into);
        }
    }

    /// <summary>Every part of the copy is still where it was made and none was destroyed on its own: it can be kept.</summary>
    public bool IsIntact
    {
        get
        {
            if (Root.IsRemoved)
            {
                return false;
            }

            if (!_partsChanged)
            {
                return true;
            }

            for (int i = 1; i < _objects.Length; i++)
            {
                SceneObject o = _objects[i];
                if (o.IsMarked || o.IsRemoved || !ReferenceEquals(o.Parent, _parents[i]))
                {
                    return false;
                }
            }

            for (int i = 0; i < _components.Length; i++)
            {
                Component[] components = _components[i];
                // An object's transform comes first among its components; it is replaced only by a rect transform.
                if (!ReferenceEquals(_objects[i].Transform, components[0]))
                {
                    return false;
                }

                foreach (Component c in components)
                {
                    if (c.IsRemovedOrMarked)
                    {
                        return false;
                    }
                }
            }

            _partsChanged = false;
            return true;
        }
    }

    /// <summary>The objects and components the game added to the copy since it was made.</summary>
    public void CollectForeign(List<SceneObject> objects, List<Component> components)
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            SceneObject o = _objects[i];
            foreach (SceneObject child in o.Children)
            {
                if (Array.IndexOf(_children[i], child) < 0)
                {
                    objects.Add(child);
                }
            }

            List<Component> now = o.ComponentList;
            if (now.Count == _components[i].Length)
            {
                continue;
            }

            foreach (Component c in now)
            {
                if (Array.IndexOf(_components[i], c) < 0)
                {
                    components.Add(c);
                }
            }
        }
    }

    /// <summary>Names, tags, active flags, child order and component state as when the copy was made; every handle to this use dies.</summary>
    public void Restore()
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            SceneObject o = _objects[i];
            o.Name = _names[i];
            o.Tag = _tags[i];
            o.SetActiveSilently(_active[i]);
            o.RestoreChildren(_children[i]);
            o.Use++;
        }

        foreach (FieldSnapshot state in _states)
        {
            state.Restore();
        }

        Root.Host?.NoteLayoutChange();
    }

    /// <summary>Brings the kept copy back into the scene at a world place (none: the local one it was made with): its creation steps do not run again, its enable and start steps do.</summary>
    public void Revive(Scene scene, SceneObject? parent, (Vector3 Position, Quaternion Rotation)? place)
    {
        foreach (SceneObject o in _objects)
        {
            o.Unkeep();
        }

        if (parent is not null)
        {
            parent.AddChildSilently(Root);
        }
        else
        {
            scene.AddRoot(Root);
        }

        Root.SetSceneRecursive(scene);
        if (place is { } p)
        {
            Root.Transform.Position = p.Position;
            Root.Transform.Rotation = p.Rotation;
        }
        else
        {
            // As a copy made without a place: the template's local placement (the first use may have had a place).
            Root.Transform.LocalPosition = Template.Transform.LocalPosition;
            Root.Transform.LocalRotation = Template.Transform.LocalRotation;
        }

        scene.Host.Lifecycle.Adopt(Root, scene);
    }
}
