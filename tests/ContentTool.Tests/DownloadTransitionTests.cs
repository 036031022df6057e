/*
 * Runs the path of a new player from an empty cache into battle. The constructor builds the
 * shipped pack, keeps its files in memory behind a loopback HTTP server and points the game's
 * content at the harness host. Each test then fetches the bundle list, downloads the bundles,
 * fills in the shared UserInfo and loads the loading scene, which goes on to the scene the account
 * names. Waiting is done by RunUntil, which steps the host frame by frame and fails as soon as a
 * message box has been recorded.
 */
using System.Collections.Concurrent;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.Diagnostics;
using Platform.Rendering;

namespace ContentTool.Tests;

/// <summary>The built pack served on a loopback content server, downloaded into an empty cache and loaded by the transition scene.</summary>
public sealed class DownloadTransitionTests : IDisposable
{
    private const float Dt = 1f / 30f;
    private const int MaxFrames = PeerWait.SettleFrames;

    private readonly ContentFolder _server = ContentFolder.Empty();
    /// <summary>
    /// Response bodies by request path; the comparison is ordinal, so a path that differs in case
    /// gets a 404.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly LoopbackHttpServer _http;
    private readonly SceneHarness _harness = new(new HarnessOptions { Dt = Dt });
    /// <summary>
    /// Texts of the message boxes the game tried to open. One entry makes the next poll of RunUntil
    /// throw with the text, instead of waiting out the frame limit.
    /// </summary>
    private readonly List<string> _boxes = [];

    public DownloadTransitionTests()
    {
        BuiltPack pack = PackBuilder.Build(ContentSources.Read(ContentFolder.Shipped));
        // Stops here on a faulty pack, which would otherwise show up later as a download or scene
        // that never arrives.
        Assert.Empty(pack.Errors);
        string folder = PackLayout.WriteServer(pack, _server.Path);
        foreach (string file in Directory.GetFiles(folder))
        {
            // The key repeats the folders the client puts between its base address and the file
            // name; if they disagree, the requests end in 404.
            _files["/Android/1.0.0/" + Path.GetFileName(file)] = File.ReadAllBytes(file);
        }

        _http = new LoopbackHttpServer(async (stream, requestLine) =>
        {
            // "GET /a HTTP/1.1" splits into three parts and the second is the path. A line with
            // fewer than two parts gives an empty path, which matches no file.
            string path = requestLine.Split(' ') is [_, string p, ..] ? p : "";
            if (_files.TryGetValue(path, out byte[]? body))
            {
                // The length counts the bytes of the body, which follows unencoded; the connection
                // serves one request.
                await LoopbackHttpServer.WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(body);
            }
            else
            {
                await LoopbackHttpServer.WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");
            }
        });
        GameContent.Configure(_harness.Host);
        // Replaces the static popup hook, so a box is recorded and nothing waits for a click.
        AccountMessageBox.createCheckPop = (_, text, _) => _boxes.Add(text);
    }

    public void Dispose()
    {
        // Bundles live in static state beyond the test, so they are unloaded first, while the host
        // they were configured with still exists.
        GameContent.Bundles.UnloadAll(true);
        _harness.Dispose();
        _http.Dispose();
        _server.Dispose();
    }

    // Synchronous on the test's thread: the battle's engine lives on the thread that steps the host, so a
    // continuation resumed on another pool thread would tick no engine at all.
    private void RunUntil(Func<bool> condition, string what) =>
        _harness.RunUntil(
            () => _boxes.Count == 0 ? condition() : throw new TimeoutException($"Still waiting for {what}; boxes: {string.Join(" | ", _boxes)}"),
            MaxFrames, what);

    /// <summary>Starts the list fetch and, once it is in, the download of every bundle; the condition holds when they are stored.</summary>
    private Func<bool> DownloadEverything(AssetBundlesManager manager)
    {
        manager.downloadURL = _http.Url("/");
        int listed = 0;
        int stored = 0;
        bool started = false;
        // Both callbacks only count; the handler is set before the fetch starts so that no call is
        // missed.
        manager.handler = _ => stored++;
        manager.startDownloadBundleFileInfo(_ => listed++);
        // The condition does work as well as test: the first poll that finds the list in starts
        // the downloads, and the flag keeps later polls from starting them again. Without polling
        // nothing is downloaded.
        return () =>
        {
            if (listed > 0 && !started)
            {
                started = true;
                manager.downLoadAssetBundles();
            }

            return stored > 0;
        };
    }

    /// <summary>
    /// Unique ids start at 1: slot 0 gets id 1 and slot 1 gets id 2.
    /// </summary>
    private static Card Deck(Card.CardType type, string name, int slot) => new() { type = type, name = name, equipedSlot = slot, uniqueID = slot + 1, grade = Card.Grade.Normal, level = 1 };

    [Fact]
    public void The_pack_downloads_into_an_empty_cache_and_the_transition_loads_chapter_1_stage_0()
    {
        UserInfo account = UserInfo.GetInstance();
        account.getPlatform();
        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        manager.downloadURL = _http.Url("/");
        int listed = 0;
        int stored = 0;
        manager.handler = _ => stored++;
        manager.startDownloadBundleFileInfo(_ => listed++);
        RunUntil(() => listed > 0, "the bundle list");
        Assert.Equal(1, manager.downLoadAssetBundles());
        RunUntil(() => stored > 0, "the downloads");
        // One served file, the list itself, is no entry of the list: 8 files would mean 7 bundles.
        Assert.Equal(_files.Count - 1, manager.assetBundlesData.List.Count);

        int texts = 0;
        manager.loadSingleAssetBundleData("text_unit", "gametext", _ => texts++);
        RunUntil(() => texts > 0, "the unit texts");
        Assert.Equal("Swordsman", LocalizationGameText.GetInstance().getGameText(TextType.Unit, (int)UnitText.InfantrySword_Name));

        // The account must be complete before the loading scene starts, as the scene, chapter,
        // stage and deck to load are taken from it.
        account.nextScene = UserInfo.NextScene.Stage;
        account.currChapter = 1;
        account.currentStageIdx = 0;
        account.equipedCard0[0] = Deck(Card.CardType.Unit, "InfantrySword", 0);
        account.equipedCard0[1] = Deck(Card.CardType.Weapon, "Turret_Crossbow1", 1);
        account.skillCard0[0] = Deck(Card.CardType.Skill, "AtomicBomb50", 0);
        _harness.Host.LoadSceneNow(LoadingScene.SceneName);
        RunUntil(() => _harness.Host.ActiveScene.Name == "Assets/Scenes/stage.scene", "the battle scene");

        GameData game = GameData.getInstance();
        StageMapData map = game.stageMapData!;
        Assert.Equal((1, 256, 256, "Forest"), (map.version, map.dynamicTileWidth, map.dynamicTileHeight, map.materialName));
        Assert.Equal(2, map.wayPointInfo!._list.Count);
        Assert.Contains(map.placementUnitList0, u => u.name == "SpawnTower");
        Assert.All(map.placementObjectList.Concat(map.placementSharedObjectList), o => Assert.True(o.obj.IsAlive(), o.name));
        Assert.Equal(5, game.chapterData!.chapterSpawnData[0].spawnUnitData.waveList.Count);
        Assert.Equal("BattleTheme1", game.chapterData.audioClipBackgroundMusic!.Name);
        Assert.Equal(102.4f, game.chapterData.mainCameraPos.X);
        Assert.Equal("Victory", game.stageUIData!.audioClipGameVictory!.Name);
        // The first argument is the allowed superset and the second the set tested: the six names
        // must be among the loaded units, which may include more.
        Assert.Subset(game.unitProperties!.list.Select(u => u.unitName!).ToHashSet(),
            new HashSet<string> { "SpawnTower", "Turret1_Tower", "InfantrySword", "SkelLittle", "SkelGrunt", "SkelArcher" });
        Assert.Contains(game.weaponProperties!.list, w => w.weaponName == "Turret_Crossbow1");
        // Single fails on none and on several, so exactly the one equipped skill may be loaded.
        Assert.Equal("AtomicBomb50", Assert.Single(game.skillProperties!.list).unitName);

        // Templates of the pack take the sprites and meshes of their own bundles.
        UnitBaseProperty sword = game.unitProperties.list.First(u => u.unitName == "InfantrySword");
        // Inactive children are searched too, because a template is not an object shown in a
        // scene.
        Assert.Equal("Unit_InfantrySword", sword.unitGameObject!.GetComponentInChildren<SpriteRenderer>(includeInactive: true)!.Sprite!.Name);
        UnitBaseProperty spawn = game.unitProperties.list.First(u => u.unitName == "SpawnTower");
        Assert.Equal(8, spawn.unitGameObject!.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length);

        // The new player's tower is the pack's, and takes its hit points from the turret level rows.
        Assert.Equal("Turret1_Tower", account.turretTowerCard.name);
        UnitGradeBaseData tower = game.getLevelData(account.turretTowerCard.name, (int)account.turretTowerCard.grade, account.turretTowerCard.level)!;
        // Levels count from 1 and the rows from 0, so level 1 reads row 0.
        Assert.Equal(game.unitGradeBaseProperties!.TurretLevelDataList[account.turret_level - 1].hp, tower.Unit_maxHP);
        Assert.Empty(_harness.Log.TextsAt(LogLevel.Error));
        Assert.Empty(_boxes);
    }

    [Fact]
    public void The_endless_mode_runs_wave_1_of_chapter_100_on_its_scene_and_a_defeat_sends_the_report()
    {
        UserInfo account = UserInfo.GetInstance();
        account.getPlatform();
        // Here the list and the downloads share one wait, and so one frame limit.
        RunUntil(DownloadEverything(AssetBundlesManager.GetInstance()), "the downloads");

        account.nextScene = UserInfo.NextScene.InfiniteStage;
        account.currChapter = 100;
        account.currentStageIdx = 0;
        // Deliberately not 0: the check further down expects 0, which shows that the endless mode
        // resets it.
        account.tutorial = 3;
        account.nickName = "Ranger";
        account.equipedCard0[0] = Deck(Card.CardType.Unit, "InfantrySword", 0);
        account.equipedCard0[1] = Deck(Card.CardType.Weapon, "Turret_Crossbow1", 1);
        account.skillCard0[0] = Deck(Card.CardType.Skill, "AtomicBomb50", 0);
        _harness.Host.LoadSceneNow(LoadingScene.SceneName);
        RunUntil(() => _harness.Host.ActiveScene.Name == "Assets/Scenes/InfiniteWaveStage.scene", "the endless scene");
        // The scene being active is not enough, since the controller may not have started the game
        // yet. The null-conditional chain keeps the wait going while the object or component is
        // missing.
        RunUntil(() => SceneObject.FindInScene("GameController")?.GetComponent<Main.InfiniteWaveGameController>() is { gameActive: true }, "the endless start");

        var c = SceneObject.FindInScene("GameController")!.GetComponent<Main.InfiniteWaveGameController>()!;
        SceneObject canvas = SceneObject.FindInScene("Canvas")!;
        Assert.Equal((100, 0, 5), (account.currChapter, account.tutorial, c.wayPointInfo!._list.Count));
        Assert.False(canvas.Find("TopLeftUIPannel")!.ActiveSelf);
        Assert.Equal("1 Wave", canvas.Find("InfiniteTopLeftUIPannel/MainStageInfoTL/Wave/Text-WaveIndex")!.GetComponent<Platform.UI.Label>()!.Text);
        Assert.Equal("0", canvas.Find("InfiniteTopLeftUIPannel/MainStageInfoTL/Gold/Text-Gold")!.GetComponent<Platform.UI.Label>()!.Text);
        // Five entries in each stack, one for each volley of a wave.
        Assert.All(c.unitWaveStack, s => Assert.Equal(5, s.Count));

        // The bars show the deck's cards with picture, level and cost, the bought skill with its picture, the rest empty.
        CardController unit = c.cardButtons[0]!.GetComponent<CardController>()!;
        CardController turret = c.cardButtons[1]!.GetComponent<CardController>()!;
        CardController skill = c.skillCardButtons[0]!.GetComponent<CardController>()!;
        Assert.Equal((CardController.STATE.ACTIVE, CardController.STATE.ACTIVE, CardController.STATE.ACTIVE_SKILL), (unit.cardState, turret.cardState, skill.cardState));
        Assert.All([unit, turret, skill], w => Assert.True(w.imgContent!.SceneObject.ActiveInHierarchy, w.SceneObject.Path));
        Assert.Equal(("Lv 1", "Lv 1"), (unit.textLv!.Text, turret.textLv!.Text));
        // Parsed with the invariant culture, so the machine's language settings cannot change the
        // result.
        Assert.All([unit, turret], w => Assert.True(int.Parse(w.textCost!.Text, System.Globalization.CultureInfo.InvariantCulture) > 0, w.SceneObject.Path));
        // The deck fills slots 0 and 1, so the buttons from index 2 on must hide their picture.
        Assert.All(c.cardButtons[2..], b => Assert.False(b!.GetComponent<CardController>()!.imgContent!.SceneObject.ActiveInHierarchy));
        Assert.Equal("Canvas/SkillUIPannel/Skill0", skill.SceneObject.Path);

        // The clouds open by their animation; wave 1's five volleys come at 800 to 980.
        RunUntil(() => c.cloudAnimatiorClass!.isOpen, "the clouds to open");
        // The last volley comes at tick 980, so 981 is the first tick at which all five have been
        // handled.
        RunUntil(() => c.mainTick >= 981, "wave 1");
        // Once wave 1 is out the counter already names the next wave, and the label checked below
        // follows it.
        Assert.Equal((2, 1825), (c.currentWave, c.nextSpawnTick));
        Assert.True(c.clearWaveEnemyCount > 0);
        // Loaded names carry a suffix after a colon, so a bare "SkelLittle" would not match; one
        // of the three is enough.
        Assert.Contains(c.currUnitProperties!.list, u => u.unitName is "SkelLittle:1" or "SkelGrunt:1" or "ZombieLittle:1");
        Assert.Equal("2 Wave", canvas.Find("InfiniteTopLeftUIPannel/MainStageInfoTL/Wave/Text-WaveIndex")!.GetComponent<Platform.UI.Label>()!.Text);

        // A defeat closes the clouds by their animation, which sends the run report once.
        c.GameOver(Main.MainGameController.STAGE_RESULT.Defeat);
        // The flag is set only after the closing animation, so it needs a wait and cannot be
        // checked right after GameOver.
        RunUntil(() => c.sendResultPacket, "the run report");
        Assert.Equal(Main.MainGameController.STAGE_RESULT.Defeat, c.stageResult);
        // Message boxes need no check of their own here, as one recorded during a wait would have
        // ended it with an exception.
        Assert.Empty(_harness.Log.TextsAt(LogLevel.Error));
    }
}
