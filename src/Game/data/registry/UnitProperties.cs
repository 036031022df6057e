namespace Gravelmoor.Data;

/// <summary>An ordered registry of unit and building definitions.</summary>
public class UnitProperties
{
    public List<UnitBaseProperty> list = new();

    /// <summary>The first entry, in insertion order, whose <c>unitName</c> equals <paramref name="name"/> exactly, or null.</summary>
    public UnitBaseProperty? getByName(string? name) => UnitRegistryLookup.First(list, name);

    /// <summary>Index of the first entry with that <c>unitName</c>, or -1.</summary>
    public int findToUnitName(string? name) => UnitRegistryLookup.IndexOf(list, name);

    /// <summary>Base add: appends the object unless that very object is listed already. Null is ignored.</summary>
    public void addUnit(UnitBaseProperty? unit) => NamedList.AddOnce(list, unit);

    /// <summary>
    /// Per-level add of a unit or building. A pre-placed turret (weapon level not 0, name
    /// containing "Turret") takes the turret form: it registers its weapon on its own and
    /// becomes a weaponless copy of the player's turret-tower card, so it shares the player's
    /// tower entry at the same level.
    /// </summary>
    public UnitBaseProperty? AddUnit(GameData gameData, int grade, int level, int weaponLevel, string unitPropertyName,
        WeaponProperties weaponProperties, BulletProperties bulletProperties)
    {
        string key;
        UnitBaseProperty copy;
        UnitGradeBaseData? levelData;
        UnitGradeBaseData? secondaryLevelData;

        if (weaponLevel != 0 && unitPropertyName.Contains("Turret", StringComparison.Ordinal))
        {
            string towerName = UserInfo.GetInstance().turretTowerCard?.name ?? "";
            key = PerLevelName.Make(towerName, level);
            var existing = getByName(key);
            if (existing != null)
                return existing;

            weaponProperties.AddWeapon(gameData, 1, weaponLevel, unitPropertyName, bulletProperties);

            var source = gameData.unitProperties?.getByName(towerName);
            if (source == null)
                return null;
            copy = UnitRegistryLookup.NamedCopy(source, key);
            copy.weaponProperty = null;
            copy.secondaryWeaponProperty = null;
            levelData = gameData.getLevelData(towerName, 0, level);
            secondaryLevelData = gameData.getSecondaryLevelData(towerName);
        }
        else
        {
            key = PerLevelName.Make(unitPropertyName, level);
            var existing = getByName(key);
            if (existing != null)
                return existing;

            var source = gameData.unitProperties?.getByName(unitPropertyName);
            if (source == null)
                return null;
            levelData = gameData.getLevelData(unitPropertyName, grade, level);
            secondaryLevelData = gameData.getSecondaryLevelData(unitPropertyName);
            copy = UnitRegistryLookup.LevelledCopy(source, key, gameData, grade, level, weaponProperties, bulletProperties);
        }

        // In the normal form this levels the main weapon copy a second time, with the unit's
        // own row, whose weapon and bullet columns win over the weapon's row.
        if (levelData != null)
            copy.setLevelData(levelData, secondaryLevelData);
        list.Add(copy);
        return copy;
    }

    public virtual void RegisterUnitProperties() => RegisterUnitProperties(PropertyRegistrars.Required);

    /// <summary>
    /// Sends every unit and building, in list order; weapons must be registered first. An entry
    /// whose class does not fit its space ends the walk there, so every registered entry keeps
    /// an engine index equal to its list position.
    /// </summary>
    public void RegisterUnitProperties(IPropertyRegistrar registrar) => UnitRegistryLookup.Register(list, registrar, WriteRecord);

    /// <summary>A building-space entry must be a building, any other space a moving unit.</summary>
    private static bool WriteRecord(UnitBaseProperty entry, int[] value, int[] valueDamageWeight,
        int weaponPropertyIndex, int secondaryWeaponPropertyIndex)
    {
        if (entry.unitSpace == UnitBaseProperty.ESpace.Building)
        {
            if (entry is not BuildingProperty building)
                return false;
            building.regBuildingProperty(value, valueDamageWeight, weaponPropertyIndex, secondaryWeaponPropertyIndex);
            return true;
        }
        if (entry is not UnitProperty unit)
            return false;
        unit.regUnitProperty(value, valueDamageWeight, weaponPropertyIndex, secondaryWeaponPropertyIndex);
        return true;
    }

    /// <summary>JSON texts of the moving units (visual type 2D or 3D unit).</summary>
    public List<string> ToJsonUnit() => list
        .Where(u => u.visualType is UnitBaseProperty.EUnitVisualType.Unit_2D or UnitBaseProperty.EUnitVisualType.Unit_3D)
        .Select(DefinitionJson.Write)
        .ToList();

    /// <summary>JSON texts of the buildings (visual type 3D building).</summary>
    public List<string> ToJsonBuilding() => list
        .Where(u => u.visualType == UnitBaseProperty.EUnitVisualType.Building_3D)
        .Select(DefinitionJson.Write)
        .ToList();
}
