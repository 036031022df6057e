namespace Platform;

/// <summary>
/// A node of the scene graph: name, tag, active flag, parent, ordered children (later siblings
/// are drawn and hit on top), exactly one transform (plain or rect) and components.
/// An object belongs to the active scene of its host, or is detached (a template): detached
/// objects are inert data, their components' steps never run until a copy is instantiated.
/// </summary>
public sealed partial class SceneObject : EngineObject
{
    public const string DefaultTag = "Untagged";

    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private SceneObject? _parent;
    private Transform _transform;
    private bool _activeSelf = true;
    private bool _marked;
    private bool _removed;
    private string _tag = DefaultTag;
    private bool _kept;

    /// <summary>Creates an object at the root of the current host's active scene.</summary>
    public SceneObject(string name = "Object", bool rectTransform = false)
        : this(name, rectTransform, (Host.Current ?? throw new InvalidOperationException(
            "No host is current: create a Host first, or use SceneObject.CreateDetached for a template.")).ActiveScene)
    {
    }

    private SceneObject(string name, bool rectTransform, Scene? scene)
    {
        Name = name;
        _transform = rectTransform ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        Scene = scene;
        scene?.AddRoot(this);
        scene?.Host.Lifecycle.Register(_transform);
    }

    /// <summary>Creates an object outside every scene (template data); see the class summary.</summary>
    public static SceneObject CreateDetached(string name, bool rectTransform = false) => new(name, rectTransform, null);

    /// <summary>The scene the object lives in; null while detached.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Where this object sits in its scene's root list while it is a root (kept by the scene).</summary>
    internal int RootSlot = -1;

    /// <summary>The host running the object's scene; null while detached.</summary>
    public Host? Host => Scene?.Host;

    /// <summary>True while detached (template data).</summary>
    public bool IsDetached => Scene is null;

    public string Tag
    {
        get => _tag;
        set
        {
            if (!string.Equals(_tag, value, StringComparison.Ordinal))
            {
                _tag = value;
                Host?.MainCameras.Invalidate();
            }
        }
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The object's only transform; a <see cref="RectTransform"/> for UI objects.</summary>
    public Transform Transform => _transform;

    /// <summary>The rect transform, or null when the object has a plain one.</summary>
    public RectTransform? RectTransform => _transform as RectTransform;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (SceneObject? o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Marked for destruction, or on an ancestor chain that is, or already removed.</summary>
    public override bool IsDestroyed
    {
        get
        {
            if (_removed)
            {
                return true;
            }

            for (SceneObject? o = this; o is not null; o = o._parent)
            {
                if (o._marked || o.Owner is { Alive: false })
                {
                    return true;
                }
            }

            return false;
        }
    }

    internal bool IsMarked => _marked;

    /// <summary>Removed, or kept out of the scene by its pool.</summary>
    internal bool IsRemoved => _removed || _kept;

    /// <summary>
    /// Set for good on an object a host system watches together with its parents (a fog revealer's object):
    /// every change of its placement, activity, scene or components' state counts on the host
    /// (<see cref="Host.WatchedChanges"/>), so the watcher can tell that nothing of it changed without looking.
    /// </summary>
    internal bool OnWatchedChain;

    /// <summary>Puts this object and every parent on a watched chain.</summary>
    internal void WatchChain()
    {
        for (SceneObject? o = this; o is not null; o = o._parent)
        {
            o.OnWatchedChain = true;
        }
    }

    /// <summary>Set on the root of a pooled copy (<see cref="ObjectPool"/>).</summary>
    internal PooledCopy? PoolEntry;

    /// <summary>The pooled copy this object was made part of, if any; told when the object leaves its place or goes.</summary>
    internal PooledCopy? OwnCopy;

    /// <summary>Counts the uses of a pooled copy's object: each return to its pool ends one.</summary>
    internal int Use;

    /// <summary>The use of the object an engine object belongs to (0 for assets and removed components).</summary>
    internal static int UseOf(EngineObject? o) => o switch
    {
        SceneObject s => s.Use,
        Component c when !c.IsRemoved => c.SceneObject.Use,
        _ => 0,
    };

    /// <summary><see cref="ActiveInHierarchy"/> and not <see cref="IsDestroyed"/>, in one walk up the parents (the frame loop asks this of every behaviour).</summary>
    internal bool IsActiveAndAlive
    {
        get
        {
            if (_removed)
            {
                return false;
            }

            for (SceneObject? o = this; o is not null; o = o._parent)
            {
                if (!o._activeSelf || o._marked || o.Owner is { Alive: false })
                {
                    return false;
                }
            }

            return true;
        }
    }

    private protected override bool HasOwnDestroy => _marked || _removed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        _activeSelf = value;
        _transform.MarkChanged();
        Host?.Lifecycle.ActivationChanged(this);
    }

    // ----- hierarchy -----

    public SceneObject? Parent => _parent;

    public int ChildCount => _children.Count;

    /// <summary>Child by index; still includes children destroyed this frame until the frame ends.</summary>
    public SceneObject GetChild(int index) => _children[index];

    internal List<SceneObject> Children => _children;

    public SceneObject Root
    {
        get
        {
            SceneObject o = this;
            while (o._parent is not null)
            {
                o = o._parent;
            }

            return o;
        }
    }

    /// <summary>True when this is other or one of its descendants.</summary>
    public bool IsChildOf(SceneObject other)
    {
        for (SceneObject? o = this; o is not null; o = o._parent)
        {
            if (ReferenceEquals(o, other))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves the object under parent (null: to the scene root) as its last child; the same
    /// parent again changes nothing. With
    /// keepWorld the world position, rotation and scale are kept; otherwise the local ones.
    /// Parenting a detached object under a scene object brings it (and its subtree) to life.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent) && parent is not null)
        {
            // Same parent: nothing moves, the sibling index is kept.
            return;
        }

        if (parent is not null && parent.IsChildOf(this))
        {
            throw new ArgumentException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.", nameof(parent));
        }

        if (IsRemoved)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }

        Scene? targetScene = parent is null ? Scene : parent.Scene;
        if (Scene is not null && targetScene is null)
        {
            throw new InvalidOperationException($"Cannot move scene object '{Name}' under detached object '{parent?.Name}'.");
        }

        _transform.GetWorld(out Vector3 worldPos, out Quaternion worldRot, out Vector3 worldScale);

        Detach();
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            parent.OwnCopy?.ListsChanged();
        }
        else
        {
            Scene?.AddRoot(this);
        }

        _transform.MarkChanged();
        Host?.NoteLayoutChange();
        if (keepWorld)
        {
            _transform.SetWorld(worldPos, worldRot, worldScale);
        }

        if (Scene is null && targetScene is not null)
        {
            targetScene.Host.Lifecycle.Adopt(this, targetScene);
        }
        else
        {
            Host?.Lifecycle.ActivationChanged(this);
        }
    }

    public void SetParent(Transform? parent, bool keepWorld = true) => SetParent(parent?.SceneObject, keepWorld);

    private void Detach()
    {
        OwnCopy?.PartChanged(this);
        Host?.NoteLayoutChange();
        if (_parent is not null)
        {
            int at = _parent.IndexOfChild(this);
            if (at >= 0)
            {
                _parent._children.RemoveAt(at);
                _parent.OwnCopy?.ListsChanged();
            }

            _parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
    }

    // A child is in its parent's list once; searched from both ends, as children mostly come and go at either end.
    private int IndexOfChild(SceneObject child)
    {
        List<SceneObject> list = _children;
        for (int front = 0, back = list.Count - 1; front <= back; front++, back--)
        {
            if (ReferenceEquals(list[front], child))
            {
                return front;
            }

            if (ReferenceEquals(list[back], child))
            {
                return back;
            }
        }

        return -1;
    }

    private List<SceneObject> SiblingList => _parent?._children ?? Scene?.RootList ?? new List<SceneObject> { this };

    public int GetSiblingIndex() => SiblingList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        List<SceneObject> list = SiblingList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        _parent?.OwnCopy?.ListsChanged();
        if (_parent is null)
        {
            Scene?.RenumberRoots();
        }

        Host?.MainCameras.Invalidate();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a relative path ("a/b/c"): exact names segment by segment,
    /// inactive objects included, active ones preferred on duplicates; ".." steps to the parent.
    /// Destroyed objects are skipped.
    /// </summary>
    public SceneObject? Find(string path) => PathLookup.FindRelative(this, path);

    /// <summary>"Canvas/MainPanel/Button": names from the root down, for messages and the CLI.</summary>
    public string Path
    {
        get
        {
            var parts = new Stack<string>();
            for (SceneObject? o = this; o is not null; o = o._parent)
            {
                parts.Push(o.Name);
            }

            return string.Join('/', parts);
        }
    }

    // ----- removal (called by the lifecycle) -----

    internal void Mark()
    {
        _marked = true;
        OwnCopy?.PartChanged(this);
    }

    internal void DetachForRemoval()
    {
        Detach();
    }

    internal void SetRemoved()
    {
        _removed = true;
        OwnCopy?.PartChanged(this);
    }

    /// <summary>Out of the scene in its pool: destroyed to every handle until taken again.</summary>
    internal void Keep()
    {
        _marked = true;
        _kept = true;
    }

    internal void Unkeep()
    {
        _marked = false;
        _kept = false;
    }

    /// <summary>The children as given by their places among a pooled copy's objects.</summary>
    internal void RestoreChildren(int[] places, SceneObject[] objects)
    {
        _children.Clear();
        foreach (int place in places)
        {
            _children.Add(objects[place]);
        }

        Host?.NoteLayoutChange();
    }

    internal void SetSceneRecursive(Scene? scene)
    {
        // Leaving a host marks no change there (the mark below needs the new one): a watcher of the old one is told here.
        if (OnWatchedChain && Host is { } left && !ReferenceEquals(left, scene?.Host))
        {
            left.NoteWatchedChange();
        }

        Scene = scene;
        // Nothing was noted while out of a scene (a template, a kept pooled copy put back as made).
        _transform.MarkChanged();
        scene?.Host.NoteLayoutChange();
        foreach (SceneObject c in _children)
        {
            c.SetSceneRecursive(scene);
        }
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;

    internal void AddChildSilently(SceneObject child)
    {
        child._parent = this;
        child.OwnCopy?.PartChanged(child);
        _children.Add(child);
        OwnCopy?.ListsChanged();
        Host?.NoteLayoutChange();
    }

    private protected override void RequestDestroy(float delaySeconds)
    {
        Host? host = Host;
        if (host is null)
        {
            // Template data has no frame to wait for.
            _marked = true;
            _removed = true;
            OwnCopy?.PartChanged(this);
            return;
        }

        host.Lifecycle.RequestDestroy(this, delaySeconds);
    }
}
