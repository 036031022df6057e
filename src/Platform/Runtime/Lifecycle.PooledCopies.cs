namespace Platform;

// Pooled copies: kept out of the scene tree on release and returned to their fresh fields.
internal sealed partial class Lifecycle
{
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

            // Intact and rid of what was added: its objects hold its own components, in this order, and nothing else.
            foreach (Component c in copy.Components)
            {
                Unregister(c);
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
        if (c.AsBehaviour is not { } b)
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
        if (b.HasApplicationSteps)
        {
            _staleAppListeners++;
        }

        if (b.InUpdatePass && (!b.Started || b.HasUpdate))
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
        if (c.AsBehaviour is { } b)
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
