/*
 * Describes buildings by their static and dynamic areas and build time, and writes them into the
 * int records made for the engine. Copy and the record writer each extend what UnitBaseProperty
 * provides, and the subclasses differ only in kind and in the visual type and space they start
 * with.
 */
namespace Gravelmoor.Data;

/// <summary>A building. <see cref="buildTickTime"/> is deliberately not copied: per-level buildings keep 30.</summary>
public class BuildingProperty : UnitBaseProperty
{
    public int staticSizeX = 3;
    public int staticSizeY = 3;
    public int dynamicOriginX = 1;
    public int dynamicOriginY = 1;
    public int dynamicSizeX = 10;
    public int dynamicSizeY = 10;
    /// <summary>
    /// A new building starts at 30 and Copy leaves the target's value alone, yet the record still
    /// carries it.
    /// </summary>
    public int buildTickTime = 30;

    public override UnitBaseProperty NewSameKind() => new BuildingProperty();

    /// <summary>
    /// A source that is not a building supplies only the base members; the sizes and origins here
    /// then keep their values.
    /// </summary>
    public override void Copy(UnitBaseProperty src)
    {
        base.Copy(src);
        if (src is BuildingProperty building)
        {
            staticSizeX = building.staticSizeX;
            staticSizeY = building.staticSizeY;
            dynamicOriginX = building.dynamicOriginX;
            dynamicOriginY = building.dynamicOriginY;
            dynamicSizeX = building.dynamicSizeX;
            dynamicSizeY = building.dynamicSizeY;
        }
    }

    /// <summary>Fills the building record (int[30]) and the damage-weight record (int[20]).</summary>
    public virtual void regBuildingProperty(int[] value, int[] valueDamageWeight, int weaponPropertyIndex, int secondaryWeaponPropertyIndex)
    {
        // The caller supplies both arrays at full length. The common slots come from the base
        // class, and the building adds its seven.
        WriteCommonRecord(value, weaponPropertyIndex, secondaryWeaponPropertyIndex);
        value[UnitRecordSlot.StaticSizeX] = staticSizeX;
        value[UnitRecordSlot.StaticSizeY] = staticSizeY;
        value[UnitRecordSlot.DynamicOriginX] = dynamicOriginX;
        value[UnitRecordSlot.DynamicOriginY] = dynamicOriginY;
        value[UnitRecordSlot.DynamicSizeX] = dynamicSizeX;
        value[UnitRecordSlot.DynamicSizeY] = dynamicSizeY;
        value[UnitRecordSlot.BuildTicks] = buildTickTime;
        WriteDamageWeights(valueDamageWeight);
    }
}

public class Building3DProperty : BuildingProperty
{
    /// <summary>
    /// Runs for the dummy and tower subclasses too, so they need no constructor of their own.
    /// </summary>
    public Building3DProperty()
    {
        visualType = EUnitVisualType.Building_3D;
        unitSpace = ESpace.Building;
    }

    public override UnitBaseProperty NewSameKind() => new Building3DProperty();
}

public class BuildingDummy3DProperty : Building3DProperty
{
    public override UnitBaseProperty NewSameKind() => new BuildingDummy3DProperty();
}

/// <summary>
/// Each concrete class overrides NewSameKind; without it, the inherited version would create the
/// parent class and lose the tower's type.
/// </summary>
public class TowerSpawnProperty : Building3DProperty
{
    public override UnitBaseProperty NewSameKind() => new TowerSpawnProperty();
}

public class TowerTurretProperty : Building3DProperty
{
    public override UnitBaseProperty NewSameKind() => new TowerTurretProperty();
}
