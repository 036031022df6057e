namespace Gravelmoor.Data;

/// <summary>Steps the unit and skill registries share.</summary>
internal static class UnitRegistryLookup
{
    public static UnitBaseProperty? First(List<UnitBaseProperty> list, string? name)
    {
        int index = IndexOf(list, name);
        return index < 0 ? null : list[index];
    }

    public static int IndexOf(List<UnitBaseProperty> list, string? name)
    {
        if (name == null)
            return -1;
        for (int i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i].unitName, name, StringComparison.Ordinal))
                return i;
        }
        return -1;
    }

    public static int WeaponIndex(IPropertyRegistrar registrar, WeaponProperty? weapon) =>
        weapon != null ? registrar.GetWeaponPropertyIndex(weapon.weaponName ?? "") : -1;

    /// <summary>
    /// A new object of the base's own class, copied from it and named <paramref name="key"/>,
    /// carrying per-level copies of the base's weapons (null where the base has none).
    /// </summary>
    public static UnitBaseProperty LevelledCopy(UnitBaseProperty source, string key, GameData gameData, int grade, int level,
        WeaponProperties weaponProperties, BulletProperties bulletProperties)
    {
        var weapon = AddWeaponOf(source.weaponProperty, gameData, grade, level, weaponProperties, bulletProperties);
        var secondaryWeapon = AddWeaponOf(source.secondaryWeaponProperty, gameData, grade, level, weaponProperties, bulletProperties);

        var copy = source.NewSameKind();
        copy.Copy(source);
        copy.unitName = key;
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
