using GameServer;
using Gravelmoor.GameText;
using Platform;
using Platform.Device;
using Platform.Diagnostics;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>The title scene end to end against the shared game and content servers on loopback.</summary>
public sealed class TitleTests
{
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
        Assert.Equal([0f, 2f / 14f, 1f, 0f, 0.5f, 1f], title.Fills);
        Assert.DoesNotContain(title.Harness.Log.Entries, e => e.Text.Contains(title.Account.loginData.vid, StringComparison.Ordinal));

        // Touch to start, twice in one frame: the lobby scene opens once.
        int loads = 0;
        title.Host.Scenes.SceneLoaded += _ => loads++;
        title.Manager.clickTouchToStart();
        title.Click("Button-TouchToStart");
        title.Harness.Step(2);
        Assert.Equal(1, loads);
        Assert.NotNull(SceneObject.FindInScene("MenuRoot"));
    }
}
