using Gravelmoor.App.Play;
using Main;

namespace EndToEnd.Tests;

/// <summary>A new player from the title through both tutorials, and a returning one, on the real lobby and battle scenes.</summary>
public sealed class TutorialRoadTests
{
    [Fact]
    public void A_new_player_walks_the_lobby_tutorial_with_the_battle_tutorial_between_steps_7_and_8()
    {
        using var client = new TutorialClient();
        try
        {
            Assert.True(client.Walk.EnterLobby());
            Assert.Equal(1, client.Account.tutorial);
            string last = "";
            client.Host.Hooks.Add(Platform.HostPhase.FrameEnd, () =>
            {
                var c = Platform.SceneObject.FindInScene("GameController", client.Host)?.GetComponent<MainGameController>();
                if (c?.touchEventController is { } t)
                {
                    var g = t.GetTouchEventProcess(18) as Main.TouchEvent.MainTouchEventProcessTutorial;
                    string now = $"mode {t.currentMode} step {g?.currentChildTransform} active {c.gameActive}";
                    if (now != last) client.Progress.WriteLine(now + " zoom " + t.cachedCamera.OrthographicSize);
                    last = now;
                }
            });
            client.Walk.Run();
        }
        catch (Exception)
        {
            Console.WriteLine(client.Progress);
            throw;
        }

        Assert.Equal(0, client.Account.tutorial);
    }
}
