/*
 * Checks two kinds of string contract between the lobby code and its shipped content: object paths
 * in the menu scene, and event names in the animator JSON files. The scene test opens a LobbyScene
 * and resolves the tables Required and StartInactive against it, then checks components and the
 * tutorial panel's touch targets. The animation test opens no scene: it reads a controller file
 * from disk and follows trigger, transition, state and clip down to the clip's events. A lookup by
 * string compiles whatever the name is, so a rename in the content shows up here rather than at
 * build time.
 */
using System.Text.Json;
using Gravelmoor.Network;
using Menu;
using Platform;

namespace Gravelmoor.Game.Tests.Lobby;

/// <summary>The shipped "Menu" carries every object the lobby code looks up, in its starting state, and the controllers' end events.</summary>
public class MenuContractTests
{
    /// <summary>
    /// C is built on P, so renaming the main panel is one edit for both. A path that starts with
    /// neither, such as "Canvas/Gacha" or "AdsManager", is written out in full in the tables.
    /// </summary>
    private const string P = "Canvas/MainPanel/";
    private const string C = P + "CardScrollView/Viewport/Content/";

    /// <summary>
    /// A path resolves only when its ancestors exist too, so a deep leaf stands for its whole
    /// branch: ".../Panel-Slot/7" also proves Panel-Slot. It does not prove its siblings 0 to 6.
    /// NeededBy takes no part in the lookup and appears in the failure text; nameof keeps it in
    /// step with a renamed class.
    /// </summary>
    private static readonly (string Path, string NeededBy)[] Required =
    [
        ("Canvas/StatusPanel/Panel-UserFrame/Text-UserName", nameof(MenuController)),
        ("Canvas/StatusPanel/Panel-UserFrame/Image-UserFramePic", nameof(MenuController)),
        ("Canvas/StatusPanel/Panel-Money/Image-ThunderGround/ThunderChargeTimer", nameof(MenuController)),
        ("Canvas/StatusPanel/Panel-Money/Image-ThunderGround/Button-PlusThunder", nameof(MenuController)),
        ("Canvas/StatusPanel/Panel-Money/Image-GoldBackGround/Button-PlusGold", nameof(MenuController)),
        ("Canvas/StatusPanel/Panel-Money/Image-DiamondBackGround/Button-PlusDiamond", nameof(MenuController)),
        (P + "TabButtons/Image-SelectedTabButton/Text-Title", nameof(MenuController)),
        (P + "TabButtons/Button-Store/Text-Store", nameof(MenuController)),
        (P + "Panel-TouchBlock", nameof(MenuTouchEventProcessCardComposer)),
        (P + "Panel-Map/Panel-Chapter/BattleButton/Image-Ads", nameof(MenuTouchEventProcessStageSelect)),
        (P + "Panel-Map/Panel-Chapter/Text-AttentionDesc", nameof(MenuTouchEventProcessStageSelect)),
        (P + "Panel-Map/Panel-Infinity/BattleButton/Text-Battle", nameof(MenuTouchEventProcessStageSelect)),
        (P + "Panel-Map/Panel-Infinity/Panel-Slot/7", nameof(MenuTouchEventProcessStageSelect)),
        (P + "Panel-Map/Panel-Arena/Panel-SubTitle/Text", nameof(MenuTouchEventProcessStageSelect)),
        (P + "Panel-Map/Panel-TapButtons/Button-Arena/Unselect/Text", nameof(MenuTouchEventProcessStageSelect)),
        (P + "Panel-Map/Image-ItemGroupSummonTurret/HighRankGachaButton/Text-Time", nameof(MenuController)),
        (C + "Image-CardTitleBar/ComposeButton/AttentionVFX", nameof(MenuTouchEventProcessCardComposer)),
        (C + "CardButton/Button-Equip/text", nameof(MenuTouchEventProcessCardComposer)),
        (C + "CardButton/Button-Inhance/text", nameof(MenuTouchEventProcessCardComposer)),
        (C + "Panel-TeamCard/7/Button-Card", nameof(MenuTouchEventProcessCardComposer)),
        (C + "Panel-ComposePanel/CardSlot_Result", nameof(MenuTouchEventProcessCardComposer)),
        (C + "Panel-ComposePanel/NoButton/Text-No", nameof(MenuTouchEventProcessCardComposer)),
        (C + "Panel-ComposePanel/YesButton/Text-Yes", nameof(MenuTouchEventProcessCardComposer)),
        (C + "Button-Cancel", nameof(MenuTouchEventProcessCardComposer)),
        (P + "Panel-CommanderManager/Panel-TurretTower/Name", nameof(MenuController)),
        (P + "Panel-InfiniteWave/Image-RankingBar/Name-Ranking", nameof(MenuController)),
        (P + "Panel-Store/ScrollView/Viewport/Content/Panel-BackGround/Image-ItemGroupDiamond/Button-Diamond6/Text-Cost", nameof(MenuController)),
        (P + "Panel-Store/ScrollView/Viewport/Content/Panel-BackGround/Image-ItemGroupThunder/Image-Background/Text-Time", nameof(MenuController)),
        (P + "Panel-Store/ScrollView/Viewport/Content/Panel-BackGround/Image-ItemGroupGold/Button-Gold3", nameof(MenuTouchEventProcessStore)),
        (P + "Panel-UnitIllustrate/Image-BG/Panel-Card/Card35", nameof(MenuTouchEventProcessStore)),
        (P + "Panel-UnitIllustrate/Image-BG/Button-Close", nameof(MenuTouchEventProcessStore)),
        (P + "Panel-TurretIllustrate/Image-BG/Panel-Card/Card13", nameof(MenuTouchEventProcessStore)),
        (P + "Panel-TurretIllustrate/Image-BG/Text-Desc", nameof(MenuTouchEventProcessStore)),
        ("Canvas/Gacha/goldChest/Chest/Canvas/Card", nameof(MenuController)),
        ("Canvas/Gacha/silverChest/Chest/Canvas/Button-Back/Text", nameof(MenuController)),
        (P + "Panel-CommanderManager/Panel-SpawnTower/Stat-Popluation/LevelUp_Value/CardStat_UpValue", nameof(MenuTouchEventProcessCommanderManager)),
        (P + "Panel-CommanderManager/Panel-TurretTower/Stat-Production/CardStat_Name", nameof(MenuTouchEventProcessCommanderManager)),
        (P + "Panel-CommanderManager/Panel-TurretTower/Image-Content/Turret20", nameof(MenuTouchEventProcessCommanderManager)),
        (P + "Panel-CommanderManager/Panel-MagicRune/Button-LevelUp/Text-LevelUpCost", nameof(MenuTouchEventProcessCommanderManager)),
        (P + "Panel-InfiniteWave/Panel-Ranking/Panel-SubTitle/Text", nameof(MenuTouchEventProcessRanking)),
        (P + "Panel-InfiniteWave/Panel-LadderRanking/Panel-SubTitle/Text", nameof(MenuTouchEventProcessRanking)),
        (P + "Panel-InfiniteWave/Panel-Ranking/MyRanking/Panel-CardList/Card8", nameof(RankingScrollview)),
        (P + "Panel-InfiniteWave/Panel-Ranking/Scroll View/RowTemplate/Text-RankInfo", nameof(RankingScrollview)),
        ("Canvas/TutorialPanel/20.LevelUpFinish/Button-Close", nameof(MenuTouchEventProcessTutorial)),
        ("Canvas/TutorialPanel/TutorialHandClick", nameof(MenuTouchEventProcessTutorial)),
        ("AdsManager", nameof(AdsManager)),
        ("IAPManager", nameof(IAPManager)),
    ];

    /// <summary>
    /// These are compared by the object's own flag, not by whether a parent hides it. That is why
    /// "Canvas/Gacha" and the two chests under it are listed separately: showing the root must not
    /// reveal a chest whose own flag was left on.
    /// </summary>
    private static readonly string[] StartInactive =
    [
        P + "CardScrollView", P + "Panel-CommanderManager", P + "Panel-InfiniteWave", P + "Panel-Store", "Canvas/Gacha",
        P + "Panel-UnitIllustrate", P + "Panel-TurretIllustrate",
        "Canvas/Gacha/goldChest", "Canvas/Gacha/silverChest", "Canvas/TutorialPanel", P + "Panel-InfiniteWave/Panel-Ranking/Scroll View/RowTemplate", C + "CardButton", C + "Panel-ComposePanel", C + "Panel-ComposePanel/CardSlot_Result",
        P + "Panel-Map/Panel-Chapter/BattleButton/Image-Ads", P + "Panel-Map/Panel-Infinity/BattleButton/Image-Ads",
    ];

    [Fact]
    public void The_shipped_menu_has_every_path_the_lobby_needs_in_its_starting_state()
    {
        using var lobby = new LobbyScene(a => a.thunder = 5);
        // The misses are gathered into a list before the assertion, so one failed run names them
        // all with the class that needs each. Many of these paths lie under objects that start
        // inactive, so the lookup has to reach those as well.
        var missing = Required.Where(r => SceneObject.FindInScene(r.Path, lobby.Host) is null).Select(r => $"Menu: '{r.Path}' missing (needed by {r.NeededBy})").ToList();
        Assert.Empty(missing);
        // Finding the object by path is not enough for these two: the component must be attached
        // as well, or code that fetches it would get nothing.
        Assert.NotNull(lobby.Find("AdsManager").GetComponent<AdsManager>());
        Assert.NotNull(lobby.Find("IAPManager").GetComponent<IAPManager>());
        // The filter keeps the offenders, so an empty result is the pass and a failure lists the
        // objects that were left switched on.
        Assert.Empty(StartInactive.Where(p => lobby.Find(p).ActiveSelf).Select(p => $"Menu: '{p}' should start inactive"));
        Assert.True(lobby.Active(P + "Panel-Map"));
        Assert.NotNull(lobby.Find(P + "Panel-CommanderManager").GetComponent<CommanderManager>());
        Assert.NotNull(lobby.Find(P + "Panel-InfiniteWave/Panel-Ranking/Scroll View").GetComponent<RankingScrollview>());

        // The tutorial panel takes hits only with its finish button and each step's four-piece block around the step's
        // control (that the holes fit the controls is the touch test's).
        SceneObject tutorial = lobby.Find("Canvas/TutorialPanel");
        // The panel starts inactive, so includeInactive is needed to see its graphics at all. A
        // block piece is reported with its parent's name in front, because "Left" alone would not
        // show that it belongs to a touch block.
        string[] hit = tutorial.GetComponentsInChildren<Platform.UI.Graphic>(includeInactive: true).Where(g => g.RaycastTarget)
            .Select(g => g.SceneObject.Parent!.Name == TutorialTouchBlock.BlockName ? TutorialTouchBlock.BlockName + "/" + g.SceneObject.Name : g.SceneObject.Name).ToArray();
        // Distinct yields names in the order they are first met, and the comparison is ordered, so
        // this pins the order of the pieces and that the close button follows them. An extra
        // graphic that takes hits, under any other name, fails here.
        Assert.Equal(["Block/Left", "Block/Right", "Block/Bottom", "Block/Top", "Button-Close"], hit.Distinct());
        // Distinct hides repeats, so the number of pieces is checked apart: four for each step,
        // which would be 12 for three steps. A step that lost one piece would pass the line above
        // and fail here.
        Assert.Equal(MenuTouchEventProcessTutorial.LastStep * 4, hit.Count(h => h.StartsWith("Block/", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row gives the stem of the animator file, the trigger parameter that starts the clip,
    /// and the function its closing event must call. CommanderCtrl appears three times because its
    /// three triggers lead to separate events.
    /// </summary>
    [Theory]
    [InlineData("ComposeCtrl", "run", "callBackFinishComposeAnimation")]
    [InlineData("CommanderCtrl", "LevelUpSpawn", "finishSpawnTowerLevelUpAni")]
    [InlineData("CommanderCtrl", "LevelUpTurret", "finishTurretTowerLevelUpAni")]
    [InlineData("CommanderCtrl", "LevelUpMagicRune", "finishMagicRuneTowerLevelUpAni")]
    public void The_lobby_controllers_end_their_clips_with_the_events_the_code_waits_for(string controller, string trigger, string endEvent)
    {
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(LobbyScene.ContentRoot(), "animation", controller + ".animator.json")));
        JsonElement root = doc.RootElement;
        // Takes the first transition that has the trigger among its conditions and reads its
        // target state. First throws when nothing matches, so a renamed trigger fails the test
        // here instead of reaching the assertion below.
        string state = root.GetProperty("transitions").EnumerateArray()
            .First(t => t.GetProperty("conditions").EnumerateArray().Any(c => c.GetProperty("parameter").GetString() == trigger)).GetProperty("to").GetString()!;
        // The transition names a state and the state names a clip, so two lookups by name are
        // needed before the events can be read.
        string clip = root.GetProperty("states").EnumerateArray().First(s => s.GetProperty("name").GetString() == state).GetProperty("clip").GetString()!;
        JsonElement clipNode = root.GetProperty("clips").EnumerateArray().First(c => c.GetProperty("name").GetString() == clip);
        float length = clipNode.GetProperty("length").GetSingle();

        // The event must fall in the last tenth of the clip: with a length of 2, a time of 1.8 or
        // later passes and 1.5 does not. An event placed early would let the waiting code go on
        // while the animation is still playing.
        Assert.Contains(clipNode.GetProperty("events").EnumerateArray(),
            e => e.GetProperty("function").GetString() == endEvent && e.GetProperty("time").GetSingle() >= length * 0.9f);
    }
}
