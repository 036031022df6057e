using System.Security.Cryptography;
using Platform.Services;

namespace GameServer;

/// <summary>
/// Where the server's card draws take their numbers. A stand-alone server's are unpredictable (a player must
/// not foresee a draw); a server that a seeded run starts in its own process draws from that run's seed, so
/// one seed draws the same cards on every run.
/// </summary>
public sealed class DrawRandom
{
    private readonly RandomSource? _seeded;
    private readonly Lock _lock = new();

    private DrawRandom(RandomSource? seeded) => _seeded = seeded;

    /// <summary>The system's cryptographic generator.</summary>
    public static DrawRandom Unpredictable() => new(null);

    /// <summary>A seeded sequence; requests that arrive together take their numbers one at a time.</summary>
    public static DrawRandom Seeded(ulong seed) => new(new RandomSource(seed));

    /// <summary>A uniform whole number in [0, <paramref name="bound"/>); the bound is positive.</summary>
    public int Below(int bound)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bound);
        if (_seeded is null)
        {
            return RandomNumberGenerator.GetInt32(bound);
        }

        lock (_lock)
        {
            return _seeded.Range(0, bound);
        }
    }
}
