/*
 * Checks the nickname and e-mail rules on their own, then the settings window and the windows
 * opened from it. Each window test prepares the account, calls Open, and clicks through the
 * harness as a player would. Where requests matter, a hook on the account's uuid notes each packet
 * type in _sentTypes and may answer in the server's place. Replies need several frames, so the
 * tests run until a visible condition holds and then check the account, the boxes, the types sent
 * or the scenes in _loaded. Account values that the window shows must be set before Open.
 */
using GameServer;
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Device;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Popup;

/// <summary>
/// Rows sit on both sides of each limit, so a loosened or tightened rule fails at a named example.
/// </summary>
public sealed class NameAndAddressRuleTests
{
    /// <summary>
    /// The length limits are tried at 2, 3, 12 and 13 characters. 가 and 힣 are the first and last
    /// precomposed Hangul syllables, while the single letters ㄱㄴㄷ are refused although there are
    /// three of them. The newline rows matter because a .NET pattern ending in $ also matches
    /// before a final line feed.
    /// </summary>
    [Theory]
    [InlineData("ab", false)]
    [InlineData("abc", true)]
    [InlineData("abcdefghij12", true)]
    [InlineData("abcdefghij123", false)]
    [InlineData("가나다", true)]
    [InlineData("힣가A1", true)]
    [InlineData("ab c", false)]
    [InlineData("ab_c", false)]
    [InlineData("ㄱㄴㄷ", false)]
    [InlineData("", false)]
    [InlineData("abc\n", false)]
    [InlineData("abc\r\n", false)]
    [InlineData("\nabc", false)]
    public void Nicknames_are_three_to_twelve_letters_digits_or_hangul_syllables(string nick, bool accepted) =>
        Assert.Equal(accepted, PopupManager.IsValidNickName(nick));

    /// <summary>
    /// A sentence containing an address is accepted, so a true result does not mean that the whole
    /// text is an address. The refused rows lack a dot in the domain, a name before the @ or the @
    /// itself, or start the domain with a hyphen.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last+tag@mail.example.org", true)]
    [InlineData("write to me at player@example.com please", true)]
    [InlineData("player@example", false)]
    [InlineData("player@-example.com", false)]
    [InlineData("@example.com", false)]
    [InlineData("player.example.com", false)]
    public void An_address_is_found_anywhere_in_the_text(string address, bool valid)
    {
        // IsValidEmail is an instance method, unlike IsValidNickName, so a scene must exist to
        // supply the manager.
        using var scene = new PopupScene();
        Assert.Equal(valid, scene.Popups.IsValidEmail(address));
    }
}

/// <summary>The settings window against the stand-in server, with the sign-in stand-ins; "Title" and "Menu" are empty scenes here.</summary>
public sealed class SettingsTests : IDisposable
{
    // Frames a round trip may take: the reply itself arrives between frames, so only the game's own steps count.
    private const int ReplyFrames = 1000;
    private readonly ClientScene _scene = new();
    private readonly List<string> _loaded = [];
    /// <summary>
    /// Filled by the server hook under its own lock, in the order in which requests arrive; tests
    /// compare it whole to show that nothing else was sent.
    /// </summary>
    private readonly List<int> _sentTypes = [];
    private readonly ScriptedPlayGames _playGames;
    private readonly ScriptedFacebookLogin _facebook;

    public SettingsTests()
    {
        // The sign-in comes first because the tests need an account with a vid and a uuid the
        // hooks can be tied to.
        _scene.SignInAsGuest();
        SignInTokenIssuer issuer = SharedServer.Issuer();
        // A new random identity for each test keeps an account linked by one test from being found
        // by another.
        _playGames = new ScriptedPlayGames(_scene.Host, issuer) { Subject = "g-" + Guid.NewGuid().ToString("N") };
        _scene.Host.Systems.Set<IPlayGames>(_playGames);
        _facebook = new ScriptedFacebookLogin(_scene.Host, issuer) { UserId = "f-" + Guid.NewGuid().ToString("N"), InitDelaySeconds = 0 };
        _scene.Host.Systems.Set<IFacebookLogin>(_facebook);
        // The scenes have no content, so a load completes by itself and the handler below only has
        // to note the name.
        _scene.Host.Scenes.RegisterBuiltIn("Title", _ => { });
        _scene.Host.Scenes.RegisterBuiltIn("Menu", _ => { });
        _scene.Host.Scenes.SceneLoaded += s => _loaded.Add(s.Name);
        _scene.Host.Application.Version = "2.3.4";
    }

    public void Dispose() => _scene.Dispose();

    private PopupSetting Setting => Window.GetComponent<PopupSetting>()!;

    /// <summary>
    /// Looked up by path at each use, so it finds the settings window even when other windows lie
    /// above it. It must be open.
    /// </summary>
    private SceneObject Window => SceneObject.FindInScene(PopupManager.SettingWindowPath, _scene.Host)!;

    /// <summary>
    /// The link buttons follow the login type and the nickname button follows changeNick,
    /// independently: a linked account with changeNick 0 still has its nickname button.
    /// </summary>
    [Theory]
    [InlineData(LoginData.LoginPlatformMethod.Guest, 0, true, true)]
    [InlineData(LoginData.LoginPlatformMethod.Goolge, 0, false, true)]
    [InlineData(LoginData.LoginPlatformMethod.Facebook, 1, false, false)]
    public void Link_buttons_are_for_guests_and_the_nickname_button_until_it_was_used(LoginData.LoginPlatformMethod type, int changeNick, bool links, bool nick)
    {
        // Both values are set before Open, so the window shows them as it is built.
        _scene.Account.loginData.loginType = type;
        _scene.Account.changeNick = changeNick;
        Open();

        Assert.Equal((links, links, nick), (Interactable("Button-Google"), Interactable("Button-Facebook"), Interactable("Button-NickName")));
        Assert.Equal(nick ? 1f : 0.5f, Label("Button-NickName/Text (TMP)").Color.A);
        Assert.Equal("Player ID : " + _scene.Account.loginData.vid, Label("Text-Vid").Text);
        Assert.Equal("v2.3.4", Label("Text-Version").Text);
        Assert.Equal((Popup(PopupText.Logout), Popup(PopupText.Exit)), (Label("Button-Logout/Text (TMP)").Text, Label("Button-Exit/Text (TMP)").Text));
        Assert.Equal(Popup(PopupText.Setting), Label("Text-Title").Text);
    }

    [Fact]
    public void A_refused_nickname_is_never_sent_and_an_accepted_one_disables_the_button()
    {
        Open();
        // Recording starts after the sign-in and the opening, so the list holds just what the
        // clicks below cause.
        Record();
        _scene.Harness.Click(Window.Find("Button-NickName")!);
        _scene.Harness.Step();
        SceneObject nickWindow = _scene.Popups.popUpStack.Peek();
        // Three characters long, so it is the underscore that is refused and not the length.
        nickWindow.Find("InputField-Nickname")!.GetComponent<InputField>()!.Type("a_b");
        _scene.Harness.Click(nickWindow.Find("ChangeButton")!);
        _scene.Harness.Step();
        Assert.Equal(Popup(PopupText.CheckNickName), _scene.BoxTexts().Last());
        Assert.Empty(_sentTypes);
        // Closes the refusal box only; the nickname window stays open and is used again below.
        _scene.Popups.closePopup();

        // Ten characters, inside the limit of twelve, and different for each account so that the
        // name is not already taken.
        nickWindow.Find("InputField-Nickname")!.GetComponent<InputField>()!.Type("Nick" + _scene.Uuid[..6]);
        _scene.Harness.Click(nickWindow.Find("ChangeButton")!);
        // Waits for both the account's new state and an empty request queue, so no reply is still
        // under way when the results are read.
        _scene.Harness.RunUntil(() => _scene.Account.changeNick == 1 && _scene.Client.PendingCount == 0, ReplyFrames);
        _scene.Harness.Step();

        Assert.False(nickWindow.IsAlive());
        Assert.Equal([Popup(PopupText.SuccessChangeNickName)], _scene.BoxTexts().Skip(1));
        Assert.False(Interactable("Button-NickName"));
        Assert.Equal(0.5f, Label("Button-NickName/Text (TMP)").Color.A);
    }

    [Fact]
    public void An_inquiry_needs_an_address_and_a_text_and_a_sent_one_closes_its_window()
    {
        Open();
        Record();
        _scene.Harness.Click(Window.Find("Button-Inquire")!);
        _scene.Harness.Step();
        SceneObject inquiry = _scene.Popups.popUpStack.Peek();
        // Only the address is filled in, so this first attempt must be refused for the missing
        // text.
        inquiry.Find("InputField-Email")!.GetComponent<InputField>()!.Type("player@example.com");
        _scene.Harness.Click(inquiry.Find("SendButton")!);
        _scene.Harness.Step();
        Assert.Equal(Popup(PopupText.CheckEmailAndText), _scene.BoxTexts().Last());
        _scene.Popups.closePopup();

        // The address typed earlier is still in its field, so adding the text completes the form.
        inquiry.Find("InputField")!.GetComponent<InputField>()!.Type("The map does not load.");
        _scene.Harness.Click(inquiry.Find("SendButton")!);
        _scene.Harness.RunUntil(() => _sentTypes.Count == 1 && _scene.Client.PendingCount == 0, ReplyFrames);
        _scene.Harness.Step();

        Assert.False(inquiry.IsAlive());
        // One entry in all, which also shows that the refused attempt sent nothing.
        Assert.Equal([(int)PacketType.ReqInquire], _sentTypes);
        Assert.Equal(Popup(PopupText.SuccessInquire), _scene.BoxTexts().Last());
    }

    /// <summary>
    /// A result of 0 marks the rows where the sign-in itself yields nothing, so no link request is
    /// expected. The other two rows sign in successfully and are refused by the server's answer.
    /// </summary>
    [Theory]
    [InlineData("google", 103)]
    [InlineData("facebook", 104)]
    [InlineData("google-no-token", 0)]
    [InlineData("facebook-cancel", 0)]
    public void A_failed_link_puts_back_the_login_type_and_language_and_releases_the_screen(string how, int result)
    {
        // A language other than the usual test one makes it visible if the attempt overwrites the
        // login data and fails to restore it.
        _scene.Account.loginData.language = Language.RU;
        Open();
        Record(result == 0 ? null : result);
        _playGames.Outcome = how == "google-no-token" ? ScriptedOutcome.Failure : ScriptedOutcome.Success;
        _facebook.Outcome = how == "facebook-cancel" ? ScriptedOutcome.Cancel : ScriptedOutcome.Success;

        _scene.Harness.Click(Window.Find(how.StartsWith("google", StringComparison.Ordinal) ? "Button-Google" : "Button-Facebook")!);
        // Two windows are the settings window and the message box over it, which is the sign that
        // the attempt has ended.
        _scene.Harness.RunUntil(() => _scene.Popups.popUpStack.Count == 2 && _scene.Client.PendingCount == 0, ReplyFrames);
        _scene.Harness.Step();

        Assert.Equal((LoginData.LoginPlatformMethod.Guest, Language.RU), (_scene.Account.loginData.loginType, _scene.Account.loginData.language));
        // Only a Google sign-in without a token has its own message; a cancelled Facebook login
        // shows the same one as a refusal by the server.
        PopupText box = how == "google-no-token" ? PopupText.GoogolLoginError : PopupText.FailLinkAccount;
        Assert.Equal(Popup(box), _scene.BoxTexts().Last());
        Assert.False(_scene.Client.loadingScreen!.ActiveSelf);
        Assert.True(Interactable("Button-Google"));
        Assert.Equal(result == 0 ? 0 : 1, _sentTypes.Count);
    }

    [Fact]
    public void Declining_both_take_over_questions_sends_nothing_more_and_keeps_the_vid()
    {
        string vid = _scene.Account.loginData.vid;
        _scene.Account.loginData.language = Language.KR;
        Open();
        // The content replaces the built answer because the window also needs the target vid to
        // ask its questions.
        Record(105, "{\"result\":105,\"targetVid\":\"other\",\"content\":\"{}\"}");

        _scene.Harness.Click(Window.Find("Button-Google")!);
        _scene.Harness.RunUntil(() => _scene.BoxTexts().LastOrDefault() == Popup(PopupText.ExistDataLinkAccountDes1), ReplyFrames);
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("NoButton")!);
        _scene.Harness.Step();
        // The first No does not end the matter: it leads to a second question, which must be
        // declined as well.
        Assert.Equal(Popup(PopupText.ExistDataLinkAccountDes2), _scene.BoxTexts().Last());
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("NoButton")!);
        // A few more frames give an unwanted follow-up request the chance to show itself before
        // the list is checked.
        _scene.Harness.Step(3);

        Assert.Equal([(int)PacketType.ReqAccountLink], _sentTypes);
        Assert.Equal((vid, LoginData.LoginPlatformMethod.Guest, Language.KR), (_scene.Account.loginData.vid, _scene.Account.loginData.loginType, _scene.Account.loginData.language));
        Assert.Equal("", _scene.Account.loginData.googlePayLoad.googleTokenID);
        Assert.Equal([Window], _scene.Popups.popUpStack);
    }

    [Fact]
    public void Taking_over_the_existing_account_switches_the_vid_and_returns_to_the_title()
    {
        Open();
        // Record answers link requests alone, and this path needs an answer to the confirmation
        // too. Other types return null, which leaves them to the server.
        _scene.Hooks.Reply(_scene.Uuid, p =>
        {
            lock (_sentTypes)
            {
                _sentTypes.Add(p.type);
            }

            return p.type switch
            {
                (int)PacketType.ReqAccountLink => new HookReply.Envelope(p.type, "{\"result\":106,\"targetVid\":\"other-vid\"}"),
                (int)PacketType.ReqConfirmLinkAccount => new HookReply.Envelope(p.type, "{\"result\":100,\"changeVid\":\"other-vid\"}"),
                _ => null,
            };
        });

        _scene.Harness.Click(Window.Find("Button-Facebook")!);
        _scene.Harness.RunUntil(() => _scene.BoxTexts().LastOrDefault() == Popup(PopupText.ExistDataLinkAccountDes1), ReplyFrames);
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("YesButton")!);
        _scene.Harness.RunUntil(() => _loaded.Count > 0, ReplyFrames);

        Assert.Equal(["Title"], _loaded);
        // The order counts: the link request reports the existing account, and the confirmation is
        // sent only after Yes.
        Assert.Equal([(int)PacketType.ReqAccountLink, (int)PacketType.ReqConfirmLinkAccount], _sentTypes);
        Assert.Equal(("other-vid", LoginData.LoginPlatformMethod.Facebook), (_scene.Account.loginData.vid, _scene.Account.loginData.loginType));
    }

    /// <summary>
    /// The row without a file shows that a missing record does not stop the logout.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Logout_deletes_a_login_record_when_there_is_one_signs_out_and_returns_to_the_title(bool withFile)
    {
        if (withFile)
        {
            Assert.True(_scene.Account.saveFile());
        }

        _playGames.SignInNow();
        Open();
        _scene.Harness.Click(Window.Find("Button-Logout")!);
        _scene.Harness.Step();
        Assert.Equal(Popup(PopupText.CheckLogOutDes), _scene.BoxTexts().Last());
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("YesButton")!);
        _scene.Harness.RunUntil(() => _loaded.Count > 0, ReplyFrames);

        Assert.Equal(["Title"], _loaded);
        Assert.False(_scene.Host.Files.Exists(LocalFiles.LoginRecordPath));
        Assert.False(_playGames.IsSignedIn);
        Assert.Equal("", _scene.Account.loginData.vid);
    }

    [Fact]
    public void A_language_change_saves_the_record_and_reloads_the_lobby()
    {
        Open();
        _scene.Harness.Click(Window.Find("Button-Language")!);
        _scene.Harness.Step();
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("Scroll View/Viewport/Content/Kr-Button")!);
        _scene.Harness.Step();

        Assert.Equal(["Menu"], _loaded);
        Assert.Equal(Language.KR, LocalizationGameText.GetInstance().currLanguage);
        // A new object is loaded from storage, so the comparison shows what was saved and not what
        // the account holds in memory.
        var saved = new LoginData();
        saved.load();
        Assert.Equal((Language.KR, _scene.Account.loginData.vid), (saved.language, saved.vid));
    }

    [Fact]
    public void Exit_asks_then_quits()
    {
        Open();
        _scene.Harness.Click(Window.Find("Button-Exit")!);
        _scene.Harness.Step();
        Assert.Equal(Popup(PopupText.ExitDes), _scene.BoxTexts().Last());
        _scene.Harness.Click(_scene.Popups.popUpStack.Peek().Find("YesButton")!);

        // No frame is stepped after the click, so the request to quit must be made within the
        // click itself.
        Assert.True(_scene.Host.Application.QuitRequested);
    }

    /// <summary>
    /// The frame after opening lets the window settle before tests look up its parts or click them.
    /// </summary>
    private void Open()
    {
        _scene.Popups.createSettingPop();
        _scene.Harness.Step();
    }

    /// <summary>Records the types sent; with a code, link requests are answered with it (or with the given content).</summary>
    private void Record(int? linkResult = null, string? content = null) =>
        _scene.Hooks.Reply(_scene.Uuid, p =>
        {
            lock (_sentTypes)
            {
                _sentTypes.Add(p.type);
            }

            // The code decides whether a link request is answered at all, and content, when given,
            // replaces the built text. Record(103) answers {"result":103}, and Record() answers
            // nothing itself and merely notes the types.
            return p.type == (int)PacketType.ReqAccountLink && linkResult is { } code
                ? new HookReply.Envelope(p.type, content ?? "{\"result\":" + code + "}")
                : null;
        });

    private bool Interactable(string path) => Window.Find(path)!.GetComponent<Button>()!.Interactable;

    private Label Label(string path) => Window.Find(path)!.GetComponent<Label>()!;

    private static string Popup(PopupText key) => ClientScene.Popup(key);
}
