/*
 * Tests the commander screen on a small object tree built in code instead of the shipped scene.
 * The constructor signs a guest in, answers the level-up requests through a hook, fills the
 * balance tables, builds the children under the names the screen looks up, and wires the screen to
 * a recording shell and tutorial. Tests then set levels and gold on the account, call onEnter,
 * press buttons and read the labels back. A purchase changes the account as soon as its reply is
 * in, but the labels follow only when the level-up animation reports its end.
 */
using GameServer;
using Gravelmoor.Data;
using Gravelmoor.Game.Tests.Network;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Main.TouchEvent;
using Menu;
using Platform;
using Platform.Animation;
using Platform.UI;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The commander screen on a panel built in code, its purchases answered by the stand-in server's hook.</summary>
public sealed class CommanderScreenTests : IDisposable
{
    private readonly ClientScene _scene = new();
    /// <summary>
    /// Shared by the shell and the tutorial, so the entries show the order of calls across both.
    /// </summary>
    private readonly List<string> _calls = [];
    private readonly List<(int Type, string Content)> _sent = [];
    private readonly MenuTouchEventProcessCommanderManager _screen = new();
    private readonly SceneObject _panel;
    private readonly SceneObject _block;

    public CommanderScreenTests()
    {
        _scene.SignInAsGuest();
        _scene.Hooks.Reply(_scene.Uuid, packet =>
        {
            // Relies on the level-up packet types being numbered in one run from spawn tower to
            // magic rune. For any other type null is returned, which leaves the reply to the
            // server.
            if (packet.type is < (int)PacketType.ReqSpawnLevelUp or > (int)PacketType.ReqMagicRuneLevelUp)
                return null;
            // The hook writes this list while the server is answering, hence the lock; tests read
            // it only after Settle.
            lock (_sent)
                _sent.Add((packet.type, packet.content));
            // Every purchase is answered with level 2 and 5 gold, whatever was asked, which fits
            // the tables below, where level 2 is the top row.
            return new HookReply.Envelope(packet.type, "{\"result\":100,\"level\":2,\"gold\":5}");
        });
        // Each row's cost is the price of reaching that level, so level 1 offers the cost of row
        // 2. Mana and the turret's hp are equal in both rows on purpose: a stat that does not grow
        // must show no gain.
        GameData.getInstance().unitGradeBaseProperties = new UnitGradeBaseProperty
        {
            SpawnTowerLevelDataList = [new() { level = 1, hp = 100, mana = 10, population = 5, cost = 0 }, new() { level = 2, hp = 150, mana = 10, population = 6, cost = 30 }],
            TurretLevelDataList = [new() { level = 1, hp = 200, maxProductionCount = 2, cost = 0 }, new() { level = 2, hp = 200, maxProductionCount = 3, cost = 40 }],
            MagicRuneLevelDataList = [new() { level = 1, cost = 0 }, new() { level = 2, cost = 20 }],
        };

        SceneObject canvas = SceneObject.FindInScene("Canvas")!;
        SceneObject main = Child(canvas, "MainPanel");
        _block = Child(main, "Panel-TouchBlock");
        _panel = Child(main, "Panel-CommanderManager");
        SceneObject animated = Child(_panel, "Animated");
        animated.AddComponent<Animator>();
        animated.AddComponent<CommanderManager>();
        // These names are lookup keys and must match the screen's letter for letter,
        // "Stat-Popluation" included. LevelUp_Value is an object with its label beneath it, so a
        // gain can be hidden as a whole.
        foreach ((string sub, string[] stats) in new[] { ("Panel-SpawnTower", new[] { "Stat-HP", "Stat-Mana", "Stat-Popluation" }), ("Panel-TurretTower", new[] { "Stat-HP", "Stat-Production" }), ("Panel-MagicRune", Array.Empty<string>()) })
        {
            SceneObject p = Child(_panel, sub);
            Labels(p, "Text-Level", "Name", "Text-Description");
            foreach (string stat in stats)
            {
                SceneObject row = Child(p, stat);
                Labels(row, "CardStat_Value", "CardStat_Name");
                Labels(Child(row, "LevelUp_Value"), "CardStat_UpValue");
            }

            SceneObject button = Child(p, "Button-LevelUp");
            button.AddComponent<Image>();
            button.AddComponent<Button>();
            Labels(button, "Text-LevelUpCost");
        }

        // The numbers have gaps, so the picture test can tell a choice by level from one by
        // position.
        SceneObject pictures = Child(_panel.Find("Panel-TurretTower")!, "Image-Content");
        foreach (string name in (string[])["Turret01", "Turret07", "Turret20"])
            Child(pictures, name);

        var shell = new SceneObject("MenuController").AddComponent<Shell>();
        shell.Calls = _calls;
        shell.Enabled = false;
        MenuTouchEventController switcher = new SceneObject("LobbyCamera").AddComponent<MenuTouchEventController>();
        switcher.Enabled = false;
        // Places in this array count: the commander screen is at index 3 and the recording
        // tutorial at index 6, with blanks filling the others.
        switcher.eventProcessors = [new TouchEventProcessNone(), new TouchEventProcessNone(), new TouchEventProcessNone(), _screen, new TouchEventProcessNone(), new TouchEventProcessNone(), new Tutorial { Calls = _calls }];
        shell.touchEventController = switcher;
        _screen.menuController = shell;
        _screen.menuTouchEventController = switcher;
        // Must come after the tree is built and both controllers are set, as the screen takes its
        // objects and its shell from them.
        _screen.init();
        _scene.Host.Step(1f / 60f);
    }

    public void Dispose() => _scene.Dispose();

    private UserInfo Account => _scene.Account;

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, rectTransform: true);
        child.SetParent(parent, keepWorld: false);
        return child;
    }

    private static void Labels(SceneObject parent, params string[] names)
    {
        foreach (string name in names)
            Child(parent, name).AddComponent<Label>();
    }

    private string Text(string path) => _panel.Find(path)!.GetComponent<Label>()!.Text;

    private bool Shown(string path) => _panel.Find(path)!.ActiveSelf;

    /// <summary>
    /// Stands in for the lobby shell: the overrides only note that goods were refreshed or the
    /// sound was played, so neither needs a status bar or a clip.
    /// </summary>
    private sealed class Shell : MenuController
    {
        public List<string> Calls { get; set; } = [];

        public override void setUserGoods() => Calls.Add("goods");

        public override void PlaySoundEffectLevelUp() => Calls.Add("sound");
    }

    private sealed class Tutorial : MenuTouchEventProcessTutorial
    {
        public List<string> Calls { get; set; } = [];

        /// <summary>
        /// Does not call the base method, so entering the tutorial leaves one entry and runs none
        /// of its steps.
        /// </summary>
        public override void onEnter() => Calls.Add("tutorial");
    }

    [Fact]
    public void The_screen_shows_levels_stats_growing_gains_and_next_costs_and_hides_what_has_no_row()
    {
        // Levels 1, 2 and 1 put the turret tower on its last row while the other two still have a
        // next one.
        Account.spawn_level = 1;
        Account.turret_level = 2;
        Account.skill_level = 1;
        _screen.onEnter();

        Assert.Equal(LocalizationGameText.GetInstance().getGameText(TextType.State, (int)StateText.ProductableCount), Text("Panel-TurretTower/Stat-Production/CardStat_Name"));
        Assert.False(_block.ActiveSelf);
        Assert.Equal(("Lv 1", "Lv 2", "Lv 1"), (Text("Panel-SpawnTower/Text-Level"), Text("Panel-TurretTower/Text-Level"), Text("Panel-MagicRune/Text-Level")));
        Assert.Equal(("100", "10", "5"), (Text("Panel-SpawnTower/Stat-HP/CardStat_Value"), Text("Panel-SpawnTower/Stat-Mana/CardStat_Value"), Text("Panel-SpawnTower/Stat-Popluation/CardStat_Value")));
        // The gain is the next row minus the present one: 150 - 100 for hp and 6 - 5 for
        // population. Mana gives 10 - 10 = 0 and its gain is hidden.
        Assert.Equal("(50)", Text("Panel-SpawnTower/Stat-HP/LevelUp_Value/CardStat_UpValue"));
        Assert.Equal("(1)", Text("Panel-SpawnTower/Stat-Popluation/LevelUp_Value/CardStat_UpValue"));
        Assert.False(Shown("Panel-SpawnTower/Stat-Mana/LevelUp_Value"));
        Assert.Equal("x 30", Text("Panel-SpawnTower/Button-LevelUp/Text-LevelUpCost"));
        Assert.Equal("x 20", Text("Panel-MagicRune/Button-LevelUp/Text-LevelUpCost"));
        // The turret tower is at the table's top: its stats stay, its button goes.
        Assert.Equal(("200", "3"), (Text("Panel-TurretTower/Stat-HP/CardStat_Value"), Text("Panel-TurretTower/Stat-Production/CardStat_Value")));
        Assert.False(Shown("Panel-TurretTower/Button-LevelUp"));
        Assert.False(Shown("Panel-TurretTower/Stat-HP/LevelUp_Value"));

        // Level 0 has no row: no stats written, and the next row's button stays.
        Account.spawn_level = 0;
        // Cleared by hand, as the label still holds 100 from level 1; only then does an empty text
        // prove that setValue wrote nothing.
        _panel.Find("Panel-SpawnTower/Stat-HP/CardStat_Value")!.GetComponent<Label>()!.Text = "";
        _screen.setValue();
        Assert.Equal("", Text("Panel-SpawnTower/Stat-HP/CardStat_Value"));
        Assert.False(Shown("Panel-SpawnTower/Stat-HP/LevelUp_Value"));
        // The row after level 0 is level 1, whose cost is 0, so the button stays and shows that
        // price.
        Assert.Equal("x 0", Text("Panel-SpawnTower/Button-LevelUp/Text-LevelUpCost"));
    }

    /// <summary>
    /// Level 0 lies below the first picture and 25 above the last, so they take the nearest end; 7
    /// has a picture of its own.
    /// </summary>
    [Theory]
    [InlineData(0, "Turret01")]
    [InlineData(7, "Turret07")]
    [InlineData(25, "Turret20")]
    public void The_turret_picture_is_the_one_of_the_level_clamped_to_the_pictures(int level, string shown)
    {
        Account.turret_level = level;
        _screen.onEnter();
        SceneObject pictures = _panel.Find("Panel-TurretTower/Image-Content")!;
        Assert.Equal([shown], Enumerable.Range(0, pictures.ChildCount).Select(pictures.GetChild).Where(p => p.ActiveSelf).Select(p => p.Name));
    }

    [Fact]
    public void A_level_bought_with_exactly_its_cost_blocks_touches_and_refreshes_only_at_the_animation_end()
    {
        Account.spawn_level = 1;
        // Exactly the cost of level 2, the least gold that must still buy it.
        Account.gold = 30;
        Account.tutorial = 0;
        _screen.onEnter();

        // Invoked on the button itself, so the test also covers the handler and the cost the
        // screen has attached to it.
        _panel.Find("Panel-SpawnTower/Button-LevelUp")!.GetComponent<Button>()!.OnClick.Invoke();
        _scene.Settle();
        Assert.Equal("{\"level\":1,\"goldcost\":30}", Assert.Single(_sent).Content);
        Assert.Equal((int)PacketType.ReqSpawnLevelUp, _sent[0].Type);
        Assert.Equal(2, Account.spawn_level);
        Assert.True(_block.ActiveSelf);
        Assert.Equal(["sound"], _calls);
        // The account is already at level 2 here; the label must wait, or the number would change
        // before the animation has played.
        Assert.Equal("Lv 1", Text("Panel-SpawnTower/Text-Level"));

        // Plays the part of the event at the animation's end, which refreshes the labels and goods
        // and lifts the touch block. Level 2 is the last row, so the button disappears.
        _panel.Find("Animated")!.GetComponent<CommanderManager>()!.finishSpawnTowerLevelUpAni();
        Assert.Equal("Lv 2", Text("Panel-SpawnTower/Text-Level"));
        Assert.False(Shown("Panel-SpawnTower/Button-LevelUp"));
        Assert.False(_block.ActiveSelf);
        Assert.Equal(["sound", "goods"], _calls);
    }

    [Fact]
    public void Too_little_gold_sends_nothing_but_a_tower_press_still_moves_the_tutorial_on_and_the_rune_never()
    {
        Account.spawn_level = 1;
        Account.turret_level = 1;
        Account.skill_level = 1;
        // One short of the rune's 20 and below the 30 and 40 of the towers, so all three presses
        // are refused.
        Account.gold = 19;
        Account.tutorial = 18;
        _screen.onEnter();

        _screen.clickButtonSpawnTowerLevelUp(30);
        _screen.clickButtonTurretTowerLevelUp(40);
        _screen.clickButtonMagicRuneLevelUp(20);
        _scene.Settle();

        Assert.Empty(_sent);
        // Two entries for three presses: the spawn and turret towers each enter the tutorial, the
        // rune does not. The box about missing gold still appears all three times.
        Assert.Equal(["tutorial", "tutorial"], _calls);
        Assert.Equal(3, _scene.BoxTexts().Count(t => t == ClientScene.Popup(PopupText.NotEnoughGold)));
    }
}
