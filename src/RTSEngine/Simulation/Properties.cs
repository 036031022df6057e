/*
 * Gives named, read-only access to the integer records that describe units, weapons and bullets,
 * and numbers those records so the simulation can refer to them by index. Each property class
 * keeps the array it is built with and reads it again on every property call, with nothing cached;
 * some properties replace a missing or out-of-range entry with a usable value on the way out. A
 * PropertyTable maps a name to an index once, at registration, and later lookups go by that index
 * straight into an array. Registration must therefore come before any lookup of a name or index.
 */
namespace RTSEngine.Simulation;

/// <summary>A registered unit or building record (int[30] plus the damage weights int[20]).</summary>
public sealed class UnitProperty
{
    /// <summary>
    /// The constructor takes the arrays as given, so supplying the full length is the caller's
    /// duty: a property that reads past a shorter array throws IndexOutOfRangeException.
    /// </summary>
    public const int RecordLength = 30;
    public const int DamageWeightLength = 20;

    /// <summary>The record's positions.</summary>
    public static class Slot
    {
        /// <summary>
        /// These numbers are the layout shared with whoever fills the array. Renumbering one
        /// changes which entry a property reads, so the producer of the record has to change with
        /// it.
        /// </summary>
        public const int Size = 0;
        public const int Space = 1;
        public const int AI = 2;
        public const int Tribe = 3;
        public const int RotateVelocity = 4;
        public const int MoveSpeed = 5;
        public const int BornTicks = 6;
        public const int PrimaryWeapon = 7;
        public const int SecondaryWeapon = 8;
        public const int MaxHP = 9;
        public const int Defense = 10;
        public const int ProductionTime = 11;
        public const int DeathTicks = 12;
        public const int IsCloakable = 13;
        public const int HasTurret = 14;
        public const int TurretRotateVelocity = 15;
        public const int SearchPeriod = 16;
        public const int StaticSizeX = 17;
        public const int StaticSizeY = 18;
        public const int DynamicOriginX = 19;
        public const int DynamicOriginY = 20;
        public const int DynamicSizeX = 21;
        public const int DynamicSizeY = 22;
        public const int BuildTicks = 23;
    }

    public UnitProperty(string name, int[] record, int[] damageWeights)
    {
        // The arrays are stored by reference, not copied. A later write to one of them shows in
        // the next property read.
        Name = name;
        Record = record;
        DamageWeights = damageWeights;
    }

    public string Name { get; }
    public int[] Record { get; }
    public int[] DamageWeights { get; }

    /// <summary>Smallest and largest body radius in dots.</summary>
    public const int MinRadius = 4, MaxRadius = 8;

    public int Size => Record[Slot.Size];
    /// <summary>Body radius in dots by size code (None/Small 4, Medium 6, Large 8).</summary>
    public int Radius => Record[Slot.Size] switch { 2 => 6, 3 => MaxRadius, _ => MinRadius };
    public int Space => Record[Slot.Space];
    public int AI => Record[Slot.AI];
    public int Tribe => Record[Slot.Tribe];
    public int RotateVelocity => Record[Slot.RotateVelocity];
    /// <summary>Dots per tick in 8.8 fixed point.</summary>
    public int MoveSpeed => Record[Slot.MoveSpeed];
    /// <summary>
    /// Zero and negative entries read as 1, so this duration is at least one tick. DeathTicks,
    /// SearchPeriod and BuildTicks apply the same floor, while Record itself still holds the raw
    /// value.
    /// </summary>
    public int BornTicks => Math.Max(1, Record[Slot.BornTicks]);
    public int PrimaryWeapon => Record[Slot.PrimaryWeapon];
    public int SecondaryWeapon => Record[Slot.SecondaryWeapon];
    public int MaxHP => Record[Slot.MaxHP];
    public int Defense => Record[Slot.Defense];
    public int ProductionTime => Record[Slot.ProductionTime];
    public int DeathTicks => Math.Max(1, Record[Slot.DeathTicks]);
    /// <summary>
    /// Any non-zero entry counts as true, negative ones included.
    /// </summary>
    public bool IsCloakable => Record[Slot.IsCloakable] != 0;
    public bool HasTurret => Record[Slot.HasTurret] != 0;
    public int TurretRotateVelocity => Record[Slot.TurretRotateVelocity];
    public int SearchPeriod => Math.Max(1, Record[Slot.SearchPeriod]);
    /// <summary>
    /// Footprint width in static tiles; an entry of 0 or less means the default of 3 tiles, which
    /// is 96 dots at 32 dots per tile.
    /// </summary>
    public int StaticSizeX => Record[Slot.StaticSizeX] > 0 ? Record[Slot.StaticSizeX] : 3;
    public int StaticSizeY => Record[Slot.StaticSizeY] > 0 ? Record[Slot.StaticSizeY] : 3;
    /// <summary>
    /// Node offset of the blocked area from the building's corner. The recorded origin counts only
    /// when a positive size is recorded on the same axis, because 0 is a valid origin and cannot by
    /// itself mean "not set". With origin 0 and size 0 the result is 1; with origin 0 and size 12
    /// it is 0.
    /// </summary>
    public int DynamicOriginX => Record[Slot.DynamicOriginX] >= 0 && Record[Slot.DynamicSizeX] > 0 ? Record[Slot.DynamicOriginX] : 1;
    public int DynamicOriginY => Record[Slot.DynamicOriginY] >= 0 && Record[Slot.DynamicSizeY] > 0 ? Record[Slot.DynamicOriginY] : 1;
    /// <summary>
    /// Without a recorded size, the blocked area is the static width in nodes (4 per tile) less one
    /// node on each side. For 3 tiles that is 3 * 4 - 2 = 10 nodes, which with the default origin
    /// of 1 leaves a free rim of one node inside the 12-node footprint. Footprint.At passes these
    /// values on to the map grid.
    /// </summary>
    public int DynamicSizeX => Record[Slot.DynamicSizeX] > 0 ? Record[Slot.DynamicSizeX] : StaticSizeX * 4 - 2;
    public int DynamicSizeY => Record[Slot.DynamicSizeY] > 0 ? Record[Slot.DynamicSizeY] : StaticSizeY * 4 - 2;
    public int BuildTicks => Math.Max(1, Record[Slot.BuildTicks]);
}

/// <summary>A registered weapon record (int[20]).</summary>
public sealed class WeaponProperty
{
    public const int RecordLength = 20;

    /// <summary>The record's positions.</summary>
    public static class Slot
    {
        /// <summary>
        /// Positions 0 to 18 are named; the record's last entry, 19, has no property here and is
        /// reached only through Record.
        /// </summary>
        public const int Bullet = 0;
        public const int IdentifyType = 1;
        public const int TargetType = 2;
        public const int LaunchType = 3;
        public const int RangeMin = 4;
        public const int RangeMax = 5;
        public const int AttackSpeed = 6;
        public const int ReloadSpeed = 7;
        public const int ShootTime = 8;
        public const int StartHeight = 9;
        public const int FinishHeight = 10;
        public const int SightRange = 11;
        public const int BulletCount = 12;
        public const int MaxShootCount = 13;
        public const int CoolTime = 14;
        public const int TargetRandomRange = 15;
        public const int DirectionDistance = 16;
        public const int DirectionAngle = 17;
        public const int Cost = 18;
    }

    public WeaponProperty(string name, int[] record)
    {
        // Kept by reference, as in UnitProperty, so the caller and this object share one array.
        Name = name;
        Record = record;
    }

    public string Name { get; }
    public int[] Record { get; }

    public int Bullet => Record[Slot.Bullet];
    public int IdentifyType => Record[Slot.IdentifyType];
    public int TargetType => Record[Slot.TargetType];
    public int LaunchType => Record[Slot.LaunchType];
    public int RangeMin => Record[Slot.RangeMin];
    public int RangeMax => Record[Slot.RangeMax];
    public int AttackSpeed => Record[Slot.AttackSpeed];
    public int ReloadSpeed => Record[Slot.ReloadSpeed];
    public int ShootTime => Record[Slot.ShootTime];
    public int StartHeight => Record[Slot.StartHeight];
    public int FinishHeight => Record[Slot.FinishHeight];
    public int SightRange => Record[Slot.SightRange];
    public int BulletCount => Record[Slot.BulletCount];
    public int MaxShootCount => Record[Slot.MaxShootCount];
    public int CoolTime => Record[Slot.CoolTime];
    public int TargetRandomRange => Record[Slot.TargetRandomRange];
    public int DirectionDistance => Record[Slot.DirectionDistance];
    public int DirectionAngle => Record[Slot.DirectionAngle];

    /// <summary>Ticks of an attack (at least 1) and the one of them the shot leaves on.</summary>
    public int AttackTicks => Math.Max(1, AttackSpeed);
    /// <summary>
    /// Clamped into the attack, so the shot falls on one of its ticks: with AttackSpeed 10, a
    /// ShootTime of 0 gives 1 and 15 gives 10. The upper bound must be AttackTicks rather than the
    /// raw AttackSpeed, since Math.Clamp throws when the maximum is below the minimum.
    /// </summary>
    public int ShootTick => Math.Clamp(ShootTime, 1, AttackTicks);
}

/// <summary>A registered bullet record (int[40]) and the name of the unit it summons ("" for none).</summary>
public sealed class BulletProperty
{
    /// <summary>
    /// The highest entry read by this class is 35: EffectTo adds a tribe code of 0 to 6 to position
    /// 29. A code outside that range, negative ones included, reads no entry and gives 100 percent.
    /// </summary>
    public const int RecordLength = 40;

    /// <summary>The record's positions.</summary>
    public static class Slot
    {
        public const int IdentifyType = 0;
        public const int LaunchType = 1;
        public const int DamageType = 2;
        public const int EffectCode = 3;
        public const int MoveSpeed = 4;
        public const int LifeTicks = 5;
        public const int SplashRange = 6;
        public const int Str = 7;
        public const int StrPercent = 8;
        public const int PoisonStr = 9;
        public const int PoisonStrPercent = 10;
        public const int PoisonTickPerStr = 11;
        public const int PoisonSlow = 12;
        public const int PoisonTickPerSlow = 13;
        public const int PoisonTotalTicks = 14;
        public const int BurnStr = 15;
        public const int BurnStrPercent = 16;
        public const int BurnTickPerStr = 17;
        public const int BurnTotalTicks = 18;
        public const int ShockTicks = 19;
        public const int ExhaustionAddStr = 20;
        public const int ExhaustionTotalTicks = 21;
        public const int ProtectionTotal = 22;
        public const int ProtectionTotalTicks = 23;
        public const int OffenceAddStr = 24;
        public const int OffenceTotalTicks = 25;
        public const int HealHP = 26;
        public const int HealPercent = 27;
        public const int DetectionTotalTicks = 28;
        /// <summary>The effect multiplier against a tribe sits at this position plus the tribe's code.</summary>
        public const int EffectToTribe = 29;
    }

    public BulletProperty(string name, int[] record, string summonUnitName)
    {
        // Shares the caller's array. The summoned unit is held as a name, not an index, so it has
        // to be looked up before it can be used with an index-based table.
        Name = name;
        Record = record;
        SummonUnitName = summonUnitName;
    }

    public string Name { get; }
    public int[] Record { get; }
    public string SummonUnitName { get; }

    public int IdentifyType => Record[Slot.IdentifyType];
    public int LaunchType => Record[Slot.LaunchType];
    public int DamageType => Record[Slot.DamageType];
    public int EffectCode => Record[Slot.EffectCode];
    /// <summary>Dots per tick in 8.8 fixed point.</summary>
    public int MoveSpeed => Record[Slot.MoveSpeed];
    public int LifeTicks => Record[Slot.LifeTicks];
    public int SplashRange => Record[Slot.SplashRange];
    public int Str => Record[Slot.Str];
    public int StrPercent => Record[Slot.StrPercent];
    public int PoisonStr => Record[Slot.PoisonStr];
    public int PoisonStrPercent => Record[Slot.PoisonStrPercent];
    public int PoisonTickPerStr => Record[Slot.PoisonTickPerStr];
    /// <summary>Move-speed loss while poisoned, dots per tick in 8.8 fixed point.</summary>
    public int PoisonSlow => Record[Slot.PoisonSlow];
    public int PoisonTotalTicks => Record[Slot.PoisonTotalTicks];
    public int BurnStr => Record[Slot.BurnStr];
    public int BurnStrPercent => Record[Slot.BurnStrPercent];
    public int BurnTickPerStr => Record[Slot.BurnTickPerStr];
    public int BurnTotalTicks => Record[Slot.BurnTotalTicks];
    public int ShockTicks => Record[Slot.ShockTicks];
    public int ExhaustionAddStr => Record[Slot.ExhaustionAddStr];
    public int ExhaustionTotalTicks => Record[Slot.ExhaustionTotalTicks];
    public int ProtectionTotal => Record[Slot.ProtectionTotal];
    public int ProtectionTotalTicks => Record[Slot.ProtectionTotalTicks];
    public int OffenceAddStr => Record[Slot.OffenceAddStr];
    public int OffenceTotalTicks => Record[Slot.OffenceTotalTicks];
    public int HealHP => Record[Slot.HealHP];
    public int HealPercent => Record[Slot.HealPercent];
    public int DetectionTotalTicks => Record[Slot.DetectionTotalTicks];

    /// <summary>Effect multiplier in percent against a tribe (buildings use the Building slot).</summary>
    public int EffectTo(int tribe) => (uint)tribe < 7 ? Record[Slot.EffectToTribe + tribe] : 100;
}

/// <summary>
/// Properties of one kind, numbered 0, 1, 2... by first registration; a name registered again keeps
/// its index and takes the new record.
/// </summary>
public sealed class PropertyTable<T> where T : class
{
    /// <summary>
    /// Ordinal comparison makes names case-sensitive and independent of culture, so the same
    /// registrations give the same indices on every machine.
    /// </summary>
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    // A plain array (not a list): the tick reads records several times per object.
    private T[] _items = new T[16];
    /// <summary>
    /// Number of filled entries and also the next free index. Entries of _items from here on are
    /// still null, which is why bounds checks use this count and not the array's length.
    /// </summary>
    private int _count;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            // The unsigned comparison rejects negative indices too, as they turn into very large
            // values, so one test covers both ends.
            if ((uint)index >= (uint)_count)
            {
                ThrowOutOfRange(index);
            }
            return _items[index];
        }
    }

    /// <summary>
    /// Keeping the throw in a separate method leaves the indexer small enough for the JIT to
    /// inline. DoesNotReturn tells the compiler's flow analysis that control ends here.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ThrowOutOfRange(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "no such property");

    public bool IsValid(int index) => (uint)index < (uint)_count;

    /// <summary>
    /// The lenient counterpart of the indexer: a bad index gives null instead of an exception, so a
    /// caller can pass on the -1 that IndexOf returns for an unknown name.
    /// </summary>
    public T? Get(int index) => (uint)index < (uint)_count ? _items[index] : null;

    public int IndexOf(string name) => _byName.TryGetValue(name, out int i) ? i : -1;

    /// <summary>
    /// The name is the table's key and is not compared with any name held inside the item. Indices
    /// are handed out in call order, so registering in another order gives different numbers.
    /// </summary>
    public int Register(string name, T item)
    {
        if (_byName.TryGetValue(name, out int i))
        {
            // Only the stored object is swapped. Indices already handed out stay valid and lead to
            // the new record, while code still holding the old object keeps reading the old one.
            _items[i] = item;
            return i;
        }
        i = _count;
        if (i == _items.Length)
        {
            // Doubles when full, so the seventeenth name grows the array from 16 to 32. Resize
            // puts a new array in the field, so a reference to the old one must not be kept across
            // a registration.
            Array.Resize(ref _items, i * 2);
        }
        _items[i] = item;
        _count++;
        _byName.Add(name, i);
        return i;
    }
}
