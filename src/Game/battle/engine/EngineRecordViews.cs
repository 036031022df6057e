using System.Runtime.CompilerServices;
using RTSEngine.Simulation;

namespace Main;

// Read-only views of the engine's records, each reading one record kind by the engine's slot names. A view holds
// only a span over the record's array: it allocates nothing and reads the array as it is now, so it
// is read right after the query that filled the array, like the array itself.

/// <summary>The unit record (<see cref="MainGameEngine.GetUnitInfo"/>, 20 ints; slots 11 to 19 are not read).</summary>
public readonly ref struct UnitRecord
{
    private readonly ReadOnlySpan<int> _slots;

    public UnitRecord(ReadOnlySpan<int> slots) => _slots = slots;

    public int PropertyIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.Property]; }

    /// <summary>Facing, 0 to 255.</summary>
    public int Rotation { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.Rotation]; }

    /// <summary>Turret facing, 0 to 255.</summary>
    public int TurretRotation { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.TurretRotation]; }

    public int X { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.X]; }

    public int Y { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.Y]; }

    public int Height { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.Height]; }

    public int Team { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.Team]; }

    public int UnitID { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.Id]; }

    public int HP { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.HP]; }

    /// <summary>The squad's first user value: 0 for a unit that follows a way-point path, anything else for none.</summary>
    public int FirstUserValue { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.User0]; }

    /// <summary>The squad's second user value: the way-point path index.</summary>
    public int PathIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitInfoSlot.User1]; }
}

/// <summary>The building record (<see cref="MainGameEngine.GetBuildingInfo"/>, 20 ints; slots 15 to 19 are not read).</summary>
public readonly ref struct BuildingRecord
{
    private readonly ReadOnlySpan<int> _slots;

    public BuildingRecord(ReadOnlySpan<int> slots) => _slots = slots;

    public int PropertyIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.Property]; }

    /// <summary>Facing, 0 to 255.</summary>
    public int Rotation { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.Rotation]; }

    public int X { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.X]; }

    public int Y { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.Y]; }

    /// <summary>Turret facing, 0 to 255.</summary>
    public int TurretRotation { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.TurretRotation]; }

    public int Team { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.Team]; }

    public int UnitID { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.Id]; }

    public int HP { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.HP]; }

    /// <summary>The turret's weapon property index; -1 for none, and then the aim and target points are not read.</summary>
    public int WeaponPropertyIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.Weapon]; }

    /// <summary>The turret's current aim point.</summary>
    public int AimX { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.AimX]; }

    public int AimY { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.AimY]; }

    public int AimHeight { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.AimHeight]; }

    /// <summary>The turret's target point.</summary>
    public int TargetX { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.TargetX]; }

    public int TargetY { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.TargetY]; }

    public int TargetHeight { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BuildingInfoSlot.TargetHeight]; }
}

/// <summary>The bullet record (<see cref="MainGameEngine.GetBulletInfo"/>, 10 ints).</summary>
public readonly ref struct BulletRecord
{
    private readonly ReadOnlySpan<int> _slots;

    public BulletRecord(ReadOnlySpan<int> slots) => _slots = slots;

    public int PropertyIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.Property]; }

    /// <summary>Heading, 0 to 255.</summary>
    public int Angle { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.Angle]; }

    /// <summary>Pitch in degrees.</summary>
    public int Gradient { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.Gradient]; }

    public int X { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.X]; }

    public int Y { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.Y]; }

    public int Height { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.Height]; }

    public int FinishX { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.FinishX]; }

    public int FinishY { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.FinishY]; }

    public int FinishHeight { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.FinishHeight]; }

    public int Team { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[BulletInfoSlot.Team]; }
}

/// <summary>The status record (<see cref="MainGameEngine.GetUnitStatus"/>, 10 ints; slots 2 to 9 are not read).</summary>
public readonly ref struct StatusRecord
{
    private readonly ReadOnlySpan<int> _slots;

    public StatusRecord(ReadOnlySpan<int> slots) => _slots = slots;

    public int MaxHP { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitStatusSlot.MaxHP]; }

    public int CurrentHP { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[UnitStatusSlot.HP]; }
}
