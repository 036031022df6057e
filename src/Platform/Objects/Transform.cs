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

            OnTransformChanged();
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

            OnTransformChanged();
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

            OnTransformChanged();
        }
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
            BeforePositionRead();
            return Parent is { } p ? p.TransformPoint(_localPosition) : _localPosition;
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
    public Vector3 TransformPoint(Vector3 local) => Position + Rotation * Vector3.Scale(LossyScale, local);

    /// <summary>World point to local.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 d = Rotation.Inverse * (world - Position);
        Vector3 s = LossyScale;
        return new Vector3(SafeDiv(d.X, s.X), SafeDiv(d.Y, s.Y), SafeDiv(d.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 direction) => Rotation * direction;

    private static float SafeDiv(float a, float b) => b == 0f ? 0f : a / b;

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

    /// <summary>Hook for rect layout and renderers: called after any local value changes.</summary>
    /// <summary>The stored local position, for layout maths that must not trigger a layout.</summary>
    private protected Vector3 StoredLocalPosition => _localPosition;

    /// <summary>Lets a layout that owns this position settle it before it is read.</summary>
    private protected virtual void BeforePositionRead()
    {
    }

    protected virtual void OnTransformChanged()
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
            Vector3 ps = p.LossyScale;
            _localScale = new Vector3(SafeDiv(lossyScale.X, ps.X), SafeDiv(lossyScale.Y, ps.Y), SafeDiv(lossyScale.Z, ps.Z));
            _localRotation = p.Rotation.Inverse * rotation;
            _localPosition = p.InverseTransformPoint(position);
        }

        MarkChanged();
        OnTransformChanged();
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
