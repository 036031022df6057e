namespace Platform;

/// <summary>
/// How a template's pooled copies stand when made: each object's parent, children, name, tag and active flag,
/// its components, and their saved states, with the copy's own parts named by place (<see cref="CopyParts"/>).
/// Made from the template's first copy and shared by the later ones that stand alike, so returning any copy
/// reads one saved state that stays in the cache.
/// </summary>
internal sealed class CopyBlueprint
{
    private readonly int[] _parents;
    private readonly int[][] _children;
    private readonly string[] _names;
    private readonly string[] _tags;
    private readonly bool[] _active;
    private readonly int[] _firstComponent;
    private readonly Type[] _componentTypes;

    /// <summary>The blueprint of a copy as it stands now, with the copy's parts.</summary>
    public CopyBlueprint(SceneObject root, out CopyParts parts)
    {
        parts = PartsOf(root);
        SceneObject[] own = parts.Objects;
        _firstComponent = new int[own.Length + 1];
        for (int i = 0; i < own.Length; i++)
        {
            _firstComponent[i + 1] = _firstComponent[i] + own[i].ComponentList.Count;
        }

        CopyParts made = parts;
        _parents = own.Select(o => ReferenceEquals(o, root) ? -1 : Array.IndexOf(own, o.Parent)).ToArray();
        _children = own.Select(o => o.Children.Select(c => Array.IndexOf(own, c)).ToArray()).ToArray();
        _names = own.Select(o => o.Name).ToArray();
        _tags = own.Select(o => o.Tag).ToArray();
        _active = own.Select(o => o.ActiveSelf).ToArray();
        _componentTypes = parts.Components.Select(c => c.GetType()).ToArray();
        States = parts.Components.Select(c => new FieldSnapshot(c, made)).ToArray();
    }

    public int ObjectCount => _names.Length;

    /// <summary>The saved state of each component, in the order of <see cref="CopyParts.Components"/>.</summary>
    public FieldSnapshot[] States { get; }

    /// <summary>The place of an object's parent among the objects (-1 for the root).</summary>
    public int ParentOf(int o) => _parents[o];

    public int[] ChildrenOf(int o) => _children[o];

    public string NameOf(int o) => _names[o];

    public string TagOf(int o) => _tags[o];

    public bool IsActive(int o) => _active[o];

    /// <summary>The place of the object's first component (its transform) among the components.</summary>
    public int FirstComponentOf(int o) => _firstComponent[o];

    public int ComponentCountOf(int o) => _firstComponent[o + 1] - _firstComponent[o];

    /// <summary>
    /// The parts of another copy when it stands as this blueprint's copy did (same tree, names, tags, flags and
    /// component types), else none; its states are this blueprint's where they fit, its own where they do not.
    /// </summary>
    public bool TryFit(SceneObject root, out CopyParts parts, out FieldSnapshot[] states)
    {
        parts = PartsOf(root);
        states = States;
        if (!HasLayoutOf(parts))
        {
            return false;
        }

        for (int j = 0; j < States.Length; j++)
        {
            // The root's local position and rotation are set on every take.
            if (!States[j].Fits(parts.Components[j], parts, j == 0 ? Transform.IsPlacement : null))
            {
                if (ReferenceEquals(states, States))
                {
                    states = (FieldSnapshot[])States.Clone();
                }

                states[j] = new FieldSnapshot(parts.Components[j], parts);
            }
        }

        return true;
    }

    private bool HasLayoutOf(CopyParts parts)
    {
        SceneObject[] objects = parts.Objects;
        if (objects.Length != ObjectCount || parts.Components.Length != _componentTypes.Length)
        {
            return false;
        }

        for (int i = 0; i < objects.Length; i++)
        {
            SceneObject o = objects[i];
            if (!string.Equals(o.Name, _names[i], StringComparison.Ordinal) || !string.Equals(o.Tag, _tags[i], StringComparison.Ordinal)
                || o.ActiveSelf != _active[i] || o.ComponentList.Count != ComponentCountOf(i) || o.Children.Count != _children[i].Length)
            {
                return false;
            }

            for (int k = 0; k < _children[i].Length; k++)
            {
                if (!ReferenceEquals(o.Children[k], objects[_children[i][k]]))
                {
                    return false;
                }
            }
        }

        for (int j = 0; j < _componentTypes.Length; j++)
        {
            if (parts.Components[j].GetType() != _componentTypes[j])
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>A copy's objects in pre-order, root first, and their components in the same order.</summary>
    private static CopyParts PartsOf(SceneObject root)
    {
        var objects = new List<SceneObject>();
        Collect(root, objects);
        var components = new List<Component>();
        foreach (SceneObject o in objects)
        {
            components.AddRange(o.ComponentList);
        }

        return new CopyParts(objects.ToArray(), components.ToArray());
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (SceneObject c in o.Children)
        {
            Collect(c, into);
        }
    }
}
