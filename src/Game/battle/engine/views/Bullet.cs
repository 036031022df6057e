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

    public virtual void SetLocation(Vector3 pos)
    {
    }

    public virtual void SetRotation(int angle, int gradient)
    {
    }

    public virtual void SetFinishLocation(Vector3 pos)
    {
    }
}

/// <summary>An arrow bullet; behaves as any bullet.</summary>
public class BulletArrow : Bullet
{
}
