namespace Platform;

// Destroys: immediate marks, timed destroys and the end-of-frame removal.
internal sealed partial class Lifecycle
{
    // ----- destroy -----

    public void RequestDestroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            long order = _nextTimed++;
            _timed.Add(target, SceneObject.UseOf(target), order, Clock.Deadline(_host.Clock.TimeAsDouble, delaySeconds), delaySeconds);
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
        _timed.TakeDue(now, _due);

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
        if (IsWorthCompacting(_staleAppListeners, _appListeners))
        {
            _appListeners.RemoveAll(static e => e.IsStale);
            _staleAppListeners = 0;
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
}
