using RTSEngine;

namespace Gravelmoor.Tests.Battle.Engine;

/// <summary>The cipher key every test of this assembly injects (the key is process-wide).</summary>
internal static class TestKey
{
    public static readonly byte[] Bytes = [.. Enumerable.Range(1, StringCipher.KeyLength).Select(i => (byte)(i * 7))];

    public static void Configure() => StringCipher.Configure(Bytes);
}
