/*
 * Runs whole transitions through LoadingScene, from the account's choice of next scene to the
 * scene that finally opens. A test writes bundles and account fields first, since the transition
 * takes its target, chapter, stage and deck from them. It then opens the loading scene and waits
 * in ReachScene. Afterwards _host.Recorded gives the bundles in load order, _host.Game the loaded
 * content and _host.Boxes the messages shown. The later tests remove or spoil a bundle to check
 * where the player ends up.
 */
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.Rendering;
using static Gravelmoor.Game.Tests.Data.Stage.StageMaps;

namespace Gravelmoor.Game.Tests.Data.Bundles;

public sealed class TransitionTests : IDisposable
{
    private readonly ContentHost _host = new();

    public TransitionTests() => _host.Account.getPlatform();

    public void Dispose() => _host.Dispose();

    private UserInfo Account => _host.Account;

    /// <summary>
    /// A slot of -1 makes a card that is owned but not equipped.
    /// </summary>
    private static Card Deck(Card.CardType type, string name, int slot) => new() { type = type, name = name, equipedSlot = slot, uniqueID = slot + 1 };

    /// <summary>Chapter 3: placed units of both kinds of building, waves, two map sets, the deck's bundles and music 2.</summary>
    private void WriteStoryChapter(bool withOwnMapSet = true)
    {
        byte[] map = Bytes(Map(material: "Desert",
            units: [new(4, "SkelGrunt"), new(1, "Turret1_Cannon", Space: 2), new(1, "Barracks", Space: 2)],
            objects: [new("tree", 5, 12, -30)], shared: [new("Flag", 0, 0, 0)]));
        _host.WriteBundle("detailvalue", "grade", ContentBundles.Grade());
        _host.WriteBundle("chapterdata", "c3", ContentBundles.Chapter("c3", 2, [map], "Orc", "SkelGrunt"));
        _host.WriteBundle("stagedata", "ui", ContentBundles.StageUi());
        if (withOwnMapSet)
        {
            _host.WriteBundle("mapset", "desert", ContentBundles.MapSet("Desert", "tree_01"));
        }

        _host.WriteBundle("mapset", "shared", ContentBundles.MapSet("SharedSet", "BlueFlag"));
        // Ghost gets a bundle although its card is not equipped, so its absence from Recorded
        // shows that the card was skipped and not that the file was missing.
        foreach (string unit in new[] { "SkelGrunt", "Orc", "Knight", "Ghost" })
        {
            _host.WriteBundle("unit", unit.ToLowerInvariant(), ContentBundles.Unit(unit, unit + "Sword"));
        }

        _host.WriteBundle("weapon", "turret1_cannon", ContentBundles.WeaponBundle("Turret1_Cannon"));
        // Shares its file name with the unit bundle of another kind, which is why "skelgrunt"
        // appears twice in Recorded.
        _host.WriteBundle("weapon", "skelgrunt", ContentBundles.WeaponBundle("SkelGruntBow", withBullet: false));
        _host.WriteBundle("building", "barracks", ContentBundles.Unit("Barracks", "BarracksGun"));
        _host.WriteBundle("building", "towerturret", ContentBundles.Unit("TowerTurret", "TowerGun"));
        _host.WriteBundle("skill", "fireball", ContentBundles.Skill("Fireball"));
        _host.WriteBundle("backgroundmusic", "s2", ContentBundles.Music("Theme2"));
        // Both paths end in stage.scene, and the one in the old folder comes first. The transition
        // has to open the second, so taking the first match by file name would fail.
        _host.WriteBundle("scene", "stage", ContentBundles.Scenes("Assets/Scenes/old/stage.scene", "Assets/Scenes/stage.scene"));

        Account.nextScene = UserInfo.NextScene.Stage;
        Account.currChapter = 3;
        // The chapter holds one map, so 0 is its only valid index.
        Account.currentStageIdx = 0;
        Account.equipedCard0[0] = Deck(Card.CardType.Unit, "Knight", 0);
        Account.equipedCard0[1] = Deck(Card.CardType.Unit, "SkelGrunt", 1);
        Account.equipedCard0[2] = Deck(Card.CardType.Weapon, "SkelGrunt", 2);
        Account.equipedCard0[3] = Deck(Card.CardType.Unit, "Ghost", -1);
        Account.turretTowerCard.name = "TowerTurret";
        Account.skillCard0[0] = Deck(Card.CardType.Skill, "Fireball", 0);
        // A unit card in a skill slot: "knight" is recorded once, so this card causes no load of
        // its own.
        Account.skillCard0[1] = Deck(Card.CardType.Unit, "Knight", 1);
    }

    /// <summary>
    /// A scene from a bundle is known by its full path, such as "Assets/Scenes/stage.scene", and a
    /// built-in one by its registered name, such as "stage".
    /// </summary>
    private Task ReachScene(string name) => _host.RunUntil(() => _host.Host.ActiveScene.Name == name, "scene " + name);

    [Fact]
    public async Task A_story_transition_loads_both_batches_in_order_and_opens_the_battle_scene()
    {
        WriteStoryChapter();
        _host.Host.LoadSceneNow(LoadingScene.SceneName);

        await ReachScene("Assets/Scenes/stage.scene");

        // Grade, chapter and stage UI come first, because the chapter names the rest: map sets,
        // placed units, the wave's Orc, the deck, the tower, the skill and the music. SkelGrunt is
        // placed, in a wave and in the deck, but its unit bundle loads once. The scene comes last.
        Assert.Equal(["grade", "c3", "ui", "desert", "shared", "skelgrunt", "turret1_cannon", "barracks", "orc", "knight", "skelgrunt",
            "towerturret", "fireball", "s2", "stage"], _host.Recorded);
        Assert.NotNull(SceneObject.FindInScene("stageRoot"));
        GameData game = _host.Game;
        // Bundles of the building kind end up in the unit list too, while Turret1_Cannon, loaded
        // as a weapon, does not.
        Assert.Equal(["SkelGrunt", "Barracks", "Orc", "Knight", "TowerTurret"], game.unitProperties!.list.Select(u => u.unitName));
        Assert.Equal("Fireball", Assert.Single(game.skillProperties!.list).unitName);
        Assert.Contains(game.weaponProperties!.list, w => w.weaponName == "SkelGruntBow");
        // SkelGruntBow comes without a bullet, which must not leave a null in the list.
        Assert.DoesNotContain(null, game.bulletProperties!.list);
        Assert.Equal("Theme2", game.chapterData!.audioClipBackgroundMusic!.Name);
        Assert.True(game.stageUIData!.message.IsAlive());
        // The map says "tree" and "Flag" while the templates are called "tree_01" and "BlueFlag",
        // so placed objects are not matched by equal names.
        Assert.Equal("tree_01", game.stageMapData!.placementObjectList.Single().obj!.Name);
        Assert.Equal("BlueFlag", game.stageMapData.placementSharedObjectList.Single().obj!.Name);

        // Templates named by {"$ref"} arrive as engine templates.
        var knight = game.unitProperties.list.First(u => u.unitName == "Knight");
        Assert.Equal("Model", knight.unitGameObject!.Name);
        Assert.Equal("Body", knight.unitGameObject.GetChild(0).Name);
        Assert.Equal("thumb", knight.unitThumbnail!.Name);
        Assert.Equal(UnitBaseProperty.ESpace.Ground, knight.unitSpace);
        Assert.Empty(_host.Boxes);
    }

    [Fact]
    public async Task The_next_transition_unloads_the_last_battles_content()
    {
        WriteStoryChapter();
        _host.Host.LoadSceneNow(LoadingScene.SceneName);
        await ReachScene("Assets/Scenes/stage.scene");
        // Taken before the second transition, so that the old objects themselves can be checked
        // for having been unloaded.
        MapSet oldShared = _host.Game.sharedMapObject!;
        SceneObject oldTemplate = _host.Game.unitProperties!.list[0].unitGameObject!;

        Account.nextScene = UserInfo.NextScene.Menu;
        _host.WriteBundle("scene", "menu", ContentBundles.Scenes("Assets/Scenes/Menu.scene"));
        _host.Host.Scenes.LoadScene(LoadingScene.SceneName);
        await ReachScene("Assets/Scenes/Menu.scene");

        Assert.False(Platform.Content.BundleStore.IsAlive(oldShared));
        Assert.False(oldTemplate.IsAlive());
        Assert.Empty(_host.Game.unitProperties.list);
        // The battle's bundles are gone from the record, so it covers the latest transition only.
        Assert.Equal(["menu"], _host.Recorded);
    }

    [Fact]
    public async Task The_endless_mode_asks_for_chapter_100_and_its_own_scene()
    {
        // The map asks for the material Snow, but no such map set is written. The transition goes
        // on and leaves dependencyMapObject null.
        _host.WriteBundle("chapterdata", "c100", ContentBundles.Chapter("c100", 0, [Bytes(Map(material: "Snow"))]));
        _host.WriteBundle("mapset", "shared", ContentBundles.MapSet("SharedSet", "Flag"));
        _host.WriteBundle("scene", "infinitestage", ContentBundles.Scenes("Assets/Scenes/InfiniteWaveStage.scene"));
        Account.nextScene = UserInfo.NextScene.InfiniteStage;
        Account.currChapter = 100;
        _host.Host.LoadSceneNow(LoadingScene.SceneName);

        await ReachScene("Assets/Scenes/InfiniteWaveStage.scene");

        Assert.Equal(["c100", "shared", "infinitestage"], _host.Recorded);
        Assert.Null(_host.Game.dependencyMapObject);
        Assert.Empty(_host.Game.stageMapData!.placementSharedObjectList);
    }

    [Fact]
    public async Task A_missing_scene_bundle_opens_the_built_in_scene()
    {
        WriteStoryChapter();
        // Deleted after WriteStoryChapter, which has just written it. With no bundle to open, the
        // name "stage" falls back to the built-in scene, and no message is shown.
        File.Delete(Path.Combine(_host.KindFolder("scene"), "stage.assetBundle"));
        _host.Host.Scenes.RegisterBuiltIn("stage", _ => new SceneObject("BuiltInStage"));
        _host.Host.LoadSceneNow(LoadingScene.SceneName);

        await ReachScene("stage");

        Assert.NotNull(SceneObject.FindInScene("BuiltInStage"));
        Assert.Empty(_host.Boxes);
    }

    /// <summary>
    /// Two failures in a row: the stage bundle exists but lacks the wanted scene, which gives the
    /// first box and sets nextScene to Menu. The lobby has neither a bundle nor a built-in scene,
    /// which gives the second box and leads to the title.
    /// </summary>
    [Fact]
    public async Task A_scene_bundle_without_the_scene_goes_back_and_a_missing_lobby_ends_at_the_title()
    {
        WriteStoryChapter();
        _host.WriteBundle("scene", "stage", ContentBundles.Scenes("Assets/Scenes/other.scene"));
        _host.Host.Scenes.RegisterBuiltIn(LoadingScene.TitleScene, _ => new SceneObject("TitleRoot"));
        _host.Host.LoadSceneNow(LoadingScene.SceneName);

        await ReachScene(LoadingScene.TitleScene);

        string networkError = LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)PopupText.NetworkError);
        Assert.Equal([networkError, networkError], _host.Boxes);
        Assert.Equal(UserInfo.NextScene.Menu, Account.nextScene);
    }

    [Fact]
    public async Task A_missing_chapter_shows_the_message_and_returns_to_the_lobby()
    {
        _host.WriteBundle("detailvalue", "grade", ContentBundles.Grade());
        _host.WriteBundle("scene", "menu", ContentBundles.Scenes("Assets/Scenes/Menu.scene"));
        Account.nextScene = UserInfo.NextScene.Stage;
        // No c9 bundle exists, so the battle cannot start. The menu bundle is there to make the
        // way back succeed, which keeps it at one box.
        Account.currChapter = 9;
        _host.Host.LoadSceneNow(LoadingScene.SceneName);

        await ReachScene("Assets/Scenes/Menu.scene");

        Assert.Single(_host.Boxes);
    }

    [Fact]
    public async Task A_stage_index_past_the_chapter_is_refused_like_a_missing_chapter()
    {
        WriteStoryChapter();
        // One past the only map. The chapter itself loads, so the logged error is what tells this
        // case from a missing chapter.
        Account.currentStageIdx = 1;
        _host.WriteBundle("scene", "menu", ContentBundles.Scenes("Assets/Scenes/Menu.scene"));
        _host.Host.LoadSceneNow(LoadingScene.SceneName);

        await ReachScene("Assets/Scenes/Menu.scene");

        Assert.Single(_host.Boxes);
        Assert.Contains(_host.Errors, e => e.Contains("outside the chapter", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_transition_to_any_other_scene_stays_with_the_bar_and_spinner()
    {
        Account.nextScene = UserInfo.NextScene.PvPStage;
        _host.Host.LoadSceneNow(LoadingScene.SceneName);
        await _host.Run(10);

        Assert.Equal(LoadingScene.SceneName, _host.Host.ActiveScene.Name);
        ImmediateDrawCommand spin = Assert.Single(ImmediateDraw.Of(_host.Host).Commands);
        Assert.Equal(new Rect(518f, 270f, 100f, 100f), spin.Rect);
        // The middle of the 100 by 100 square: 518 + 50 and 270 + 50, so the spinner turns about
        // its own centre.
        Assert.Equal(new Vector2(568f, 320f), spin.Pivot);
        // It turns 400 degrees a second over the ten frames run above, wrapped to stay below 360;
        // a full turn takes 0.9 seconds.
        Assert.Equal(400f * 10 * ContentHost.Dt % 360f, spin.AngleDegrees, 3);
    }
}
