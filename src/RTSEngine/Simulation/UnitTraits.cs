using System.Runtime.CompilerServices;
using RTSEngine.Simulation.Combat;

namespace RTSEngine.Simulation;

/// <summary>
/// What the unit pass reads of a unit property and its first weapon for every unit on every tick,
/// gathered in one place: the records themselves lie several loads away from the unit.
/// </summary>
internal struct UnitTraits
{
    /// <summary>The derivation this entry belongs to (<see cref="UnitTraitsCache"/>); 0 is never current.</summary>
    public int Epoch;
    public UnitProperty Property;
    public int SecondaryWeapon;
    /// <summary>The first weapon's index and property (null when the index names none).</summary>
    public int PrimaryWeapon;
    public WeaponProperty? Weapon;
    public int ReloadSpeed;
    public int CoolTime;
    /// <summary>Ticks of the attack state (at least 1) and the one of them the shot leaves on.</summary>
    public int AttackTicks;
    public int ShootAt;
    /// <summary>What the first weapon's kept target must match, and how far it may stand.</summary>
    public TargetKeeping Keeping;
    /// <summary>Whether the unit aims with a turret, and how fast that (or its body) turns.</summary>
    public bool AimsTurret;
    public int AimVelocity;
}

/// <summary>What a kept target must still match (filter, identify type) and how far, to its body's edge, it may stand.</summary>
internal readonly struct TargetKeeping(TargetFilter filter, int identify, int reach)
{
    public readonly TargetFilter Filter = filter;
    public readonly int Identify = identify;
    public readonly int Reach = reach;
}

/// <summary>
/// The <see cref="UnitTraits"/> of each unit property, derived from the records at a property's first use
/// after <see cref="Renew"/>. The simulation renews them at the start of every tick and on every
/// registration, so a record changed between ticks (as tools and tests do) is read afresh.
/// </summary>
internal sealed class UnitTraitsCache
{
    private UnitTraits[] _entries = new UnitTraits[16];
    private int _epoch = 1;

    /// <summary>Makes every entry stale: each is derived again at its next use.</summary>
    public void Renew() => _epoch = _epoch == int.MaxValue ? 1 : _epoch + 1;

    /// <summary>The traits of a registered unit property.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ref readonly UnitTraits Of(int property, PropertyTable<UnitProperty> units, PropertyTable<WeaponProperty> weapons)
    {
        UnitTraits[] entries = _entries;
        if ((uint)property < (uint)entries.Length && entries[property].Epoch == _epoch)
        {
            return ref entries[property];
        }
        return ref Derive(property, units, weapons);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private ref UnitTraits Derive(int property, PropertyTable<UnitProperty> units, PropertyTable<WeaponProperty> weapons)
    {
        // Throws for an index that names no property, as the table does.
        UnitProperty p = units[property];
        if (property >= _entries.Length)
        {
            Array.Resize(ref _entries, Math.Max(property + 1, _entries.Length * 2));
        }
        WeaponProperty? w = weapons.Get(p.PrimaryWeapon);
        bool turret = Sim.HasTurret(p);
        ref UnitTraits t = ref _entries[property];
        t = new UnitTraits
        {
            Epoch = _epoch,
            Property = p,
            SecondaryWeapon = p.SecondaryWeapon,
            PrimaryWeapon = p.PrimaryWeapon,
            Weapon = w,
            ReloadSpeed = w?.ReloadSpeed ?? 0,
            CoolTime = w?.CoolTime ?? 0,
            AttackTicks = w?.AttackTicks ?? 1,
            ShootAt = w?.ShootTick ?? 1,
            Keeping = w != null ? Sim.KeepingOf(w) : default,
            AimsTurret = turret,
            AimVelocity = Sim.AimVelocity(p, turret),
        };
        return ref t;
    }
}
