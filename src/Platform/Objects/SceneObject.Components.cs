namespace Platform;

public sealed partial class SceneObject
{
    /// <summary>Components in the order they were added; the transform comes first.</summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Adds a component; its creation step runs at once if the object is active in a scene.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == typeof(RectTransform))
            {
                return UseRectTransform();
            }

            throw new InvalidOperationException($"'{Name}' already has a transform.");
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create '{type.FullName}'."));
        AttachComponent(component);
        Host?.Lifecycle.ComponentAdded(component);
        return component;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        OwnCopy?.ListsChanged();
        _lastFound = null;
        if (component is UI.GridLayoutGroup)
        {
            GridCount++;
            Host?.NoteLayoutChange();
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (_components.Remove(component) && component is UI.GridLayoutGroup)
        {
            GridCount--;
            Host?.NoteLayoutChange();
        }

        OwnCopy?.ListsChanged();

        _lastFound = null;
    }

    /// <summary>Grid layouts attached: a rect asks its parent for its grid on every read and change, and most parents have none.</summary>
    internal int GridCount { get; private set; }

    // The last typed lookup's answer: the views ask for the same component of the same object many
    // times a frame. Any change of the list forgets it; a destroyed answer is looked up again.
    private Type? _lastType;
    private Component? _lastFound;

    /// <summary>
    /// Gives the object a rect transform in place of its plain one (keeping the local values);
    /// returns the existing one if it already has it.
    /// </summary>
    public RectTransform UseRectTransform()
    {
        if (_transform is RectTransform rect)
        {
            return rect;
        }

        var replacement = new RectTransform();
        replacement.CopyLocalFrom(_transform);
        replacement.Attach(this);
        Transform old = _transform;
        _components[0] = replacement;
        _lastFound = null;
        _transform = replacement;
        old.Retire();
        // The copy's transform is gone (for the root too).
        OwnCopy?.PartChanged();
        replacement.MarkChanged();
        Host?.NoteLayoutChange();
        Host?.Lifecycle.Register(replacement);
        return replacement;
    }

    /// <summary>
    /// The first component of type T on this object, or null. Components destroyed on their
    /// own are skipped; the object's own destruction is not checked here (its destroy steps
    /// still reach their siblings), while subtree queries skip destroyed objects.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        if (_lastFound is { } last && _lastType == typeof(T) && !last.IsRemovedOrMarked)
        {
            return System.Runtime.CompilerServices.Unsafe.As<T>(last);
        }

        foreach (Component c in _components)
        {
            if (c is T t && !c.IsRemovedOrMarked)
            {
                _lastType = typeof(T);
                _lastFound = c;
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (Component c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsRemovedOrMarked)
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (Component c in _components)
        {
            if (c is T t && !c.IsRemovedOrMarked)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    /// <summary>
    /// First component of type T in the subtree: self first, then depth-first in sibling order.
    /// Inactive objects are skipped unless includeInactive; destroyed ones always are.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !ActiveInHierarchy))
        {
            return null;
        }

        return FirstInSubtree<T>(this, includeInactive);
    }

    private static T? FirstInSubtree<T>(SceneObject o, bool includeInactive) where T : class
    {
        T? own = o.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (SceneObject child in o._children)
        {
            if (child._marked || (!includeInactive && !child._activeSelf))
            {
                continue;
            }

            T? found = FirstInSubtree<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>All components of type T in the subtree, in the order of <see cref="GetComponentInChildren{T}"/>.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!IsDestroyed && (includeInactive || ActiveInHierarchy))
        {
            CollectInSubtree(this, includeInactive, list);
        }

        return list.ToArray();
    }

    private static void CollectInSubtree<T>(SceneObject o, bool includeInactive, List<T> into) where T : class
    {
        foreach (Component c in o._components)
        {
            if (c is T t && !c.IsRemovedOrMarked)
            {
                into.Add(t);
            }
        }

        foreach (SceneObject child in o._children)
        {
            if (child._marked || (!includeInactive && !child._activeSelf))
            {
                continue;
            }

            CollectInSubtree(child, includeInactive, into);
        }
    }

    /// <summary>First component of type T on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        if (IsDestroyed)
        {
            return null;
        }

        for (SceneObject? o = this; o is not null; o = o._parent)
        {
            T? c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>
    /// Global lookup in the current host's scene. A plain name finds the first active object
    /// of that exact name; a path ("SharedObjects/FinishPoint") starts at a root object and
    /// sees inactive objects too (active ones preferred on duplicates).
    /// </summary>
    public static SceneObject? FindInScene(string nameOrPath, Host? host = null) =>
        (host ?? Host.Current)?.ActiveScene.Find(nameOrPath);

    /// <summary>First live component of type T in the current host's scene (active objects unless includeInactive).</summary>
    public static T? FindComponent<T>(bool includeInactive = false, Host? host = null) where T : class =>
        (host ?? Host.Current)?.ActiveScene.FindComponent<T>(includeInactive);
}
