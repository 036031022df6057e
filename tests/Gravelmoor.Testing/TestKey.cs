using RTSEngine;

namespace Gravelmoor.Testing;

/// <summary>
/// The cipher key of the test assemblies. The key is one per process (client and stand-in server
/// share it), so every test configures this same key and none ever swaps it.
/// </summary>
public static class TestKey
{
    public static readonly byte[] Bytes = [.. Enumerable.Range(1, StringCipher.KeyLength).Select(i => (byte)(i * 7))];

    public static void Configure() => StringCipher.Configure(Bytes);
}
