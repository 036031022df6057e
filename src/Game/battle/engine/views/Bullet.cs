using Gravelmoor.Data;
using Platform;

namespace Main.Bullet;

/// <summary>View of an engine bullet: position, flight direction and, for fixed-point bullets, the impact point.</summary>
public class Bullet : Behaviour
{
    public int propertyIndex { get; set; }

    public BulletProperty? bulletProperty { get; set; }

    public int containerIndex = -1;
    public int teamID = -1;

    public Transform? trans { get; set; }

    public SceneObject? bullet;

    /// <summary>Marker of the impact point: the direct child "Target".</summary>
    public SceneObject? objectTarget;

    private const string TargetName = "Target";

    protected override void OnCreate()
    {
        trans = Transform;
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            SceneObject child = SceneObject.GetChild(i);
            if (string.Equals(child.Name, TargetName, StringComparison.Ordinal))
            {
                objectTarget = child;
            }
        }
    }

    public virtual void SetLocation(Vector3 pos) => trans!.Position = pos;

    /// <summary>
    /// Faces the flight direction: the gradient is the pitch in degrees, the engine angle the yaw. A bullet that
    /// still faces as the same angles left it is not turned again.
    /// </summary>
    public virtual void SetRotation(int angle, int gradient)
    {
        Transform t = trans!;
        SceneObject? parent = t.SceneObject.Parent;
        if (_turned.Repeats((angle, gradient), t.LocalRotation, parent))
        {
            return;
        }

        t.Rotation = Quaternion.Euler(gradient, Main.Unit.UnitBase.Degrees(angle), 0f);
        _turned = new((angle, gradient), t.LocalRotation, parent);
    }

    [DoNotCopy]
    private Main.Unit.RepeatedWrite<(int, int), Quaternion> _turned;

    /// <summary>Puts the impact marker at the world offset to pos, as a local offset (the bullet's turn is not undone).</summary>
    public virtual void SetFinishLocation(Vector3 pos)
    {
        if (objectTarget is { } target)
        {
            target.Transform.LocalPosition = pos - trans!.Position;
        }
    }
}

/// <summary>An arrow bullet; behaves as any bullet.</summary>
public class BulletArrow : Bullet
{
}
