namespace Gravelmoor.Data;

/// <summary>An ordered registry of bullet definitions.</summary>
public class BulletProperties
{
    public List<BulletProperty> list = new();

    /// <summary>The first bullet, in insertion order, whose name equals <paramref name="name"/> exactly, or null.</summary>
    public BulletProperty? getByName(string? name) => NamedList.First(list, name, b => b.bulletName);

    /// <summary>Base add: appends the object unless that very object is listed already. Null is ignored.</summary>
    public void AddBullet(BulletProperty? bullet) => NamedList.AddOnce(list, bullet);

    /// <summary>
    /// Per-level add: the copy of base bullet <paramref name="unitBulletPropertyName"/> named
    /// "name:level", made once. No balance row is applied here; the weapon levels it.
    /// </summary>
    public BulletProperty? AddBullet(GameData gameData, int level, string unitBulletPropertyName)
    {
        string key = PerLevelName.Make(unitBulletPropertyName, level);
        var existing = getByName(key);
        if (existing != null)
            return existing;

        var source = gameData.bulletProperties?.getByName(unitBulletPropertyName);
        if (source == null)
            return null;

        var copy = source.NewSameKind();
        copy.Copy(source);
        copy.bulletName = key;
        list.Add(copy);
        return copy;
    }

    public virtual void RegisterBulletProperties() => RegisterBulletProperties(PropertyRegistrars.Required);

    /// <summary>Sends every bullet, in list order.</summary>
    public void RegisterBulletProperties(IPropertyRegistrar registrar)
    {
        foreach (var bullet in list)
        {
            var value = new int[EngineValue.BulletRecordLength];
            string summonUnitName = bullet.getSummonUnitName();
            bullet.regBulletProperty(value);
            registrar.RegisterBulletProperty(bullet.bulletName ?? "", value, summonUnitName);
        }
    }

    public List<string> ToJson() => list.Select(DefinitionJson.Write).ToList();
}
