/*
 * Drives the client's packet exchange over a real local connection to the shared server and checks
 * what comes back: handler results, message boxes, account fields and the loading screen. Most
 * tests first set a hook for the scene's device id, which replaces or holds the server's reply,
 * then send a request and step frames until the exchange has ended. Hooks must be set before the
 * send they are meant to answer. The server is shared by the whole test process, so the device id
 * keeps one test's hooks away from another's. The last test needs no server and checks the reply
 * and time-out race on the request state alone.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Gravelmoor.Tests.Battle.Engine;
using Platform;
using Platform.Json;
using RTSEngine;

namespace Gravelmoor.Game.Tests.Network;

public sealed class PacketTransportTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each theory row also starts
    /// with its own device id, account and clock.
    /// </summary>
    private readonly ClientScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_guest_sign_in_creates_the_account_stores_the_login_record_and_brings_the_starter_cards()
    {
        // The hook only records: returning null leaves the answer to the server itself, so the
        // sign-in below makes a real account. Two requests pass through it, and the variable keeps
        // the last.
        Packet? sent = null;
        _scene.Hooks.Reply(_scene.Uuid, p =>
        {
            sent = p;
            return null;
        });

        _scene.SignInAsGuest();

        Assert.NotNull(sent);
        UserInfo account = _scene.Account;
        // The vid was issued by the server during the sign-in; a fresh account starts with an
        // empty one.
        Assert.Matches("^[0-9a-f]{32}$", account.loginData.vid);
        Assert.Equal(1, account.tutorial);
        Assert.Equal("Android", account.getPlatformName());
        Assert.True(File.Exists(Path.Combine(_scene.Host.Application.PersistentDataPath, "989423482039.txt")));
        Assert.EndsWith("/", AssetBundlesManager.GetInstance().downloadURL, StringComparison.Ordinal);
        // Sorted by card type because the order of the cards in the reply is not part of what is
        // checked.
        Assert.Equal(
            [(Card.CardType.Unit, "InfantrySword"), (Card.CardType.Weapon, "Turret_Crossbow1")],
            account.userCards.OrderBy(c => c.type).Select(c => (c.type, c.name)).ToList());
        Assert.All(account.userCards, c => Assert.True(c.uniqueID >= 1));
        Assert.False(_scene.Client.loadingScreen!.ActiveSelf);
        Assert.Empty(_scene.Popups.popUpStack);

        // A second sign-in on the same device is an auto login; the tutorials are owed until a story battle starts.
        account.tutorial = 5;
        // The 5 set above is neither of the two values expected from the server, so reading 1
        // afterwards proves that the reply overwrote the field. After the battle start the same
        // request brings 0.
        Assert.Equal([0], _scene.Send(PacketType.Connect, new ConnectContent()));
        Assert.Equal(1, account.tutorial);
        Assert.Equal([0], _scene.Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }));
        Assert.Equal([0], _scene.Send(PacketType.Connect, new ConnectContent()));
        Assert.Equal(0, account.tutorial);
    }

    [Fact]
    public void The_envelope_carries_an_empty_vid_platform_1_and_the_payload_as_an_escaped_string()
    {
        Packet? sent = null;
        _scene.Hooks.Reply(_scene.Uuid, p =>
        {
            sent = p;
            // The answer is made up here, so the request needs no signed-in account and the
            // envelope can be seen with its vid still empty.
            return new HookReply.Envelope(103, "{}");
        });

        // The name is "Win" only until a reply has been handled; the same call gives "Android"
        // below, while the envelope already carried platform 1.
        Assert.Equal("Win", _scene.Account.getPlatformName());
        List<int> results = _scene.Send(PacketType.ReqUserCards, new ReqUserCardsContent { reqType = 3 });

        Assert.Equal([0], results); // type 103 calls back 0 without reading content
        Assert.Equal("", sent!.vid);
        Assert.Equal(1, sent.platform);
        Assert.Equal("{\"reqType\":3}", sent.content);
        Assert.Equal("Android", _scene.Account.getPlatformName());
        // Serialising the captured packet again shows the payload as a string with escaped quotes
        // inside the envelope, not as a nested object.
        string plain = JsonMapper.ToJson(sent);
        Assert.Contains("\"content\":\"{\\\"reqType\\\":3}\"", plain, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null box means that the code reaches the handler without any message. Of these codes only
    /// 997 also wipes the stored vid.
    /// </summary>
    [Theory]
    [InlineData(996, null, false)]
    [InlineData(997, PopupText.Invalid_VID, true)]
    [InlineData(998, PopupText.ConnectedAnotherDevice, false)]
    [InlineData(999, PopupText.DB_Connect_Fail, false)]
    public void Common_result_codes_reach_the_handler_with_their_box(int code, PopupText? box, bool clearsRecord)
    {
        // Signing in first gives a vid that is not empty, without which a cleared record could not
        // be told from an untouched one.
        _scene.SignInAsGuest();
        string vid = _scene.Account.loginData.vid;
        // The request's own type is echoed, so the client takes its normal path for that reply and
        // only the result code differs.
        _scene.Hooks.Reply(_scene.Uuid, p => new HookReply.Envelope(p.type, "{\"result\":" + code + "}"));

        Assert.Equal([code], _scene.Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }));

        Assert.Equal(box is { } text ? [ClientScene.Popup(text)] : [], _scene.BoxTexts());
        Assert.Equal(clearsRecord ? "" : vid, _scene.Account.loginData.vid);
    }

    [Theory]
    [InlineData(117)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(132)]
    public void A_reply_of_an_unknown_type_shows_the_network_error_and_calls_nothing(int type)
    {
        // Result 100 is what a handler receives as 0 for a known type, so the refusal here can
        // come only from the type.
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope(type, "{\"result\":100}"));

        Assert.Empty(_scene.Send(PacketType.Connect, new ConnectContent()));
        Assert.Equal([ClientScene.Popup(PopupText.NetworkError)], _scene.BoxTexts());
    }

    [Fact]
    public void Maintenance_and_update_notices_call_nothing_and_their_buttons_quit()
    {
        // 999 and 998 are envelope types here, unlike the result codes of the same numbers, which
        // do reach the handler.
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope(999, "{\"description\":\"Back at six\"}"));
        Assert.Empty(_scene.Send(PacketType.Connect, new ConnectContent()));
        Assert.Equal(["Back at six"], _scene.BoxTexts());
        // The button is addressed by the path of the topmost box, the one just opened by the
        // notice.
        _scene.Input.Click(_scene.Popups.popUpStack.Peek().Path + "/ConfirmButton");
        Assert.True(_scene.Host.Application.QuitRequested);
        Assert.Empty(_scene.Host.Application.OpenedUrls);
        // The first notice is closed before the second is asked for, so the next click lands on
        // the update box.
        _scene.Popups.closePopup();

        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope(998, "{\"version\":\"9.0\"}"));
        Assert.Empty(_scene.Send(PacketType.Connect, new ConnectContent()));
        // Box texts are listed bottom first, so the last one is the box on top.
        Assert.Equal(ClientScene.Popup(PopupText.CheckUpdate), _scene.BoxTexts()[^1]);
        _scene.Input.Click(_scene.Popups.popUpStack.Peek().Path + "/ConfirmButton");
        Assert.Equal([PopupManager.StorePageUrl], _scene.Host.Application.OpenedUrls);
    }

    [Theory]
    [InlineData("garbage", true)]
    [InlineData("cipher-of-non-json", true)]
    [InlineData("trailing-newline", false)]
    public void A_reply_that_cannot_be_read_shows_the_network_error_and_a_trailing_newline_is_ignored(string kind, bool refused)
    {
        // Encrypts with the process-wide key the client also uses, so these bodies get past
        // decryption and fail, or succeed, at the JSON step.
        string Body(string plain) => StringCipher.Encrypt(plain);
        _scene.Hooks.Reply(_scene.Uuid, p => new HookReply.RawBody(kind switch
        {
            "garbage" => "not a cipher text",
            "cipher-of-non-json" => Body("{ not json"),
            _ => Body(JsonMapper.ToJson(new Packet { type = 112, content = "{\"result\":100,\"gold\":7,\"thunder\":3}" })) + "\n",
        }));

        List<int> results = _scene.Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1 });

        Assert.Equal(refused ? [] : [0], results);
        Assert.Equal(refused ? [ClientScene.Popup(PopupText.NetworkError)] : [], _scene.BoxTexts());
        // A fresh account holds 0 gold. The readable body brings 7, so the value shows whether the
        // content was applied.
        Assert.Equal(refused ? 0 : 7, _scene.Account.gold);
    }

    /// <summary>
    /// The rows cover a missing result, empty content, a string, null, a fraction and an array
    /// around the object. Several carry gold, to show that nothing is applied before the result has
    /// been checked.
    /// </summary>
    [Theory]
    [InlineData(101, "{\"url\":\"http://127.0.0.1/\",\"userInfo\":{\"gold\":5}}")]
    [InlineData(101, "")]
    [InlineData(112, "{\"result\":\"100\",\"gold\":5,\"thunder\":1}")]
    [InlineData(112, "{\"result\":null,\"gold\":5,\"thunder\":1}")]
    [InlineData(112, "{\"result\":100.5,\"gold\":5,\"thunder\":1}")]
    [InlineData(112, "[{\"result\":100}]")]
    [InlineData(109, "{\"gold\":5}")]
    [InlineData(131, "{\"uniqueID\":1,\"gold\":5}")]
    public void A_reply_without_an_integer_result_shows_the_network_error_and_calls_nothing(int type, string content)
    {
        // The request is a Connect in each row, but the client picks its handling by the type in
        // the reply, so one request can exercise them all.
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope(type, content));
        int gold = _scene.Account.gold;

        Assert.Empty(_scene.Send(PacketType.Connect, new ConnectContent()));

        Assert.Equal([ClientScene.Popup(PopupText.NetworkError)], _scene.BoxTexts());
        Assert.Equal(("", gold), (_scene.Account.loginData.vid, _scene.Account.gold));
    }

    [Fact]
    public void A_reply_whose_content_is_a_nested_object_is_read_from_its_raw_text()
    {
        // The envelope is written by hand because serialising a Packet would turn the content into
        // a string.
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.RawBody(StringCipher.Encrypt(
            "{\"type\":112,\"vid\":\"\",\"content\":{\"result\":100,\"gold\":9,\"thunder\":1}}")));

        Assert.Equal([0], _scene.Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }));
        Assert.Equal(9, _scene.Account.gold);
    }

    [Fact]
    public void A_whole_account_reply_overwrites_the_account_and_takes_the_chapter_progress()
    {
        // A type 109 reply is applied although the request was a battle start. Its currChapter
        // ends up in chapterProgress, a field of another name.
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope(109, "{\"result\":100,\"gold\":77,\"currChapter\":4}"));

        Assert.Equal([0], _scene.Send(PacketType.ReqGameStart, new GameStartContent { gameType = 1 }));

        Assert.Equal(77, _scene.Account.gold);
        Assert.Equal(4, _scene.Account.chapterProgress);
    }

    [Fact]
    public void An_http_error_status_is_a_transport_error_from_the_callback()
    {
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Status(500, "boom"));

        Assert.Empty(_scene.Send(PacketType.Connect, new ConnectContent()));
        // The box shows the transport's own text with the status in it, not the general network
        // error used for unreadable replies.
        string text = Assert.Single(_scene.BoxTexts());
        Assert.StartsWith(WebAsync.CallbackErrorPrefix, text, StringComparison.Ordinal);
        Assert.Contains("500", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Hangul_and_Cyrillic_texts_survive_the_round_trip()
    {
        const string nick = "용사Воин";
        string? seen = null;
        _scene.Hooks.Reply(_scene.Uuid, p =>
        {
            // The name is decoded as the server sees it and sent back in the reply, so one
            // exchange checks the encoding in both directions.
            seen = JsonMapper.FromJson<ReqInfiniteWaveGameOverContent>(p.content).nickName;
            return new HookReply.Envelope(101, "{\"result\":101,\"userInfo\":{\"nickName\":\"" + seen + "\"},\"url\":\"http://127.0.0.1/\"}");
        });
        _scene.Account.loginData.vid = "0123";

        _scene.Send(PacketType.ReqInfiniteWaveGameOver, new ReqInfiniteWaveGameOverContent { nickName = nick });

        Assert.Equal(nick, seen);
        Assert.Equal(nick, _scene.Account.nickName);
    }

    [Fact]
    public void Each_request_keeps_its_own_handler_and_the_loading_screen_waits_for_the_last()
    {
        // Two signed-in devices, so the server holds and releases their replies apart.
        _scene.SignInAsGuest();
        (string Uuid, string Vid) first = (_scene.Uuid, _scene.Account.loginData.vid);
        string otherUuid = Guid.NewGuid().ToString("D");
        _scene.Account.uuid = otherUuid;
        // Cleared so that the second sign-in does not carry the first account's vid and the server
        // makes a separate account.
        _scene.Account.loginData.vid = "";
        _scene.SignInAsGuest();
        (string Uuid, string Vid) second = (otherUuid, _scene.Account.loginData.vid);
        try
        {
            _scene.Hooks.Hold(first.Uuid);
            _scene.Hooks.Hold(second.Uuid);
            var firstResults = new List<int>();
            var secondResults = new List<int>();
            // The account is switched before each send because the request takes its device id and
            // vid from it. A retryState of 9 makes the server answer 999 and 0 makes it succeed,
            // so swapped handlers would show in the results.
            foreach (((string uuid, string vid), int retry, List<int> results) in new[] { (first, 0, firstResults), (second, 9, secondResults) })
            {
                _scene.Account.uuid = uuid;
                _scene.Account.loginData.vid = vid;
                _scene.Client.sendPacket(PacketType.ReqGameStart, JsonMapper.ToJson(new GameStartContent { gameType = 1, retryState = retry }), results.Add);
            }

            // A box opened during the wait would lie over the loading screen; showing the screen
            // again has to bring it back to the last child of the canvas.
            _scene.Popups.createCheckPop("t", "opened while waiting", "ok");
            _scene.Client.setLoadingScreen(true);
            _scene.Host.Step(1f / 60f);
            Assert.True(_scene.Client.loadingScreen!.ActiveSelf);
            SceneObject canvas = SceneObject.FindInScene("Canvas")!;
            Assert.Same(_scene.Client.loadingScreen, canvas.GetChild(canvas.ChildCount - 1));

            // The later request is answered first: the screen stays for the one still waiting.
            _scene.Hooks.Release(second.Uuid);
            // Settle cannot be used yet: it waits for all exchanges, and the first is still held
            // by the server.
            PeerWait.StepUntil(_scene.Host, () => secondResults.Count != 0, () => _scene.Host.Step(1f / 60f), PeerWait.SettleFrames, () => "The released reply did not come.");

            Assert.Equal([999], secondResults);
            Assert.Empty(firstResults);
            Assert.Equal(1, _scene.Client.PendingCount);
            Assert.True(_scene.Client.loadingScreen.ActiveSelf);

            _scene.Hooks.Release(first.Uuid);
            _scene.Settle();

            Assert.Equal([0], firstResults);
            Assert.Equal([999], secondResults);
            Assert.False(_scene.Client.loadingScreen.ActiveSelf);
        }
        finally
        {
            // Disposing the scene clears only the hooks of its own device id, so the second
            // device's must be cleared here, also when an assertion fails.
            _scene.Hooks.Clear(second.Uuid);
        }
    }

    [Fact]
    public void A_time_out_opens_the_time_out_box_then_the_abort_box_and_calls_nothing()
    {
        _scene.Hooks.Hold(_scene.Uuid);
        var results = new List<int>();
        _scene.Client.sendPacket(PacketType.Connect, JsonMapper.ToJson(new ConnectContent()), results.Add);
        // A few frames get the request under way before the clock is moved.
        _scene.Host.Step(5, 1f / 60f);
        // The clock is manual, so no real waiting is needed. At 19.9 seconds nothing may show; the
        // further 0.2 makes 20.1 and passes the limit.
        _scene.Time.Advance(TimeSpan.FromSeconds(19.9));
        _scene.Host.Step(1f / 60f);
        Assert.Empty(_scene.BoxTexts());

        _scene.Time.Advance(TimeSpan.FromSeconds(0.2));
        _scene.Settle();
        // Released only after the time-out has ended the exchange, so the reply cannot win the
        // race.
        _scene.Hooks.Release(_scene.Uuid);

        Assert.Empty(results);
        Assert.False(_scene.Client.loadingScreen!.ActiveSelf);
        List<string> boxes = _scene.BoxTexts();
        Assert.Equal(2, boxes.Count);
        Assert.Equal(ClientScene.Popup(PopupText.NetworkError), boxes[0]);
        Assert.StartsWith(WebAsync.CallbackErrorPrefix, boxes[1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_change_mid_exchange_gives_no_callback_and_no_box()
    {
        _scene.Hooks.Hold(_scene.Uuid);
        var results = new List<int>();
        // The instance is kept because GetInstance gives a different client once this one is
        // destroyed, as the last assertion checks.
        HttpsClientController client = _scene.Client;
        client.sendPacket(PacketType.Connect, JsonMapper.ToJson(new ConnectContent()), results.Add);
        _scene.Host.Step(1f / 60f);

        EngineObject.Destroy(client.SceneObject);
        _scene.Host.Step(1f / 60f);
        _scene.Hooks.Release(_scene.Uuid);
        // Thirty seconds is beyond the time-out, so both ways an exchange can end, by reply or by
        // clock, have had their chance to call back.
        _scene.Time.Advance(TimeSpan.FromSeconds(30));
        _scene.Host.Step(10, 1f / 60f);

        Assert.Empty(results);
        Assert.Empty(_scene.Popups.popUpStack);
        Assert.NotSame(client, _scene.Client);
    }

    [Fact]
    public void A_request_without_a_handler_applies_its_reply_also_in_a_scene_without_a_canvas()
    {
        // With no canvas there is nowhere to put a loading screen, so the client has to go on with
        // none.
        EngineObject.Destroy(SceneObject.FindInScene("Canvas"));
        _scene.Host.Step(1f / 60f);
        _scene.Hooks.Reply(_scene.Uuid, _ => new HookReply.Envelope(112, "{\"result\":100,\"gold\":42,\"thunder\":2}"));

        // With a null handler the only trace of the reply is the account's gold, which is checked
        // below.
        _scene.Client.sendPacket(PacketType.ReqGameStart, JsonMapper.ToJson(new GameStartContent { gameType = 1 }), null);
        _scene.Settle();

        Assert.Null(_scene.Client.loadingScreen);
        Assert.Equal(42, _scene.Account.gold);
    }

    [Fact]
    public void A_reply_and_the_time_out_settle_an_exchange_once()
    {
        // Whichever is recorded first wins. After a reply, RecordTimeOut returns false and leaves
        // the body in place; after a time-out, a late reply is dropped and webResponse stays null.
        var replyFirst = new RequestState();
        replyFirst.RecordReply("body");
        Assert.False(replyFirst.RecordTimeOut());
        Assert.Equal("body", replyFirst.webResponse);

        var timeOutFirst = new RequestState();
        Assert.True(timeOutFirst.RecordTimeOut());
        timeOutFirst.RecordReply("late");
        Assert.Null(timeOutFirst.webResponse);
        Assert.True(timeOutFirst.TimedOut);
    }
}
