namespace Platform;

/// <summary>
/// Runs the component steps of one host: creation on activation, enable/disable, start and
/// updates in creation order, deferred and timed destroys.
/// </summary>
internal sealed class Lifecycle
{
    private readonly Host _host;
    // Every behaviour in creation order; the behaviours the update pass must look at (not started yet,
    // or with an update step); those with a late update step. Entries that no longer count (removed,
    // started without an update) are skipped where met and dropped once enough have gathered.
    // An entry names the registration it was made for: a pooled copy's behaviours register anew on each use.
    private readonly List<Entry> _behaviours = new();
    private readonly List<Entry> _updates = new();
    private readonly List<Entry> _lateUpdates = new();
    private int _staleBehaviours;
    private int _staleUpdates;
    private int _staleLateUpdates;
    private List<SceneObject> _pendingObjects = new();
    private List<Component> _pendingComponents = new();
    private List<SceneObject> _removingObjects = new();
    private List<Component> _removingComponents = new();

    // Timed destroys by due time; those due together are marked in the order they were asked for.
    // Each names the use of the target's object it was asked for, so a pooled copy taken again is not hit by an old one.
    private readonly PriorityQueue<(EngineObject Target, long Order, int Use), (double Due, long Order)> _timed = new();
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

        if (c is Behaviour b)
        {
            if (b.Registration == 0)
            {
                // A pooled copy's behaviour registering again keeps what its type has.
                (b.HasUpdate, b.HasLateUpdate) = FrameSteps(b.GetType());
            }

            var entry = new Entry(b, b.Registration);
            _behaviours.Add(entry);
            _updates.Add(entry);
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
        // under the pass, and it needs no copies of them.
        if (!NeedsSteps(o))
        {
            StopRoutinesOfInactive(o);
            return;
        }

        // Steps may add or remove components and children: the pass works on a copy of each list it steps in.
        if (ComponentsNeedSteps(o))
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
                if (c is Behaviour b)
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
        bool active = o.ActiveInHierarchy && !o.IsDestroyed;
        foreach (Component c in o.ComponentList)
        {
            if (c is Behaviour b && !b.IsRemovedOrMarked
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
            if (c is Behaviour b && !b.IsRemovedOrMarked)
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

        if (ComponentsNeedSteps(o))
        {
            return true;
        }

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

        bool active = o.ActiveInHierarchy && !o.IsDestroyed;
        if (active)
        {
            if (!b.Created)
            {
                b.Created = true;
                Run(b, "OnCreate", static x => x.InvokeCreate());
            }

            if (b.Enabled && !b.EnabledNotified && !b.IsRemovedOrMarked && o.ActiveInHierarchy && !o.IsDestroyed)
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

    // ----- frame steps -----

    // Which behaviour types override the per-frame steps: most components (renderers, sources,
    // graphics) have none, and the frame loop passes them by without the liveness test.
    private readonly Dictionary<Type, (bool Update, bool LateUpdate)> _frameSteps = new();

    private (bool Update, bool LateUpdate) FrameSteps(Type type)
    {
        if (!_frameSteps.TryGetValue(type, out (bool, bool) steps))
        {
            steps = (Overrides(type, "OnUpdate"), Overrides(type, "OnLateUpdate"));
            _frameSteps[type] = steps;
        }

        return steps;
    }

    private static bool Overrides(Type type, string step) =>
        type.GetMethod(step, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)?.DeclaringType != typeof(Behaviour);

    public void RunUpdates()
    {
        int count = _updates.Count;
        for (int i = 0; i < count; i++)
        {
            (Behaviour b, int registration) = _updates[i];
            if ((b.Started && !b.HasUpdate) || registration != b.Registration || !IsLive(b))
            {
                continue;
            }

            if (!b.Started)
            {
                b.Started = true;
                if (!b.HasUpdate)
                {
                    _staleUpdates++;
                }

                Run(b, "OnStart", static x => x.InvokeStart());
                if (!b.HasUpdate || !IsLive(b))
                {
                    continue;
                }
            }

            Run(b, "OnUpdate", static x => x.InvokeUpdate());
        }
    }

    public void RunLateUpdates()
    {
        int count = _lateUpdates.Count;
        for (int i = 0; i < count; i++)
        {
            (Behaviour b, int registration) = _lateUpdates[i];
            if (b.Started && registration == b.Registration && IsLive(b))
            {
                Run(b, "OnLateUpdate", static x => x.InvokeLateUpdate());
            }
        }
    }

    /// <summary>Delivers an application event to every created behaviour of the scene, in creation order.</summary>
    public void Broadcast(string step, Action<Behaviour> action)
    {
        foreach ((Behaviour b, int registration) in _behaviours.ToArray())
        {
            if (registration == b.Registration && b.Created && !b.IsDestroyed && b.SceneObject.ActiveInHierarchy)
            {
                Run(b, step, action);
            }
        }
    }

    private static bool IsLive(Behaviour b) =>
        b.Created && b.Enabled && b.IsActiveAndAlive && !b.SceneObject.IsDetached;

    private void Run(Behaviour b, string step, Action<Behaviour> action)
    {
        try
        {
            action(b);
        }
        catch (Exception e)
        {
            _host.ReportFault(e, $"{step} of {b.GetType().Name} on '{b.SceneObject.Path}'");
        }
    }

    // ----- destroy -----

    public void RequestDestroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            long order = _nextTimed++;
            _timed.Enqueue((target, order, SceneObject.UseOf(target)), (Clock.Deadline(_host.Clock.TimeAsDouble, delaySeconds), order));
            return;
        }

        MarkNow(target);
    }

    private void MarkNow(EngineObject target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsRemoved:
                o.Mark();
                _pendingObjects.Add(o);
                break;
            case Component c when !c.IsRemovedOrMarked:
                c.Mark();
                _pendingComponents.Add(c);
                break;
        }
    }

    /// <summary>Marks timed destroys that are due; run at the end of the frame before removal.</summary>
    public void MarkDueTimedDestroys()
    {
        double now = _host.Clock.TimeAsDouble;
        while (_timed.TryPeek(out _, out (double Due, long Order) next) && next.Due <= now)
        {
            _due.Add(_timed.Dequeue());
        }

        if (_due.Count == 0)
        {
            return;
        }

        _due.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        foreach ((EngineObject target, _, int use) in _due)
        {
            // Marked even under a destroyed parent: the child may have been moved out of it this frame.
            if (use == SceneObject.UseOf(target))
            {
                MarkNow(target);
            }
        }

        _due.Clear();
    }

    /// <summary>Removes marked objects with the descendants they have now; marks made meanwhile are handled too.</summary>
    public void RemoveMarked()
    {
        for (int round = 0; round < 16 && (_pendingObjects.Count > 0 || _pendingComponents.Count > 0); round++)
        {
            // This round's marks, in lists swapped with the spare ones: marks made meanwhile go to the next round.
            List<SceneObject> objects = _pendingObjects;
            List<Component> components = _pendingComponents;
            (_pendingObjects, _removingObjects) = (_removingObjects, objects);
            (_pendingComponents, _removingComponents) = (_removingComponents, components);
            try
            {
                foreach (SceneObject o in objects)
                {
                    if (!o.IsRemoved)
                    {
                        RemoveOrKeep(o);
                    }
                }

                foreach (Component c in components)
                {
                    if (!c.SceneObject.IsRemoved)
                    {
                        RemoveComponent(c);
                    }
                }
            }
            finally
            {
                objects.Clear();
                components.Clear();
            }
        }

    }

    /// <summary>Drops removed behaviours (and, from the update list, started ones without an update) once a list holds enough of them.</summary>
    public void Compact()
    {
        if (IsWorthCompacting(_staleBehaviours, _behaviours))
        {
            _behaviours.RemoveAll(static e => e.IsStale);
            _staleBehaviours = 0;
        }

        if (IsWorthCompacting(_staleUpdates, _updates))
        {
            _updates.RemoveAll(static e => e.IsStale || (e.B.Started && !e.B.HasUpdate));
            _staleUpdates = 0;
        }

        if (IsWorthCompacting(_staleLateUpdates, _lateUpdates))
        {
            _lateUpdates.RemoveAll(static e => e.IsStale);
            _staleLateUpdates = 0;
        }
    }

    private static bool IsWorthCompacting(int stale, List<Entry> list) => stale > 0 && stale * 8 >= list.Count;

    private readonly record struct Entry(Behaviour B, int Registration)
    {
        /// <summary>The behaviour is gone, or registered again since (a pooled copy's next use).</summary>
        public bool IsStale => B.IsRemoved || Registration != B.Registration;
    }

    /// <summary>Removes a whole tree now, running destroy steps; used for marked objects and scene unload.</summary>
    public void RemoveTree(SceneObject root) => RemoveTree(root, keepPooled: false);

    /// <summary>A destroyed pooled copy that is intact goes back to its pool; anything else is removed, pooled copies under it kept.</summary>
    private void RemoveOrKeep(SceneObject root)
    {
        if (root.PoolEntry is { IsIntact: true } copy)
        {
            Keep(copy);
            return;
        }

        RemoveTree(root, keepPooled: true);
    }

    private void RemoveTree(SceneObject root, bool keepPooled)
    {
        // A destroy step may unload a scene, which removes trees in turn: each call takes its own lists.
        List<SceneObject> subtree = _subtrees.Count > 0 ? _subtrees.Pop() : new List<SceneObject>();
        List<SceneObject> kept = _subtrees.Count > 0 ? _subtrees.Pop() : new List<SceneObject>();
        try
        {
            Collect(root, subtree, keepPooled ? kept : null);
            foreach (SceneObject o in kept)
            {
                Keep(o.PoolEntry!);
            }

            foreach (SceneObject o in subtree)
            {
                o.Mark();
            }

            foreach (SceneObject o in subtree)
            {
                Component[] components = Snapshot(o.ComponentList, out int count);
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        Retire(components[i]);
                    }
                }
                finally
                {
                    Release(components, count);
                }
            }

            root.DetachForRemoval();
            foreach (SceneObject o in subtree)
            {
                o.SetRemoved();
            }
        }
        finally
        {
            subtree.Clear();
            kept.Clear();
            _subtrees.Push(kept);
            _subtrees.Push(subtree);
        }
    }

    private readonly Stack<List<SceneObject>> _subtrees = new();

    /// <summary>The subtree in pre-order; with a kept list, intact pooled copies below the root go there instead, whole.</summary>
    private static void Collect(SceneObject o, List<SceneObject> into, List<SceneObject>? kept)
    {
        into.Add(o);
        foreach (SceneObject c in o.Children)
        {
            if (kept is not null && c.PoolEntry is { IsIntact: true })
            {
                kept.Add(c);
                continue;
            }

            Collect(c, into, kept);
        }
    }

    // ----- pooled copies -----

    private readonly Stack<List<Component>> _foreignComponents = new();

    /// <summary>
    /// Takes an intact pooled copy out of the scene into its pool: what the game added under it is removed,
    /// its behaviours are disabled and unregistered (their routines stop; their destroy steps do not run), and
    /// it is put back to the state it was made in, destroyed to every handle until taken again.
    /// </summary>
    private void Keep(PooledCopy copy)
    {
        List<SceneObject> objects = _subtrees.Count > 0 ? _subtrees.Pop() : new List<SceneObject>();
        List<Component> components = _foreignComponents.Count > 0 ? _foreignComponents.Pop() : new List<Component>();
        try
        {
            copy.CollectForeign(objects, components);
            foreach (SceneObject o in objects)
            {
                RemoveOrKeep(o);
            }

            foreach (Component c in components)
            {
                RemoveComponent(c);
            }

            ReadOnlySpan<SceneObject> own = copy.Objects;
            foreach (SceneObject o in own)
            {
                o.Keep();
            }

            foreach (SceneObject o in own)
            {
                foreach (Component c in o.ComponentList)
                {
                    Unregister(c);
                }
            }

            copy.Root.DetachForRemoval();
            copy.Root.SetSceneRecursive(null);
            copy.Restore();
            copy.Pool.Keep(copy);
        }
        finally
        {
            objects.Clear();
            components.Clear();
            _subtrees.Push(objects);
            _foreignComponents.Push(components);
        }
    }

    /// <summary>A behaviour of a copy going back to its pool: disabled, its routines stopped, its frame entries stale.</summary>
    private void Unregister(Component c)
    {
        c.CreationOrder = -1;
        c.Registration++;
        if (c is not Behaviour b)
        {
            return;
        }

        Disable(b);
        LeaveFrameLists(b);
        b.Started = false;
    }

    private void Disable(Behaviour b)
    {
        if (b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Run(b, "OnDisable", static x => x.InvokeDisable());
        }
    }

    /// <summary>The behaviour's routines stop and its entries in the frame lists count as stale.</summary>
    private void LeaveFrameLists(Behaviour b)
    {
        _host.Routines.StopAll(b);
        _staleBehaviours++;
        if (!b.Started || b.HasUpdate)
        {
            _staleUpdates++;
        }

        if (b.HasLateUpdate)
        {
            _staleLateUpdates++;
        }
    }

    /// <summary>Removes a kept copy for good, running its destroy steps (its pool or scene goes).</summary>
    internal void RemoveKept(PooledCopy copy, Scene scene)
    {
        foreach (SceneObject o in copy.Objects)
        {
            o.Unkeep();
        }

        // Back in its scene for its destroy steps, which unregister from the host's systems.
        copy.Root.SetSceneRecursive(scene);
        copy.Root.PoolEntry = null;
        RemoveTree(copy.Root, keepPooled: false);
    }

    private void RemoveComponent(Component c)
    {
        Retire(c);
        c.SceneObject.RemoveComponent(c);
    }

    private void Retire(Component c)
    {
        if (c is Behaviour b)
        {
            Disable(b);
            if (b.Created)
            {
                Run(b, "OnDestroy", static x => x.InvokeDestroy());
            }

            LeaveFrameLists(b);
        }

        c.SetRemoved();
    }
}
