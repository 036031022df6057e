/*
 * Feeds the client canned replies to account requests and checks the code handed back to the
 * caller, the box shown and what changes in the account. A guest is signed in before each test;
 * ReplyWith then sets the reply and sends the request. The login record exists both in the account
 * in memory and in storage, and Stored loads the second one afresh, so a test can tell whether a
 * reply wrote it.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>The account replies beyond sign-in: their codes, boxes, account effects and which of them write the login record.</summary>
public sealed class AccountReplyTests : IDisposable
{
    private readonly ClientScene _scene = new();

    public AccountReplyTests() => _scene.SignInAsGuest();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Answers just this packet type with the given content; null leaves other packets alone. The
    /// request body is an empty object because the canned reply does not depend on it. The codes
    /// come back as a list, so comparing with one element also proves there was one callback.
    /// </summary>
    private List<int> ReplyWith(PacketType type, string content)
    {
        _scene.Hooks.Reply(_scene.Uuid, p => p.type == (int)type ? new HookReply.Envelope((int)type, content) : null);
        return _scene.Send(type, "{}");
    }

    private static LoginData Stored()
    {
        var stored = new LoginData();
        stored.load();
        return stored;
    }

    /// <summary>
    /// The returned number is not always the reply's result: link results 103 and 104 both give 0
    /// plus a box, while 106 passes through as 106 with none.
    /// </summary>
    [Theory]
    [InlineData(PacketType.ReqAssetBundlesData, "{\"result\":101}", 0, null)]
    [InlineData(PacketType.ReqAssetBundlesData, "{\"result\":102}", 102, null)]
    [InlineData(PacketType.ReqAssetBundlesData, "{\"result\":117}", 0, null)]
    [InlineData(PacketType.ReqResetUUID, "{\"result\":100}", 0, null)]
    [InlineData(PacketType.ReqAccountLink, "{\"result\":103}", 0, PopupText.FailLinkAccount)]
    [InlineData(PacketType.ReqAccountLink, "{\"result\":104}", 0, PopupText.FailLinkAccount)]
    [InlineData(PacketType.ReqAccountLink, "{\"result\":106,\"targetVid\":\"t\"}", 106, null)]
    [InlineData(PacketType.ReqConfirmLinkAccount, "{\"result\":102}", 0, PopupText.Invalid_VID)]
    [InlineData(PacketType.ReqInquire, "{\"result\":100}", 0, PopupText.SuccessInquire)]
    [InlineData(PacketType.ReqChangeNickname, "{\"result\":101}", -1, PopupText.Invalid_VID)]
    [InlineData(PacketType.ReqChangeNickname, "{\"result\":102}", -1, PopupText.ExistNickName)]
    [InlineData(PacketType.ReqChangeNickname, "{\"result\":103}", -1, PopupText.AlreadyChangedNickname)]
    [InlineData(PacketType.ReqLogout, "{\"result\":998}", 998, PopupText.ConnectedAnotherDevice)]
    public void Results_map_to_their_codes_and_boxes(PacketType type, string content, int returned, PopupText? box)
    {
        Assert.Equal([returned], ReplyWith(type, content));
        Assert.Equal(box is { } b ? [ClientScene.Popup(b)] : [], _scene.BoxTexts());
    }

    [Fact]
    public void A_facebook_link_clears_the_google_payload_and_writes_the_record_and_take_over_switches_the_vid()
    {
        // Seeds a value so that the empty string after the link proves it was cleared, in memory
        // and in the stored record.
        _scene.Account.loginData.googlePayLoad.sub = "old";
        Assert.Equal([102], ReplyWith(PacketType.ReqAccountLink, "{\"result\":102}"));
        Assert.Equal(("", ""), (_scene.Account.loginData.googlePayLoad.sub, Stored().googlePayLoad.sub));

        Assert.Equal([105], ReplyWith(PacketType.ReqAccountLink, "{\"result\":105,\"targetVid\":\"other\",\"payload\":{\"sub\":\"s2\"}}"));
        Assert.Equal(("other", "s2"), (_scene.Account.targetVid, _scene.Account.loginData.googlePayLoad.sub));

        Assert.Equal([100], ReplyWith(PacketType.ReqConfirmLinkAccount, "{\"result\":100,\"changeVid\":\"other\"}"));
        Assert.Equal("other", Stored().vid);
    }

    [Fact]
    public void An_auth_error_on_reset_clears_the_record_in_memory_only_and_the_nickname_reply_needs_no_lobby()
    {
        string vid = _scene.Account.loginData.vid;
        // Memory and storage part here: the vid in memory is emptied while the stored one
        // survives, so it is put back by hand for the replies that follow.
        Assert.Equal([-1], ReplyWith(PacketType.ReqResetUUID, "{\"result\":101}"));
        Assert.Equal(("", vid), (_scene.Account.loginData.vid, Stored().vid));
        _scene.Account.loginData.vid = vid;

        Assert.Equal([100], ReplyWith(PacketType.ReqChangeNickname, "{\"result\":100,\"nick\":\"Hero1\"}"));
        Assert.Equal(("Hero1", 1), (_scene.Account.nickName, _scene.Account.changeNick));

        _scene.Account.avatarURL = "http://avatar/";
        Assert.Equal([0], ReplyWith(PacketType.ReqLogout, "{\"result\":100}"));
        Assert.Empty(_scene.Account.avatarURL);
    }

    [Fact]
    public void A_changed_bundle_list_replaces_the_download_list_and_url()
    {
        // Result 100 returns 0, the same code as 101 in the table above, so the change has to be
        // read from the manager instead.
        Assert.Equal([0], ReplyWith(PacketType.ReqAssetBundlesData,
            "{\"result\":100,\"url\":\"http://other/\",\"List\":[{\"Type\":\"unit\",\"Name\":\"a.assetBundle\",\"Path\":\"Assets/AssetBundles/Android/unit\",\"Hash\":\"1\"}],\"Platform\":\"Android\"}"));
        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        Assert.Equal("http://other/", manager.downloadURL);
        Assert.Equal(["a.assetBundle"], manager.downloadAssetBundlesList!.List.Select(e => e.Name));
    }
}
