namespace Platform;

/// <summary>
/// Runs the component steps of one host: creation on activation, enable/disable, start and
/// updates in creation order, deferred and timed destroys.
/// </summary>
internal sealed partial class Lifecycle
{
    private readonly Host _host;
    // The behaviours with application pause or focus steps of their own, in creation order; the behaviours
    // the update pass must look at (not started yet, or with an update step); those with a late update step.
    // Entries that no longer count (removed, started without an update) are skipped where met and dropped
    // once enough have gathered.
    // An entry names the registration it was made for: a pooled copy's behaviours register anew on each use.
    private readonly List<Entry> _appListeners = new();
    private readonly List<Entry> _updates = new();
    private readonly List<Entry> _lateUpdates = new();
    private int _staleAppListeners;
    private int _staleUpdates;
    private int _staleLateUpdates;
    private List<SceneObject> _pendingObjects = new();
    private List<Component> _pendingComponents = new();
    private List<SceneObject> _removingObjects = new();
    private List<Component> _removingComponents = new();

    // Timed destroys by due time; those due together are marked in the order they were asked for.
    // Each names the use of the target's object it was asked for, so a pooled copy taken again is not hit by an old one.
    private readonly TimedDestroys _timed = new();
    private readonly List<(EngineObject Target, long Order, int Use)> _due = new();
    private long _nextTimed;
    private long _nextOrder;
    private int _holdDepth;

    public Lifecycle(Host host) => _host = host;

    /// <summary>While held, no creation steps run; the release activates everything at once.</summary>
    public bool IsHeld => _holdDepth > 0;

    public void Hold() => _holdDepth++;

    public void Release(Scene scene)
    {
        if (--_holdDepth == 0)
        {
            foreach (SceneObject root in scene.RootList.ToArray())
            {
                Activate(root);
            }
        }
    }

    public void Register(Component c)
    {
        if (c.CreationOrder >= 0)
        {
            return;
        }

        c.CreationOrder = _nextOrder++;
        if (c is Cameras.Camera camera)
        {
            _host.MainCameras.Add(camera);
        }

        if (c.AsBehaviour is { } b)
        {
            if (b.Registration == 0)
            {
                // A pooled copy's behaviour registering again keeps what its type has.
                FrameStepKinds steps = FrameSteps(b.GetType());
                (b.HasStart, b.HasUpdate, b.HasLateUpdate, b.HasApplicationSteps) = (steps.Start, steps.Update, steps.LateUpdate, steps.Application);
            }

            var entry = new Entry(b, b.Registration);
            if (b.HasApplicationSteps)
            {
                _appListeners.Add(entry);
            }

            if (b.InUpdatePass)
            {
                _updates.Add(entry);
            }

            if (b.HasLateUpdate)
            {
                _lateUpdates.Add(entry);
            }
        }
    }

    public void ComponentAdded(Component c)
    {
        Register(c);
        if (!IsHeld && c is Behaviour b)
        {
            ActivateComponent(b, c.SceneObject);
        }
    }

    /// <summary>Brings a detached tree (already linked under its parent or the scene root) to life.</summary>
    public void Adopt(SceneObject root, Scene scene)
    {
        root.SetSceneRecursive(scene);
        BringToLife(root);
    }

    /// <summary>Brings a tree already set in its scene to life.</summary>
    public void BringToLife(SceneObject root)
    {
        RegisterTree(root);
        if (!IsHeld)
        {
            Activate(root);
        }
    }

    private void RegisterTree(SceneObject o)
    {
        foreach (Component c in o.ComponentList)
        {
            Register(c);
        }

        foreach (SceneObject child in o.Children)
        {
            RegisterTree(child);
        }
    }

    public void ActivationChanged(SceneObject o)
    {
        _host.MainCameras.Invalidate();
        if (!IsHeld)
        {
            Activate(o);
        }
    }

    public void EnabledChanged(Behaviour b)
    {
        if (b is Cameras.Camera)
        {
            _host.MainCameras.Invalidate();
        }

        if (IsHeld || !b.Created || b.IsRemovedOrMarked)
        {
            return;
        }

        ActivateComponent(b, b.SceneObject);
    }

    /// <summary>Pre-order pass bringing components in line with their object's activity.</summary>
    private void Activate(SceneObject o)
    {
        if (o.IsRemoved)
        {
            return;
        }

        // Most changes (a bar shown again, a copy placed) run no step: then nothing can change the lists
        // under the pass, and it needs no copies of them. The object's own answer is found once.
        bool ownSteps = ComponentsNeedSteps(o);
        if (!ownSteps && !ChildrenNeedSteps(o))
        {
            StopRoutinesOfInactive(o);
            return;
        }

        // Steps may add or remove components and children: the pass works on a copy of each list it steps in.
        if (ownSteps)
        {
            ActivateComponents(o);
        }
        else
        {
            StopRoutinesOfInactiveComponents(o);
        }

        if (o.ChildCount == 0)
        {
            return;
        }

        SmallCopy<SceneObject> room = default;
        Span<SceneObject> children = CopyOf(o.Children, room, out SceneObject[]? rented);
        try
        {
            foreach (SceneObject child in children)
            {
                if (ReferenceEquals(child.Parent, o))
                {
                    Activate(child);
                }
            }
        }
        finally
        {
            if (rented is not null)
            {
                Release(rented, rented.Length);
            }
        }
    }

    private void ActivateComponents(SceneObject o)
    {
        SmallCopy<Component> room = default;
        Span<Component> components = CopyOf(o.ComponentList, room, out Component[]? rented);
        try
        {
            foreach (Component c in components)
            {
                if (c.AsBehaviour is { } b)
                {
                    ActivateComponent(b, o);
                }
            }
        }
        finally
        {
            if (rented is not null)
            {
                Release(rented, rented.Length);
            }
        }
    }

    /// <summary>A copy of the list in the room given, or in a rented array for a longer one (give that back with Release).</summary>
    private static Span<T> CopyOf<T>(List<T> list, Span<T> room, out T[]? rented)
    {
        int count = list.Count;
        rented = count > room.Length ? System.Buffers.ArrayPool<T>.Shared.Rent(count) : null;
        Span<T> copy = rented is null ? room[..count] : rented.AsSpan(0, count);
        for (int i = 0; i < count; i++)
        {
            copy[i] = list[i];
        }

        return copy;
    }

    /// <summary>Room on the stack for the copy of a short list.</summary>
    [System.Runtime.CompilerServices.InlineArray(Length)]
    private struct SmallCopy<T>
    {
        public const int Length = 32;
        private T _first;
    }

    private static bool ComponentsNeedSteps(SceneObject o)
    {
        bool active = o.IsActiveAndAlive;
        foreach (Component c in o.ComponentList)
        {
            if (c.AsBehaviour is { } b && !b.IsRemovedOrMarked
                && (active ? !b.Created || b.Enabled != b.EnabledNotified : b.EnabledNotified))
            {
                return true;
            }
        }

        return false;
    }

    private void StopRoutinesOfInactiveComponents(SceneObject o)
    {
        if (o.ActiveInHierarchy)
        {
            return;
        }

        foreach (Component c in o.ComponentList)
        {
            if (c.AsBehaviour is { } b && !b.IsRemovedOrMarked)
            {
                _host.Routines.StopAll(b);
            }
        }
    }

    /// <summary>Whether bringing the subtree in line would run any step (see <see cref="ActivateComponent"/>).</summary>
    private static bool NeedsSteps(SceneObject o)
    {
        if (o.IsRemoved)
        {
            return false;
        }

        return ComponentsNeedSteps(o) || ChildrenNeedSteps(o);
    }

    private static bool ChildrenNeedSteps(SceneObject o)
    {
        foreach (SceneObject child in o.Children)
        {
            if (NeedsSteps(child))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The part of the pass that runs no step: the routines of behaviours on inactive objects stop.</summary>
    private void StopRoutinesOfInactive(SceneObject o)
    {
        if (o.IsRemoved)
        {
            return;
        }

        StopRoutinesOfInactiveComponents(o);
        foreach (SceneObject child in o.Children)
        {
            StopRoutinesOfInactive(child);
        }
    }

    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        T[] copy = System.Buffers.ArrayPool<T>.Shared.Rent(Math.Max(count, 1));
        if (list is List<T> plain)
        {
            plain.CopyTo(copy);
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                copy[i] = list[i];
            }
        }

        return copy;
    }

    private static void Release<T>(T[] copy, int count)
    {
        Array.Clear(copy, 0, count);
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    private void ActivateComponent(Behaviour b, SceneObject o)
    {
        if (b.IsRemovedOrMarked || o.IsRemoved)
        {
            return;
        }

        bool active = o.IsActiveAndAlive;
        if (active)
        {
            if (!b.Created)
            {
                b.Created = true;
                Run(b, "OnCreate", static x => x.InvokeCreate());
            }

            if (b.Enabled && !b.EnabledNotified && !b.IsRemovedOrMarked && o.IsActiveAndAlive)
            {
                b.EnabledNotified = true;
                Run(b, "OnEnable", static x => x.InvokeEnable());
            }
            else if (!b.Enabled && b.EnabledNotified)
            {
                b.EnabledNotified = false;
                Run(b, "OnDisable", static x => x.InvokeDisable());
            }
        }
        else
        {
            if (b.EnabledNotified)
            {
                b.EnabledNotified = false;
                Run(b, "OnDisable", static x => x.InvokeDisable());
            }

            if (!o.ActiveInHierarchy)
            {
                _host.Routines.StopAll(b);
            }
        }
    }
}
