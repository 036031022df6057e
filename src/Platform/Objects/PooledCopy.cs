namespace Platform;

/// <summary>
/// One pooled template copy as it stood when first made: its objects with their parents, names, tags, active
/// flags and child order, and the state of each of their components, as a blueprint shared with the template's
/// other copies that stood alike. The lifecycle puts a copy back to that state when it leaves the scene, and
/// tells from it what the game added since.
/// </summary>
internal sealed class PooledCopy
{
    private readonly CopyParts _parts;
    private readonly CopyBlueprint _blueprint;
    private readonly FieldSnapshot[] _states;

    public PooledCopy(ObjectPool pool, SceneObject template, SceneObject root, CopyBlueprint? shared)
    {
        Pool = pool;
        Template = template;
        Root = root;
        if (shared is not null && shared.TryFit(root, out CopyParts parts, out FieldSnapshot[] states))
        {
            _blueprint = shared;
        }
        else
        {
            _blueprint = new CopyBlueprint(root, out parts);
            states = _blueprint.States;
        }

        _parts = parts;
        _states = states;
        foreach (SceneObject o in _parts.Objects)
        {
            o.OwnCopy = this;
        }

        foreach (Component c in _parts.Components)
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

    // Set when the child or component list of an object of the copy changed (something added, removed or
    // moved) since the copy stood as made; cleared when it is put back so.
    private bool _listsChanged;

    /// <summary>The child or component list of an object of the copy changed.</summary>
    public void ListsChanged() => _listsChanged = true;

    public ObjectPool Pool { get; }

    public SceneObject Template { get; }

    public SceneObject Root { get; }

    /// <summary>How the copy stood when made; shared with the template's other copies that stood alike.</summary>
    public CopyBlueprint Blueprint => _blueprint;

    /// <summary>The copy's own objects, root first (pre-order).</summary>
    public ReadOnlySpan<SceneObject> Objects => _parts.Objects;

    /// <summary>The copy's own components, object by object in the order of <see cref="Objects"/>.</summary>
    public ReadOnlySpan<Component> Components => _parts.Components;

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

            SceneObject[] objects = _parts.Objects;
            Component[] components = _parts.Components;
            for (int i = 1; i < objects.Length; i++)
            {
                SceneObject o = objects[i];
                if (o.IsMarked || o.IsRemoved || !ReferenceEquals(o.Parent, objects[_blueprint.ParentOf(i)]))
                {
                    return false;
                }
            }

            for (int i = 0; i < objects.Length; i++)
            {
                // An object's transform comes first among its components; it is replaced only by a rect transform.
                if (!ReferenceEquals(objects[i].Transform, components[_blueprint.FirstComponentOf(i)]))
                {
                    return false;
                }
            }

            foreach (Component c in components)
            {
                if (c.IsRemovedOrMarked)
                {
                    return false;
                }
            }

            _partsChanged = false;
            return true;
        }
    }

    /// <summary>The objects and components the game added to the intact copy since it was made.</summary>
    public void CollectForeign(List<SceneObject> objects, List<Component> components)
    {
        if (!_listsChanged)
        {
            return;
        }

        // Every part of an intact copy stands where it was made: anything else under it is foreign.
        SceneObject[] own = _parts.Objects;
        for (int i = 0; i < own.Length; i++)
        {
            SceneObject o = own[i];
            List<SceneObject> children = o.Children;
            if (children.Count != _blueprint.ChildrenOf(i).Length)
            {
                foreach (SceneObject child in children)
                {
                    if (!ReferenceEquals(child.OwnCopy, this))
                    {
                        objects.Add(child);
                    }
                }
            }

            List<Component> now = o.ComponentList;
            if (now.Count == _blueprint.ComponentCountOf(i))
            {
                continue;
            }

            foreach (Component c in now)
            {
                if (!ReferenceEquals(c.OwnCopy, this))
                {
                    components.Add(c);
                }
            }
        }
    }

    /// <summary>Names, tags, active flags, child order and component state as when the copy was made; every handle to this use dies.</summary>
    public void Restore()
    {
        SceneObject[] objects = _parts.Objects;
        for (int i = 0; i < objects.Length; i++)
        {
            SceneObject o = objects[i];
            o.Name = _blueprint.NameOf(i);
            o.Tag = _blueprint.TagOf(i);
            o.SetActiveSilently(_blueprint.IsActive(i));
            if (_listsChanged)
            {
                o.RestoreChildren(_blueprint.ChildrenOf(i), objects);
            }

            o.Use++;
        }

        _listsChanged = false;

        Component[] components = _parts.Components;
        for (int j = 0; j < components.Length; j++)
        {
            _states[j].Restore(components[j], _parts);
        }

        Root.Host?.NoteLayoutChange();
    }

    /// <summary>Brings the kept copy back into the scene at a world place (none: the local one it was made with): its creation steps do not run again, its enable and start steps do.</summary>
    public void Revive(Scene scene, SceneObject? parent, (Vector3 Position, Quaternion Rotation)? place)
    {
        foreach (SceneObject o in _parts.Objects)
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

        scene.Host.Lifecycle.BringToLife(Root);
    }
}
