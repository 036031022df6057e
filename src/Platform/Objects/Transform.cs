namespace Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The hierarchy itself
/// lives on <see cref="SceneObject"/>; the members here that touch it simply forward.
/// </summary>
public partial class Transform : Component
{
    private Vector3 _localPosition = Vector3.Zero;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>Whether a field is the local position or rotation, which a pooled copy's root is given anew on every take.</summary>
    internal static bool IsPlacement(System.Reflection.FieldInfo field) =>
        field.DeclaringType == typeof(Transform) && field.Name is nameof(_localPosition) or nameof(_localRotation);

    public Vector3 LocalPosition
    {
        get
        {
            BeforePositionRead();
            return _localPosition;
        }
        set
        {
            if (!SameBits(_localPosition, value))
            {
                _localPosition = value;
                MarkChanged();
            }

            OnTransformChanged(positionSet: true);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            if (!SameBits(_localRotation, value))
            {
                _localRotation = value;
                MarkChanged();
            }

            OnTransformChanged(positionSet: false);
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!SameBits(_localScale, value))
            {
                _localScale = value;
                MarkChanged();
            }

            OnTransformChanged(positionSet: false);
        }
    }

    /// <summary>Writes the local position and scale as the two setters in a row would, with one change mark.</summary>
    public void SetLocalPositionAndScale(Vector3 position, Vector3 scale)
    {
        if (!SameBits(_localPosition, position) || !SameBits(_localScale, scale))
        {
            _localPosition = position;
            _localScale = scale;
            MarkChanged();
        }

        OnTransformChanged(positionSet: true);
    }

    public Vector3 LocalEulerAngles
    {
        get => _localRotation.EulerAngles;
        set => LocalRotation = Quaternion.Euler(value);
    }

    public Transform? Parent => SceneObject.Parent?.Transform;

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            GetWorld(out Vector3 position, out _, out _);
            return position;
        }

        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get => Parent is { } p ? p.Rotation * _localRotation : _localRotation;
        set => LocalRotation = Parent is { } p ? p.Rotation.Inverse * value : value;
    }

    public Vector3 EulerAngles
    {
        get => Rotation.EulerAngles;
        set => Rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is { } p ? Vector3.Scale(p.LossyScale, _localScale) : _localScale;

    public Vector3 Right => Rotation * Vector3.Right;
    public Vector3 Up => Rotation * Vector3.Up;
    public Vector3 Forward => Rotation * Vector3.Forward;

    /// <summary>Local point to world.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale);
        return position + rotation * Vector3.Scale(scale, local);
    }

    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale);
        return Divide(rotation.Inverse * (world - position), scale);
    }

    /// <summary>
    /// <see cref="Position"/>, <see cref="Rotation"/> and <see cref="LossyScale"/> in one walk up the parents:
    /// each layout on the way settles before its object's local position is read, as for Position.
    /// </summary>
    internal void GetWorld(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        BeforePositionRead();
        Vector3 local = _localPosition;
        if (Parent is { } p)
        {
            p.GetWorld(out Vector3 parentPosition, out Quaternion parentRotation, out Vector3 parentScale);
            position = parentPosition + parentRotation * Vector3.Scale(parentScale, local);
            rotation = parentRotation * _localRotation;
            scale = Vector3.Scale(parentScale, _localScale);
        }
        else
        {
            position = local;
            rotation = _localRotation;
            scale = _localScale;
        }
    }

    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

    private static Vector3 Divide(Vector3 a, Vector3 b) => new(SafeDiv(a.X, b.X), SafeDiv(a.Y, b.Y), SafeDiv(a.Z, b.Z));

    public void Translate(Vector3 delta) => Position += delta;

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    // ----- hierarchy forwards -----

    public int ChildCount => SceneObject.ChildCount;

    public Transform GetChild(int index) => SceneObject.GetChild(index).Transform;

    /// <summary>Relative path lookup from this transform; see <see cref="SceneObject.Find(string)"/>.</summary>
    public Transform? Find(string path) => SceneObject.Find(path)?.Transform;

    public void SetParent(Transform? parent, bool keepWorld = true) => SceneObject.SetParent(parent?.SceneObject, keepWorld);

    public void SetAsFirstSibling() => SceneObject.SetAsFirstSibling();

    public void SetAsLastSibling() => SceneObject.SetAsLastSibling();

    public int GetSiblingIndex() => SceneObject.GetSiblingIndex();

    public void SetSiblingIndex(int index) => SceneObject.SetSiblingIndex(index);

    public Transform Root => SceneObject.Root.Transform;

    public bool IsChildOf(Transform other) => SceneObject.IsChildOf(other.SceneObject);

    // ----- internals -----

    /// <summary>The stored local position, for layout maths that must not trigger a layout.</summary>
    private protected Vector3 StoredLocalPosition => _localPosition;

    /// <summary>Lets a layout that owns this position settle it before it is read.</summary>
    private protected virtual void BeforePositionRead()
    {
    }

    /// <summary>Hook for rect layout: called after a write of the local values; <paramref name="positionSet"/> when the position was among them.</summary>
    protected virtual void OnTransformChanged(bool positionSet)
    {
    }

    internal void SetWorld(Vector3 position, Quaternion rotation, Vector3 lossyScale)
    {
        Transform? p = Parent;
        if (p is null)
        {
            _localPosition = position;
            _localRotation = rotation;
            _localScale = lossyScale;
        }
        else
        {
            p.GetWorld(out Vector3 pp, out Quaternion pr, out Vector3 ps);
            _localScale = Divide(lossyScale, ps);
            _localRotation = pr.Inverse * rotation;
            _localPosition = Divide(pr.Inverse * (position - pp), ps);
        }

        MarkChanged();
        OnTransformChanged(positionSet: true);
    }

    /// <summary>Copies local position, rotation and scale (and, in subclasses, their own layout fields).</summary>
    internal virtual void CopyLocalFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        MarkChanged();
    }

    [DoNotCopy]
    private bool _retired;

    /// <summary>Set when a plain transform was replaced by a rect transform.</summary>
    internal void Retire() => _retired = true;

    public override bool IsDestroyed => _retired || base.IsDestroyed;

    private protected override void RequestDestroy(float delaySeconds) =>
        Diagnostics.EngineLog.Error($"A transform cannot be destroyed on its own; destroy '{Name}' instead.");
}
