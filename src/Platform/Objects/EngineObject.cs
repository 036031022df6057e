using System.Diagnostics.CodeAnalysis;

namespace Platform;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets.
/// <see cref="IsDestroyed"/> turns true the moment a destroy is requested, so every
/// alive-test (<see cref="Alive"/> / <see cref="EngineObjectExtensions.IsAlive"/>) sees the
/// object as absent at once, even though removal from the tree waits for the end of the frame.
/// Engine objects are never JSON-mapped as members of game records.
/// </summary>
[Json.NotSerialized]
public abstract class EngineObject
{
    private bool _released;

    /// <summary>The object's name; for a component, the name of its scene object.</summary>
    public virtual string Name { get; set; } = "";

    /// <summary>Set for an object loaded from a content bundle: it dies with that load.</summary>
    internal AssetLife? Owner;

    /// <summary>True once destroyed (or released, or its bundle unloaded); such an object tests as absent.</summary>
    public virtual bool IsDestroyed => _released || Owner is { Alive: false };

    /// <summary>False for null and for destroyed objects. The one alive-test the code uses.</summary>
    public static bool Alive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its subtree), a component, or releases an asset.</summary>
    public static void Destroy(EngineObject? obj) => Destroy(obj, 0f);

    /// <summary>Destroys after the given scaled seconds; 0 or less means at the end of this frame.</summary>
    public static void Destroy(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.HasOwnDestroy)
        {
            return;
        }

        obj.RequestDestroy(delaySeconds);
    }

    /// <summary>Copies a scene object tree (or the tree of a component's object) into the active scene.</summary>
    public static T Instantiate<T>(T original) where T : EngineObject =>
        Instantiation.Copy(original, null, null, worldPlacement: null);

    /// <summary>Copies under a parent, keeping the original's local transform.</summary>
    public static T Instantiate<T>(T original, Transform? parent) where T : EngineObject =>
        Instantiation.Copy(original, parent?.SceneObject, null, worldPlacement: null);

    /// <summary>Copies under a parent, keeping the original's local transform.</summary>
    public static T Instantiate<T>(T original, SceneObject? parent) where T : EngineObject =>
        Instantiation.Copy(original, parent, null, worldPlacement: null);

    /// <summary>Copies at a world position and rotation, optionally under a parent.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Instantiation.Copy(original, parent?.SceneObject, null, worldPlacement: (position, rotation));

    /// <summary>A copy from the pool of the parent's scene (none: the current host's active scene) at a world place; see <see cref="ObjectPool"/>.</summary>
    public static SceneObject InstantiatePooled(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        PoolFor(parent).Take(template, position, rotation, parent);

    /// <summary>A pooled copy under a parent, keeping the template's local transform.</summary>
    public static SceneObject InstantiatePooled(SceneObject template, Transform? parent = null) => PoolFor(parent).Take(template, parent);

    private static ObjectPool PoolFor(Transform? parent) =>
        (parent?.SceneObject.Scene ?? Host.RequireCurrent().ActiveScene).Pool;

    /// <summary>
    /// True when this object itself is already destroyed or marked. Dead only through a destroyed parent does not
    /// count: the child may be moved out before the frame ends, and its own destroy must still hold.
    /// </summary>
    private protected virtual bool HasOwnDestroy => IsDestroyed;

    /// <summary>Called by <see cref="Destroy(EngineObject, float)"/>; assets are released at once.</summary>
    private protected virtual void RequestDestroy(float delaySeconds) => _released = true;

    /// <summary>Lets asset types (bundles, sprites) mark themselves released.</summary>
    protected void MarkReleased() => _released = true;

    public override string ToString() => Name;
}

/// <summary>The alive-test as an extension, usable on any engine object reference.</summary>
public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects or components.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => EngineObject.Alive(obj);
}
