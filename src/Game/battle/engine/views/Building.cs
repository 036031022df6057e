namespace Main.Unit;

/// <summary>View of a building: a <see cref="UnitBase"/> with a turret slot.</summary>
public class Building : UnitBase
{
    public bool isSpawnTower;

    /// <summary>Engine weapon property index of the turret; -1 for none.</summary>
    public int currentWepaonPropertyIndex { get; set; } = -1;
}
