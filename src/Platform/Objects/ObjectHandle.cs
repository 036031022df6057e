namespace Platform;

/// <summary>
/// A reference to an engine object that stays dead once the object is destroyed: also when the object was
/// a pooled copy (<see cref="ObjectPool"/>) that has been taken again since.
/// </summary>
public readonly struct ObjectHandle<T> where T : EngineObject
{
    private readonly T? _target;
    private readonly int _use;

    public ObjectHandle(T target)
    {
        _target = target;
        _use = SceneObject.UseOf(target);
    }

    /// <summary>The object while this use of it lives, else null.</summary>
    public T? Target => IsAlive ? _target : null;

    public bool IsAlive => _target.IsAlive() && SceneObject.UseOf(_target) == _use;

    /// <summary>The object while it is in the use this handle was made in (a pooled copy not yet given back), destroyed or not.</summary>
    public T? InUse => _target is not null && SceneObject.UseOf(_target) == _use ? _target : null;
}
