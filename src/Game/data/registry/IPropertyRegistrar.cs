namespace Gravelmoor.Data;

/// <summary>
/// The five engine calls the registration passes make. The engine numbers each kind 0, 1, 2 …
/// in order of first registration and keeps a name's index when it is registered again.
/// </summary>
public interface IPropertyRegistrar
{
    int RegisterBulletProperty(string bulletName, int[] ins, string summonUnitName);

    int RegisterWeaponProperty(string weaponName, int[] ins);

    int RegisterUnitProperty(string unitName, int[] ins, int[] insDamageWeight);

    int GetBulletPropertyIndex(string bulletName);

    int GetWeaponPropertyIndex(string weaponName);
}

/// <summary>The registrar the argument-less registration passes send to: the battle engine gateway by default.</summary>
public static class PropertyRegistrars
{
    /// <summary>The current host's registrar (see <see cref="GameServices.Registrar"/>).</summary>
    public static IPropertyRegistrar Engine
    {
        get => GameServices.Current.Registrar;
        set => GameServices.Current.Registrar = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static IPropertyRegistrar Required => Engine;
}
