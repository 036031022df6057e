using Platform.Services;

namespace Gravelmoor.Testing;

/// <summary>A fixed stand-in for the secure random source: the same bytes for the same seed.</summary>
public sealed class SeededSecureRandom(ulong seed) : ISecureRandom
{
    private readonly RandomSource _random = new(seed);

    public byte[] GetBytes(int count)
    {
        var bytes = new byte[count];
        for (int i = 0; i < count; i++)
        {
            bytes[i] = (byte)_random.NextUInt();
        }

        return bytes;
    }
}
