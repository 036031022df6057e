using Gravelmoor.Game.Tests.Data.Bundles;
using Menu;
using Platform;
using Platform.Services;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>
/// The lobby tutorial walked on the shipped "Menu" by clicks on each step's target, on a new guest of the
/// stand-in server (starter cards InfantrySword and Turret_Crossbow1) with the balance it prices with.
/// </summary>
public class LobbyTutorialWalkTests
{
    private const string Tabs = "Canvas/MainPanel/TabButtons/";
    private const string Content = "Canvas/MainPanel/CardScrollView/Viewport/Content/";
    private const string Commander = "Canvas/MainPanel/Panel-CommanderManager/";
    private const string Panel = "Canvas/TutorialPanel";

    internal static LobbyScene Open(int tutorial, bool equipped = false)
    {
        var lobby = new LobbyScene(
            a =>
            {
                a.tutorial = tutorial;
                if (equipped)
                {
                    Assert.True(a.equipeCard(0, a.userCards.Single(c => c.name == "InfantrySword").uniqueID));
                    Assert.True(a.equipeCard(1, a.userCards.Single(c => c.name == "Turret_Crossbow1").uniqueID));
                }
            },
            grade: LobbyScene.ServerGrade());
        lobby.WriteBundle("unit", "infantrysword", ContentBundles.Unit("InfantrySword", "InfantrySwordBlade"));
        lobby.WriteBundle("weapon", "turret_crossbow1", ContentBundles.WeaponBundle("Turret_Crossbow1"));
        lobby.WaitForBalance();
        return lobby;
    }

    internal static MenuTouchEventProcessTutorial Tutorial(LobbyScene lobby) =>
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

    private static void AssertPointsAt(LobbyScene lobby, SceneObject target) => AssertPointsAt(lobby.Host, Hand(lobby), target);

    /// <summary>
    /// The hand points at the target: it stays under the panel, drawn over the screens, with the point it is laid
    /// by (the picture's pivot, its fingertip) inside the target's rect and all of it on the screen.
    /// </summary>
    internal static void AssertPointsAt(Host host, SceneObject hand, SceneObject target)
    {
        LayoutSystem.Of(host).RefreshRects();
        Rect h = hand.UseRectTransform().WorldRect;
        Rect t = target.UseRectTransform().WorldRect;
        Vector3 tip = hand.Transform.Position;
        string where = $"the hand at {h} (its tip at {tip.X}, {tip.Y}), its target '{target.Name}' at {t}";
        Assert.Equal(MenuTouchEventProcessTutorial.PanelPath, hand.Parent?.Name);
        Assert.True(tip.X >= t.X && tip.X <= t.XMax && tip.Y >= t.Y && tip.Y <= t.YMax, where);
        Assert.True(h.X >= 0f && h.Y >= 0f && h.XMax <= host.Screen.Width && h.YMax <= host.Screen.Height, where);
    }

    private static SceneObject CollectionCard0(LobbyScene lobby) => lobby.Find(Content + "Panel-UserCard").GetChild(0).Find("Button-Card")!;

    private static SceneObject TeamSlot(LobbyScene lobby, int i) => lobby.Find(Content + "Panel-TeamCard/" + i + "/Button-Card");

    /// <summary>
    /// Clicks through hit testing, then steps until the exchanges it started have ended (the lobby's own
    /// routines, such as the thunder recharge after a battle start, run on).
    /// </summary>
    private static void Press(LobbyScene lobby, string path) => Press(lobby, lobby.Find(path));

    internal static void Press(LobbyScene lobby, SceneObject target)
    {
        lobby.Harness.Click(target);
        Settle(lobby);
    }

    private static void Settle(LobbyScene lobby)
    {
        lobby.Step();
        lobby.Harness.RunUntil(() => lobby.Client.Client.PendingCount == 0 && MainThreadQueue.Of(lobby.Host).Count == 0, 600);
        lobby.Step();
    }

    /// <summary>Presses the button without hit testing, then steps as <see cref="Press(LobbyScene, SceneObject)"/>.</summary>
    private static void InvokeAndSettle(LobbyScene lobby, SceneObject target)
    {
        lobby.Harness.Input.InvokeClick(target.Path);
        Settle(lobby);
    }

    /// <summary>Opens the card window through the Info button: it opens when the card's bundle is in.</summary>
    internal static void ClickInfo(LobbyScene lobby)
    {
        Press(lobby, Content + "CardButton/Button-Inhance");
        lobby.Harness.RunUntil(() => CardWindow.IsAlive() && CardWindow!.ActiveInHierarchy, 400);
        lobby.Step();
    }

    /// <summary>The card level-up through the window's button: the step moves when the card screen redraws the card.</summary>
    internal static void LevelUpInWindow(LobbyScene lobby, int nextStep)
    {
        Press(lobby, CardWindow!.Find("Button_LevelUp")!);
        lobby.Harness.RunUntil(() => Tutorial(lobby).step == nextStep, 600);
    }

    [Fact]
    public void The_whole_tutorial_equips_starts_the_first_chapter_then_levels_cards_and_towers_up_and_ends_on_the_commander_screen()
    {
        using LobbyScene lobby = Open(1);
        MenuController before = lobby.Shell;
        WalkToTheStoryStart(lobby);

        // The transition then goes back to the lobby as after the battle tutorial, which stores 8 at its end.
        lobby.Harness.RunUntil(() => MenuController.FindInScene() is { } shell && shell != before, 600);
        lobby.Step(2);
        AssertStep(lobby, 8);
        Assert.True(lobby.Active("Canvas/MainPanel/Panel-Map"));
        AssertPointsAt(lobby, lobby.Find(Tabs + "Button-CardComposer"));
        Press(lobby, Tabs + "Button-CardComposer");

        int gold = lobby.Account.gold;
        foreach ((int select, int slot, string name) in new[] { (9, 0, "InfantrySword"), (13, 1, "Turret_Crossbow1") })
        {
            AssertStep(lobby, select);
            AssertPointsAt(lobby, TeamSlot(lobby, slot).Parent!);
            Press(lobby, TeamSlot(lobby, slot));

            AssertStep(lobby, select + 1);
            AssertPointsAt(lobby, lobby.Find(Content + "CardButton/Button-Inhance"));
            ClickInfo(lobby);

            // The step moves as the window opens; the panel is raised over it and the hand points at its level-up button.
            AssertStep(lobby, select + 2);
            Assert.Equal(lobby.Find("Canvas").ChildCount - 1, lobby.Find(Panel).Transform.GetSiblingIndex());
            AssertPointsAt(lobby, CardWindow!.Find("Button_LevelUp")!);
            LevelUpInWindow(lobby, select + 3);
            Assert.Equal(2, lobby.Account.userCards.Single(c => c.name == name).level);

            AssertStep(lobby, select + 3);
            AssertPointsAt(lobby, CardWindow!.Find("Image_Background/Button-Close")!);
            Press(lobby, CardWindow!.Find("Image_Background/Button-Close")!);
            Assert.False(CardWindow.IsAlive() && CardWindow!.ActiveInHierarchy);
        }

        Assert.True(lobby.Account.gold < gold);
        AssertStep(lobby, 17);
        Assert.Same(lobby.Find(Panel), Hand(lobby).Parent);
        AssertPointsAt(lobby, lobby.Find(Tabs + "Button-CommanderMgr"));
        Press(lobby, Tabs + "Button-CommanderMgr");

        AssertStep(lobby, 18);
        Assert.True(lobby.Active(Commander.TrimEnd('/')));
        AssertPointsAt(lobby, lobby.Find(Commander + "Panel-SpawnTower/Button-LevelUp"));
        Press(lobby, Commander + "Panel-SpawnTower/Button-LevelUp");
        // The press moves the tutorial on at once; the bought level shows when its animation has ended.
        AssertStep(lobby, 19);
        lobby.Harness.RunUntil(() => lobby.Account.spawn_level == 2 && !lobby.Active("Canvas/MainPanel/Panel-TouchBlock"), 600);
        AssertPointsAt(lobby, lobby.Find(Commander + "Panel-TurretTower/Button-LevelUp"));
        Press(lobby, Commander + "Panel-TurretTower/Button-LevelUp");
        lobby.Harness.RunUntil(() => lobby.Account.turret_level == 2 && !lobby.Active("Canvas/MainPanel/Panel-TouchBlock"), 600);

        AssertStep(lobby, 20);
        Assert.Null(Hand(lobby).Parent);
        Press(lobby, Panel + "/20.LevelUpFinish/Button-Close");

        Assert.Equal(0, lobby.Account.tutorial);
        Assert.Equal((int)MenuTouchEventController.Mode.CommanderManager, lobby.Switcher.currentMode);
        Assert.False(lobby.Active(Panel));
        Assert.Equal("Lv 2", lobby.Text(Commander + "Panel-SpawnTower/Text-Level"));
        Assert.Equal("Lv 2", lobby.Text(Commander + "Panel-TurretTower/Text-Level"));
        // A later tab switches as usual.
        Press(lobby, Tabs + "Button-CardComposer");
        Assert.Equal((int)MenuTouchEventController.Mode.CardComposer, lobby.Switcher.currentMode);
        Assert.DoesNotContain(lobby.Harness.Log.Entries, e => e.Level == Platform.Diagnostics.LogLevel.Error);
    }

    private static void WalkToTheStoryStart(LobbyScene lobby)
    {
        int sword = lobby.Account.userCards.Single(c => c.name == "InfantrySword").uniqueID;
        int crossbow = lobby.Account.userCards.Single(c => c.name == "Turret_Crossbow1").uniqueID;

        AssertStep(lobby, 1);
        Assert.True(lobby.Active("Canvas/MainPanel/Panel-Map"));
        AssertPointsAt(lobby, lobby.Find(Tabs + "Button-CardComposer"));
        Press(lobby, Tabs + "Button-CardComposer");

        foreach ((int select, int equip, int card) in new[] { (2, 3, sword), (4, 5, crossbow) })
        {
            AssertStep(lobby, select);
            Assert.True(lobby.Active("Canvas/MainPanel/CardScrollView"));
            AssertPointsAt(lobby, CollectionCard0(lobby).Parent!);
            Assert.Equal(card, CollectionCard0(lobby).Parent!.GetComponent<CardController>()!.card!.uniqueID);
            Press(lobby, CollectionCard0(lobby));

            AssertStep(lobby, equip);
            AssertPointsAt(lobby, lobby.Find(Content + "CardButton/Button-Equip"));
            Press(lobby, Content + "CardButton/Button-Equip");
        }

        Assert.Equal([sword, crossbow], lobby.Account.equipedCard0.Take(2).Select(c => c.uniqueID));
        AssertStep(lobby, 6);
        AssertPointsAt(lobby, lobby.Find(Tabs + "Button-StageSelect"));
        Press(lobby, Tabs + "Button-StageSelect");

        AssertStep(lobby, 7);
        Assert.False(lobby.Active("Canvas/MainPanel/CardScrollView"));
        AssertPointsAt(lobby, lobby.Find("Canvas/MainPanel/Panel-Map/Panel-Chapter/BattleButton"));
        var loaded = new List<(string, UserInfo.NextScene)>();
        lobby.Host.Scenes.SceneLoaded += s =>
        {
            loaded.Add((s.Name, lobby.Account.nextScene));
            if (s.Name == LoadingScene.SceneName)
            {
                (lobby.Account.nextScene, lobby.Account.tutorial) = (UserInfo.NextScene.Menu, 8);
            }
        };
        Press(lobby, "Canvas/MainPanel/Panel-Map/Panel-Chapter/BattleButton");
        SceneObject shop = PopupManager.GetInstance().popUpStack.Peek();
        Assert.NotNull(shop.GetComponent<PopupBuySkill>());
        lobby.Harness.Click(shop.Find("Button-Start")!);
        lobby.Harness.RunUntil(() => loaded.Count > 0, 600);

        Assert.Single(lobby.Requests, r => r.Type == (int)Gravelmoor.Network.PacketType.ReqGameStart);
        Assert.Equal([(LoadingScene.SceneName, UserInfo.NextScene.Stage)], loaded);
    }

    /// <summary>From step 8 to the unit card's window at step 11, the hand on its level-up button.</summary>
    internal static LobbyScene OpenAtStepEleven()
    {
        LobbyScene lobby = Open(8, equipped: true);
        AssertStep(lobby, 8);
        Press(lobby, Tabs + "Button-CardComposer");
        Press(lobby, TeamSlot(lobby, 0));
        ClickInfo(lobby);
        AssertStep(lobby, 11);
        AssertPointsAt(lobby, CardWindow!.Find("Button_LevelUp")!);
        return lobby;
    }

    [Fact]
    public void A_card_window_closed_at_step_eleven_keeps_the_hand_and_the_tabs_carry_the_tutorial_on()
    {
        using LobbyScene lobby = OpenAtStepEleven();
        // Step 11's block lets a finger reach only the level-up button: the window is closed without a tap.
        InvokeAndSettle(lobby, CardWindow!.Find("Image_Background/Button-Close")!);
        Assert.False(CardWindow.IsAlive());
        Assert.True(Hand(lobby).IsAlive());
        Assert.Same(lobby.Find(Panel), Hand(lobby).Parent);
        // Closing is not step 11's action: the step stays.
        AssertStep(lobby, 11);

        // A tab re-enters the tutorial, each press storing the next step: 12 has no window to point into.
        Press(lobby, Tabs + "Button-StageSelect");
        AssertStep(lobby, 12);
        Assert.Same(lobby.Find(Panel), Hand(lobby).Parent);
        Press(lobby, Tabs + "Button-CardComposer");
        AssertStep(lobby, 13);
        Press(lobby, TeamSlot(lobby, 1));
        ClickInfo(lobby);
        AssertStep(lobby, 15);
        LevelUpInWindow(lobby, 16);
        Assert.Equal(1, lobby.Account.userCards.Single(c => c.name == "InfantrySword").level);
        Assert.Equal(2, lobby.Account.userCards.Single(c => c.name == "Turret_Crossbow1").level);
    }

    [Fact]
    public void Selling_the_card_from_its_window_keeps_the_hand()
    {
        using LobbyScene lobby = OpenAtStepEleven();
        // Step 11's block lets a finger reach only the level-up button; the question the sale asks opens the block.
        InvokeAndSettle(lobby, CardWindow!.Find("Button_Sell")!);
        Press(lobby, PopupManager.GetInstance().popUpStack.Peek().Find("YesButton")!);

        Assert.False(CardWindow.IsAlive());
        Assert.DoesNotContain(lobby.Account.userCards, c => c.name == "InfantrySword");
        Assert.True(Hand(lobby).IsAlive());
        Assert.Same(lobby.Find(Panel), Hand(lobby).Parent);
    }
}
