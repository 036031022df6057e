using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace GameServer;

/// <summary>
/// The development certificates in the data folder's "SSL" folder, generated at the first start: a CA,
/// the server certificate (127.0.0.1, ::1, localhost) and the client certificate as PKCS#12
/// ("GMServer.pfx", the file the client loads as "SSL/GMServer"). Private keys are written readable by
/// their owner only; only "ca.crt" is public.
/// </summary>
public sealed class DevCertificates
{
    public const string Folder = "SSL";
    public const string CaFile = "ca.crt";
    public const string CaKeyFile = "ca.pfx";
    public const string ServerFile = "server.pfx";
    public const string ClientFile = "GMServer.pfx";

    /// <summary>Environment variable with the password of the client PKCS#12 (none when unset).</summary>
    public const string ClientPasswordVariable = "GRAVELMOOR_CLIENT_CERT_PASSWORD";

    private DevCertificates(X509Certificate2 ca, X509Certificate2 server, string clientPath)
    {
        Ca = ca;
        Server = server;
        ClientPath = clientPath;
    }

    public X509Certificate2 Ca { get; }

    public X509Certificate2 Server { get; }

    /// <summary>Path of the client PKCS#12.</summary>
    public string ClientPath { get; }

    /// <summary>Loads the certificates of the data folder, generating the missing set first.</summary>
    public static DevCertificates EnsureCreated(string dataFolder)
    {
        string dir = Path.Combine(dataFolder, Folder);
        Directory.CreateDirectory(dir);
        string caKey = Path.Combine(dir, CaKeyFile);
        string server = Path.Combine(dir, ServerFile);
        string client = Path.Combine(dir, ClientFile);
        string? clientPassword = Environment.GetEnvironmentVariable(ClientPasswordVariable);
        if (!File.Exists(caKey) || !File.Exists(server) || !File.Exists(client) || !File.Exists(Path.Combine(dir, CaFile)))
        {
            Generate(dir, clientPassword);
        }

        X509Certificate2 ca = X509CertificateLoader.LoadPkcs12FromFile(caKey, null);
        return new DevCertificates(ca, X509CertificateLoader.LoadPkcs12FromFile(server, null), client);
    }

    /// <summary>A chain check of a peer certificate against <paramref name="root"/> alone.</summary>
    public static bool ChainsTo(X509Certificate2 certificate, X509Certificate2 root, string purposeOid)
    {
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(root);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(new Oid(purposeOid));
        return chain.Build(certificate);
    }

    public const string ClientAuthOid = "1.3.6.1.5.5.7.3.2";
    public const string ServerAuthOid = "1.3.6.1.5.5.7.3.1";

    /// <summary>A fresh CA and a certificate it issued (for tests and first starts).</summary>
    public static (X509Certificate2 Ca, X509Certificate2 Issued) CreatePair(string caName, string subject, bool server)
    {
        var caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var caRequest = new CertificateRequest("CN=" + caName, caKey, HashAlgorithmName.SHA256);
        caRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, true, 1, true));
        caRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        caRequest.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(caRequest.PublicKey, false));
        DateTimeOffset start = DateTimeOffset.UtcNow.AddDays(-1);
        using X509Certificate2 created = caRequest.CreateSelfSigned(start, start.AddYears(10));
        X509Certificate2 ca = X509CertificateLoader.LoadPkcs12(created.Export(X509ContentType.Pkcs12), null);
        caKey.Dispose();
        return (ca, Issue(ca, subject, server));
    }

    /// <summary>A certificate (with its key) issued by the CA: for the server with its loopback names, else for client authentication.</summary>
    public static X509Certificate2 Issue(X509Certificate2 ca, string subject, bool server)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + subject, key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid(server ? ServerAuthOid : ClientAuthOid) }, false));
        if (server)
        {
            var names = new SubjectAlternativeNameBuilder();
            names.AddDnsName("localhost");
            names.AddIpAddress(IPAddress.Loopback);
            names.AddIpAddress(IPAddress.IPv6Loopback);
            request.CertificateExtensions.Add(names.Build());
        }

        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(ca, includeKeyIdentifier: true, includeIssuerAndSerial: false));
        DateTimeOffset start = DateTimeOffset.UtcNow.AddDays(-1);
        byte[] serial = RandomNumberGenerator.GetBytes(16);
        serial[0] &= 0x7F;
        using X509Certificate2 issued = request.Create(ca, start, start.AddYears(5), serial);
        using X509Certificate2 withKey = issued.CopyWithPrivateKey(key);
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pkcs12), null);
    }

    private static void Generate(string dir, string? clientPassword)
    {
        (X509Certificate2 ca, X509Certificate2 server) = CreatePair("Gravelmoor Development CA", "localhost", server: true);
        using X509Certificate2 client = Issue(ca, "Gravelmoor Client", server: false);
        WritePrivate(Path.Combine(dir, CaKeyFile), ca.Export(X509ContentType.Pkcs12));
        WritePrivate(Path.Combine(dir, ServerFile), server.Export(X509ContentType.Pkcs12));
        WritePrivate(Path.Combine(dir, ClientFile), client.Export(X509ContentType.Pkcs12, clientPassword));
        File.WriteAllText(Path.Combine(dir, CaFile), ca.ExportCertificatePem() + "\n");
        ca.Dispose();
        server.Dispose();
    }

    /// <summary>Writes a file readable by its owner only, under a name of its own first, so no reader sees half of it.</summary>
    internal static void WritePrivate(string path, byte[] bytes)
    {
        string temp = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }
}
