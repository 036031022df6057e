/*
 * Gives registration tests an engine whose indices can be predicted and whose input can be read
 * back. A Register call first logs a copy of its arguments, then asks Number for the index, so a
 * repeated name adds another log entry but no new index. The lookups read the same maps and return
 * -1 for a name not yet registered.
 */
using Gravelmoor.Data;

namespace Gravelmoor.Game.Tests.Data;

/// <summary>
/// An engine stand-in for registration: numbers each kind's names in order of first
/// registration, keeps a name's index when it is registered again, and records every call.
/// </summary>
internal sealed class RecordingRegistrar : IPropertyRegistrar
{
    /// <summary>
    /// Bullets, weapons and units are numbered apart, so the first of each kind gets 0. Names match
    /// by exact case.
    /// </summary>
    private readonly Dictionary<string, int> _bullets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _weapons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _units = new(StringComparer.Ordinal);

    public List<(string Name, int[] Record, string Summon)> Bullets { get; } = new();
    public List<(string Name, int[] Record)> Weapons { get; } = new();
    public List<(string Name, int[] Record, int[] DamageWeight)> Units { get; } = new();

    public int RegisterBulletProperty(string bulletName, int[] ins, string summonUnitName)
    {
        // The copy keeps the logged record as it was at the call, even if the caller reuses or
        // changes its array afterwards.
        Bullets.Add((bulletName, (int[])ins.Clone(), summonUnitName));
        return Number(_bullets, bulletName);
    }

    public int RegisterWeaponProperty(string weaponName, int[] ins)
    {
        Weapons.Add((weaponName, (int[])ins.Clone()));
        return Number(_weapons, weaponName);
    }

    public int RegisterUnitProperty(string unitName, int[] ins, int[] insDamageWeight)
    {
        Units.Add((unitName, (int[])ins.Clone(), (int[])insDamageWeight.Clone()));
        return Number(_units, unitName);
    }

    public int GetBulletPropertyIndex(string bulletName) => _bullets.GetValueOrDefault(bulletName, -1);

    public int GetWeaponPropertyIndex(string weaponName) => _weapons.GetValueOrDefault(weaponName, -1);

    public int UnitIndex(string unitName) => _units.GetValueOrDefault(unitName, -1);

    private static int Number(Dictionary<string, int> names, string name)
    {
        if (!names.TryGetValue(name, out int index))
        {
            // The count before insertion is the next free index: "Fist:1" gets 0, "Bow:1" gets 1,
            // and "Fist:1" again still gets 0. Nothing is removed, so indices have no gaps.
            index = names.Count;
            names[name] = index;
        }
        return index;
    }
}
