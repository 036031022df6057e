using Platform;

namespace Main.Unit;

/// <summary>The working 3-D building view: turns its turret mount, raises the gun, shows muzzle and launch effects.</summary>
public class Building3D : Building
{
    private const string TurretTag = "Turret";
    private const string GunName = "Turret";
    private const string MuzzleName = "Muzzle";

    /// <summary>The mount that turns: the direct child tagged "Turret".</summary>
    public SceneObject? objectTurner;

    /// <summary>The current turret model, a child of the mount.</summary>
    public SceneObject? objectTurret;

    public Transform? transformMuzzle;
    public Transform? transformGun;

    /// <summary>Aim origin in world units; zero when the building has no weapon.</summary>
    public Vector3 currentPosition;

    /// <summary>Aimed point in world units; zero when the building has no weapon.</summary>
    public Vector3 targetPosition;

    protected override void OnCreate()
    {
        base.OnCreate();
        for (int i = 0; i < SceneObject.ChildCount; i++)
        {
            SceneObject child = SceneObject.GetChild(i);
            if (child.CompareTag(TurretTag))
            {
                objectTurner = child;
            }
        }

        currentFloatTurretAngle = 0f;
        currentWepaonPropertyIndex = -1;
    }

    /// <summary>
    /// Turns the mount to the engine angle and raises the gun toward the aimed point. The same angle and aim on
    /// a mount and gun still turned as they left them turn nothing again.
    /// </summary>
    public override void SetTurretRotation(int angle)
    {
        if (objectTurner is not { } turner || currentWepaonProperty is not { isStaticTurret: false })
        {
            return;
        }

        Transform mount = turner.Transform;
        Transform? gun = transformGun;
        var aim = (angle, currentPosition, targetPosition, Transform.Forward);
        if (_aimed.Repeats(aim, (mount.LocalRotation, gun?.LocalRotation), null) && currentFloatTurretAngle == Degrees(angle))
        {
            return;
        }

        float pitch = GunPitch(currentPosition, targetPosition, aim.Forward);
        currentFloatTurretAngle = Degrees(angle);
        mount.LocalRotation = Yaw(currentFloatTurretAngle);
        gun?.LocalRotation = Quaternion.Euler(360f - pitch, 0f, 0f);
        _aimed = new(aim, (mount.LocalRotation, gun?.LocalRotation), null);
    }

    // Local writes: the parents do not enter.
    [DoNotCopy]
    private RepeatedWrite<(int, Vector3, Vector3, Vector3 Forward), (Quaternion, Quaternion?)> _aimed;

    /// <summary>
    /// Elevation in degrees of the aimed point seen from the origin: the angle between (0, d.y, |d.xz|)
    /// and forward, negative below; 0 when there is no aimed point.
    /// </summary>
    public static float GunPitch(Vector3 origin, Vector3 target, Vector3 forward)
    {
        if (target == Vector3.Zero)
        {
            return 0f;
        }

        Vector3 d = target - origin;
        float h = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        float angle = Angle(new Vector3(0f, d.Y, h), forward);
        return d.Y < 0f ? -angle : angle;
    }

    /// <summary>Unsigned angle in degrees (0..180) between two vectors; 0 when either is zero.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denominator = MathF.Sqrt(from.SqrMagnitude * to.SqrMagnitude);
        if (denominator < 1e-15f)
        {
            return 0f;
        }

        float cos = Math.Clamp(Vector3.Dot(from, to) / denominator, -1f, 1f);
        return MathF.Acos(cos) * (180f / MathF.PI);
    }

    /// <summary>Replaces the turret model under the mount and finds its gun and muzzle.</summary>
    public override void ChangeTurret(SceneObject? changeTurret)
    {
        transformGun = null;
        if (objectTurret is not null)
        {
            Destroy(objectTurret);
            objectTurret = null;
            transformMuzzle = null;
        }

        if (objectTurner is not null)
        {
            objectTurret = changeTurret;
            if (changeTurret is not null)
            {
                changeTurret.SetParent(objectTurner, keepWorld: false);
                Transform t = changeTurret.Transform;
                t.LocalPosition = Vector3.Zero;
                t.LocalRotation = Quaternion.Identity;
                t.LocalScale = Vector3.One;
                FindGunAndMuzzle(changeTurret);
            }
        }

        SeekAudioSource();
    }

    // The gun is the first child of the first child of a direct child, named "Turret"; later matches win.
    private void FindGunAndMuzzle(SceneObject model)
    {
        for (int i = 0; i < model.ChildCount; i++)
        {
            SceneObject c = model.GetChild(i);
            if (c.ChildCount == 0 || c.GetChild(0).ChildCount == 0)
            {
                continue;
            }

            SceneObject gun = c.GetChild(0).GetChild(0);
            if (!string.Equals(gun.Name, GunName, StringComparison.Ordinal))
            {
                continue;
            }

            transformGun = gun.Transform;
            for (int j = 0; j < gun.ChildCount; j++)
            {
                SceneObject m = gun.GetChild(j);
                if (string.Equals(m.Name, MuzzleName, StringComparison.Ordinal))
                {
                    transformMuzzle = m.Transform;
                }
            }
        }
    }

    /// <summary>Puts a muzzle effect on the gun's muzzle so it follows the gun.</summary>
    public override void AttackMuzzleEffect(SceneObject? objectMuzzleEffect)
    {
        if (transformMuzzle is not { } muzzle || objectMuzzleEffect is null)
        {
            return;
        }

        objectMuzzleEffect.SetParent(muzzle, keepWorld: false);
        Transform t = objectMuzzleEffect.Transform;
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
    }

    /// <summary>Shows the weapon's launch effect; at most one at a time.</summary>
    public override void StartTurretLaunch()
    {
        if (currentWepaonProperty is not { turretLaunchEffect: { } template } || effectTurretLaunch is not null)
        {
            return;
        }

        SceneObject effect = InstantiatePooled(template);
        effect.SetParent(SceneObject, keepWorld: true);
        effect.Transform.LocalPosition = Vector3.Zero;
        effectTurretLaunch = effect;
    }

    public override void FinishTurretLaunch()
    {
        if (effectTurretLaunch is not null)
        {
            Destroy(effectTurretLaunch);
            effectTurretLaunch = null;
        }
    }

    public void SetTurret(SceneObject? go)
    {
    }

    /// <summary>Which side of fwd targetDir lies on about up: 1, -1, or 0 when in line.</summary>
    public int AngleDir(Vector3 fwd, Vector3 targetDir, Vector3 up)
    {
        float dir = Vector3.Dot(Vector3.Cross(fwd, targetDir), up);
        return dir > 0f ? 1 : dir < 0f ? -1 : 0;
    }
}

/// <summary>A building without a working turret: its turret operations do nothing.</summary>
public class BuildingDummy3D : Building
{
    public void SetTurret(SceneObject? go)
    {
    }

    public int AngleDir(Vector3 fwd, Vector3 targetDir, Vector3 up) => 0;
}
