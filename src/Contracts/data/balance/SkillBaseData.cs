/*
 * Holds one skill's balance columns and can present them as a unit row. Skill rows sit in the
 * tables' own skill list, apart from the unit rows that getByName searches, and carry no grade or
 * growth type. The conversion builds a new UnitGradeBaseData, whose bullet columns are the ones
 * the effect bullets level from. It is written column by column, so a weapon or bullet column
 * added here reaches the unit row only when it is also added to UnitGradeBaseData and to the
 * initializer.
 */
namespace Gravelmoor.Data;

/// <summary>The balance row of one skill.</summary>
public class SkillBaseData
{
    public string Name = "";
    /// <summary>
    /// These four columns, cost to ManaRecovery, have no counterpart in the converted row. In
    /// particular cost goes into neither Unit_cost nor Weapon_cost, so a caller that needs the
    /// skill's price must read it here, not from the converted row.
    /// </summary>
    public int cost;
    public bool sideFlag;
    public int limitLv;
    public float ManaRecovery;
    public bool isSecondaryWeapon;

    /// <summary>
    /// The weapon columns match those of UnitGradeBaseData in name and type, which lets the
    /// conversion assign them directly. Weapon_cost is the unit row's only weapon column with no
    /// source here.
    /// </summary>
    public int Weapon_sightRange;
    public int Weapon_attackRangeMax;
    public int Weapon_attackRangeMin;
    public int Weapon_attackSpeed;
    public int Weapon_reloadSpeed;
    public int Weapon_shootTime;
    public int Weapon_maxShootCount;
    public int Weapon_coolTime;
    public int Weapon_targetRandomRange;
    public int Bullet_splashDamageRange;

    /// <summary>
    /// Bullet columns pass through the conversion unscaled: a BulletPropertyPhysicalDamage_Str of
    /// 40 arrives as 40. Growth curves are applied in BalanceLevels.LevelData, which looks up unit
    /// rows only.
    /// </summary>
    public int BulletPropertyAddOffence_AddStr;
    public int BulletPropertyAddOffence_TotalTick;
    public int BulletPropertyBurning_ChangeStr;
    public int BulletPropertyBurning_ChangeStrPercent;
    public int BulletPropertyBurning_TickPerStr;
    public int BulletPropertyBurning_TotalTick;
    public int BulletPropertyElectricShock_ElectricShockTotalTick;
    public int BulletPropertyExhaustion_TotalAddstr;
    public int BulletPropertyExhaustion_TotalTick;
    public int BulletPropertyHealing_HealingHP;
    public int BulletPropertyHealing_HealingHPPercent;
    public int BulletPropertyPhysicalDamage_Str;
    public int BulletPropertyPhysicalDamage_StrPercent;
    public int BulletPropertyPoisonInfection_changeStr;
    public int BulletPropertyPoisonInfection_changeStrPercent;
    public int BulletPropertyPoisonInfection_tickPerStr;
    /// <summary>
    /// The one fractional bullet column. It must stay a float like its unit-row counterpart,
    /// because the poison bullet sends it as value × 256, so 0.5 becomes 128 in the record.
    /// </summary>
    public float BulletPropertyPoisonInfection_changeUnitMoveSpeed;
    public int BulletPropertyPoisonInfection_tickPerUnitMoveSpeed;
    public int BulletPropertyPoisonInfection_totalTick;
    public int BulletPropertyProtection_TotalProtection;
    public int BulletPropertyProtection_TotalTick;
    public int BulletPropertyCloakingDetected_TotalTick;
    /// <summary>
    /// Text cannot go into the int record, so the summoning bullet takes this name from the
    /// converted row in its own setLevelData override.
    /// </summary>
    public string BulletPropertySummonUnit_SummonUnitName = "";

    /// <summary>
    /// A shallow clone is enough while the columns are values or immutable strings: changing the
    /// copy leaves the table's row alone. A list or array column would be shared between both rows.
    /// </summary>
    public SkillBaseData copy() => (SkillBaseData)MemberwiseClone();

    /// <summary>
    /// The skill row as a unit row: weapon and bullet columns carried over; level, grade, the
    /// unit columns, the weapon cost, the growth types and the population stay 0.
    /// </summary>
    public UnitGradeBaseData copyToUniGradeBaseData() => new()
    {
        Name = Name,
        isSecondaryWeapon = isSecondaryWeapon,
        Weapon_sightRange = Weapon_sightRange,
        Weapon_attackRangeMax = Weapon_attackRangeMax,
        Weapon_attackRangeMin = Weapon_attackRangeMin,
        Weapon_attackSpeed = Weapon_attackSpeed,
        Weapon_reloadSpeed = Weapon_reloadSpeed,
        Weapon_shootTime = Weapon_shootTime,
        Weapon_maxShootCount = Weapon_maxShootCount,
        Weapon_coolTime = Weapon_coolTime,
        Weapon_targetRandomRange = Weapon_targetRandomRange,
        Bullet_splashDamageRange = Bullet_splashDamageRange,
        BulletPropertyAddOffence_AddStr = BulletPropertyAddOffence_AddStr,
        BulletPropertyAddOffence_TotalTick = BulletPropertyAddOffence_TotalTick,
        BulletPropertyBurning_ChangeStr = BulletPropertyBurning_ChangeStr,
        BulletPropertyBurning_ChangeStrPercent = BulletPropertyBurning_ChangeStrPercent,
        BulletPropertyBurning_TickPerStr = BulletPropertyBurning_TickPerStr,
        BulletPropertyBurning_TotalTick = BulletPropertyBurning_TotalTick,
        BulletPropertyElectricShock_ElectricShockTotalTick = BulletPropertyElectricShock_ElectricShockTotalTick,
        BulletPropertyExhaustion_TotalAddstr = BulletPropertyExhaustion_TotalAddstr,
        BulletPropertyExhaustion_TotalTick = BulletPropertyExhaustion_TotalTick,
        BulletPropertyHealing_HealingHP = BulletPropertyHealing_HealingHP,
        BulletPropertyHealing_HealingHPPercent = BulletPropertyHealing_HealingHPPercent,
        BulletPropertyPhysicalDamage_Str = BulletPropertyPhysicalDamage_Str,
        BulletPropertyPhysicalDamage_StrPercent = BulletPropertyPhysicalDamage_StrPercent,
        BulletPropertyPoisonInfection_changeStr = BulletPropertyPoisonInfection_changeStr,
        BulletPropertyPoisonInfection_changeStrPercent = BulletPropertyPoisonInfection_changeStrPercent,
        BulletPropertyPoisonInfection_tickPerStr = BulletPropertyPoisonInfection_tickPerStr,
        BulletPropertyPoisonInfection_changeUnitMoveSpeed = BulletPropertyPoisonInfection_changeUnitMoveSpeed,
        BulletPropertyPoisonInfection_tickPerUnitMoveSpeed = BulletPropertyPoisonInfection_tickPerUnitMoveSpeed,
        BulletPropertyPoisonInfection_totalTick = BulletPropertyPoisonInfection_totalTick,
        BulletPropertyProtection_TotalProtection = BulletPropertyProtection_TotalProtection,
        BulletPropertyProtection_TotalTick = BulletPropertyProtection_TotalTick,
        BulletPropertyCloakingDetected_TotalTick = BulletPropertyCloakingDetected_TotalTick,
        BulletPropertySummonUnit_SummonUnitName = BulletPropertySummonUnit_SummonUnitName,
    };
}
