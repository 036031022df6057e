namespace Platform;

/// <summary>
/// Copies of templates kept for reuse in one scene. <see cref="Take"/> hands out a copy: a kept one when there
/// is one, else a new template copy (<see cref="EngineObject.Instantiate{T}(T, Vector3, Quaternion, Transform?)"/>).
/// A copy taken here is given back by destroying it as usual: at the end of the frame, where another copy
/// is removed, it leaves the scene tree instead (no search or child count sees it, its routines and timed
/// destroys are dropped, what the game added under it goes) and is put back as it stood when first made;
/// meanwhile every handle to it reads as destroyed, and an <see cref="ObjectHandle{T}"/> of an earlier use
/// stays so after it is taken again. A copy whose own parts were destroyed, or one removed with its scene,
/// is removed like any other.
/// </summary>
public sealed class ObjectPool
{
    private readonly Scene _scene;
    private readonly Dictionary<SceneObject, Stack<PooledCopy>> _kept = new(ReferenceEqualityComparer.Instance);
    // How each template's copies stand when made, from its first copy; later copies that stand alike share it.
    private readonly Dictionary<SceneObject, CopyBlueprint> _blueprints = new(ReferenceEqualityComparer.Instance);

    internal ObjectPool(Scene scene) => _scene = scene;

    /// <summary>Copies kept for reuse, of every template.</summary>
    public int KeptCount { get; private set; }

    /// <summary>Template copies made (not taken from the kept ones), for the figures.</summary>
    public int MadeCount { get; private set; }

    /// <summary>A copy of the template at a world place, under a parent (none: a root of this scene).</summary>
    public SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Take(template, parent, (position, rotation));

    /// <summary>A copy of the template under a parent (none: a root of this scene), keeping the template's local transform.</summary>
    public SceneObject Take(SceneObject template, Transform? parent = null) => Take(template, parent, null);

    private SceneObject Take(SceneObject template, Transform? parent, (Vector3 Position, Quaternion Rotation)? place)
    {
        ArgumentNullException.ThrowIfNull(template);
        SceneObject? parentObject = parent?.SceneObject;
        if (parentObject is not null && (parentObject.IsRemoved || parentObject.Scene != _scene))
        {
            throw new InvalidOperationException($"Cannot take a copy of '{template.Name}' under '{parentObject.Name}': it is not in scene '{_scene.Name}'.");
        }

        if (_kept.TryGetValue(template, out Stack<PooledCopy>? kept) && kept.Count > 0)
        {
            PooledCopy copy = kept.Pop();
            KeptCount--;
            copy.Revive(_scene, parentObject, place);
            return copy.Root;
        }

        SceneObject made = Instantiation.Copy(template, parentObject, _scene, place);
        MadeCount++;
        if (!made.IsDestroyed)
        {
            var copy = new PooledCopy(this, template, made, _blueprints.GetValueOrDefault(template));
            _blueprints.TryAdd(template, copy.Blueprint);
            made.PoolEntry = copy;
        }

        return made;
    }

    /// <summary>Keeps a copy that left the scene for the next <see cref="Take"/> of its template.</summary>
    internal void Keep(PooledCopy copy)
    {
        if (!_kept.TryGetValue(copy.Template, out Stack<PooledCopy>? kept))
        {
            kept = new Stack<PooledCopy>();
            _kept[copy.Template] = kept;
        }

        kept.Push(copy);
        KeptCount++;
    }

    /// <summary>Removes every kept copy (their destroy steps run), as when the scene goes.</summary>
    internal void Clear(Lifecycle lifecycle)
    {
        foreach (Stack<PooledCopy> kept in _kept.Values)
        {
            while (kept.Count > 0)
            {
                lifecycle.RemoveKept(kept.Pop(), _scene);
            }
        }

        _kept.Clear();
        _blueprints.Clear();
        KeptCount = 0;
    }
}
