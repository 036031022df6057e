/*
 * Feeds prepared server replies to the client and checks the callback code, the popup and the
 * account data that follow. A reply is registered under the scene's Uuid before the request is
 * sent. Sign-in cases go through ReplyWith, while the last two tests sign in as a guest first, so
 * there is stored data that a bad reply could damage.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Gravelmoor.Tests.Battle.Engine;

namespace Gravelmoor.Game.Tests.Network;

public sealed class ConnectReplyTests : IDisposable
{
    private readonly ClientScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private List<int> ReplyWith(string content, string vid = "")
    {
        // The hook must be in place before Send, or the server would answer the request itself.
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope(101, content));
        _scene.Account.loginData.vid = vid;
        return _scene.Send(PacketType.Connect, new ConnectContent());
    }

    [Theory]
    [InlineData("{\"result\":104}", 104, null)]
    [InlineData("{\"result\":105}", 105, PopupText.DB_Connect_Fail)]
    [InlineData("{\"result\":106}", 106, PopupText.DB_Connect_Fail)]
    [InlineData("{\"result\":102}", 105, PopupText.DB_Connect_Fail)]
    [InlineData("{\"result\":102,\"payload\":{\"sub\":\"s1\",\"azp\":\"a\",\"aud\":\"b\",\"googleTokenID\":\"t\"},\"url\":\"http://h/\"}", 0, null)]
    [InlineData("{\"result\":108,\"url\":\"http://h/\"}", 0, null)]
    public void Sign_in_results_map_to_their_codes_and_boxes(string content, int returned, PopupText? box)
    {
        // A result of 102 depends on its payload: with one the callback gets 0, without one it
        // becomes 105 and shows the database box.
        Assert.Equal([returned], ReplyWith(content));
        Assert.Equal(box is { } b ? [ClientScene.Popup(b)] : [], _scene.BoxTexts());
    }

    [Fact]
    public void A_google_sign_in_stores_the_payload_and_the_login_type()
    {
        ReplyWith("{\"result\":102,\"payload\":{\"sub\":\"s1\",\"azp\":\"a\",\"aud\":\"b\",\"googleTokenID\":\"t\"},\"url\":\"http://h/\"}");

        LoginData login = _scene.Account.loginData;
        Assert.Equal(LoginData.LoginPlatformMethod.Goolge, login.loginType);
        Assert.Equal("s1", login.googlePayLoad.sub);
    }

    [Fact]
    public void An_empty_vid_in_a_reply_never_replaces_the_stored_one()
    {
        _scene.SignInAsGuest();
        string vid = _scene.Account.loginData.vid;
        // A raw body lets the test set the outer vid, so it has to be encrypted here. The content
        // is JSON text inside JSON, hence the doubled escaping.
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.RawBody(RTSEngine.StringCipher.Encrypt(
            "{\"type\":101,\"vid\":\"\",\"content\":\"{\\\"result\\\":101,\\\"url\\\":\\\"http://h/\\\"}\"}")));

        Assert.Equal([0], _scene.Send(PacketType.Connect, new ConnectContent()));

        Assert.Equal(vid, _scene.Account.loginData.vid);
        // A fresh object loaded from storage shows that the saved vid survived too, not just the
        // one in memory.
        var stored = new LoginData();
        stored.load();
        Assert.Equal(vid, stored.vid);
    }

    [Fact]
    public void A_reply_that_does_not_fit_the_account_changes_nothing_and_shows_the_network_error()
    {
        _scene.SignInAsGuest();
        int cards = _scene.Account.userCards.Count;
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope(105, "{\"result\":100,\"userCards\":[{\"uniqueID\":\"not a number\"}]}"));

        // The result code is valid but the uniqueID cannot be read as a number, so the whole reply
        // is dropped and the callback never runs.
        Assert.Empty(_scene.Send(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 }));

        Assert.Equal(cards, _scene.Account.userCards.Count);
        Assert.Equal([ClientScene.Popup(PopupText.NetworkError)], _scene.BoxTexts());
    }
}
