namespace Platform;

/// <summary>
/// A part attached to a scene object. Game types derive from <see cref="Behaviour"/> to get
/// the lifecycle steps; plain components are data (transforms, renderers).
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _object;
    private bool _marked;
    private bool _removed;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject =>
        _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => SceneObject.Transform;

    /// <summary>The object, or null while detached; for passes that only look ahead.</summary>
    internal SceneObject? AttachedObject => _object;

    /// <summary>The host of the object's scene; null for template data.</summary>
    public Host? Host => _object?.Host;

    public override string Name
    {
        get => _object?.Name ?? "";
        set
        {
            if (_object is not null)
            {
                _object.Name = value;
            }
        }
    }

    public string Tag
    {
        get => SceneObject.Tag;
        set => SceneObject.Tag = value;
    }

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    /// <summary>Destroyed itself, or its object is.</summary>
    public override bool IsDestroyed => _marked || _removed || _object is null || _object.IsDestroyed;

    internal bool IsRemovedOrMarked => _marked || _removed;

    /// <summary>Not destroyed and on an object active in the hierarchy (a behaviour's <see cref="IsDestroyed"/> and ActiveInHierarchy together).</summary>
    internal bool IsActiveAndAlive => !_marked && !_removed && _object is { IsActiveAndAlive: true };

    internal bool IsMarked => _marked;
    internal bool IsRemoved => _removed;

    private protected override bool HasOwnDestroy => _marked || _removed;

    /// <summary>The pooled copy this component was made part of, if any; told when the component goes.</summary>
    internal PooledCopy? OwnCopy;

    protected Component()
    {
    }

    private protected Component(bool isBehaviour) => IsBehaviour = isBehaviour;

    /// <summary>Whether this is a <see cref="Behaviour"/>.</summary>
    internal readonly bool IsBehaviour;

    /// <summary>This component as a behaviour, or null: the lifecycle's passes read one flag where a type test walks the class chain.</summary>
    internal Behaviour? AsBehaviour => IsBehaviour ? System.Runtime.CompilerServices.Unsafe.As<Behaviour>(this) : null;

    // Lifecycle bookkeeping, owned by the host.
    internal bool Created;
    internal bool Started;
    internal bool EnabledNotified;
    internal long CreationOrder = -1;

    // Counts the registrations of a pooled copy's component: the frame lists skip entries of an earlier one.
    internal int Registration;

    // The routines this behaviour started that may still run (finished ones are pruned as new ones start),
    // so stopping them does not search the host's whole list.
    internal List<Routine>? OwnRoutines;

    // Size of OwnRoutines at which the finished ones are pruned next: twice what the last pruning kept
    // (at least 8), so a behaviour with many live routines does not walk them all on every start.
    internal int OwnRoutinesPruneAt = 8;

    // Set at registration: whether the behaviour's type has start, per-frame and application steps of its own.
    internal bool HasStart;
    internal bool HasUpdate;
    internal bool HasLateUpdate;
    internal bool HasApplicationSteps;

    /// <summary>The update pass looks at the behaviour: it has a start step to run, or frame steps (which wait for the start).</summary>
    internal bool InUpdatePass => HasStart || HasUpdate || HasLateUpdate;

    internal void Attach(SceneObject owner) => _object = owner;

    internal void Mark()
    {
        _marked = true;
        OwnCopy?.PartChanged();
        NoteWatchedChange();
    }

    internal void SetRemoved()
    {
        _removed = true;
        OwnCopy?.PartChanged();
        NoteWatchedChange();
    }

    /// <summary>Counts a change of this component's state on the host when its object is on a watched chain.</summary>
    private protected void NoteWatchedChange()
    {
        if (_object is { OnWatchedChain: true } o)
        {
            o.Host?.NoteWatchedChange();
        }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public Component? GetComponent(Type type) => SceneObject.GetComponent(type);

    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    private protected override void RequestDestroy(float delaySeconds)
    {
        Host? host = Host;
        if (host is null)
        {
            _marked = true;
            _removed = true;
            OwnCopy?.PartChanged();
            _object?.RemoveComponent(this);
            return;
        }

        host.Lifecycle.RequestDestroy(this, delaySeconds);
    }
}
