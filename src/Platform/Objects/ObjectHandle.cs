namespace Platform;

/// <summary>
/// A reference to an engine object that stays dead once the object is destroyed: also when the object was
/// a pooled copy (<see cref="ObjectPool"/>) that has been taken again since.
/// </summary>
public readonly struct ObjectHandle<T> where T : EngineObject
{
    private readonly T? _target;
    // A component target and its object, kept so that the use is read without a type test or going through the component first.
    private readonly Component? _component;
    private readonly SceneObject? _object;
    private readonly int _use;

    public ObjectHandle(T target)
    {
        _target = target;
        if (target is Component { IsRemoved: false } c)
        {
            _component = c;
            _object = c.SceneObject;
        }

        _use = SceneObject.UseOf(target);
    }

    /// <summary>The object while this use of it lives, else null.</summary>
    public T? Target => IsAlive ? _target : null;

    public bool IsAlive => _target.IsAlive() && UseNow == _use;

    /// <summary>The object while it is in the use this handle was made in (a pooled copy not yet given back), destroyed or not.</summary>
    public T? InUse => _target is not null && UseNow == _use ? _target : null;

    // As SceneObject.UseOf: a component stays on its object until it is removed.
    private int UseNow => _object is null ? SceneObject.UseOf(_target) : _component!.IsRemoved ? 0 : _object.Use;
}
