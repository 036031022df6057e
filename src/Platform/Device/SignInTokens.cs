using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Platform.Device;

/// <summary>The claims of a sign-in token: subject (the platform's user id), audience, authorised party, expiry.</summary>
public sealed record SignInClaims(string Subject, string Audience, string AuthorizedParty, DateTimeOffset Expires);

/// <summary>
/// The local issuer of the sign-in stand-ins: tokens are "payload.signature" in Base64url, the payload
/// JSON {sub, aud, azp, exp}, signed with HMAC-SHA256. The key is made once into a key file (never a
/// literal); whoever holds the file can mint and verify.
/// </summary>
public sealed class SignInTokenIssuer
{
    private const int KeyBytes = 32;
    private readonly byte[] _key;

    public SignInTokenIssuer(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length < KeyBytes)
        {
            throw new ArgumentException("The signing key must have at least " + KeyBytes + " bytes.", nameof(key));
        }

        _key = (byte[])key.Clone();
    }

    /// <summary>Writes a new random key (Base64, readable by its owner only) unless the file exists.</summary>
    public static void EnsureKeyFile(string path)
    {
        if (File.Exists(path))
        {
            return;
        }

        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }

        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using var stream = new FileStream(path, options);
        stream.Write(Encoding.ASCII.GetBytes(Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes))));
    }

    public static SignInTokenIssuer FromKeyFile(string path)
    {
        Services.RegularFile.Require(path);
        return new(Convert.FromBase64String(File.ReadAllText(path, Encoding.ASCII).Trim()));
    }

    public string Mint(SignInClaims claims)
    {
        ArgumentNullException.ThrowIfNull(claims);
        byte[] payload = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["sub"] = claims.Subject,
            ["aud"] = claims.Audience,
            ["azp"] = claims.AuthorizedParty,
            ["exp"] = claims.Expires.ToUnixTimeSeconds(),
        });
        return Base64Url(payload) + "." + Base64Url(HMACSHA256.HashData(_key, payload));
    }

    /// <summary>The claims of a token this issuer signed for that audience and that has not expired at now; else null.</summary>
    public SignInClaims? Verify(string? token, string audience, DateTimeOffset now)
    {
        if (string.IsNullOrEmpty(token) || token.Split('.') is not [string body, string signature])
        {
            return null;
        }

        byte[]? payload = FromBase64Url(body);
        byte[]? mac = FromBase64Url(signature);
        if (payload is null || mac is null || !CryptographicOperations.FixedTimeEquals(mac, HMACSHA256.HashData(_key, payload)))
        {
            return null;
        }

        try
        {
            using JsonDocument json = JsonDocument.Parse(payload);
            JsonElement root = json.RootElement;
            var claims = new SignInClaims(
                root.GetProperty("sub").GetString() ?? "",
                root.GetProperty("aud").GetString() ?? "",
                root.GetProperty("azp").GetString() ?? "",
                DateTimeOffset.FromUnixTimeSeconds(root.GetProperty("exp").GetInt64()));
            bool valid = claims.Subject.Length > 0 && string.Equals(claims.Audience, audience, StringComparison.Ordinal) && claims.Expires > now;
            return valid ? claims : null;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[]? FromBase64Url(string text)
    {
        string s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        try
        {
            return Convert.FromBase64String(s);
        }
        catch (FormatException)
        {
            return null;
        }
    }
}

/// <summary>The application registrations the local sign-in stand-ins issue tokens for (development values).</summary>
public static class StandInAudience
{
    public const string PlayGames = "gravelmoor-dev.play-games";
    public const string Facebook = "gravelmoor-dev.facebook";
}
