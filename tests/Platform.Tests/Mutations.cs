namespace Platform.Tests;

/// <summary>
/// Seeded damage of a valid input, for decoders that must either decode or fail with their documented
/// error: flipped bytes, extreme 32-bit values (sizes and counts a lying file would declare), cuts,
/// repeats and insertions.
/// </summary>
internal sealed class Mutations
{
    private static readonly uint[] Extremes = [0, 1, 0x7F, 0xFF, 0x7FFF_FFFF, 0x8000_0000, 0xFFFF_FFFF, 0x00FF_FFFF, 0x0100_0000];
    private readonly Random _random;

    public Mutations(int seed)
    {
        _random = new Random(seed);
    }

    public int Next(int max) => _random.Next(max);

    /// <summary>One to three damages of <paramref name="original"/>.</summary>
    public byte[] Damage(byte[] original)
    {
        byte[] data = (byte[])original.Clone();
        int count = 1 + _random.Next(3);
        for (int i = 0; i < count && data.Length > 0; i++)
        {
            data = DamageOnce(data);
        }
        return data;
    }

    private byte[] DamageOnce(byte[] data)
    {
        int at = _random.Next(data.Length);
        switch (_random.Next(6))
        {
            case 0:
                data[at] = (byte)_random.Next(256);
                return data;
            case 1:
                if (data.Length >= 4)
                {
                    at = Math.Min(at, data.Length - 4);
                    BitConverter.TryWriteBytes(data.AsSpan(at, 4), Extremes[_random.Next(Extremes.Length)]);
                }
                return data;
            case 2:
                return data[..at];
            case 3:
                int length = 1 + _random.Next(Math.Min(64, data.Length - at));
                return [.. data[..(at + length)], .. data.AsSpan(at, length), .. data[(at + length)..]];
            case 4:
                int cut = 1 + _random.Next(Math.Min(64, data.Length - at));
                return [.. data[..at], .. data[(at + cut)..]];
            default:
                byte[] noise = new byte[1 + _random.Next(16)];
                _random.NextBytes(noise);
                return [.. data[..at], .. noise, .. data[at..]];
        }
    }

    /// <summary>
    /// Runs one case and checks its bound by the work it did: what it allocated on this thread (decoders run
    /// synchronously, so this is the whole cost of the case), never the time it took on a busy machine.
    /// </summary>
    public static void Bounded(string label, long maxBytes, Action run)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated <= maxBytes, $"{label}: allocated {allocated} bytes");
    }
}
