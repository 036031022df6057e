using Gravelmoor.Tests.Battle.Engine;
using RTSEngine;

namespace Gravelmoor.Game.Tests.Account;

/// <summary>The cipher key is one per process: every test that changes it runs here, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CipherKeyCollection
{
    public const string Name = "Cipher key";
}

[Collection(CipherKeyCollection.Name)]
public sealed class KeyChangeTests : IDisposable
{
    private static readonly byte[] OtherKey = [.. TestKey.Bytes.Select(b => (byte)(b ^ 0x5A))];
    private static readonly byte[] ThirdKey = [.. TestKey.Bytes.Select(b => (byte)(b ^ 0xA5))];

    private readonly AccountHost _host = new();

    public void Dispose()
    {
        TestKey.Configure();
        _host.Dispose();
    }

    private string Kept => _host.LoginRecordFile + LocalFiles.UnreadableSuffix;

    [Fact]
    public void A_record_the_key_cannot_read_is_kept_aside_before_it_is_replaced_and_comes_back_with_its_key()
    {
        Save("guest-A");
        byte[] recordA = File.ReadAllBytes(_host.LoginRecordFile);

        // Wrong key: the record counts as missing but stays untouched until a save replaces it.
        StringCipher.Configure(OtherKey);
        Assert.True(Load().isNewUser());
        Assert.Equal(recordA, File.ReadAllBytes(_host.LoginRecordFile));
        Save("guest-B");
        Assert.Equal(recordA, File.ReadAllBytes(Kept));
        Assert.Contains(_host.Log.Entries.Select(e => e.Text), m => m.Contains("kept as", StringComparison.Ordinal) && m.Contains("RTSENGINE DECRYPT ERROR", StringComparison.Ordinal));

        // The right key again: the account comes back, the other key's record takes the kept place.
        byte[] recordB = File.ReadAllBytes(_host.LoginRecordFile);
        TestKey.Configure();
        Assert.Equal("guest-A", Load().vid);
        Assert.Equal(recordA, File.ReadAllBytes(_host.LoginRecordFile));
        Assert.Equal(recordB, File.ReadAllBytes(Kept));

        // One kept copy: the record last in use replaces an older unreadable one.
        StringCipher.Configure(ThirdKey);
        Assert.True(Load().isNewUser());
        Save("guest-C");
        Assert.Equal(recordA, File.ReadAllBytes(Kept));
        Assert.Equal(2, Directory.GetFiles(_host.Folder).Length);
    }

    [Fact]
    public void A_deleted_record_is_not_brought_back_from_the_kept_copy()
    {
        Save("guest-A");
        StringCipher.Configure(OtherKey);
        Save("guest-B");
        TestKey.Configure();
        File.Delete(_host.LoginRecordFile);

        Assert.True(Load().isNewUser());
        Save("guest-new");

        Assert.True(File.Exists(Kept));
        Assert.Equal("guest-new", Load().vid);
    }

    private static void Save(string vid)
    {
        var account = new UserInfo();
        account.loginData.vid = vid;
        Assert.True(account.saveFile());
    }

    private static LoginData Load()
    {
        var record = new LoginData();
        record.load();
        return record;
    }
}
