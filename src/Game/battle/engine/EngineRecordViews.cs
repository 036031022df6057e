using System.Runtime.CompilerServices;

namespace Main;

// Read-only views of the engine's records, each naming the slots of one record kind. A view holds
// only a span over the record's array: it allocates nothing and reads the array as it is now, so it
// is read right after the query that filled the array, like the array itself.

/// <summary>The unit record (<see cref="MainGameEngine.GetUnitInfo"/>, 20 ints; slots 11 to 19 are not read).</summary>
public readonly ref struct UnitRecord
{
    private readonly ReadOnlySpan<int> _slots;

    public UnitRecord(ReadOnlySpan<int> slots) => _slots = slots;

    public int PropertyIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[0]; }

    /// <summary>Facing, 0 to 255.</summary>
    public int Rotation { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[1]; }

    /// <summary>Turret facing, 0 to 255.</summary>
    public int TurretRotation { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[2]; }

    public int X { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[3]; }

    public int Y { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[4]; }

    public int Height { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[5]; }

    public int Team { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[6]; }

    public int UnitID { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[7]; }

    public int HP { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[8]; }

    /// <summary>The squad's first user value: 0 for a unit that follows a way-point path, anything else for none.</summary>
    public int FirstUserValue { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[9]; }

    /// <summary>The squad's second user value: the way-point path index.</summary>
    public int PathIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[10]; }
}

/// <summary>The building record (<see cref="MainGameEngine.GetBuildingInfo"/>, 20 ints; slots 15 to 19 are not read).</summary>
public readonly ref struct BuildingRecord
{
    private readonly ReadOnlySpan<int> _slots;

    public BuildingRecord(ReadOnlySpan<int> slots) => _slots = slots;

    public int PropertyIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[0]; }

    /// <summary>Facing, 0 to 255.</summary>
    public int Rotation { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[1]; }

    public int X { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[2]; }

    public int Y { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[3]; }

    /// <summary>Turret facing, 0 to 255.</summary>
    public int TurretRotation { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[4]; }

    public int Team { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[5]; }

    public int UnitID { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[6]; }

    public int HP { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[7]; }

    /// <summary>The turret's weapon property index; -1 for none, and then the aim and target points are not read.</summary>
    public int WeaponPropertyIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[8]; }

    /// <summary>The turret's current aim point.</summary>
    public int AimX { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[9]; }

    public int AimY { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[10]; }

    public int AimHeight { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[11]; }

    /// <summary>The turret's target point.</summary>
    public int TargetX { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[12]; }

    public int TargetY { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[13]; }

    public int TargetHeight { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[14]; }
}

/// <summary>The bullet record (<see cref="MainGameEngine.GetBulletInfo"/>, 10 ints).</summary>
public readonly ref struct BulletRecord
{
    private readonly ReadOnlySpan<int> _slots;

    public BulletRecord(ReadOnlySpan<int> slots) => _slots = slots;

    public int PropertyIndex { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[0]; }

    /// <summary>Heading, 0 to 255.</summary>
    public int Angle { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[1]; }

    /// <summary>Pitch in degrees.</summary>
    public int Gradient { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[2]; }

    public int X { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[3]; }

    public int Y { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[4]; }

    public int Height { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[5]; }

    public int FinishX { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[6]; }

    public int FinishY { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[7]; }

    public int FinishHeight { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[8]; }

    public int Team { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[9]; }
}

/// <summary>The status record (<see cref="MainGameEngine.GetUnitStatus"/>, 10 ints; slots 2 to 9 are not read).</summary>
public readonly ref struct StatusRecord
{
    private readonly ReadOnlySpan<int> _slots;

    public StatusRecord(ReadOnlySpan<int> slots) => _slots = slots;

    public int MaxHP { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[0]; }

    public int CurrentHP { [MethodImpl(MethodImplOptions.AggressiveInlining)] get => _slots[1]; }
}
