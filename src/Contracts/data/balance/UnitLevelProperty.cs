using Platform.Json;

namespace Gravelmoor.Data;

/// <summary>A per-level row of the older content format; no operation uses it.</summary>
public class UnitLevelData
{
    public int Level;
    public string Name = "";
    public int Unit_maxHP;
    public int Unit_Defense;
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
}

/// <summary>A list of per-level rows of the older content format; no operation uses it.</summary>
public class UnitLevelProperty
{
    public List<UnitLevelData> LevelList = new();

    /// <summary>
    /// Appends one row per element of a JSON array, filled from the element's members by name.
    /// The whole text is read before anything is appended; bad input throws
    /// <see cref="JsonMappingException"/> and leaves the list unchanged.
    /// </summary>
    public void addLevelData(string levelText)
    {
        JsonDocumentNode doc = JsonDocumentNode.Parse(levelText);
        if (!doc.IsArray)
        {
            throw new JsonMappingException("Level data is not a JSON array.");
        }

        var rows = new List<UnitLevelData>();
        foreach (JsonDocumentNode element in doc.Elements())
        {
            if (!element.IsObject)
            {
                throw new JsonMappingException("Level data holds an element that is not an object.");
            }

            rows.Add(JsonMapper.FromJson<UnitLevelData>(element));
        }

        LevelList.AddRange(rows);
    }
}
