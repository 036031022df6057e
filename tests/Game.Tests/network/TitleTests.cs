/*
 * Plays the title's sign-in roads through the real scene, with clicks on its canvas and packets
 * exchanged with the shared server. Most tests wait for the login panel, press a button, and then
 * wait for either the start button or an error box. Persistence is tested by starting a second
 * scene on the first one's data folder, with the same device id or a different one. Failures are
 * forced through scripted service outcomes, server hooks keyed by device id, or application
 * versions whose content pack is incomplete.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Device;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>The title scene end to end against the shared game and content servers on loopback.</summary>
public sealed class TitleTests
{
    /// <summary>
    /// Needs a start without a usable stored login, since it waits for the panel first. The guest
    /// button only opens a question, so the Yes click on the top box is what begins the sign-in.
    /// </summary>
    private static void SignInAsGuest(TitleScene title)
    {
        title.RunUntil(() => title.PanelShown);
        title.Click("Login/GuestButton");
        title.ClickTop("YesButton");
        title.RunUntil(() => title.Completed);
    }

    [Fact]
    public void A_first_start_shows_the_three_buttons_and_a_guest_reaches_complete_with_bundles_texts_and_reminders()
    {
        using var title = new TitleScene();
        title.RunUntil(() => title.PanelShown);
        Assert.True(title.Shown("Login/GoogleButton") && title.Shown("Login/FacebookButton") && title.Shown("Login/GuestButton"));
        Assert.Equal("v1.0.0", SceneObject.FindInScene("Canvas/Text-Version")!.GetComponent<Platform.UI.Label>()!.Text);
        Assert.True(title.Push.AutoTokenRegistration);
        Assert.Equal(1.1f, title.Host.Clock.TimeScale);
        Assert.False(title.Completed);

        // The guest button asks first; No keeps the panel.
        title.Click("Login/GuestButton");
        Assert.Equal([TitleScene.Popup(PopupText.GuestLoginDes)], title.BoxTexts());
        title.ClickTop("NoButton");
        title.Harness.Step(2);
        Assert.True(title.PanelShown);
        // An empty vid shows that answering No left the account without a server identity.
        Assert.Empty(title.Account.loginData.vid);

        title.Click("Login/GuestButton");
        title.ClickTop("YesButton");
        title.RunUntil(() => title.Completed);

        Assert.Equal("Complete", title.State);
        Assert.False(title.Shown("progress") || title.Shown("Login"));
        Assert.Matches("^[0-9a-f]{32}$", title.Account.loginData.vid);
        Assert.Equal(title.Uuid, title.Account.uuid);
        Assert.True(File.Exists(Path.Combine(title.DataRoot, "Assets/AssetBundles/Android/scene/menu.assetBundle")));
        Assert.Equal(TitlePack.MenuText, LocalizationGameText.GetInstance().getGameText(TextType.Menu, 0));
        Assert.Contains("CancelAll", title.Reminders.Calls);
        // Per frame: 0 at Connect, 2/14 once it succeeded, 1 from the bundle list on (the cards' 3/14 comes in the
        // same frame), then the two downloads drive the bar.
        Assert.Equal(3f / 14f, title.Manager.loginProcessPercent);
        // The step to 3/14 is missing from this list although the manager reports it, because
        // fills are sampled only at frame end and a later value had replaced it by then. The bar
        // then drops from 1 to 0 and climbs by halves, one for each of the two downloads.
        Assert.Equal([0f, 2f / 14f, 1f, 0f, 0.5f, 1f], title.Fills);
        // The vid identifies the account, so it must not appear in any log entry.
        Assert.DoesNotContain(title.Harness.Log.Entries, e => e.Text.Contains(title.Account.loginData.vid, StringComparison.Ordinal));

        // Touch to start, twice in one frame: the lobby scene opens once.
        int loads = 0;
        // Counting starts only now, so the title's own load is left out. The direct call and the
        // button click both happen before the next step, which puts two requests into one frame.
        title.Host.Scenes.SceneLoaded += _ => loads++;
        title.Manager.clickTouchToStart();
        title.Click("Button-TouchToStart");
        title.Harness.Step(2);
        Assert.Equal(1, loads);
        Assert.NotNull(SceneObject.FindInScene("MenuRoot"));
    }

    [Fact]
    public void A_second_start_signs_in_by_itself_and_another_device_is_asked_and_rebinds_on_yes()
    {
        using var first = new TitleScene();
        SignInAsGuest(first);
        string vid = first.Account.loginData.vid;

        // The same folder and the same device id let this start finish without a click. The block
        // disposes it before the other device starts, while the first scene stays alive to the end
        // of the test.
        using (var again = new TitleScene(first.DataRoot, first.Uuid))
        {
            again.RunUntil(() => again.Completed);
            Assert.Equal(vid, again.Account.loginData.vid);
        }

        // Only the folder is passed, so the scene makes up a new device id while the stored record
        // still belongs to the first device. That mismatch is what brings up the two boxes.
        using var other = new TitleScene(first.DataRoot);
        other.RunUntil(() => other.Popups.popUpStack.Count == 2);
        Assert.Equal([TitleScene.Popup(PopupText.ConnectedAnotherDevice), TitleScene.Popup(PopupText.ReconnectDevice)], other.BoxTexts());
        Assert.True(other.PanelShown);
        // The packet chain is back at its start while the question is open; answering Yes has to
        // run it again.
        Assert.Equal(0, other.Manager.currPacketIdx);
        // Boxes are listed bottom first, so the top one is ReconnectDevice and this Yes accepts
        // the rebinding. The vid stays the same, which means the account moved to the new device
        // and no new one was made.
        other.ClickTop("YesButton");
        other.RunUntil(() => other.Completed);
        Assert.Equal(vid, other.Account.loginData.vid);
        Assert.Empty(other.Popups.popUpStack);
    }

    [Fact]
    public void Google_sign_in_reaches_complete_keeps_no_token_on_disk_and_signs_in_again_by_itself()
    {
        using var title = new TitleScene();
        title.RunUntil(() => title.PanelShown);
        title.Click("Login/GoogleButton");
        title.RunUntil(() => title.Completed);
        LoginData login = title.Account.loginData;
        Assert.Equal(LoginData.LoginPlatformMethod.Goolge, login.loginType);
        Assert.Equal(title.PlayGames.Subject, login.googlePayLoad.sub);
        // The token is present in memory at this point, which gives meaning to the empty token
        // fields checked in the record on disk. The subject does stay in the record.
        Assert.NotEmpty(login.googlePayLoad.googleTokenID);
        string record = title.RecordFile();
        Assert.Contains("\"googleTokenID\":\"\"", record, StringComparison.Ordinal);
        Assert.Contains("\"facebookTokenID\":\"\"", record, StringComparison.Ordinal);
        Assert.Contains(title.PlayGames.Subject, record, StringComparison.Ordinal);
        Assert.DoesNotContain(title.Harness.Log.Entries, e => e.Text.Contains(login.googlePayLoad.googleTokenID, StringComparison.Ordinal));

        // Each scene makes up a random Play Games subject, so the first one's has to be copied
        // over for the second start to be the same player. No button is clicked, so the one
        // authentication counted below comes from the automatic sign-in.
        using var again = new TitleScene(title.DataRoot, title.Uuid, script: t => t.PlayGames.Subject = title.PlayGames.Subject);
        again.RunUntil(() => again.Completed);
        Assert.Equal(title.Account.loginData.vid, again.Account.loginData.vid);
        Assert.Equal(1, again.PlayGames.Authentications);
    }

    [Fact]
    public void A_player_already_signed_in_to_play_games_gets_the_token_at_once_without_an_avatar_reload()
    {
        // Signing in within the script makes the player known to the service before the title
        // loads.
        using var title = new TitleScene(script: t => t.PlayGames.SignInNow());
        title.RunUntil(() => title.PanelShown);
        title.Click("Login/GoogleButton");
        // No frame is stepped between the click and this check, so the login type must be set
        // inside the click itself. With a player already signed in, neither an authentication nor
        // an avatar load follows.
        Assert.Equal(LoginData.LoginPlatformMethod.Goolge, title.Account.loginData.loginType);
        title.RunUntil(() => title.Completed);
        Assert.Equal((0, 0), (title.PlayGames.Authentications, title.PlayGames.AvatarLoads));
    }

    [Theory]
    [InlineData(ScriptedOutcome.Failure)]
    [InlineData(ScriptedOutcome.Cancel)]
    public void A_failed_google_sign_in_shows_its_box_and_the_panel_again(ScriptedOutcome outcome)
    {
        using var title = new TitleScene(script: t => t.PlayGames.Outcome = outcome);
        title.RunUntil(() => title.PanelShown);
        title.Click("Login/GoogleButton");
        // Failure and cancellation end alike here: one box, the panel back, both views of the
        // loading screen hidden and no vid.
        title.RunUntil(() => title.Popups.popUpStack.Count == 1);
        Assert.Equal([TitleScene.Popup(PopupText.GoogolLoginError)], title.BoxTexts());
        Assert.True(title.Shown("Login") && !title.Shown("LoadingScreen"));
        Assert.False(HttpsClientController.GetInstance().loadingScreen!.ActiveSelf);
        Assert.Empty(title.Account.loginData.vid);
    }

    [Fact]
    public void Facebook_sign_in_stops_time_while_its_screen_covers_the_game_and_keeps_no_token_on_disk()
    {
        // The one-second delay holds the login open long enough for the test to look at the game
        // while it is covered.
        using var title = new TitleScene(script: t => t.Facebook.LoginDelaySeconds = 1);
        title.RunUntil(() => title.PanelShown);
        title.Click("Login/FacebookButton");
        title.Harness.Step(2);
        // Time stands still while the login is pending. Completion has to bring back the title's
        // own scale of 1.1, not a plain 1.
        Assert.Equal(0f, title.Host.Clock.TimeScale);
        Assert.True(title.Shown("LoadingScreen"));
        title.RunUntil(() => title.Completed);
        Assert.Equal(1.1f, title.Host.Clock.TimeScale);
        Assert.Equal(["email,public_profile,user_friends"], title.Facebook.Logins);
        Assert.Equal((LoginData.LoginPlatformMethod.Facebook, title.Facebook.UserId), (title.Account.loginData.loginType, title.Account.loginData.facebookUserID));
        Assert.Contains("\"facebookTokenID\":\"\"", title.RecordFile(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(ScriptedOutcome.Failure)]
    [InlineData(ScriptedOutcome.Cancel)]
    public void A_failed_or_cancelled_facebook_login_hides_the_loading_screen_and_sends_nothing(ScriptedOutcome outcome)
    {
        using var title = new TitleScene(script: t => t.Facebook.Outcome = outcome);
        title.RunUntil(() => title.PanelShown);
        title.Click("Login/FacebookButton");
        // Unlike the Google road, no box is awaited here; three frames are enough for the panel to
        // return. A packet index of 0 then shows that the chain never started.
        title.Harness.Step(3);
        Assert.True(title.PanelShown);
        Assert.False(title.Shown("LoadingScreen"));
        Assert.Equal(0, title.Manager.currPacketIdx);
        Assert.Empty(title.Account.loginData.vid);
    }

    [Fact]
    public void A_stored_facebook_record_signs_in_once_even_when_the_service_initialises_late()
    {
        using var title = new TitleScene();
        title.RunUntil(() => title.PanelShown);
        title.Click("Login/FacebookButton");
        title.RunUntil(() => title.Completed);

        // Initialisation ends after 0.5 seconds and the login takes another second, so the stored
        // record is ready before the service is. The user id is copied because each scene
        // otherwise makes up its own.
        using var again = new TitleScene(title.DataRoot, title.Uuid, script: t =>
        {
            t.Facebook.UserId = title.Facebook.UserId;
            t.Facebook.InitDelaySeconds = 0.5;
            t.Facebook.LoginDelaySeconds = 1;
        });
        again.RunUntil(() => again.Completed);
        // Thirty frames of 1/30 second give one more second, as long as the scripted login delay,
        // so a second login started late would have time to show up.
        again.Harness.Step(30);
        Assert.Single(again.Facebook.Logins);
        Assert.Equal(title.Account.loginData.vid, again.Account.loginData.vid);
        Assert.True(again.Facebook.IsInitialized);
    }

    [Theory]
    [InlineData(ScriptedAdvertisingId.ZeroId, false)]
    [InlineData(ScriptedAdvertisingId.ZeroId, true)]
    [InlineData("", true)]
    public void Without_a_usable_advertising_id_the_install_id_serves_and_comes_back_on_the_next_start(string advertisingId, bool tracking)
    {
        // The scripted answer replaces the scene's own id, so the title has to use another one.
        // The checks below expect it in the usual 8-4-4-4-12 form and different from the scene's
        // Uuid.
        using var title = new TitleScene(seed: 41, script: t => t.AdvertisingId.Answer = new AdvertisingIdAnswer(advertisingId, tracking, ""));
        SignInAsGuest(title);
        string installId = title.Account.uuid;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", installId);
        Assert.NotEqual(title.Uuid, installId);

        // No answer at all: the chain goes on after the time-out, with the same id, and signs in again.
        using var again = new TitleScene(title.DataRoot, seed: 42, script: t => t.AdvertisingId.Answer = null);
        // A few frames must not finish the chain, because the missing answer is waited for on the
        // manual clock, which stepping does not move. Advancing that clock by the time-out is what
        // lets the sign-in go on.
        again.Harness.Step(5);
        Assert.False(again.Completed);
        again.Time.Advance(LoginManager.AdvertisingIdTimeOut);
        again.RunUntil(() => again.Completed);
        // The two scenes use different seeds, 41 and 42, and share only the data folder, so an
        // equal id points to one read back from disk and not to a repeated random sequence.
        Assert.Equal((installId, title.Account.loginData.vid), (again.Account.uuid, again.Account.loginData.vid));
    }

    [Theory]
    [InlineData("guest")]
    [InlineData("google")]
    [InlineData("facebook")]
    [InlineData("stored guest")]
    public void Every_sign_in_sends_connect_with_the_applications_own_version(string road)
    {
        // This version differs from the scene's default of 1.0.0, so a fixed or default value in
        // the packet would be noticed. Its pack cannot complete the title, which does not matter
        // because the test ends at the Connect packet.
        const string version = TitlePack.NoTextVersion;
        using TitleScene? first = road == "stored guest" ? new TitleScene() : null;
        if (first is not null)
        {
            SignInAsGuest(first);
        }

        // The hook fills this while the test thread polls it, and the exchange may run on another
        // thread, hence a concurrent queue.
        var connects = new System.Collections.Concurrent.ConcurrentQueue<Packet>();
        // Watch is passed as the script so that it is installed before the scene loads. The stored
        // guest sends Connect without a click, and a hook added after construction could miss it.
        using var title = first is not null
            ? new TitleScene(first.DataRoot, first.Uuid, version: version, script: Watch)
            : new TitleScene(version: version, script: Watch);
        if (first is null)
        {
            title.RunUntil(() => title.PanelShown);
            // The "guest" road falls to the default arm and needs the Yes click below; Google and
            // Facebook go ahead from the button alone.
            title.Click(road switch { "google" => "Login/GoogleButton", "facebook" => "Login/FacebookButton", _ => "Login/GuestButton" });
            if (road == "guest")
            {
                title.ClickTop("YesButton");
            }
        }

        title.RunUntil(() => !connects.IsEmpty);

        Packet connect = Assert.Single(connects);
        Assert.Equal(version, Platform.Json.JsonDocumentNode.Parse(connect.content)["version"]!.AsString());

        // Only Connect packets are kept. Returning null forces no reply, so the exchange goes on
        // with the server's own answer.
        void Watch(TitleScene t) => t.Hooks.Reply(t.Uuid, p =>
        {
            if (p.type == (int)PacketType.Connect)
            {
                connects.Enqueue(p);
            }

            return null;
        });
    }

    [Fact]
    public void A_connect_without_a_reply_and_an_unhandled_code_lead_back_to_the_panel()
    {
        using var title = new TitleScene();
        title.RunUntil(() => title.PanelShown);
        // Packet type 101 is the Connect request. It gets an HTTP 500 here, while every other type
        // returns null and is answered as usual.
        title.Hooks.Reply(title.Uuid, p => p.type == 101 ? new HookReply.Status(500, "down") : null);
        title.Click("Login/GuestButton");
        title.ClickTop("YesButton");
        title.RunUntil(() => title.Popups.popUpStack.Count == 1);
        Assert.True(title.PanelShown);
        title.ClickTop("ConfirmButton");

        foreach (int code in new[] { 999, 104, 996 })
        {
            title.Hooks.Reply(title.Uuid, p => p.type == 101 ? new HookReply.Envelope(101, "{\"result\":" + code + "}") : null);
            title.Click("Login/GuestButton");
            title.ClickTop("YesButton");
            // The panel alone is not enough to go on: the chain must be back at index 0 with no
            // request pending, or the next round's hook could meet a packet from this one.
            title.RunUntil(() => title.PanelShown && title.Manager.currPacketIdx == 0 && HttpsClientController.GetInstance().PendingCount == 0);
            // Whatever boxes the code produced are closed, none included, so the next round's
            // click on the guest question finds that box on top.
            while (title.Popups.popUpStack.Count > 0)
            {
                title.ClickTop("ConfirmButton");
            }
        }

        // A card list that fails goes back as well; with the hooks off the chain completes.
        title.Hooks.Reply(title.Uuid, p => p.type == 105 ? new HookReply.Envelope(105, "{\"result\":101}") : null);
        title.Click("Login/GuestButton");
        title.ClickTop("YesButton");
        // A filled vid shows that Connect succeeded this time and that the card list caused the
        // return. The final attempt therefore starts with an account that already has an identity.
        title.RunUntil(() => title.PanelShown && title.Account.loginData.vid.Length > 0 && HttpsClientController.GetInstance().PendingCount == 0);
        title.Hooks.Clear(title.Uuid);
        title.Click("Login/GuestButton");
        title.ClickTop("YesButton");
        title.RunUntil(() => title.Completed);
    }

    [Fact]
    public void A_pack_without_text_bundles_shows_the_network_box_and_the_panel()
    {
        using var title = new TitleScene(version: TitlePack.NoTextVersion);
        title.RunUntil(() => title.PanelShown);
        title.Click("Login/GuestButton");
        title.ClickTop("YesButton");
        // Both conditions are awaited together, since the box and the panel need not appear in the
        // same frame. The state text still names the step that failed.
        title.RunUntil(() => title.Popups.popUpStack.Count == 1 && title.PanelShown);
        Assert.Equal([TitleScene.Popup(PopupText.NetworkError)], title.BoxTexts());
        Assert.Equal("Load Game Text", title.State);
        Assert.False(title.Completed);
    }

    [Theory]
    [InlineData(TitlePack.MissingListVersion)]
    [InlineData(TitlePack.UnreadableListVersion)]
    [InlineData(TitlePack.WrongShapeListVersion)]
    [InlineData("no content address")]
    public void A_failed_bundle_list_hides_the_loading_screen_so_its_box_takes_a_finger(string version)
    {
        // The case is told apart by its first character: versions begin with a digit, while "no
        // content address" begins with n and takes the road with a stored guest.
        bool noAddress = !char.IsDigit(version[0]);
        using TitleScene? first = noAddress ? new TitleScene() : null;
        if (first is not null)
        {
            // The second start signs in by itself; its Connect reply names no content address.
            SignInAsGuest(first);
            // The hook is set through the first scene but keyed by device id, and the second scene
            // uses the same id, so it answers that scene's Connect as well.
            first.Hooks.Reply(first.Uuid, p => p.type == 101 ? new HookReply.Envelope(101, "{\"result\":101,\"url\":\"\"}") : null);
        }

        using var title = first is not null ? new TitleScene(first.DataRoot, first.Uuid) : new TitleScene(version: version);
        if (first is null)
        {
            title.RunUntil(() => title.PanelShown);
            title.Click("Login/GuestButton");
            title.ClickTop("YesButton");
        }

        title.RunUntil(() => title.Popups.popUpStack.Count == 1);
        Assert.Equal("Verify game asset data", title.State);
        // A loading screen left active would lie over the box, so it has to be hidden before the
        // Confirm click can count as a player's touch.
        Assert.False(HttpsClientController.GetInstance().loadingScreen!.ActiveSelf);
        title.ClickTop("ConfirmButton");
        title.Harness.Step(2);
        Assert.Empty(title.Popups.popUpStack);
        // Closing the box does not let the title carry on without its bundle list.
        Assert.False(title.Completed);
    }
}
