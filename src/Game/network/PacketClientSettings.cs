using System.Security.Cryptography.X509Certificates;
using Platform;

namespace Gravelmoor.Network;

/// <summary>
/// Where and how the packet client talks to the game server: the endpoint (host and port), the trust
/// root of the server's certificate (null: the system's roots), the password of the client certificate
/// and the time source of the reply time-out. Kept on the host; the production values are the default.
/// </summary>
public sealed class PacketClientSettings
{
    public const string ProductionHost = "game.gravelmoor.example";

    public string ServerHost { get; init; } = ProductionHost;

    public int Port { get; init; } = 443;

    /// <summary>The CA the server's certificate must chain to; null trusts the system's roots only.</summary>
    public X509Certificate2? TrustedRoot { get; init; }

    /// <summary>Password of the client certificate's PKCS#12; null for none.</summary>
    public string? ClientCertificatePassword { get; init; }

    /// <summary>Real time for the 20-second reply time-out (never the frame clock).</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public string Url => new UriBuilder(Uri.UriSchemeHttps, ServerHost, Port, "/PacketProcesser.php").Uri.AbsoluteUri;

    /// <summary>
    /// Settings for a development server at host:port whose data folder holds the CA ("SSL/ca.crt") and the
    /// client certificate's password setting.
    /// </summary>
    public static PacketClientSettings FromDataFolder(string dataFolder, string host, int port, TimeProvider? time = null) => new()
    {
        ServerHost = host,
        Port = port,
        TrustedRoot = X509CertificateLoader.LoadCertificateFromFile(Path.Combine(dataFolder, "SSL", "ca.crt")),
        ClientCertificatePassword = Environment.GetEnvironmentVariable("GRAVELMOOR_CLIENT_CERT_PASSWORD"),
        Time = time ?? TimeProvider.System,
    };

    /// <summary>The settings of the current host, or the production ones.</summary>
    public static PacketClientSettings Current => Host.Current?.Systems.Get<PacketClientSettings>() ?? new PacketClientSettings();

    public static void Use(Host host, PacketClientSettings settings)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(settings);
        host.Systems.Set(settings);
    }
}
