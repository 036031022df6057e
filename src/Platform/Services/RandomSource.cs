namespace Platform.Services;

/// <summary>
/// Seeded pseudo-random numbers (PCG32), the same sequence for the same seed on every run
/// and machine. Integer ranges are [a, b); a == b gives a; a &gt; b gives a and logs a warning.
/// </summary>
public sealed class RandomSource
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;
    private readonly Action<string> _warn;
    private ulong _state;

    public RandomSource(ulong seed, Action<string>? warn = null)
    {
        _warn = warn ?? Diagnostics.EngineLog.Warning;
        Reseed(seed);
    }

    public void Reseed(ulong seed)
    {
        _state = 0;
        NextUInt();
        _state += seed;
        NextUInt();
    }

    /// <summary>32 uniformly random bits.</summary>
    public uint NextUInt()
    {
        ulong old = _state;
        _state = old * Multiplier + Increment;
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rot = (int)(old >> 59);
        return (xorShifted >> rot) | (xorShifted << ((-rot) & 31));
    }

    /// <summary>Uniform integer in [a, b); a when a == b; a (with a warning) when a &gt; b.</summary>
    public int Range(int a, int b)
    {
        if (a == b)
        {
            return a;
        }

        if (a > b)
        {
            _warn($"Random.Range({a}, {b}): minimum above maximum, returning {a}.");
            return a;
        }

        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)NextBelow(span));
    }

    /// <summary>Uniform in [0, span) without modulo bias.</summary>
    private ulong NextBelow(ulong span)
    {
        if (span <= uint.MaxValue)
        {
            uint s = (uint)span;
            uint threshold = (uint)((0x1_0000_0000UL - s) % s);
            while (true)
            {
                uint r = NextUInt();
                ulong m = (ulong)r * s;
                if ((uint)m >= threshold)
                {
                    return m >> 32;
                }
            }
        }

        while (true)
        {
            ulong r = ((ulong)NextUInt() << 32) | NextUInt();
            ulong limit = ulong.MaxValue - ulong.MaxValue % span;
            if (r < limit)
            {
                return r % span;
            }
        }
    }

    /// <summary>Uniform float in [0, 1].</summary>
    public float Value => (NextUInt() >> 8) / (float)((1 << 24) - 1);

    /// <summary>Uniform float in [a, b] (either order).</summary>
    public float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>A uniformly distributed point inside the unit sphere.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.SqrMagnitude <= 1f)
            {
                return p;
            }
        }
    }

    /// <summary>A uniformly distributed point inside the unit circle.</summary>
    public Vector2 InsideUnitCircle()
    {
        while (true)
        {
            var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
            if (p.SqrMagnitude <= 1f)
            {
                return p;
            }
        }
    }
}
