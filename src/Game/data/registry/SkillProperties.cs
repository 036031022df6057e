namespace Gravelmoor.Data;

/// <summary>An ordered registry of skill definitions.</summary>
public class SkillProperties
{
    public List<UnitBaseProperty> list = new();

    /// <summary>The first skill, in insertion order, whose <c>unitName</c> equals <paramref name="name"/> exactly, or null.</summary>
    public UnitBaseProperty? getByName(string? name) => UnitRegistryLookup.First(list, name);

    /// <summary>Base add: appends the object unless that very object is listed already. Null is ignored.</summary>
    public void addSkill(UnitBaseProperty? unit) => NamedList.AddOnce(list, unit);

    /// <summary>
    /// Per-level add of a skill, levelled by the skill's balance row turned into a unit row:
    /// the copy ends with zero hit points, defence, cost and reward, and its weapon with cost 0.
    /// </summary>
    public UnitBaseProperty? AddSkill(GameData gameData, int grade, int level, string skillPropertyName,
        WeaponProperties weaponProperties, BulletProperties bulletProperties)
    {
        string key = PerLevelName.Make(skillPropertyName, level);
        var existing = getByName(key);
        if (existing != null)
            return existing;

        var source = gameData.skillProperties?.getByName(skillPropertyName);
        if (source == null)
            return null;
        var levelData = gameData.getSkillDataToUnitGradeBaseData(skillPropertyName);
        var copy = UnitRegistryLookup.LevelledCopy(source, key, gameData, grade, level, weaponProperties, bulletProperties);
        if (levelData != null)
            copy.setLevelData(levelData, null);
        list.Add(copy);
        return copy;
    }

    public virtual void RegisterSkillProperties() => RegisterSkillProperties(PropertyRegistrars.Required);

    /// <summary>
    /// Walks the skills as the unit pass walks units; a skill writes no record of its own, so
    /// its entry carries zeros. An entry that is not a skill definition ends the walk.
    /// </summary>
    public void RegisterSkillProperties(IPropertyRegistrar registrar) => UnitRegistryLookup.Register(list, registrar, WriteRecord);

    private static bool WriteRecord(UnitBaseProperty entry, int[] value, int[] valueDamageWeight,
        int weaponPropertyIndex, int secondaryWeaponPropertyIndex)
    {
        if (entry is not SkillProperty skill)
            return false;
        skill.regSkillProperty(value, valueDamageWeight, weaponPropertyIndex, secondaryWeaponPropertyIndex);
        return true;
    }
}
