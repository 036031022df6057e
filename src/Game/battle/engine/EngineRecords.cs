namespace Main;

/// <summary>Ten ints filled by an engine query (bullet record, status record).</summary>
public struct Integer10
{
    public const int Length = 10;
    public int[] value;

    /// <summary>The values read as a bullet record.</summary>
    public readonly BulletRecord Bullet => new(value);

    /// <summary>The values read as a status record.</summary>
    public readonly StatusRecord Status => new(value);
}

/// <summary>Twenty ints filled by an engine query (unit, building and selection records).</summary>
public struct Integer20
{
    public const int Length = 20;
    public int[] value;

    /// <summary>The values read as a unit record.</summary>
    public readonly UnitRecord Unit => new(value);

    /// <summary>The values read as a building record.</summary>
    public readonly BuildingRecord Building => new(value);
}

/// <summary>4096 bytes filled by an engine query (static tile weights, byte x + 64·y).</summary>
public struct Char4096
{
    public const int Length = 4096;
    public byte[] value;
}

/// <summary>Three arrays of 100 ints, crossing one after the other in this order.</summary>
public struct CallbackData
{
    public const int Length = 100;
    public int[] result;
    public int[] space;
    public int[] containerIndex;
}
