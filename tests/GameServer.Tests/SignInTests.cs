/*
 * Drives the shared server over HTTPS through sign-in, device rebinding, account links, nicknames
 * and inquiries, checking result codes and the exact member names of replies. Tokens are minted
 * here with the server's own key file, so both valid and refused identities can be made at will.
 * Most tests create accounts with Connect, carry the returned vid and device id into later packets
 * through Post, and then sign in again to see whether the account really moved. The server and its
 * database outlive each test, so fresh random ids keep the accounts apart. One test works on a
 * database file of its own instead.
 */
using Gravelmoor.Network;
using Platform.Device;
using Platform.Json;

namespace GameServer.Tests;

/// <summary>Sign-in with verified tokens, device binding, links, logout, inquiries and nicknames; every reply carries only server-owned fields.</summary>
public sealed class SignInTests : IDisposable
{
    /// <summary>
    /// The exact member names expected in userInfo at sign-in. ReqUserInfo answers with the same
    /// names except tutorial, so a field added to the server's reply must be added here too.
    /// </summary>
    private static readonly string[] UserInfoFields =
    [
        "gold", "diamond", "thunder", "nickName", "changeNick", "currChapter", "lastPlayedChapterStage", "spawn_level", "turret_level",
        "skill_level", "openCardSlotCount", "turretTowerCard", "tableIdx", "countryCode", "haveNewMail", "freeNormalCount", "freeUniqueCount",
        "freeThunderCount", "freeNormalGachaTime", "freeUniqueGachaTime", "freeThunderTime", "tutorial",
    ];

    /// <summary>
    /// This initializer runs before the constructor body, so the server has started by the time the
    /// constructor reads the sign-in key from the data folder.
    /// </summary>
    private readonly RunningGameServer _server = Servers.Shared;
    private readonly RawClient _client;
    private readonly SignInTokenIssuer _issuer;

    public SignInTests()
    {
        _client = new RawClient(_server, RawClient.ClientCertificateOf(_server));
        _issuer = SignInTokenIssuer.FromKeyFile(Path.Combine(Servers.DataFolder, GameServerApp.SignInKeyFile));
    }

    public void Dispose() => _client.Dispose();

    /// <summary>
    /// Gives 32 lower-case hex digits, the same form as a server vid, so it can also stand for a
    /// well-formed vid that no account has.
    /// </summary>
    private static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>
    /// The expiry is now plus the lifetime, one hour by default; a negative lifetime gives a token
    /// that has already expired. Passing another issuer signs the same claims with that issuer's
    /// key instead of the server's.
    /// </summary>
    private string Token(string subject, string audience, TimeSpan? lifetime = null, SignInTokenIssuer? issuer = null) =>
        (issuer ?? _issuer).Mint(new SignInClaims(subject, audience, audience, DateTimeOffset.UtcNow + (lifetime ?? TimeSpan.FromHours(1))));

    /// <summary>
    /// Content that is not JSON, or that has no result, throws here, so callers can compare the
    /// code directly. The envelope is returned as well because the vid travels there and not in the
    /// content.
    /// </summary>
    private async Task<(int Result, Packet Reply, JsonDocumentNode Content)> Post(PacketType type, object payload, string vid, string uuid)
    {
        Packet reply = await _client.PostAsync(RawClient.Envelope(type, payload, vid, uuid));
        JsonDocumentNode content = JsonDocumentNode.Parse(reply.content);
        return (content["result"]!.AsInt(), reply, content);
    }

    /// <summary>
    /// Compares the full set of names, so an extra member fails just as a missing one does. Both
    /// sides are sorted, which makes their order irrelevant, and "result" is added here. With no
    /// names given, the reply may hold result alone.
    /// </summary>
    private static void AssertMembers(JsonDocumentNode content, params string[] members) =>
        Assert.Equal(members.Append("result").Order(StringComparer.Ordinal), content.MemberNames().Order(StringComparer.Ordinal));

    /// <summary>
    /// In these tests the payload member comes with a newly created Google account (102), but not
    /// with a Google account found again (107) or a new Facebook account (103).
    /// </summary>
    private static void AssertSignInShape(JsonDocumentNode content, bool withPayload)
    {
        string[] members = withPayload ? ["elapsedTime", "url", "TestKor", "userInfo", "payload"] : ["elapsedTime", "url", "TestKor", "userInfo"];
        AssertMembers(content, members);
        Assert.Equal(UserInfoFields.Order(StringComparer.Ordinal), content["userInfo"]!.MemberNames().Order(StringComparer.Ordinal));
    }

    [Fact]
    public async Task Google_sign_in_creates_an_account_from_the_tokens_subject_finds_it_again_and_refuses_bad_tokens()
    {
        string sub = NewId();
        string device = NewId();
        string token = Token(sub, StandInAudience.PlayGames);

        // The googleID deliberately disagrees with the token. The payload checked below must name
        // the token's subject, which shows that the unproven id is not used.
        var created = await Post(PacketType.Connect, new ConnectContent { googleTokenID = token, googleID = "someone-else" }, "", device);
        Assert.Equal(102, created.Result);
        AssertSignInShape(created.Content, withPayload: true);
        Assert.Equal((sub, token), (created.Content["payload"]!["sub"]!.AsString(), created.Content["payload"]!["googleTokenID"]!.AsString()));
        Assert.Equal(1, created.Content["userInfo"]!["tutorial"]!.AsInt());
        Assert.Matches("^[0-9a-f]{32}$", created.Reply.vid);

        // Found again: the tutorials are still owed until the account starts a story battle.
        var again = await Post(PacketType.Connect, new ConnectContent { googleTokenID = Token(sub, StandInAudience.PlayGames), googleID = sub }, created.Reply.vid, device);
        Assert.Equal((107, created.Reply.vid, 1), (again.Result, again.Reply.vid, again.Content["userInfo"]!["tutorial"]!.AsInt()));
        AssertSignInShape(again.Content, withPayload: false);
        // Starting a battle with gameType 1 is what clears the tutorial flag: the sign-in before
        // it reports 1, the one after it 0.
        Assert.Equal(100, (await Post(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }, created.Reply.vid, device)).Result);
        var started = await Post(PacketType.Connect, new ConnectContent { googleTokenID = Token(sub, StandInAudience.PlayGames), googleID = sub }, created.Reply.vid, device);
        Assert.Equal((107, 0), (started.Result, started.Content["userInfo"]!["tutorial"]!.AsInt()));

        // The token is still valid, but the device is not the one bound to the account, so the
        // answer is 998 rather than the 105 of a bad token.
        Assert.Equal(998, (await Post(PacketType.Connect, new ConnectContent { googleTokenID = token }, "", NewId())).Result);

        var otherIssuer = new SignInTokenIssuer(new byte[32]);
        // In turn: expired, minted for Facebook, signed by a separately built issuer, altered in
        // its last two characters, and no token at all. The device is the bound one, so 105 can
        // come only from the token, and the reply must hold nothing but the result.
        foreach (string bad in new[]
        {
            Token(sub, StandInAudience.PlayGames, TimeSpan.FromMinutes(-1)),
            Token(sub, StandInAudience.Facebook),
            Token(sub, StandInAudience.PlayGames, issuer: otherIssuer),
            token[..^2] + "xx",
            "not-a-token",
        })
        {
            var refused = await Post(PacketType.Connect, new ConnectContent { googleTokenID = bad, googleID = sub }, "", device);
            Assert.Equal(105, refused.Result);
            AssertMembers(refused.Content);
        }

        // The log never names a token, a platform id or an account id.
        Assert.DoesNotContain(Servers.Log.Lines, l => l.Contains(sub, StringComparison.Ordinal) || l.Contains(token[..20], StringComparison.Ordinal)
            || l.Contains(created.Reply.vid, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Facebook_sign_in_needs_a_token_of_the_named_user_and_a_refusal_echoes_the_requests_vid()
    {
        string user = NewId();
        string device = NewId();
        // For Facebook the token's subject and facebookID must agree. A new account answers 103,
        // one found again 108 and a refusal 106.
        var created = await Post(PacketType.Connect, new ConnectContent { facebookTokenID = Token(user, StandInAudience.Facebook), facebookID = user }, "", device);
        Assert.Equal(103, created.Result);
        AssertSignInShape(created.Content, withPayload: false);

        var again = await Post(PacketType.Connect, new ConnectContent { facebookTokenID = Token(user, StandInAudience.Facebook), facebookID = user }, created.Reply.vid, device);
        Assert.Equal((108, created.Reply.vid), (again.Result, again.Reply.vid));

        // The token itself is valid but belongs to another user. The request carries a vid, and
        // the refusal must return that same vid in the envelope.
        var foreign = await Post(PacketType.Connect, new ConnectContent { facebookTokenID = Token(NewId(), StandInAudience.Facebook), facebookID = user }, created.Reply.vid, device);
        Assert.Equal((106, created.Reply.vid), (foreign.Result, foreign.Reply.vid));
        Assert.Equal(106, (await Post(PacketType.Connect, new ConnectContent { facebookTokenID = Token(user, StandInAudience.PlayGames), facebookID = user }, "", device)).Result);
    }

    [Fact]
    public async Task Reset_uuid_rebinds_a_guest_by_vid_and_a_platform_account_only_with_its_own_identity()
    {
        string first = NewId();
        string second = NewId();
        var guest = await Post(PacketType.Connect, new ConnectContent(), "", first);
        string vid = guest.Reply.vid;
        // The vid alone does not open the account from a second device: 998 until the binding is
        // moved.
        Assert.Equal(998, (await Post(PacketType.Connect, new ConnectContent(), vid, second)).Result);

        // A guest has no platform identity to prove, so the vid is enough to move it. Afterwards
        // the second device signs in with 101 and the first one gets 998. Codes are per packet
        // type: 101 is a success for Connect but a refusal for ReqResetUUID.
        var reset = await Post(PacketType.ReqResetUUID, new ReqResetUUIDContent(), vid, second);
        Assert.Equal(100, reset.Result);
        AssertMembers(reset.Content);
        Assert.Equal(101, (await Post(PacketType.Connect, new ConnectContent(), vid, second)).Result);
        Assert.Equal(998, (await Post(PacketType.Connect, new ConnectContent(), vid, first)).Result);

        string sub = NewId();
        var google = await Post(PacketType.Connect, new ConnectContent { googleTokenID = Token(sub, StandInAudience.PlayGames) }, "", first);
        string other = NewId();
        // A valid token of another subject and a missing token are both refused with 101. Only the
        // account's own subject moves it, with 100, and a vid without an account gives 997.
        Assert.Equal(101, (await Post(PacketType.ReqResetUUID, new ReqResetUUIDContent { accountType = 1, googleTokenID = Token(NewId(), StandInAudience.PlayGames) }, google.Reply.vid, other)).Result);
        Assert.Equal(101, (await Post(PacketType.ReqResetUUID, new ReqResetUUIDContent { accountType = 1 }, google.Reply.vid, other)).Result);
        Assert.Equal(100, (await Post(PacketType.ReqResetUUID, new ReqResetUUIDContent { accountType = 1, googleTokenID = Token(sub, StandInAudience.PlayGames) }, google.Reply.vid, other)).Result);
        Assert.Equal(997, (await Post(PacketType.ReqResetUUID, new ReqResetUUIDContent(), NewId(), other)).Result);
    }

    [Fact]
    public async Task Reset_uuid_asks_for_the_identity_bound_to_the_account_whatever_login_type_the_request_claims()
    {
        string owner = NewId();
        string sub = NewId();
        string googleVid = (await Post(PacketType.Connect, new ConnectContent { googleTokenID = Token(sub, StandInAudience.PlayGames) }, "", owner)).Reply.vid;
        string fbUser = NewId();
        string facebookVid = (await Post(PacketType.Connect, new ConnectContent { facebookTokenID = Token(fbUser, StandInAudience.Facebook), facebookID = fbUser }, "", owner + "-fb")).Reply.vid;

        // A guest account that linked Google or Facebook later is an account of that platform from then on.
        string linkedVid = (await Post(PacketType.Connect, new ConnectContent(), "", owner + "-guest")).Reply.vid;
        string linkedSub = NewId();
        Assert.Equal(101, (await Post(PacketType.ReqAccountLink, new ReqAccountLinkContent { accountType = 1, googleTokenID = Token(linkedSub, StandInAudience.PlayGames) }, linkedVid, owner + "-guest")).Result);
        string linkedFbVid = (await Post(PacketType.Connect, new ConnectContent(), "", owner + "-guest-fb")).Reply.vid;
        string linkedFbUser = NewId();
        Assert.Equal(102, (await Post(PacketType.ReqAccountLink, new ReqAccountLinkContent { accountType = 2, facebookID = linkedFbUser, facebookTokenID = Token(linkedFbUser, StandInAudience.Facebook) }, linkedFbVid, owner + "-guest-fb")).Result);

        // A genuine token of a user who owns none of the accounts below. Forgeries that use it
        // have to fail on identity, since the token itself would pass.
        string user = NewId();
        string facebookToken = Token(user, StandInAudience.Facebook);
        // Each account is paired with the proof that must move it. The two linked accounts name an
        // accountType that does not match their platform, which shows that the bound identity
        // decides and not the claimed type.
        var accounts = new (string Vid, string Account, ReqResetUUIDContent OwnProof)[]
        {
            (googleVid, "google", new ReqResetUUIDContent { accountType = 1, googleTokenID = Token(sub, StandInAudience.PlayGames) }),
            // The owner's own proof moves it even when the request names another type.
            (linkedVid, "linked google", new ReqResetUUIDContent { accountType = 0, googleTokenID = Token(linkedSub, StandInAudience.PlayGames) }),
            (facebookVid, "facebook", new ReqResetUUIDContent { accountType = 2, facebookTokenID = Token(fbUser, StandInAudience.Facebook), facebookID = fbUser }),
            (linkedFbVid, "linked facebook", new ReqResetUUIDContent { accountType = 1, facebookTokenID = Token(linkedFbUser, StandInAudience.Facebook), facebookID = linkedFbUser }),
        };
        foreach ((string vid, string account, ReqResetUUIDContent ownProof) in accounts)
        {
            // Built inside the loop because the last entry borrows the facebookID of the account
            // being tried.
            var forgeries = new (string What, ReqResetUUIDContent Content)[]
            {
                ("a guest's type", new ReqResetUUIDContent { accountType = 0 }),
                ("an unknown type", new ReqResetUUIDContent { accountType = 7 }),
                ("Facebook with a valid token of another user", new ReqResetUUIDContent { accountType = 2, facebookTokenID = facebookToken, facebookID = user }),
                ("Google with a valid token of another subject", new ReqResetUUIDContent { accountType = 1, googleTokenID = Token(NewId(), StandInAudience.PlayGames) }),
                ("a guest's type with a Google token of another subject", new ReqResetUUIDContent { accountType = 0, googleTokenID = Token(NewId(), StandInAudience.PlayGames) }),
                ("the owner's Facebook id with another user's token", new ReqResetUUIDContent { accountType = 2, facebookTokenID = facebookToken, facebookID = ownProof.facebookID }),
            };
            foreach ((string what, ReqResetUUIDContent content) in forgeries)
            {
                // A new device for each forgery ties the outcome to that one attempt. The refusal
                // code alone is not enough, so the sign-in that follows must give 998 to show that
                // the binding stayed where it was.
                string thief = NewId();
                Assert.True(101 == (await Post(PacketType.ReqResetUUID, content, vid, thief)).Result, account + ": " + what);
                Assert.True(998 == (await Post(PacketType.Connect, new ConnectContent(), vid, thief)).Result, account + ": " + what + " moved the account");
            }

            // Runs after the forgeries, so it also shows that refused attempts do not block the
            // owner. The later sign-in sends no token: once the device is bound, vid and device
            // suffice even for a platform account.
            string moved = NewId();
            Assert.True(100 == (await Post(PacketType.ReqResetUUID, ownProof, vid, moved)).Result, account + ": its own proof");
            Assert.True(101 == (await Post(PacketType.Connect, new ConnectContent(), vid, moved)).Result, account + ": not moved by its own proof");
        }
    }

    [Fact]
    public async Task A_link_to_a_free_identity_attaches_it_and_one_owned_elsewhere_waits_for_take_over_or_keep()
    {
        string deviceA = NewId();
        string deviceB = NewId();
        string vidA = (await Post(PacketType.Connect, new ConnectContent(), "", deviceA)).Reply.vid;
        string vidB = (await Post(PacketType.Connect, new ConnectContent(), "", deviceB)).Reply.vid;
        string sub = NewId();

        var linked = await Post(PacketType.ReqAccountLink, new ReqAccountLinkContent { accountType = 1, googleTokenID = Token(sub, StandInAudience.PlayGames) }, vidA, deviceA);
        Assert.Equal(101, linked.Result);
        AssertMembers(linked.Content, "payload");
        // Bad proof has a code per platform: 103 for Google, and 104 for Facebook, where the id
        // "x" does not match the token's subject "y".
        Assert.Equal(103, (await Post(PacketType.ReqAccountLink, new ReqAccountLinkContent { accountType = 1, googleTokenID = "forged" }, vidA, deviceA)).Result);
        Assert.Equal(104, (await Post(PacketType.ReqAccountLink, new ReqAccountLinkContent { accountType = 2, facebookID = "x", facebookTokenID = Token("y", StandInAudience.Facebook) }, vidA, deviceA)).Result);

        // The identity already belongs to A, so nothing is attached yet. The reply names A's vid
        // as targetVid, and B must send that back to confirm its choice.
        var exists = await Post(PacketType.ReqAccountLink, new ReqAccountLinkContent { accountType = 1, googleTokenID = Token(sub, StandInAudience.PlayGames) }, vidB, deviceB);
        Assert.Equal((105, vidA), (exists.Result, exists.Content["targetVid"]!.AsString()));
        AssertMembers(exists.Content, "targetVid", "payload");

        // Naming B itself as the target is refused with 102. The waiting link survives this, since
        // the next request with A's vid succeeds.
        Assert.Equal(102, (await Post(PacketType.ReqConfirmLinkAccount, new ReqConfirmLinkAccountContent { accountType = 1, isLoading = 0, targetVid = vidB }, vidB, deviceB)).Result);
        // With isLoading 0, B keeps its own account and the Google identity moves to it from A.
        // The sign-in below proves this by finding vidB for the same subject.
        var kept = await Post(PacketType.ReqConfirmLinkAccount, new ReqConfirmLinkAccountContent { accountType = 1, isLoading = 0, targetVid = vidA }, vidB, deviceB);
        Assert.Equal(101, kept.Result);
        AssertMembers(kept.Content, "changeVid");
        Assert.Equal((107, vidB), await GoogleSignIn(sub, deviceB));

        // Facebook identity of A, taken over by B's device.
        string user = NewId();
        Assert.Equal(102, (await Post(PacketType.ReqAccountLink, new ReqAccountLinkContent { accountType = 2, facebookID = user, facebookTokenID = Token(user, StandInAudience.Facebook) }, vidA, deviceA)).Result);
        var fbExists = await Post(PacketType.ReqAccountLink, new ReqAccountLinkContent { accountType = 2, facebookID = user, facebookTokenID = Token(user, StandInAudience.Facebook) }, vidB, deviceB);
        Assert.Equal(106, fbExists.Result);
        AssertMembers(fbExists.Content, "targetVid");
        // With isLoading 1 the device changes account instead: changeVid is A's vid, and deviceB
        // can then sign in to A.
        var takeOver = await Post(PacketType.ReqConfirmLinkAccount, new ReqConfirmLinkAccountContent { accountType = 2, isLoading = 1, targetVid = vidA }, vidB, deviceB);
        Assert.Equal((100, vidA), (takeOver.Result, takeOver.Content["changeVid"]!.AsString()));
        Assert.Equal(101, (await Post(PacketType.Connect, new ConnectContent(), vidA, deviceB)).Result);

        var logout = await Post(PacketType.ReqLogout, new ReqLogoutContent { accountType = 2 }, vidA, deviceB);
        Assert.Equal(100, logout.Result);
        AssertMembers(logout.Content);
    }

    /// <summary>
    /// Sends no vid, so the account returned is found through the Google identity alone.
    /// </summary>
    private async Task<(int, string)> GoogleSignIn(string sub, string device)
    {
        var reply = await Post(PacketType.Connect, new ConnectContent { googleTokenID = Token(sub, StandInAudience.PlayGames) }, "", device);
        return (reply.Result, reply.Reply.vid);
    }

    [Fact]
    public async Task Nicknames_follow_the_rule_once_per_account_and_are_unique_inquiries_are_kept_as_sent()
    {
        string device = NewId();
        string vid = (await Post(PacketType.Connect, new ConnectContent(), "", device)).Reply.vid;
        // Two characters are too few and thirteen too many; the others hold a line break, spaces,
        // quotes or markup, or are empty. None of these refusals uses up the account's single
        // change, because the valid name below is still accepted.
        foreach (string bad in new[] { "ab", "abcdefghijklm", "abc\n", "a b c", "abc'--", "<b>abc</b>", "" })
        {
            Assert.Equal(101, (await Post(PacketType.ReqChangeNickname, new ReqChangeNicknameContent { nick = bad }, vid, device)).Result);
        }

        // Two Hangul letters and six hex digits make eight characters, within the rule. The random
        // part avoids names left in the shared database by other accounts.
        string nick = "용사" + NewId()[..6];
        var changed = await Post(PacketType.ReqChangeNickname, new ReqChangeNicknameContent { nick = nick }, vid, device);
        Assert.Equal((100, nick), (changed.Result, changed.Content["nick"]!.AsString()));
        AssertMembers(changed.Content, "nick");
        // A valid name from an account that has already changed once gives 103. A name held by
        // another account gives 102, which needs a second account that still has its change.
        Assert.Equal(103, (await Post(PacketType.ReqChangeNickname, new ReqChangeNicknameContent { nick = "Another1" }, vid, device)).Result);

        string otherDevice = NewId();
        string other = (await Post(PacketType.Connect, new ConnectContent(), "", otherDevice)).Reply.vid;
        Assert.Equal(102, (await Post(PacketType.ReqChangeNickname, new ReqChangeNicknameContent { nick = nick }, other, otherDevice)).Result);

        // Text that would break a statement assembled from strings. It must come back unchanged
        // from the database, and the closing sign-in shows that the accounts can still be read.
        const string text = "x'); DROP TABLE accounts; --";
        var inquiry = await Post(PacketType.ReqInquire, new ReqInquireContent { emailAddress = "a@b.example", text = text }, vid, device);
        Assert.Equal(100, inquiry.Result);
        AssertMembers(inquiry.Content, "changeVid");
        // Opens the running server's database file to read what was stored, since the reply does
        // not repeat the inquiry.
        var store = new AccountStore(Path.Combine(Servers.DataFolder, "gameserver.db"));
        Assert.Equal([("a@b.example", text)], store.Inquiries(vid));
        Assert.Equal(101, (await Post(PacketType.Connect, new ConnectContent(), vid, device)).Result);
    }

    [Fact]
    public void The_nicknames_of_an_earlier_database_are_taken_in_any_case_once_it_is_opened()
    {
        using var folder = new TempFolder();
        string path = Path.Combine(folder.Path, "earlier.db");
        // Disposed before the file is edited, so the account is stored and this connection is
        // closed by then.
        using (var store = new AccountStore(path))
        {
            store.Insert(new Account { Vid = "old", Uuid = "d", NickName = "Alice" }, []);
        }

        // Without pooling, disposing the connection really closes the file; a pooled handle could
        // stay open while the store reopens the file and the folder is removed.
        using (var db = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            db.Open();
            using Microsoft.Data.Sqlite.SqliteCommand drop = db.CreateCommand();
            // Removing nickKeys leaves a file whose account has a nickname but no key for it, as
            // in a database made before that table.
            drop.CommandText = "DROP TABLE nickKeys";
            drop.ExecuteNonQuery();
        }

        using var reopened = new AccountStore(path);
        // "aLICE" matches the stored "Alice" although the case differs, so reopening must have
        // rebuilt the keys from the accounts. It counts as taken for the vid "new" but not for
        // "old", which owns it.
        Assert.Equal((true, false), (reopened.NickNameTaken("aLICE", "new"), reopened.NickNameTaken("aLICE", "old")));
    }

    [Fact]
    public async Task The_whole_account_and_bundle_list_replies_carry_only_server_owned_fields()
    {
        string device = NewId();
        string vid = (await Post(PacketType.Connect, new ConnectContent(), "", device)).Reply.vid;
        var info = await Post(PacketType.ReqUserInfo, new ReqUserInfoContent(), vid, device);
        Assert.Equal(100, info.Result);
        // Here the fields sit at the top level of the content, not under userInfo, and tutorial is
        // left out.
        AssertMembers(info.Content, UserInfoFields.Where(f => f != "tutorial").ToArray());

        var bundles = await Post(PacketType.ReqAssetBundlesData, new ReqAssetBundlesDataContent(), vid, device);
        // For this packet type 101 is the expected answer, and url is the only member beside the
        // result.
        Assert.Equal(101, bundles.Result);
        AssertMembers(bundles.Content, "url");
    }
}
