/*
 * Checks what an account leaves on disk and what it reads back: the login record, the slot file
 * and the numbered properties files. A test opens an AccountHost, writes through a save method of
 * UserInfo or places a file by hand with Cipher, then reads back through load, loadEquipedData or
 * MainGameEngine.Decrypt. Two rules run through the cases: a record that cannot be read counts as
 * missing, and a save that fails returns false and leaves the file already there as it was.
 */
using System.Text;
using Gravelmoor.GameText;
using Main;
using RTSEngine;

namespace Gravelmoor.Game.Tests.Account;

public class LocalFileTests
{
    [Fact]
    public void Without_a_login_record_the_record_is_cleared_but_keeps_its_login_type()
    {
        using var host = new AccountHost();
        // Each value set here differs from its cleared one, so a field that load forgot to clear
        // would show up below.
        var record = new LoginData { loginType = LoginData.LoginPlatformMethod.Facebook, vid = "v", language = Language.RU, facebookTokenID = "t" };
        record.googlePayLoad.sub = "s";

        record.load();

        // Facebook is the one seeded value that survives; the texts go back to empty and the
        // language to NONE.
        Assert.Equal(("", "", "", Language.NONE, LoginData.LoginPlatformMethod.Facebook), (record.vid, record.googlePayLoad.sub, record.facebookTokenID, record.language, record.loginType));
        Assert.True(record.isNewUser());
    }

    [Fact]
    public void Login_record_is_one_enciphered_ascii_line_of_the_compact_json_and_reads_back_with_korean_and_russian()
    {
        using var host = new AccountHost();
        var account = new UserInfo();
        account.loginData = new LoginData { loginType = LoginData.LoginPlatformMethod.Goolge, vid = "v-용사-Воин", facebookUserID = "f", language = Language.KR };
        account.loginData.googlePayLoad.sub = "s";

        Assert.True(account.saveFile());

        byte[] bytes = File.ReadAllBytes(host.LoginRecordFile);
        Assert.Equal((byte)'\n', bytes[^1]);
        // With the final line feed cut off, no byte may be 128 or more or a line break, so the
        // ASCII decoding below loses nothing.
        Assert.DoesNotContain(bytes[..^1], b => b >= 128 || b == '\n' || b == '\r');
        // The Korean and Russian letters stand unescaped inside the JSON; only the ciphertext is
        // ASCII. Enums are written as numbers (Goolge is 1, KR is 1), and texts that were not set
        // are written as empty ones, not left out.
        Assert.Equal(
            "{\"loginType\":1,\"vid\":\"v-용사-Воин\",\"googlePayLoad\":{\"sub\":\"s\",\"azp\":\"\",\"aud\":\"\",\"googleTokenID\":\"\"},\"facebookUserID\":\"f\",\"facebookTokenID\":\"\",\"language\":1}",
            MainGameEngine.Decrypt(Encoding.ASCII.GetString(bytes)));

        var read = new LoginData();
        read.load();
        Assert.Equal(("v-용사-Воин", "s", "f", Language.KR, LoginData.LoginPlatformMethod.Goolge), (read.vid, read.googlePayLoad.sub, read.facebookUserID, read.language, read.loginType));
        Assert.False(read.isNewUser());
    }

    /// <summary>Labelled rows: a ciphertext is fresh each run, so it must not name the case.</summary>
    public static TheoryData<string, Func<string>> UnusableFiles => new()
    {
        { "empty", () => "" },
        { "not enciphered", () => "garbage\n" },
        { "too short", () => "G1:AAAA\n" },
        { "not json", () => Cipher("not json") },
        { "json array", () => Cipher("[1,2]") },
        { "vid not a text", () => Cipher("{\"vid\":[1]}") },
        { "language as a name", () => Cipher("{\"language\":\"KR\"}") },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void A_login_record_that_cannot_be_deciphered_or_parsed_counts_as_missing(string label, Func<string> content)
    {
        _ = label;
        using var host = new AccountHost();
        // The content is made only now, by calling the row's function, so Cipher runs inside the
        // test and not while the rows are being listed.
        File.WriteAllText(host.LoginRecordFile, content());
        var record = new LoginData { vid = "old", loginType = LoginData.LoginPlatformMethod.Goolge };

        record.load();

        // The vid must be emptied even by rows whose JSON has no vid, such as the language one, so
        // a half-read record cannot keep the old account.
        Assert.Equal(("", LoginData.LoginPlatformMethod.Goolge), (record.vid, record.loginType));
    }

    [Fact]
    public void A_failed_encipherment_writes_nothing_and_the_old_record_stays()
    {
        using var host = new AccountHost();
        var account = new UserInfo();
        account.loginData.vid = "guest-1";
        Assert.True(account.saveFile());
        // The good record is saved before the backend is swapped, so there is something a failed
        // save could damage.
        byte[] before = File.ReadAllBytes(host.LoginRecordFile);

        account.loginData.vid = "guest-2";
        // Puts a card in a slot so that the slot save below has an id to write when it fails.
        account.equipedCard0[0] = new Card { type = Card.CardType.Unit, uniqueID = 3 };
        var logged = new List<string>();
        GameServices.Of(host.Host).EngineBackend = new FailingCipherBackend();
        using (host.Host.Log.Listen(e => logged.Add(e.Text)))
        {
            Assert.False(account.saveFile());
            Assert.False(account.saveCardEquipedData());
        }
        // Taken out again before the last load, which must read the first record without the
        // failing backend.
        GameServices.Of(host.Host).EngineBackend = null;

        Assert.Equal(before, File.ReadAllBytes(host.LoginRecordFile));
        Assert.False(File.Exists(host.SlotFile));
        Assert.Empty(Directory.GetFiles(host.Folder, "*.tmp"));
        Assert.Contains(logged, m => m.Contains("989423482039.txt", StringComparison.Ordinal));
        var read = new LoginData();
        read.load();
        Assert.Equal("guest-1", read.vid);
    }

    [Fact]
    public void A_failed_file_replace_reports_failure_and_leaves_no_temporary_file()
    {
        // Every write has a temporary file of its own, so a failure is forced at the rename: a folder
        // stands where the record goes. (That the old file survives a failed write is a file-store test.)
        using var host = new AccountHost();
        var account = new UserInfo();
        Directory.CreateDirectory(host.LoginRecordFile);

        account.loginData.vid = "guest-2";
        Assert.False(account.saveFile());

        // GetFiles does not list folders, so the folder blocking the record is not counted and an
        // empty result means that no temporary file is left.
        Assert.Empty(Directory.GetFiles(host.Folder));
        var read = new LoginData();
        read.load();
        Assert.NotEqual("guest-2", read.vid);
    }

    [Fact]
    public void Slot_file_holds_the_eight_slot_ids_with_minus_one_for_empty_slots()
    {
        using var host = new AccountHost();
        var account = AccountHost.AccountWithUnits(5, 7);
        account.equipeCard(0, 5);
        account.equipeCard(3, 7);

        Assert.True(account.saveCardEquipedData());

        // The position in the list is the slot number: card 5 went to slot 0 and card 7 to slot 3.
        Assert.Equal("{\"cardSlot\":[5,-1,-1,7,-1,-1,-1,-1]}", MainGameEngine.Decrypt(File.ReadAllText(host.SlotFile)));
    }

    /// <summary>
    /// The account owns 5 and 7 only. The rows show that id 0 means empty, that a short list leaves
    /// the remaining slots empty, that the unknown id 99 is dropped, that entries past the eighth
    /// are ignored, and that a text in place of the list empties the slots.
    /// </summary>
    [Theory]
    [InlineData("{\"cardSlot\":[5,-1,0,7,-1,-1,-1,-1]}", new[] { 5, -1, -1, 7, -1, -1, -1, -1 })]
    [InlineData("{\"cardSlot\":[0,7]}", new[] { -1, 7, -1, -1, -1, -1, -1, -1 })]
    [InlineData("{\"cardSlot\":[5,99,7,-1,-1,-1,-1,-1,5,7]}", new[] { 5, -1, 7, -1, -1, -1, -1, -1 })]
    [InlineData("{\"cardSlot\":[]}", new[] { -1, -1, -1, -1, -1, -1, -1, -1 })]
    [InlineData("{\"cardSlot\":\"5\"}", new[] { -1, -1, -1, -1, -1, -1, -1, -1 })]
    public void Slot_file_restores_owned_cards_into_their_slots(string plain, int[] expected)
    {
        using var host = new AccountHost();
        File.WriteAllText(host.SlotFile, Cipher(plain));
        var account = AccountHost.AccountWithUnits(5, 7);

        account.loadEquipedData();

        Assert.Equal(expected, account.equipedCard0.Select(c => c.uniqueID));
        // Each card must know its own slot. IndexOf gives -1 for a card in no slot, which is also
        // what equipedSlot holds then: for the second row the pair is -1 and 1.
        Assert.Equal([expected.ToList().IndexOf(5), expected.ToList().IndexOf(7)], account.userCards.Select(c => c.equipedSlot));
    }

    /// <summary>
    /// A missing file differs from one with unusable content: the latter empties the slots, while
    /// here card 5 stays in slot 2.
    /// </summary>
    [Fact]
    public void Without_a_slot_file_the_slots_stay_as_they_are()
    {
        using var host = new AccountHost();
        var account = AccountHost.AccountWithUnits(5);
        account.equipeCard(2, 5);

        account.loadEquipedData();

        Assert.Equal(5, account.equipedCard0[2].uniqueID);
    }

    [Fact]
    public void Game_properties_file_replaces_the_whole_file()
    {
        using var host = new AccountHost();
        var account = new UserInfo();
        string path = Path.Combine(host.Folder, "42.txt");

        // The long text goes first, so any remainder of it behind the shorter one would spoil the
        // deciphered result.
        Assert.True(account.saveGamePropertiesFile(new string('x', 300), 42));
        Assert.True(account.saveGamePropertiesFile("short", 42));

        Assert.Equal("short", MainGameEngine.Decrypt(File.ReadAllText(path)));
    }

    [Fact]
    public void A_text_with_a_nul_character_is_refused_and_the_old_file_stays()
    {
        using var host = new AccountHost();
        var account = new UserInfo();
        string path = Path.Combine(host.Folder, "42.txt");
        Assert.True(account.saveGamePropertiesFile("whole", 42));

        Assert.False(account.saveGamePropertiesFile("cut\0here", 42));

        Assert.Equal("whole", MainGameEngine.Decrypt(File.ReadAllText(path)));
        // StringEncrypt reports the refusal in its result, as an error text instead of a
        // ciphertext, so a caller has to check the text before writing it.
        Assert.Contains("RTSENGINE ", MainGameEngine.StringEncrypt("a\0b"), StringComparison.Ordinal);
    }

    private static string Cipher(string plain)
    {
        // The key is shared by the whole process, so it is set here before enciphering; otherwise
        // the text could be made under a key left by another test.
        TestKey.Configure();
        return StringCipher.Encrypt(plain) + "\n";
    }

    /// <summary>
    /// Replaces Encrypt alone, so deciphering still works as in the base class. A save sees the
    /// failure only through the error text it gets back.
    /// </summary>
    private sealed unsafe class FailingCipherBackend : ManagedEngineBackend
    {
        /// <summary>
        /// One unmanaged copy serves every call, so it has to stay allocated for as long as a
        /// caller may read the pointer.
        /// </summary>
        private static readonly IntPtr Error = System.Runtime.InteropServices.Marshal.StringToCoTaskMemUTF8(StringCipher.EncryptError);

        public override byte* Encrypt(byte* orijinalText) => (byte*)Error;
    }
}
