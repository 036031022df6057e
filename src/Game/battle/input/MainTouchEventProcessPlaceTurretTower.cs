using Gravelmoor.Data;

namespace Main.TouchEvent;

/// <summary>Turret tower placement (mode 12); the battle controller fills the four properties before entering.</summary>
public class MainTouchEventProcessPlaceTurretTower : MainTouchEventProcess
{
    /// <summary>The engine's property index of the tower, for the site check.</summary>
    public int turretTowerPropertyIndex { get; set; }

    public BuildingProperty? turretTowerProperty { get; set; }

    /// <summary>The turret weapon to mount; may be none.</summary>
    public WeaponProperty? turretWeaponProperty { get; set; }

    /// <summary>The player's turret level, shown on the ghost.</summary>
    public int turretTowerLevel { get; set; }
}
