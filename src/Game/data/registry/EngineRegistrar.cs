/*
 * Forwards each IPropertyRegistrar call unchanged to the static MainGameEngine and returns its
 * result, keeping no state of its own. Bullets must be registered before weapons and weapons
 * before units, because the later passes look up the earlier indexes by name.
 */
using Main;

namespace Gravelmoor.Data;

/// <summary>Sends the registration passes to the battle engine through its gateway.</summary>
public sealed class EngineRegistrar : IPropertyRegistrar
{
    public static readonly EngineRegistrar Instance = new();

    /// <summary>
    /// Private, so Instance remains the only object of this class.
    /// </summary>
    private EngineRegistrar()
    {
    }

    public int RegisterBulletProperty(string bulletName, int[] ins, string summonUnitName) =>
        MainGameEngine.RegisterBulletProperty(bulletName, ins, summonUnitName);

    public int RegisterWeaponProperty(string weaponName, int[] ins) =>
        MainGameEngine.RegisterWeaponProperty(weaponName, ins);

    public int RegisterUnitProperty(string unitName, int[] ins, int[] insDamageWeight) =>
        MainGameEngine.RegisterUnitProperty(unitName, ins, insDamageWeight);

    public int GetBulletPropertyIndex(string bulletName) => MainGameEngine.GetBulletPropertyIndex(bulletName);

    public int GetWeaponPropertyIndex(string weaponName) => MainGameEngine.GetWeaponPropertyIndex(weaponName);
}
