using Gravelmoor.Data;
using Platform;

namespace Main.Unit;

/// <summary>View of a building: a <see cref="UnitBase"/> with a turret slot.</summary>
public class Building : UnitBase
{
    public bool isSpawnTower;
    public int weaponLevel;

    /// <summary>Turret yaw in degrees.</summary>
    public float currentFloatTurretAngle { get; set; }

    /// <summary>Engine weapon property index of the turret; -1 for none.</summary>
    public int currentWepaonPropertyIndex { get; set; } = -1;

    /// <summary>The turret's weapon; none when the index is -1.</summary>
    public WeaponProperty? currentWepaonProperty { get; set; }

    public virtual void ChangeTurret(SceneObject? objectTurret)
    {
    }

    public virtual void AttackMuzzleEffect(SceneObject? objectMuzzleEffect)
    {
    }
}
