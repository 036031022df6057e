namespace Gravelmoor.Data;

/// <summary>An ordered registry of weapon definitions.</summary>
public class WeaponProperties
{
    public List<WeaponProperty> list = new();

    /// <summary>The first weapon, in insertion order, whose name equals <paramref name="name"/> exactly, or null.</summary>
    public WeaponProperty? getByName(string? name) => NamedList.First(list, name, w => w.weaponName);

    /// <summary>Base add: appends the object unless that very object is listed already. Null is ignored.</summary>
    public void AddWeapon(WeaponProperty? weapon) => NamedList.AddOnce(list, weapon);

    /// <summary>
    /// Per-level add: the copy of base weapon <paramref name="unitWeaponPropertyName"/> named
    /// "name:level", with a per-level copy of its bullet, levelled by the weapon's own row.
    /// </summary>
    public WeaponProperty? AddWeapon(GameData gameData, int grade, int level, string unitWeaponPropertyName, BulletProperties bulletProperties)
    {
        string key = PerLevelName.Make(unitWeaponPropertyName, level);
        var existing = getByName(key);
        if (existing != null)
            return existing;

        var levelData = gameData.getLevelData(unitWeaponPropertyName, grade, level);
        var source = gameData.weaponProperties?.getByName(unitWeaponPropertyName);
        if (source == null)
            return null;

        BulletProperty? bullet = null;
        if (source.bulletProperty?.bulletName is { } bulletName)
            bullet = bulletProperties.AddBullet(gameData, level, bulletName);

        var copy = new WeaponProperty();
        copy.Copy(source);
        copy.weaponName = key;
        copy.bulletProperty = bullet;
        if (levelData != null)
            copy.setLevelData(levelData);
        list.Add(copy);
        return copy;
    }

    public virtual void RegisterWeaponProperties() => RegisterWeaponProperties(PropertyRegistrars.Required);

    /// <summary>Sends every weapon, in list order; bullets must be registered first.</summary>
    public void RegisterWeaponProperties(IPropertyRegistrar registrar)
    {
        foreach (var weapon in list)
        {
            int bulletIndex = weapon.bulletProperty != null
                ? registrar.GetBulletPropertyIndex(weapon.bulletProperty.bulletName ?? "")
                : -1;
            var value = new int[EngineValue.WeaponRecordLength];
            weapon.regWeaponProperty(value, bulletIndex);
            registrar.RegisterWeaponProperty(weapon.weaponName ?? "", value);
        }
    }

    /// <summary>JSON texts of the turret weapons (names containing "Turret_").</summary>
    public List<string> ToJson() => list
        .Where(w => w.weaponName != null && w.weaponName.Contains("Turret_", StringComparison.Ordinal))
        .Select(DefinitionJson.Write)
        .ToList();
}
