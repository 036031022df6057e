/*
 * Computes a checksum byte by byte through a 256-entry table, built once by the static initialiser
 * and only read afterwards.
 */
namespace Platform.Content;

/// <summary>The ZIP checksum (IEEE polynomial), to check every entry against its directory record.</summary>
internal static class Crc32
{
    private static readonly uint[] Table = BuildTable();

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in data)
        {
            crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        }
        // Undoes the all-ones start value, so empty input gives 0.
        return ~crc;
    }

    private static uint[] BuildTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++)
            {
                // Low bit leaves first: 128 shifts down to 1 in seven steps, and the eighth makes
                // entry 128 equal 0xEDB88320.
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[i] = c;
        }
        return table;
    }
}
