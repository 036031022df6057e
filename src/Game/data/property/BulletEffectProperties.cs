/*
 * Defines BulletProperty subclasses, one per effect, and turns each into slots of the flat integer
 * record sent to the battle engine. BulletProperties.AddBullet makes a per-level bullet through
 * NewSameKind and Copy, setLevelData then replaces its parameters with those of a balance row, and
 * regBulletProperty finally writes them out. The effects own disjoint slots between 7 and 28, so a
 * new parameter must not take an index already used here. The Copy, setLevelData and
 * regBulletProperty overrides run the base version first and then handle only what their own class
 * adds.
 */
namespace Gravelmoor.Data;

// The bullets whose effect carries parameters. Each copies its parameters but not its level
// factors, and writes its own effect code at record position 3.

public class BulletPropertyPhysicalDamage : BulletProperty
{
    public int str;
    public int strPercent;
    /// <summary>
    /// Since Copy passes over the factors, a per-level copy starts from the 0.1 set here even when
    /// its base bullet holds, say, 0.25.
    /// </summary>
    public float Level_Percentage_Str = 0.1f;
    public float Level_Percentage_StrPercent = 0.1f;

    /// <summary>
    /// AddBullet fills this blank object through Copy. It must be of the same class as the source,
    /// or the type test in Copy fails and the effect parameters are lost.
    /// </summary>
    public override BulletProperty NewSameKind() => new BulletPropertyPhysicalDamage();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        // Written after the base call, so this code is what stays in slot 3 whatever the base put
        // there.
        value[3] = (int)EEffectType.PhysicalDamage;
        // With str 40 and strPercent 15, slot 7 holds 40 and slot 8 holds 15; the slots of the
        // other effects are not touched here.
        value[7] = str;
        value[8] = strPercent;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        // A source of another kind fails this test and passes on only what the base copies, so the
        // parameters here keep their current values.
        if (src is BulletPropertyPhysicalDamage b)
        {
            str = b.str;
            strPercent = b.strPercent;
        }
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        // The row replaces the current numbers outright: a base str of 40 and a row value of 55
        // give 55, and a row value of 0 gives 0. WeaponProperties.AddWeapon skips levelling when
        // it finds no row, so the copied base values then stand.
        str = levelData.BulletPropertyPhysicalDamage_Str;
        strPercent = levelData.BulletPropertyPhysicalDamage_StrPercent;
    }
}

public class BulletPropertyPoisonInfection : BulletProperty
{
    public int changeStr;
    public int changeStrPercent;
    public int tickPerStr;
    /// <summary>
    /// Stays a float through copying and levelling and is converted only when the record is
    /// written.
    /// </summary>
    public float changeUnitMoveSpeed;
    public int tickPerUnitMoveSpeed;
    public int totalTick;
    public float Level_Percentage_changeStr = 0.1f;
    public float Level_Percentage_changeStrPercent = 0.1f;
    public float Level_Percentage_tickPerStr = 0.1f;
    public float Level_Percentage_changeUnitMoveSpeed = 0.1f;
    public float Level_Percentage_tickPerUnitMoveSpeed = 0.1f;
    public float Level_Percentage_totalTick = 0.1f;

    public override BulletProperty NewSameKind() => new BulletPropertyPoisonInfection();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.PoisonInfection;
        // The six parameters fill slots 9 to 14 in field order.
        value[9] = changeStr;
        value[10] = changeStrPercent;
        value[11] = tickPerStr;
        // The record holds only integers, so the speed goes through EngineValue.X256; a plain int
        // cast would cut 0.5 down to 0.
        value[12] = EngineValue.X256(changeUnitMoveSpeed);
        value[13] = tickPerUnitMoveSpeed;
        value[14] = totalTick;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertyPoisonInfection b)
        {
            changeStr = b.changeStr;
            changeStrPercent = b.changeStrPercent;
            tickPerStr = b.tickPerStr;
            changeUnitMoveSpeed = b.changeUnitMoveSpeed;
            tickPerUnitMoveSpeed = b.tickPerUnitMoveSpeed;
            totalTick = b.totalTick;
        }
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        // All six parameters are taken from the row; one left out here would keep the base
        // bullet's value at every level.
        changeStr = levelData.BulletPropertyPoisonInfection_changeStr;
        changeStrPercent = levelData.BulletPropertyPoisonInfection_changeStrPercent;
        tickPerStr = levelData.BulletPropertyPoisonInfection_tickPerStr;
        changeUnitMoveSpeed = levelData.BulletPropertyPoisonInfection_changeUnitMoveSpeed;
        tickPerUnitMoveSpeed = levelData.BulletPropertyPoisonInfection_tickPerUnitMoveSpeed;
        totalTick = levelData.BulletPropertyPoisonInfection_totalTick;
    }
}

public class BulletPropertyBurning : BulletProperty
{
    public int changeStr;
    public int changeStrPercent;
    public int tickPerStr;
    public int totalTick;
    public float Level_Percentage_ChangeStr = 0.1f;
    public float Level_Percentage_ChangeStrPercent = 0.1f;
    public float Level_Percentage_TickPerStr = 0.1f;
    public float Level_Percentage_TotalTick = 0.1f;

    public override BulletProperty NewSameKind() => new BulletPropertyBurning();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.Burning;
        // Burning has slots 15 to 18 to itself although its fields share names with the poison
        // effect's: changeStr goes to 15 here and to 9 there.
        value[15] = changeStr;
        value[16] = changeStrPercent;
        value[17] = tickPerStr;
        value[18] = totalTick;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        // The same-named fields of a poison bullet do not count as a match, so such a source
        // leaves these four unchanged.
        if (src is BulletPropertyBurning b)
        {
            changeStr = b.changeStr;
            changeStrPercent = b.changeStrPercent;
            tickPerStr = b.tickPerStr;
            totalTick = b.totalTick;
        }
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        // The row's columns carry the class name as a prefix, so one row can hold separate burning
        // and poison values.
        changeStr = levelData.BulletPropertyBurning_ChangeStr;
        changeStrPercent = levelData.BulletPropertyBurning_ChangeStrPercent;
        tickPerStr = levelData.BulletPropertyBurning_TickPerStr;
        totalTick = levelData.BulletPropertyBurning_TotalTick;
    }
}

public class BulletPropertyExhaustion : BulletProperty
{
    public int totalAddstr;
    public int totalTick;
    public float Level_Percentage_TotalAddstr = 0.1f;
    public float Level_Percentage_TotalTick = 0.1f;

    public override BulletProperty NewSameKind() => new BulletPropertyExhaustion();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.Exhaustion;
        // Slots 20 and 21 come after electric shock's slot 19, so slot order does not follow the
        // order of the classes.
        value[20] = totalAddstr;
        value[21] = totalTick;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertyExhaustion b)
        {
            totalAddstr = b.totalAddstr;
            totalTick = b.totalTick;
        }
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        totalAddstr = levelData.BulletPropertyExhaustion_TotalAddstr;
        totalTick = levelData.BulletPropertyExhaustion_TotalTick;
    }
}

public class BulletPropertyElectricShock : BulletProperty
{
    public int electricShockTotalTick;
    /// <summary>
    /// Without an initialiser this begins at 0, unlike the 0.1 of the other effects' factors, and
    /// it is 0 in a fresh copy too.
    /// </summary>
    public float Level_Deata_ElectricShockTotalTick;

    public override BulletProperty NewSameKind() => new BulletPropertyElectricShock();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.ElectricShock;
        // The only parameter slot of this effect, between burning's last (18) and exhaustion's
        // first (20).
        value[19] = electricShockTotalTick;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertyElectricShock b)
            electricShockTotalTick = b.electricShockTotalTick;
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        electricShockTotalTick = levelData.BulletPropertyElectricShock_ElectricShockTotalTick;
    }
}

public class BulletPropertyProtection : BulletProperty
{
    public int totalProtection;
    public int totalTick;
    public float Level_Percentage_TotalProtection = 0.1f;
    public float Level_Percentage_TotalTick = 0.1f;

    public override BulletProperty NewSameKind() => new BulletPropertyProtection();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.Protection;
        // A totalProtection of 300 with a totalTick of 50 gives 300 in slot 22 and 50 in slot 23.
        value[22] = totalProtection;
        value[23] = totalTick;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertyProtection b)
        {
            totalProtection = b.totalProtection;
            totalTick = b.totalTick;
        }
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        totalProtection = levelData.BulletPropertyProtection_TotalProtection;
        totalTick = levelData.BulletPropertyProtection_TotalTick;
    }
}

public class BulletPropertyAddOffence : BulletProperty
{
    public int addStr;
    public int totalTick;
    public float Level_Percentage_AddStr = 0.1f;
    public float Level_Percentage_TotalTick = 0.1f;

    public override BulletProperty NewSameKind() => new BulletPropertyAddOffence();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.AddOffence;
        // Uses slots 24 and 25, so its totalTick never shares a slot with the totalTick of another
        // effect.
        value[24] = addStr;
        value[25] = totalTick;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertyAddOffence b)
        {
            addStr = b.addStr;
            totalTick = b.totalTick;
        }
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        addStr = levelData.BulletPropertyAddOffence_AddStr;
        totalTick = levelData.BulletPropertyAddOffence_TotalTick;
    }
}

public class BulletPropertyHealing : BulletProperty
{
    public int healingHP;
    public int healingHPPercent;
    public float Level_Data_HealingHP = 0.1f;
    public float Level_Data_HealingHPPercent = 0.1f;

    public override BulletProperty NewSameKind() => new BulletPropertyHealing();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.Healing;
        // The flat and percent amounts are sent side by side without being combined, so both reach
        // the record when both are set.
        value[26] = healingHP;
        value[27] = healingHPPercent;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertyHealing b)
        {
            healingHP = b.healingHP;
            healingHPPercent = b.healingHPPercent;
        }
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        healingHP = levelData.BulletPropertyHealing_HealingHP;
        healingHPPercent = levelData.BulletPropertyHealing_HealingHPPercent;
    }
}

/// <summary>A bullet that summons a unit; the unit's name travels beside the record, not in it.</summary>
public class BulletPropertySummonUnit : BulletProperty
{
    /// <summary>
    /// May be null; getSummonUnitName turns that into an empty string on the way out.
    /// </summary>
    public string? summonUnitName;

    public override BulletProperty NewSameKind() => new BulletPropertySummonUnit();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.SummonUnit;
    }

    /// <summary>
    /// RegisterBulletProperties calls this before filling the record and passes the result as a
    /// separate argument. The fallback is needed because the registrar's parameter does not accept
    /// null.
    /// </summary>
    public override string getSummonUnitName() => summonUnitName ?? "";

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertySummonUnit b)
            summonUnitName = b.summonUnitName;
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        // Replaces the copied name even when the row's is null, in which case the bullet is
        // registered with an empty summon name.
        summonUnitName = levelData.BulletPropertySummonUnit_SummonUnitName;
    }
}

public class BulletPropertyCloakingDetected : BulletProperty
{
    public int totalTick;
    public float Level_Percentage_TotalTick = 0.1f;

    public override BulletProperty NewSameKind() => new BulletPropertyCloakingDetected();

    public override void regBulletProperty(int[] value)
    {
        base.regBulletProperty(value);
        value[3] = (int)EEffectType.CloakingDetected;
        // The highest slot written by these classes, so the array sized by
        // EngineValue.BulletRecordLength needs at least 29 entries; a shorter one throws here.
        value[28] = totalTick;
    }

    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertyCloakingDetected b)
            totalTick = b.totalTick;
    }

    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        // As with the other effects, the row value wins over the one Copy brought from the base
        // bullet.
        totalTick = levelData.BulletPropertyCloakingDetected_TotalTick;
    }
}
