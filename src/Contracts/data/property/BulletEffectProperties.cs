/*
 * Defines the bullets by effect, each pairing its parameter fields with a record position and a
 * balance column in a static slot table. The Effect property hands that table to code that knows
 * only BulletProperty, and the table then writes, levels or copies the bullet passed to it. One
 * table serves all bullets of its class, so it holds no values of a particular bullet. The
 * summoning bullet is the exception to the pattern: its parameter is a text, which it handles in
 * overrides.
 */
namespace Gravelmoor.Data;

// The bullets whose effect carries parameters. Each declares its effect code and its parameter
// slots once; the record, levelling and Copy read that declaration. The level factors are not
// parameters: Copy leaves them at their defaults.

public class BulletPropertyPhysicalDamage : BulletProperty
{
    /// <summary>
    /// Each line in braces calls Add, and the ref lambdas let one entry both read and assign the
    /// field. With a column value of 55, levelling sets str to 55 and writing puts 55 at the Str
    /// position. A position outside the record, equal to 3 or used twice throws while this field is
    /// initialized, so the class fails at first use.
    /// </summary>
    private static readonly BulletEffect<BulletPropertyPhysicalDamage> Slots = new(EEffectType.PhysicalDamage)
    {
        { BulletRecordSlot.Str, b => ref b.str, r => ref r.BulletPropertyPhysicalDamage_Str },
        { BulletRecordSlot.StrPercent, b => ref b.strPercent, r => ref r.BulletPropertyPhysicalDamage_StrPercent },
    };

    public int str;
    public int strPercent;
    /// <summary>
    /// No slot names the level factors, so they are neither written to the record nor used in
    /// levelling: the balance column's value is assigned as it is, without multiplying by 0.1.
    /// </summary>
    public float Level_Percentage_Str = 0.1f;
    public float Level_Percentage_StrPercent = 0.1f;

    /// <summary>
    /// Must return the table of this same class. Write and Level cast the bullet to the table's
    /// type, so another class's table would throw an InvalidCastException.
    /// </summary>
    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyPhysicalDamage();
}

public class BulletPropertyPoisonInfection : BulletProperty
{
    /// <summary>
    /// Five entries bind to the int overload of Add and PoisonSlow to the float one, chosen by the
    /// field's type. Field and column must therefore have the same type, and changing both changes
    /// how the value is encoded in the record.
    /// </summary>
    private static readonly BulletEffect<BulletPropertyPoisonInfection> Slots = new(EEffectType.PoisonInfection)
    {
        { BulletRecordSlot.PoisonStr, b => ref b.changeStr, r => ref r.BulletPropertyPoisonInfection_changeStr },
        { BulletRecordSlot.PoisonStrPercent, b => ref b.changeStrPercent, r => ref r.BulletPropertyPoisonInfection_changeStrPercent },
        { BulletRecordSlot.PoisonTickPerStr, b => ref b.tickPerStr, r => ref r.BulletPropertyPoisonInfection_tickPerStr },
        { BulletRecordSlot.PoisonSlow, b => ref b.changeUnitMoveSpeed, r => ref r.BulletPropertyPoisonInfection_changeUnitMoveSpeed },
        { BulletRecordSlot.PoisonTickPerSlow, b => ref b.tickPerUnitMoveSpeed, r => ref r.BulletPropertyPoisonInfection_tickPerUnitMoveSpeed },
        { BulletRecordSlot.PoisonTotalTicks, b => ref b.totalTick, r => ref r.BulletPropertyPoisonInfection_totalTick },
    };

    public int changeStr;
    public int changeStrPercent;
    public int tickPerStr;
    /// <summary>
    /// Kept as a fraction here and multiplied by 256 only when written: 0.25 goes out as 64.
    /// Levelling and copying move the float unchanged.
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

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyPoisonInfection();
}

public class BulletPropertyBurning : BulletProperty
{
    /// <summary>
    /// In a row from LevelData, at most one of the two strength columns has been scaled, the
    /// percent one only if ChangeStr is 0. The tick columns arrive as stored, so a higher level
    /// does not alter the timing.
    /// </summary>
    private static readonly BulletEffect<BulletPropertyBurning> Slots = new(EEffectType.Burning)
    {
        { BulletRecordSlot.BurnStr, b => ref b.changeStr, r => ref r.BulletPropertyBurning_ChangeStr },
        { BulletRecordSlot.BurnStrPercent, b => ref b.changeStrPercent, r => ref r.BulletPropertyBurning_ChangeStrPercent },
        { BulletRecordSlot.BurnTickPerStr, b => ref b.tickPerStr, r => ref r.BulletPropertyBurning_TickPerStr },
        { BulletRecordSlot.BurnTotalTicks, b => ref b.totalTick, r => ref r.BulletPropertyBurning_TotalTick },
    };

    public int changeStr;
    public int changeStrPercent;
    public int tickPerStr;
    public int totalTick;
    public float Level_Percentage_ChangeStr = 0.1f;
    public float Level_Percentage_ChangeStrPercent = 0.1f;
    public float Level_Percentage_TickPerStr = 0.1f;
    public float Level_Percentage_TotalTick = 0.1f;

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyBurning();
}

public class BulletPropertyExhaustion : BulletProperty
{
    /// <summary>
    /// LevelData scales neither of these columns, so both values are the same at each level of a
    /// given name and grade.
    /// </summary>
    private static readonly BulletEffect<BulletPropertyExhaustion> Slots = new(EEffectType.Exhaustion)
    {
        { BulletRecordSlot.ExhaustionAddStr, b => ref b.totalAddstr, r => ref r.BulletPropertyExhaustion_TotalAddstr },
        { BulletRecordSlot.ExhaustionTotalTicks, b => ref b.totalTick, r => ref r.BulletPropertyExhaustion_TotalTick },
    };

    public int totalAddstr;
    public int totalTick;
    public float Level_Percentage_TotalAddstr = 0.1f;
    public float Level_Percentage_TotalTick = 0.1f;

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyExhaustion();
}

public class BulletPropertyElectricShock : BulletProperty
{
    private static readonly BulletEffect<BulletPropertyElectricShock> Slots = new(EEffectType.ElectricShock)
    {
        { BulletRecordSlot.ShockTicks, b => ref b.electricShockTotalTick, r => ref r.BulletPropertyElectricShock_ElectricShockTotalTick },
    };

    public int electricShockTotalTick;
    /// <summary>
    /// Has no initializer and so starts at 0. Like the other level factors it stands outside the
    /// slot table.
    /// </summary>
    public float Level_Deata_ElectricShockTotalTick;

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyElectricShock();
}

public class BulletPropertyProtection : BulletProperty
{
    private static readonly BulletEffect<BulletPropertyProtection> Slots = new(EEffectType.Protection)
    {
        { BulletRecordSlot.ProtectionTotal, b => ref b.totalProtection, r => ref r.BulletPropertyProtection_TotalProtection },
        { BulletRecordSlot.ProtectionTotalTicks, b => ref b.totalTick, r => ref r.BulletPropertyProtection_TotalTick },
    };

    /// <summary>
    /// A zero here is still written and levelled: the table handles each declared slot without
    /// testing its value.
    /// </summary>
    public int totalProtection;
    public int totalTick;
    public float Level_Percentage_TotalProtection = 0.1f;
    public float Level_Percentage_TotalTick = 0.1f;

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyProtection();
}

public class BulletPropertyAddOffence : BulletProperty
{
    private static readonly BulletEffect<BulletPropertyAddOffence> Slots = new(EEffectType.AddOffence)
    {
        { BulletRecordSlot.OffenceAddStr, b => ref b.addStr, r => ref r.BulletPropertyAddOffence_AddStr },
        { BulletRecordSlot.OffenceTotalTicks, b => ref b.totalTick, r => ref r.BulletPropertyAddOffence_TotalTick },
    };

    public int addStr;
    /// <summary>
    /// Several bullet classes have a totalTick, but each is a separate field with its own record
    /// position and balance column.
    /// </summary>
    public int totalTick;
    public float Level_Percentage_AddStr = 0.1f;
    public float Level_Percentage_TotalTick = 0.1f;

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyAddOffence();
}

public class BulletPropertyHealing : BulletProperty
{
    /// <summary>
    /// Only HealingHP can be scaled by LevelData, and only when the row's physical damage is 0. The
    /// percentage is taken as stored.
    /// </summary>
    private static readonly BulletEffect<BulletPropertyHealing> Slots = new(EEffectType.Healing)
    {
        { BulletRecordSlot.HealHP, b => ref b.healingHP, r => ref r.BulletPropertyHealing_HealingHP },
        { BulletRecordSlot.HealPercent, b => ref b.healingHPPercent, r => ref r.BulletPropertyHealing_HealingHPPercent },
    };

    public int healingHP;
    public int healingHPPercent;
    public float Level_Data_HealingHP = 0.1f;
    public float Level_Data_HealingHPPercent = 0.1f;

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyHealing();
}

/// <summary>A bullet that summons a unit; the unit's name travels beside the record, not in it.</summary>
public class BulletPropertySummonUnit : BulletProperty
{
    /// <summary>
    /// The table is empty on purpose: Write then stores just the effect code, while Level and Copy
    /// have no slot to go through.
    /// </summary>
    private static readonly BulletEffect<BulletPropertySummonUnit> Slots = new(EEffectType.SummonUnit);

    /// <summary>
    /// Stays null until content, Copy or setLevelData gives it a value.
    /// </summary>
    public string? summonUnitName;

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertySummonUnit();

    /// <summary>
    /// Turns a missing name into an empty string, so callers need no null check.
    /// </summary>
    public override string getSummonUnitName() => summonUnitName ?? "";

    /// <summary>
    /// The slot table cannot carry the name, so it is copied here after the base members. A source
    /// of another bullet kind leaves the current name in place.
    /// </summary>
    public override void Copy(BulletProperty src)
    {
        base.Copy(src);
        if (src is BulletPropertySummonUnit b)
            summonUnitName = b.summonUnitName;
    }

    /// <summary>
    /// The row's name replaces the current one without a test, so a row with an empty name clears
    /// it. The row must not be null.
    /// </summary>
    public override void setLevelData(UnitGradeBaseData levelData)
    {
        base.setLevelData(levelData);
        summonUnitName = levelData.BulletPropertySummonUnit_SummonUnitName;
    }
}

public class BulletPropertyCloakingDetected : BulletProperty
{
    /// <summary>
    /// A single int slot: a column value of 90 becomes totalTick 90 when levelled and is written
    /// unchanged to the record.
    /// </summary>
    private static readonly BulletEffect<BulletPropertyCloakingDetected> Slots = new(EEffectType.CloakingDetected)
    {
        { BulletRecordSlot.DetectionTotalTicks, b => ref b.totalTick, r => ref r.BulletPropertyCloakingDetected_TotalTick },
    };

    public int totalTick;
    public float Level_Percentage_TotalTick = 0.1f;

    internal override BulletEffect Effect => Slots;

    public override BulletProperty NewSameKind() => new BulletPropertyCloakingDetected();
}
