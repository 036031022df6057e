/*
 * Adds movement, birth and production timing to the common definition and completes the unit
 * record that the base class begins. Copy and setLevelData run the base step first and then handle
 * the extra fields, while regUnitProperty fills both the unit and the damage-weight array. The
 * small subclasses differ only in the visual type and space their constructors preset.
 */
namespace Gravelmoor.Data;

/// <summary>A moving unit.</summary>
public class UnitProperty : UnitBaseProperty
{
    public float realMoveVelocity = 1.5f;
    public int tickBornTime = 15;
    public int productionTime = 90;
    public float Level_Percentage_MoveVelocity = 0.1f;

    public override UnitBaseProperty NewSameKind() => new UnitProperty();

    public override void Copy(UnitBaseProperty src)
    {
        base.Copy(src);
        // A source that is not a moving unit, such as a skill, supplies only the common fields;
        // speed and timings here keep their current values.
        if (src is UnitProperty unit)
        {
            realMoveVelocity = unit.realMoveVelocity;
            tickBornTime = unit.tickBornTime;
            productionTime = unit.productionTime;
        }
    }

    public override void setLevelData(UnitGradeBaseData levelData, UnitGradeBaseData? secondaryLevelData)
    {
        base.setLevelData(levelData, secondaryLevelData);
        realMoveVelocity = levelData.Unit_MoveVelocity;
    }

    /// <summary>Fills the unit record (int[30]) and the damage-weight record (int[20]).</summary>
    public virtual void regUnitProperty(int[] value, int[] valueDamageWeight, int weaponPropertyIndex, int secondaryWeaponPropertyIndex)
    {
        WriteCommonRecord(value, weaponPropertyIndex, secondaryWeaponPropertyIndex);
        // The default velocity of 1.5 is sent as 384; 0.1 gives 25.6 and is cut to 25.
        value[UnitRecordSlot.MoveVelocity] = EngineValue.X256(realMoveVelocity);
        value[UnitRecordSlot.BornTicks] = tickBornTime;
        value[UnitRecordSlot.ProductionTime] = productionTime;
        // Covers the six positions 17 to 22 and relies on the slot constants staying consecutive.
        for (int i = UnitRecordSlot.StaticSizeX; i <= UnitRecordSlot.DynamicSizeY; i++)
            value[i] = -1;
        value[UnitRecordSlot.BuildTicks] = 0;
        WriteDamageWeights(valueDamageWeight);
    }
}

public class Unit2DGroundProperty : UnitProperty
{
    public Unit2DGroundProperty()
    {
        visualType = EUnitVisualType.Unit_2D;
        unitSpace = ESpace.Ground;
    }

    /// <summary>
    /// Each concrete class needs this override; the inherited one would return a plain
    /// UnitProperty, whose space defaults to Air.
    /// </summary>
    public override UnitBaseProperty NewSameKind() => new Unit2DGroundProperty();
}

public class Unit3DAirProperty : UnitProperty
{
    public Unit3DAirProperty()
    {
        visualType = EUnitVisualType.Unit_3D;
        unitSpace = ESpace.Air;
    }

    public override UnitBaseProperty NewSameKind() => new Unit3DAirProperty();
}

public class Unit3DGroundProperty : UnitProperty
{
    public Unit3DGroundProperty()
    {
        visualType = EUnitVisualType.Unit_3D;
        unitSpace = ESpace.Ground;
    }

    public override UnitBaseProperty NewSameKind() => new Unit3DGroundProperty();
}
