namespace Gravelmoor.Data;

/// <summary>
/// Writes an entry's unit-table records; false when the entry's class does not fit, which ends
/// the registration walk at that entry.
/// </summary>
internal delegate bool UnitRecordWriter(UnitBaseProperty entry, int[] value, int[] valueDamageWeight,
    int weaponPropertyIndex, int secondaryWeaponPropertyIndex);

/// <summary>Steps the unit and skill registries share.</summary>
internal static class UnitRegistryLookup
{
    public static UnitBaseProperty? First(List<UnitBaseProperty> list, string? name) => NamedList.First(list, name, u => u.unitName);

    public static int IndexOf(List<UnitBaseProperty> list, string? name) => NamedList.IndexOf(list, name, u => u.unitName);

    /// <summary>
    /// Sends every entry, in list order, to the engine's unit table. An entry the writer refuses
    /// ends the walk there: stopping rather than skipping keeps every registered entry's engine
    /// index equal to its list position.
    /// </summary>
    public static void Register(List<UnitBaseProperty> list, IPropertyRegistrar registrar, UnitRecordWriter write)
    {
        foreach (var entry in list)
        {
            int weaponIndex = WeaponIndex(registrar, entry.weaponProperty);
            int secondaryWeaponIndex = WeaponIndex(registrar, entry.secondaryWeaponProperty);
            var value = new int[EngineValue.UnitRecordLength];
            var valueDamageWeight = new int[EngineValue.DamageWeightRecordLength];
            if (!write(entry, value, valueDamageWeight, weaponIndex, secondaryWeaponIndex))
            {
                Debug.LogError("Unit registration stopped at '" + entry.unitName + "': a " + entry.GetType().Name
                    + " does not fit space " + entry.unitSpace + ".");
                return;
            }
            registrar.RegisterUnitProperty(entry.unitName ?? "", value, valueDamageWeight);
        }
    }

    private static int WeaponIndex(IPropertyRegistrar registrar, WeaponProperty? weapon) =>
        weapon != null ? registrar.GetWeaponPropertyIndex(weapon.weaponName ?? "") : -1;

    /// <summary>A new object of the base's own class, copied from it and named <paramref name="key"/>.</summary>
    public static UnitBaseProperty NamedCopy(UnitBaseProperty source, string key)
    {
        var copy = source.NewSameKind();
        copy.Copy(source);
        copy.unitName = key;
        return copy;
    }

    /// <summary>
    /// A copy of the base named <paramref name="key"/>, carrying per-level copies of the base's
    /// weapons (null where the base has none).
    /// </summary>
    public static UnitBaseProperty LevelledCopy(UnitBaseProperty source, string key, GameData gameData, int grade, int level,
        WeaponProperties weaponProperties, BulletProperties bulletProperties)
    {
        var weapon = AddWeaponOf(source.weaponProperty, gameData, grade, level, weaponProperties, bulletProperties);
        var secondaryWeapon = AddWeaponOf(source.secondaryWeaponProperty, gameData, grade, level, weaponProperties, bulletProperties);

        var copy = NamedCopy(source, key);
        copy.weaponProperty = weapon;
        copy.secondaryWeaponProperty = secondaryWeapon;
        return copy;
    }

    private static WeaponProperty? AddWeaponOf(WeaponProperty? baseWeapon, GameData gameData, int grade, int level,
        WeaponProperties weaponProperties, BulletProperties bulletProperties)
    {
        if (baseWeapon?.weaponName is not { } weaponName)
            return null;
        return weaponProperties.AddWeapon(gameData, grade, level, weaponName, bulletProperties);
    }
}
