using System.Security.Cryptography;

namespace Platform.Services;

/// <summary>Unpredictable bytes for ids that must differ per install (never the host's seeded random).</summary>
public interface ISecureRandom
{
    byte[] GetBytes(int count);
}

/// <summary>The system's cryptographic random generator.</summary>
public sealed class SystemSecureRandom : ISecureRandom
{
    public byte[] GetBytes(int count) => RandomNumberGenerator.GetBytes(count);

    /// <summary>The host's source: the system generator unless the host was given another.</summary>
    public static ISecureRandom Of(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate<ISecureRandom>(_ => new SystemSecureRandom());
    }
}
