using Gravelmoor.Game.Tests.Data.Bundles;
using Menu;
using Platform;
using Platform.Services;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>
/// The lobby tutorial walked on the shipped "Menu" by clicks on each step's target, on a new guest of the
/// stand-in server (starter cards InfantrySword and Turret_Crossbow1) with the content pack's balance.
/// </summary>
public class LobbyTutorialWalkTests
{
    private const string Tabs = "Canvas/MainPanel/TabButtons/";
    private const string Content = "Canvas/MainPanel/CardScrollView/Viewport/Content/";
    private const string Commander = "Canvas/MainPanel/Panel-CommanderManager/";
    private const string Panel = "Canvas/TutorialPanel";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);

    private static LobbyScene Open(int tutorial)
    {
        var lobby = new LobbyScene(a => a.tutorial = tutorial, grade: LobbyScene.PackGrade());
        lobby.WriteBundle("unit", "infantrysword", ContentBundles.Unit("InfantrySword", "InfantrySwordBlade"));
        lobby.WriteBundle("weapon", "turret_crossbow1", ContentBundles.WeaponBundle("Turret_Crossbow1"));
        return lobby;
    }

    private static MenuTouchEventProcessTutorial Tutorial(LobbyScene lobby) =>
        lobby.Screen<MenuTouchEventProcessTutorial>(MenuTouchEventController.Mode.Tutorial);

    private static SceneObject Hand(LobbyScene lobby) => Tutorial(lobby).handClick!;

    private static SceneObject? CardWindow => PopupManager.GetInstance().popupWindowCardInfo;

    /// <summary>The step on show: the Tutorial screen current, the panel up with only that step's child, and the hand.</summary>
    private static void AssertStep(LobbyScene lobby, int step)
    {
        Assert.Equal((step, (int)MenuTouchEventController.Mode.Tutorial), (Tutorial(lobby).step, lobby.Switcher.currentMode));
        SceneObject panel = lobby.Find(Panel);
        Assert.True(panel.ActiveInHierarchy);
        string[] shown = Enumerable.Range(0, panel.ChildCount).Select(panel.GetChild)
            .Where(c => c.ActiveSelf && c.Name != MenuTouchEventProcessTutorial.HandName).Select(c => c.Name).ToArray();
        Assert.Equal([step.ToString("D2", Invariant.Culture) + "."], shown.Select(n => n[..3]));
        Assert.True(Hand(lobby).ActiveInHierarchy, "the hand shows at step " + step);
    }

    /// <summary>The hand sits on the target, attached or placed over it.</summary>
    private static void AssertPointsAt(LobbyScene lobby, SceneObject target)
    {
        Vector3 at = Hand(lobby).Transform.Position;
        Assert.True((at - target.Transform.Position).Magnitude < 0.01f, $"the hand is at {at}, its target '{target.Name}' at {target.Transform.Position}");
    }

    private static SceneObject CollectionCard0(LobbyScene lobby) => lobby.Find(Content + "Panel-UserCard").GetChild(0).Find("Button-Card")!;

    private static SceneObject TeamSlot(LobbyScene lobby, int i) => lobby.Find(Content + "Panel-TeamCard/" + i + "/Button-Card");

    /// <summary>Opens the card window through the Info button: it opens when the card's bundle is in.</summary>
    private static void ClickInfo(LobbyScene lobby)
    {
        lobby.Click(Content + "CardButton/Button-Inhance");
        lobby.Harness.RunUntil(() => CardWindow.IsAlive() && CardWindow!.ActiveInHierarchy, 400, Timeout);
        lobby.Step();
    }

    /// <summary>The card level-up through the window's button: the step moves when the card screen redraws the card.</summary>
    private static void LevelUpInWindow(LobbyScene lobby, int nextStep)
    {
        lobby.Click(CardWindow!.Find("Button_LevelUp")!);
        lobby.Harness.RunUntil(() => Tutorial(lobby).step == nextStep, 600, Timeout);
    }

    [Fact]
    public void Steps_one_to_seven_equip_the_two_starter_cards_and_start_the_first_chapter()
    {
        using LobbyScene lobby = Open(1);
        int sword = lobby.Account.userCards.Single(c => c.name == "InfantrySword").uniqueID;
        int crossbow = lobby.Account.userCards.Single(c => c.name == "Turret_Crossbow1").uniqueID;

        AssertStep(lobby, 1);
        Assert.True(lobby.Active("Canvas/MainPanel/Panel-Map"));
        AssertPointsAt(lobby, lobby.Find(Tabs + "Button-CardComposer"));
        lobby.Click(Tabs + "Button-CardComposer");

        foreach ((int select, int equip, int card) in new[] { (2, 3, sword), (4, 5, crossbow) })
        {
            AssertStep(lobby, select);
            Assert.True(lobby.Active("Canvas/MainPanel/CardScrollView"));
            Assert.Same(CollectionCard0(lobby).Parent, Hand(lobby).Parent);
            Assert.Equal(card, CollectionCard0(lobby).Parent!.GetComponent<CardController>()!.card!.uniqueID);
            lobby.Click(CollectionCard0(lobby));

            AssertStep(lobby, equip);
            Assert.Same(lobby.Find(Content + "CardButton/Button-Equip"), Hand(lobby).Parent!.Parent);
            lobby.Click(Content + "CardButton/Button-Equip");
        }

        Assert.Equal([sword, crossbow], lobby.Account.equipedCard0.Take(2).Select(c => c.uniqueID));
        AssertStep(lobby, 6);
        AssertPointsAt(lobby, lobby.Find(Tabs + "Button-StageSelect"));
        lobby.Click(Tabs + "Button-StageSelect");

        AssertStep(lobby, 7);
        Assert.False(lobby.Active("Canvas/MainPanel/CardScrollView"));
        AssertPointsAt(lobby, lobby.Find("Canvas/MainPanel/Panel-Map/Panel-Chapter/BattleButton"));
        var loaded = new List<string>();
        lobby.Host.Scenes.SceneLoaded += s => loaded.Add(s.Name);
        lobby.Click("Canvas/MainPanel/Panel-Map/Panel-Chapter/BattleButton");
        SceneObject shop = PopupManager.GetInstance().popUpStack.Peek();
        Assert.NotNull(shop.GetComponent<PopupBuySkill>());
        lobby.Harness.Click(shop.Find("Button-Start")!);
        lobby.Harness.RunUntil(() => loaded.Count > 0, 600, Timeout);

        Assert.Single(lobby.Requests, r => r.Type == (int)Gravelmoor.Network.PacketType.ReqGameStart);
        Assert.Equal([LoadingScene.SceneName], loaded);
        Assert.Equal(UserInfo.NextScene.Stage, lobby.Account.nextScene);
        Assert.Equal(7, lobby.Account.tutorial);
    }
}
