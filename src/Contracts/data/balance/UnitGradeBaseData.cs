/*
 * Carries the base numbers of a unit, building or weapon, which BalanceLevels scales to a level
 * and BalancePrices turns into card prices. Name and Grade together are the lookup key. Both
 * callers take a copy before working on a row, so the stored row keeps its unscaled values.
 */
namespace Gravelmoor.Data;

/// <summary>The balance row of one unit, building or weapon name at one card grade.</summary>
public class UnitGradeBaseData
{
    public string Name = "";
    public int Level;
    public int Grade;
    /// <summary>
    /// LevelData multiplies this by the level's curve factor and truncates: 25 × 1.5 gives 37.
    /// Tower rows have it replaced by the tower level's hit points.
    /// </summary>
    public int Unit_maxHP;
    public int Unit_Defense;
    /// <summary>
    /// Level-up prices stop here: with 10, level 9 still has a price and level 10 returns -1.
    /// </summary>
    public int Unit_Maxlevel;
    public float Unit_MoveVelocity;
    public int Unit_cost;
    public int Unit_reward;
    public bool isSecondaryWeapon;

    public int Weapon_sightRange;
    public int Weapon_attackRangeMax;
    public int Weapon_attackRangeMin;
    public int Weapon_attackSpeed;
    public int Weapon_reloadSpeed;
    public int Weapon_shootTime;
    public int Weapon_maxShootCount;
    public int Weapon_coolTime;
    public int Weapon_targetRandomRange;
    public int Weapon_cost;
    public int Bullet_splashDamageRange;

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
    public float BulletPropertyPoisonInfection_changeUnitMoveSpeed;
    public int BulletPropertyPoisonInfection_tickPerUnitMoveSpeed;
    public int BulletPropertyPoisonInfection_totalTick;
    public int BulletPropertyProtection_TotalProtection;
    public int BulletPropertyProtection_TotalTick;
    public int BulletPropertyCloakingDetected_TotalTick;
    public string BulletPropertySummonUnit_SummonUnitName = "";

    /// <summary>
    /// An index into LevelWeightData. Outside that list, LevelData gives null for a row that is not
    /// a tower, and the level-up cost is -1. Index 0 is also the price curve.
    /// </summary>
    public int Hp_GrowthType;
    public int Attack_GrowthType;
    public int Population;

    /// <summary>A new row with every column copied (all columns are values or immutable strings).</summary>
    public UnitGradeBaseData copy() => (UnitGradeBaseData)MemberwiseClone();
}
