using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using GameServer;
using Platform.Device;
using Platform.Services;
using RTSEngine;

namespace Gravelmoor.App;

/// <summary>
/// The cipher key setting and the key and certificate files a server folder already holds, read before
/// any work: the first that cannot serve is named with the reason, so a damaged file ends the run with
/// one line instead of a fault deep in the start or a network message. Nothing is written.
/// </summary>
public static class ServerFiles
{
    /// <summary><see cref="Check"/>, with a fault thrown as the folder's refusal followed by <paramref name="hint"/>.</summary>
    public static void Require(string? serverFolder, string hint)
    {
        if (Check(serverFolder) is { } fault)
        {
            throw new Play.PlayFolderException((fault + " " + hint).TrimEnd());
        }
    }

    /// <summary>
    /// Configures the process's cipher key as the server's start would (the environment, else the folder's
    /// key file when there is one) and reads the folder's keys and certificates; the fault, or null.
    /// Without a folder (a fresh one is made later) only the key setting is read.
    /// </summary>
    public static string? Check(string? serverFolder)
    {
        string? keyFile = serverFolder is null ? null : Path.Combine(serverFolder, GameServerApp.CipherKeyFile);
        string? fault = Try(KeySource(serverFolder), () =>
        {
            if (StringCipher.IsConfigured)
            {
                return;
            }

            // A pipe would block the read for ever; each key file is refused unless it is a regular file.
            if (StringCipher.KeyFileFromEnvironment() is { } named)
            {
                RegularFile.Require(named);
            }

            if (!StringCipher.ConfigureFromEnvironment() && File.Exists(keyFile))
            {
                RegularFile.Require(keyFile);
                StringCipher.ConfigureFromFile(keyFile);
            }
        });
        if (serverFolder is null)
        {
            return fault;
        }

        fault ??= ReadIfThere(Path.Combine(serverFolder, GameServerApp.SignInKeyFile), path => _ = SignInTokenIssuer.FromKeyFile(path));
        string ssl = Path.Combine(serverFolder, DevCertificates.Folder);
        string? password = Environment.GetEnvironmentVariable(DevCertificates.ClientPasswordVariable);
        fault ??= ReadIfThere(Path.Combine(ssl, DevCertificates.CaKeyFile), path => X509CertificateLoader.LoadPkcs12FromFile(path, null).Dispose());
        fault ??= ReadIfThere(Path.Combine(ssl, DevCertificates.ServerFile), path => X509CertificateLoader.LoadPkcs12FromFile(path, null).Dispose());
        fault ??= ReadIfThere(Path.Combine(ssl, DevCertificates.ClientFile), path => X509CertificateLoader.LoadPkcs12FromFile(path, password).Dispose());
        fault ??= ReadIfThere(Path.Combine(ssl, DevCertificates.CaFile), path => X509CertificateLoader.LoadCertificateFromFile(path).Dispose());
        return fault;
    }

    /// <summary>Where the cipher key comes from: the variable that holds it or names its file, else the folder's key file.</summary>
    public static string KeySource(string? serverFolder) =>
        !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(StringCipher.KeyVariable)) ? "the cipher key in " + StringCipher.KeyVariable
        : StringCipher.KeyFileFromEnvironment() is { } named
            ? $"the cipher key file {named} (named by {StringCipher.KeyFileVariable})"
        : "the cipher key file " + Path.Combine(serverFolder ?? "server", GameServerApp.CipherKeyFile);

    private static string? ReadIfThere(string path, Action<string> read) => File.Exists(path) ? Try("the file " + path, () =>
    {
        RegularFile.Require(path);
        read(path);
    }) : null;

    private static string? Try(string what, Action read)
    {
        try
        {
            read();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or CryptographicException)
        {
            return $"{char.ToUpperInvariant(what[0])}{what[1..]} cannot be used: {e.Message.TrimEnd('.')}.";
        }
    }
}
