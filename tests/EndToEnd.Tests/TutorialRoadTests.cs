using GameServer;
using Gravelmoor.App.Play;
using Main;
using Menu;
using Platform;
using TutorialMode = Menu.MenuTouchEventController.Mode;

namespace EndToEnd.Tests;

/// <summary>
/// A new player from the title through both tutorials, clicked as a player would on the shipped lobby and
/// stage scenes over loopback HTTPS; and a returning player on the same data folder.
/// </summary>
public sealed class TutorialRoadTests
{
    private static MenuTouchEventController Switcher => MenuController.FindInScene()!.touchEventController!;

    /// <summary>The walk's progress lines on a failure: where it stopped and what it did before.</summary>
    private static void Walk(TutorialClient client, Action<TutorialWalk> walk)
    {
        try
        {
            walk(client.Walk);
        }
        catch (WalkException e)
        {
            throw new WalkException(e.Message + Environment.NewLine + client.Progress);
        }
    }

    [Fact]
    public void A_new_player_equips_the_starter_cards_plays_the_battle_tutorial_after_step_7_and_ends_on_the_commander_screen()
    {
        using var client = new TutorialClient();
        bool guest = false;
        Walk(client, w => guest = w.EnterLobby());
        Assert.True(guest);
        Assert.Equal((1, (int)TutorialMode.Tutorial), (client.Account.tutorial, Switcher.currentMode));
        Assert.All(client.Account.equipedCard0, c => Assert.Equal(Card.CardType.Empty, c.type));

        int equippedAtBattle = -1;
        client.Host.Hooks.Add(HostPhase.FrameEnd, () =>
        {
            if (equippedAtBattle < 0 && client.Host.ActiveScene.Name.EndsWith("/stage.scene", StringComparison.Ordinal))
                equippedAtBattle = client.Account.GetEquipedCard0Count();
        });
        Walk(client, w => w.Run());

        string[] expected = [.. Enumerable.Range(1, 7).Select(TutorialWalk.LobbyStep), TutorialWalk.BattleTutorial, .. Enumerable.Range(8, 13).Select(TutorialWalk.LobbyStep)];
        Assert.Equal(expected, client.Walk.Done);
        Assert.Equal(["InfantrySword", "Turret_Crossbow1"], client.Account.equipedCard0.Take(2).Select(c => c.name));
        Assert.Equal(2, equippedAtBattle);
        Assert.NotNull(client.Walk.BattleOutcome);

        // Both cards levelled up in the tutorial; the commander screen is open and the tutorial over.
        Assert.All(client.Account.equipedCard0.Take(2), c => Assert.Equal(2, c.level));
        Assert.Equal((0, (int)TutorialMode.CommanderManager), (client.Account.tutorial, Switcher.currentMode));
        Assert.False(SceneObject.FindInScene("Canvas/TutorialPanel", client.Host)!.ActiveSelf);
    }

    [Fact]
    public void A_returning_player_on_the_same_folder_is_signed_in_by_the_title_and_owes_the_tutorials_until_their_battle()
    {
        using var first = new TutorialClient(seed: 2);
        Walk(first, w => w.EnterLobby());
        string vid = first.Account.loginData.vid;
        Assert.Equal(1, first.Account.tutorial);

        // Stopped in the lobby before the battle tutorial: the next run signs in by the title and shows the tutorials again.
        using var again = new TutorialClient(first.DataRoot, seed: 3);
        bool guest = true;
        Walk(again, w => guest = w.EnterLobby());
        Assert.False(guest);
        Assert.Equal((vid, 1), (again.Account.loginData.vid, again.Account.tutorial));
        Assert.Equal((int)TutorialMode.Tutorial, Switcher.currentMode);
        Assert.True(SceneObject.FindInScene("Canvas/TutorialPanel", again.Host)!.ActiveSelf);
    }

    [Fact]
    public void A_sign_in_the_server_refuses_ends_the_walk_at_the_title_with_the_reason()
    {
        string device = Guid.NewGuid().ToString("D");
        TutorialClient.Hooks.Reply(device, p => p.type == (int)Gravelmoor.Network.PacketType.Connect ? new HookReply.Envelope(p.type, "{\"result\":997}") : null);
        try
        {
            using var client = new TutorialClient(seed: 4, deviceId: device);
            var e = Assert.Throws<WalkException>(() => client.Walk.EnterLobby());
            Assert.Contains("sign-in panel again", e.Message, StringComparison.Ordinal);
            Assert.Equal(TitleSceneBuilder.SceneName, client.Host.ActiveScene.Name);
        }
        finally
        {
            TutorialClient.Hooks.Clear(device);
        }
    }
}
