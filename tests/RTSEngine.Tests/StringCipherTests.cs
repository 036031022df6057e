/*
 * Exercises StringCipher, whose key and nonce source are static, so each test shares them with the
 * next. xUnit builds a new instance per test: the constructor installs a known key, and Dispose
 * puts it back after a test has swapped, reset or reloaded it. Most tests encrypt and decrypt
 * under that key or one they configure themselves. The key lookup tests go through WithoutKey,
 * which clears the configured key and points the environment variables at the case under test.
 */
using RTSEngine;

namespace RTSEngine.Tests;

[Collection(CipherCollection.Name)]
public sealed class StringCipherTests : IDisposable
{
    /// <summary>
    /// Bytes 255 down to 224: 32 of them, the length Configure accepts.
    /// </summary>
    private static readonly byte[] Key = [.. Enumerable.Range(0, 32).Select(i => (byte)(255 - i))];

    public StringCipherTests() => StringCipher.Configure(Key);

    /// <summary>
    /// Runs after a failed test too. A fixed nonce source left in place would make later
    /// encryptions of equal text identical.
    /// </summary>
    public void Dispose()
    {
        StringCipher.NonceSourceForTests = null;
        StringCipher.Configure(Key);
    }

    [Fact]
    public void Output_is_prefixed_ascii_base64_with_a_fresh_nonce_each_time()
    {
        string a = StringCipher.Encrypt("{\"x\":1}");
        string b = StringCipher.Encrypt("{\"x\":1}");

        Assert.StartsWith("G1:", a, StringComparison.Ordinal);
        Assert.NotEqual(a, b);
        // Past the three characters of "G1:" lie 35 bytes: a 12-byte nonce, the 7 bytes of {"x":1}
        // and 16 more that don't depend on the text's length.
        Assert.Equal(12 + 7 + 16, Convert.FromBase64String(a[3..]).Length);
    }

    [Fact]
    public void A_fixed_nonce_gives_a_stable_golden_text()
    {
        StringCipher.NonceSourceForTests = n => n.Fill(0x11);
        string first = StringCipher.Encrypt("용사 Воин");
        Assert.Equal(first, StringCipher.Encrypt("용사 Воин"));
        // The nonce comes first in the payload: three 0x11 bytes encode as "ERER", so twelve give
        // these 16 characters. Decrypt must also ignore trailing whitespace.
        Assert.StartsWith("G1:ERERERERERERERER", first, StringComparison.Ordinal);
        Assert.Equal("용사 Воин", StringCipher.Decrypt(first + " \r\n\t"));
    }

    [Fact]
    public void Failures_return_error_texts_never_null()
    {
        string good = StringCipher.Encrypt("secret");
        Assert.Equal(StringCipher.EncryptError, StringCipher.Encrypt(null));
        Assert.Equal(StringCipher.DecryptError, StringCipher.Decrypt(null));
        // The payload stays intact, so the prefix alone causes the refusal.
        Assert.Equal(StringCipher.DecryptError, StringCipher.Decrypt("G2:" + good[3..]));

        // Flipping each byte's lowest bit keeps the length valid, so Configure accepts the key and
        // the failure comes from Decrypt.
        StringCipher.Configure([.. Key.Select(b => (byte)(b ^ 1))]);
        Assert.Equal(StringCipher.DecryptError, StringCipher.Decrypt(good));
    }

    [Fact]
    public void Key_comes_from_the_environment_or_a_key_file_and_must_be_32_bytes()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        // The "data" folder doesn't exist yet; CreateKeyFile has to make it.
        string file = Path.Combine(dir, "data", "cipher.key");
        try
        {
            StringCipher.CreateKeyFile(file);
            string written = File.ReadAllText(file);
            // A second call must keep the existing key, or texts encrypted under it could no
            // longer be read.
            StringCipher.CreateKeyFile(file);
            Assert.Equal(written, File.ReadAllText(file));

            StringCipher.ConfigureFromFile(file);
            string sealedText = StringCipher.Encrypt("hello");
            // Decoding the file by hand shows that it holds the key as Base64 and that
            // ConfigureFromFile loaded that same key.
            StringCipher.Configure(Convert.FromBase64String(written.Trim()));
            Assert.Equal("hello", StringCipher.Decrypt(sealedText));

            Assert.Throws<ArgumentException>(() => StringCipher.Configure(new byte[16]));
            File.WriteAllText(file, "not base64!");
            Assert.Throws<ArgumentException>(() => StringCipher.ConfigureFromFile(file));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_key_file_is_readable_by_its_owner_only()
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        string file = Path.Combine(dir, "cipher.key");
        try
        {
            StringCipher.CreateKeyFile(file);

            if (!OperatingSystem.IsWindows())
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }

            // Nothing but the key file may remain, such as a temporary file.
            Assert.Equal([file], Directory.GetFiles(dir));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The second text is valid Base64 but decodes to 16 bytes, so it passes decoding and fails on
    /// length. A null text means the file is never written.
    /// </summary>
    [Theory]
    [InlineData("not Base64", "not base64!", "not Base64")]
    [InlineData("16 bytes", "AAAAAAAAAAAAAAAAAAAAAA==", "must be 32 bytes")]
    [InlineData("missing key file", null, "Could not find file")]
    public void A_malformed_key_setting_gives_its_reason_in_the_failure_text(string label, string? keyFileText, string reason)
    {
        string dir = Directory.CreateTempSubdirectory().FullName;
        string file = Path.Combine(dir, "cipher.key");
        if (keyFileText != null)
        {
            File.WriteAllText(file, keyFileText);
        }

        try
        {
            WithoutKey(keyFile: file, () =>
            {
                // "G1:AAAA" carries just 3 bytes, yet the reason expected is the key's, so Decrypt
                // must report a key problem ahead of a malformed payload.
                foreach (string failure in new[] { StringCipher.Encrypt("x"), StringCipher.Decrypt("G1:AAAA") })
                {
                    Assert.StartsWith("RTSENGINE ", failure, StringComparison.Ordinal);
                    Assert.True(failure.Contains(reason, StringComparison.Ordinal), label + ": " + failure);
                    Assert.Contains(file, failure, StringComparison.Ordinal);
                }
            });
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Without_any_key_setting_encryption_fails_with_an_error_text() => WithoutKey(keyFile: null, () =>
    {
        Assert.StartsWith(StringCipher.EncryptError, StringCipher.Encrypt("x"), StringComparison.Ordinal);
        Assert.Contains(StringCipher.KeyFileVariable, StringCipher.Encrypt("x"), StringComparison.Ordinal);
        // Set after failed calls on purpose: a failed key lookup must not be remembered, and the
        // next call has to read the variable again.
        Environment.SetEnvironmentVariable(StringCipher.KeyVariable, Convert.ToBase64String(Key));
        Assert.Equal("x", StringCipher.Decrypt(StringCipher.Encrypt("x")));
    });

    /// <summary>Runs with no configured key, no key variable and the given key file variable; the variables are restored after.</summary>
    private static void WithoutKey(string? keyFile, Action body)
    {
        // Without this the configured key would still be in use and the variables would not
        // matter. The key is not restored here but in Dispose. The body must finish synchronously,
        // since the variables are put back as soon as it returns.
        StringCipher.Reset();
        string? saved = Environment.GetEnvironmentVariable(StringCipher.KeyVariable);
        string? savedFile = Environment.GetEnvironmentVariable(StringCipher.KeyFileVariable);
        Environment.SetEnvironmentVariable(StringCipher.KeyVariable, null);
        Environment.SetEnvironmentVariable(StringCipher.KeyFileVariable, keyFile);
        try
        {
            body();
        }
        finally
        {
            Environment.SetEnvironmentVariable(StringCipher.KeyVariable, saved);
            Environment.SetEnvironmentVariable(StringCipher.KeyFileVariable, savedFile);
        }
    }
}

/// <summary>The cipher key is process-wide: its tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CipherCollection
{
    /// <summary>
    /// Has to be a constant, because attribute arguments use it to tie the test class to this
    /// collection.
    /// </summary>
    public const string Name = "Cipher key";
}
