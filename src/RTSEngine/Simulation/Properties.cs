namespace RTSEngine.Simulation;

/// <summary>A registered unit or building record (int[30] plus the damage weights int[20]).</summary>
public sealed class UnitProperty
{
    public const int RecordLength = 30;
    public const int DamageWeightLength = 20;

    public UnitProperty(string name, int[] record, int[] damageWeights)
    {
        Name = name;
        Record = record;
        DamageWeights = damageWeights;
    }

    public string Name { get; }
    public int[] Record { get; }
    public int[] DamageWeights { get; }

    /// <summary>Smallest and largest body radius in dots.</summary>
    public const int MinRadius = 4, MaxRadius = 8;

    public int Size => Record[0];
    /// <summary>Body radius in dots by size code (None/Small 4, Medium 6, Large 8).</summary>
    public int Radius => Record[0] switch { 2 => 6, 3 => MaxRadius, _ => MinRadius };
    public int Space => Record[1];
    public int AI => Record[2];
    public int Tribe => Record[3];
    public int RotateVelocity => Record[4];
    /// <summary>Dots per tick in 8.8 fixed point.</summary>
    public int MoveSpeed => Record[5];
    public int BornTicks => Math.Max(1, Record[6]);
    public int PrimaryWeapon => Record[7];
    public int SecondaryWeapon => Record[8];
    public int MaxHP => Record[9];
    public int Defense => Record[10];
    public int ProductionTime => Record[11];
    public int DeathTicks => Math.Max(1, Record[12]);
    public bool IsCloakable => Record[13] != 0;
    public bool HasTurret => Record[14] != 0;
    public int TurretRotateVelocity => Record[15];
    public int SearchPeriod => Math.Max(1, Record[16]);
    public int StaticSizeX => Record[17] > 0 ? Record[17] : 3;
    public int StaticSizeY => Record[18] > 0 ? Record[18] : 3;
    public int DynamicOriginX => Record[19] >= 0 && Record[21] > 0 ? Record[19] : 1;
    public int DynamicOriginY => Record[20] >= 0 && Record[22] > 0 ? Record[20] : 1;
    public int DynamicSizeX => Record[21] > 0 ? Record[21] : StaticSizeX * 4 - 2;
    public int DynamicSizeY => Record[22] > 0 ? Record[22] : StaticSizeY * 4 - 2;
    public int BuildTicks => Math.Max(1, Record[23]);
}

/// <summary>A registered weapon record (int[20]).</summary>
public sealed class WeaponProperty
{
    public const int RecordLength = 20;

    public WeaponProperty(string name, int[] record)
    {
        Name = name;
        Record = record;
    }

    public string Name { get; }
    public int[] Record { get; }

    public int Bullet => Record[0];
    public int IdentifyType => Record[1];
    public int TargetType => Record[2];
    public int LaunchType => Record[3];
    public int RangeMin => Record[4];
    public int RangeMax => Record[5];
    public int AttackSpeed => Record[6];
    public int ReloadSpeed => Record[7];
    public int ShootTime => Record[8];
    public int StartHeight => Record[9];
    public int FinishHeight => Record[10];
    public int SightRange => Record[11];
    public int BulletCount => Record[12];
    public int MaxShootCount => Record[13];
    public int CoolTime => Record[14];
    public int TargetRandomRange => Record[15];
    public int DirectionDistance => Record[16];
    public int DirectionAngle => Record[17];
}

/// <summary>A registered bullet record (int[40]) and the name of the unit it summons ("" for none).</summary>
public sealed class BulletProperty
{
    public const int RecordLength = 40;

    public BulletProperty(string name, int[] record, string summonUnitName)
    {
        Name = name;
        Record = record;
        SummonUnitName = summonUnitName;
    }

    public string Name { get; }
    public int[] Record { get; }
    public string SummonUnitName { get; }

    public int IdentifyType => Record[0];
    public int LaunchType => Record[1];
    public int DamageType => Record[2];
    public int EffectCode => Record[3];
    /// <summary>Dots per tick in 8.8 fixed point.</summary>
    public int MoveSpeed => Record[4];
    public int LifeTicks => Record[5];
    public int SplashRange => Record[6];
    public int Str => Record[7];
    public int StrPercent => Record[8];
    public int PoisonStr => Record[9];
    public int PoisonStrPercent => Record[10];
    public int PoisonTickPerStr => Record[11];
    /// <summary>Move-speed loss while poisoned, dots per tick in 8.8 fixed point.</summary>
    public int PoisonSlow => Record[12];
    public int PoisonTotalTicks => Record[14];
    public int BurnStr => Record[15];
    public int BurnStrPercent => Record[16];
    public int BurnTickPerStr => Record[17];
    public int BurnTotalTicks => Record[18];
    public int ShockTicks => Record[19];
    public int ExhaustionAddStr => Record[20];
    public int ExhaustionTotalTicks => Record[21];
    public int ProtectionTotal => Record[22];
    public int ProtectionTotalTicks => Record[23];
    public int OffenceAddStr => Record[24];
    public int OffenceTotalTicks => Record[25];
    public int HealHP => Record[26];
    public int HealPercent => Record[27];
    public int DetectionTotalTicks => Record[28];

    /// <summary>Effect multiplier in percent against a tribe (buildings use the Building slot).</summary>
    public int EffectTo(int tribe) => (uint)tribe < 7 ? Record[29 + tribe] : 100;
}

/// <summary>
/// Properties of one kind, numbered 0, 1, 2... by first registration; a name registered again keeps
/// its index and takes the new record.
/// </summary>
public sealed class PropertyTable<T> where T : class
{
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    // A plain array (not a list): the tick reads records several times per object.
    private T[] _items = new T[16];
    private int _count;

    public int Count => _count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
            {
                ThrowOutOfRange(index);
            }
            return _items[index];
        }
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void ThrowOutOfRange(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "no such property");

    public bool IsValid(int index) => (uint)index < (uint)_count;

    public T? Get(int index) => (uint)index < (uint)_count ? _items[index] : null;

    public int IndexOf(string name) => _byName.TryGetValue(name, out int i) ? i : -1;

    public int Register(string name, T item)
    {
        if (_byName.TryGetValue(name, out int i))
        {
            _items[i] = item;
            return i;
        }
        i = _count;
        if (i == _items.Length)
        {
            Array.Resize(ref _items, i * 2);
        }
        _items[i] = item;
        _count++;
        _byName.Add(name, i);
        return i;
    }
}
