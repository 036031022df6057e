using System.Net;

namespace GameServer;

/// <summary>
/// New accounts per address, on the server's clock: each address starts with a burst of sign-ups and earns
/// them back at a steady rate a minute, up to the burst. An address whose bucket has filled again is forgotten.
/// </summary>
internal sealed class SignUpLimiter(int burst, int perMinute, TimeProvider time)
{
    private const int FirstSweep = 4096;

    private readonly Dictionary<IPAddress, (double Left, DateTimeOffset At)> _buckets = [];
    private readonly Lock _lock = new();
    private int _sweepAt = FirstSweep;

    /// <summary>Takes one sign-up of the address's bucket; false when it has none left now.</summary>
    public bool TryTake(IPAddress address)
    {
        ArgumentNullException.ThrowIfNull(address);
        lock (_lock)
        {
            DateTimeOffset now = time.GetUtcNow();
            double left = _buckets.TryGetValue(address, out var bucket) ? Refilled(bucket, now) : burst;
            bool taken = left >= 1d;
            _buckets[address] = (taken ? left - 1d : left, now);
            if (_buckets.Count >= _sweepAt)
            {
                Sweep(now);
            }

            return taken;
        }
    }

    /// <summary>What a bucket holds now: what it had, plus the rate for the time since (none for a clock set back).</summary>
    private double Refilled((double Left, DateTimeOffset At) bucket, DateTimeOffset now) =>
        Math.Min(burst, bucket.Left + Math.Max(0d, (now - bucket.At).TotalMinutes) * perMinute);

    private void Sweep(DateTimeOffset now)
    {
        foreach ((IPAddress address, var bucket) in _buckets)
        {
            if (Refilled(bucket, now) >= burst)
            {
                _buckets.Remove(address);
            }
        }

        _sweepAt = Math.Max(FirstSweep, 2 * _buckets.Count);
    }
}
