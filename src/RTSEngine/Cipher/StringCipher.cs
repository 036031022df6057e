using System.Security.Cryptography;
using System.Text;

namespace RTSEngine;

/// <summary>
/// The text cipher shared by the client's engine library and the stand-in game server:
/// UTF-8 → AES-256-GCM with a random 12-byte nonce → "G1:" + Base64(nonce ‖ ciphertext ‖ tag).
/// The key is a setting (environment or key file), configured once per process; it is never built in.
/// Failures come back as texts containing <see cref="FailureMarker"/>, never as null or an exception; without a
/// usable key the text goes on with the reason (no setting, a key that is not Base64 or of the wrong
/// length, an unreadable key file).
/// </summary>
public static class StringCipher
{
    public const string VersionPrefix = "G1:";
    /// <summary>What every failure text contains: no enciphered text and no text the client sends does.</summary>
    public const string FailureMarker = "RTSENGINE ";
    public const string EncryptError = FailureMarker + "ENCRYPT ERROR";
    public const string DecryptError = FailureMarker + "DECRYPT ERROR";

    /// <summary>Environment variable holding the key as Base64.</summary>
    public const string KeyVariable = "GRAVELMOOR_CIPHER_KEY";

    /// <summary>Environment variable holding the path of a key file (Base64 text).</summary>
    public const string KeyFileVariable = "GRAVELMOOR_CIPHER_KEY_FILE";

    public const int KeyLength = 32;
    private const int NonceLength = 12;
    private const int TagLength = 16;

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);
    private static byte[]? s_key;

    /// <summary>Deterministic nonce source for golden tests; null in normal use.</summary>
    internal static Action<Span<byte>>? NonceSourceForTests { get; set; }

    /// <summary>Whether a text the cipher (or a library standing in for it) returned is a failure.</summary>
    public static bool IsFailure(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        return text.Contains(FailureMarker, StringComparison.Ordinal);
    }

    /// <summary>True once a key has been configured for this process.</summary>
    public static bool IsConfigured => Volatile.Read(ref s_key) != null;

    /// <summary>Sets the process key (32 bytes).</summary>
    public static void Configure(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length != KeyLength)
        {
            throw new ArgumentException($"The cipher key must be {KeyLength} bytes.", nameof(key));
        }
        Volatile.Write(ref s_key, (byte[])key.Clone());
    }

    /// <summary>Reads a key file written by <see cref="CreateKeyFile"/> and configures it.</summary>
    public static void ConfigureFromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Configure(ParseKey(File.ReadAllText(path), path));
    }

    /// <summary>
    /// Configures the key from <see cref="KeyVariable"/> or, failing that, the file named by
    /// <see cref="KeyFileVariable"/>. Returns false when neither is set.
    /// </summary>
    public static bool ConfigureFromEnvironment()
    {
        string? text = Environment.GetEnvironmentVariable(KeyVariable);
        if (!string.IsNullOrWhiteSpace(text))
        {
            Configure(ParseKey(text, KeyVariable));
            return true;
        }
        if (KeyFileFromEnvironment() is { } file)
        {
            ConfigureFromFile(file);
            return true;
        }
        return false;
    }

    /// <summary>The full path of the key file <see cref="ConfigureFromEnvironment"/> reads: named by <see cref="KeyFileVariable"/> while <see cref="KeyVariable"/> is unset; else null.</summary>
    public static string? KeyFileFromEnvironment() =>
        string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(KeyVariable))
        && Environment.GetEnvironmentVariable(KeyFileVariable) is { } file && !string.IsNullOrWhiteSpace(file)
            ? Path.GetFullPath(file)
            : null;

    /// <summary>
    /// Generates a fresh random key into <paramref name="path"/> unless the file exists already; the file
    /// is readable by its owner only where the file system has modes. Only the development set-up (the
    /// stand-in server's first start) calls this; clients read the file.
    /// </summary>
    public static void CreateKeyFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (File.Exists(path))
        {
            return;
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
        {
            Directory.CreateDirectory(dir);
        }
        // The key is written under a name of its own and moved into place, so a reader never sees half a key.
        string temp = path + "." + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)) + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        try
        {
            using (var writer = new StreamWriter(temp, Encoding.ASCII, options))
            {
                writer.Write(Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyLength)) + "\n");
            }
            File.Move(temp, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another process created the key first: keep its key.
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>Forgets the configured key (tests).</summary>
    internal static void Reset() => Volatile.Write(ref s_key, null);

    /// <summary>Enciphers a whole text; any non-null text succeeds once a key is configured.</summary>
    public static string Encrypt(string? text)
    {
        byte[]? key = CurrentKey(out string? keyFault);
        if (key == null)
        {
            return EncryptError + ": " + keyFault;
        }
        if (text == null)
        {
            return EncryptError;
        }
        byte[] plain = Encoding.UTF8.GetBytes(text);
        byte[] packed = new byte[NonceLength + plain.Length + TagLength];
        Span<byte> nonce = packed.AsSpan(0, NonceLength);
        if (NonceSourceForTests is { } source)
        {
            source(nonce);
        }
        else
        {
            RandomNumberGenerator.Fill(nonce);
        }
        using var aes = new AesGcm(key, TagLength);
        aes.Encrypt(nonce, plain, packed.AsSpan(NonceLength, plain.Length), packed.AsSpan(NonceLength + plain.Length));
        return VersionPrefix + Convert.ToBase64String(packed);
    }

    /// <summary>Deciphers a text made by <see cref="Encrypt"/>; trailing white space and line breaks are ignored.</summary>
    public static string Decrypt(string? text)
    {
        byte[]? key = CurrentKey(out string? keyFault);
        if (key == null)
        {
            return DecryptError + ": " + keyFault;
        }
        if (text == null)
        {
            return DecryptError;
        }
        ReadOnlySpan<char> body = text.AsSpan().TrimEnd();
        if (!body.StartsWith(VersionPrefix, StringComparison.Ordinal))
        {
            return DecryptError;
        }
        body = body[VersionPrefix.Length..];
        byte[] packed = new byte[body.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64Chars(body, packed, out int length) || length < NonceLength + TagLength)
        {
            return DecryptError;
        }
        int cipherLength = length - NonceLength - TagLength;
        byte[] plain = new byte[cipherLength];
        try
        {
            using var aes = new AesGcm(key, TagLength);
            aes.Decrypt(packed.AsSpan(0, NonceLength), packed.AsSpan(NonceLength, cipherLength),
                packed.AsSpan(NonceLength + cipherLength, TagLength), plain);
            return StrictUtf8.GetString(plain);
        }
        catch (CryptographicException)
        {
            return DecryptError;
        }
        catch (DecoderFallbackException)
        {
            return DecryptError;
        }
    }

    /// <summary>The process key, configured from the environment on first use; null with the reason when there is none.</summary>
    private static byte[]? CurrentKey(out string? fault)
    {
        fault = null;
        byte[]? key = Volatile.Read(ref s_key);
        if (key != null)
        {
            return key;
        }
        try
        {
            if (!ConfigureFromEnvironment())
            {
                fault = $"no cipher key: neither {KeyVariable} nor {KeyFileVariable} is set";
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            fault = "no cipher key: " + e.Message;
            return null;
        }
        return Volatile.Read(ref s_key);
    }

    private static byte[] ParseKey(string text, string source)
    {
        byte[] key;
        try
        {
            key = Convert.FromBase64String(text.Trim());
        }
        catch (FormatException)
        {
            throw new ArgumentException($"The cipher key from {source} is not Base64.");
        }
        if (key.Length != KeyLength)
        {
            throw new ArgumentException($"The cipher key from {source} must be {KeyLength} bytes.");
        }
        return key;
    }
}
