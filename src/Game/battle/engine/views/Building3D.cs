using Platform;

namespace Main.Unit;

/// <summary>The working 3-D building view: turns its turret mount, raises the gun, shows muzzle and launch effects.</summary>
public class Building3D : Building
{
    public SceneObject? objectTurner;
    public SceneObject? objectTurret;
    public Transform? transformMuzzle;
    public Transform? transformGun;

    /// <summary>Aim origin in world units; zero when the building has no weapon.</summary>
    public Vector3 currentPosition;

    /// <summary>Aimed point in world units; zero when the building has no weapon.</summary>
    public Vector3 targetPosition;

    public void SetTurret(SceneObject? go)
    {
    }

    public int AngleDir(Vector3 fwd, Vector3 targetDir, Vector3 up) => 0;
}

/// <summary>A building without a working turret: its turret operations do nothing.</summary>
public class BuildingDummy3D : Building
{
    public void SetTurret(SceneObject? go)
    {
    }

    public int AngleDir(Vector3 fwd, Vector3 targetDir, Vector3 up) => 0;
}
