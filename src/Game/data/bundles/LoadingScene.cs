using Gravelmoor.Data;
using Platform;
using Platform.Content;

/// <summary>
/// The transition between lobby and battle: drops every loaded bundle and the property registries, then
/// loads a battle's bundles in two batches (the second chosen from what the first loaded) and opens the
/// battle scene; for the lobby it opens the lobby scene at once.
/// </summary>
public class LoadingScene : Behaviour
{
    public const string SceneName = "LoadingScene";
    public const string MenuScene = "Menu";
    public const string TitleScene = "Title";

    public AnimatedProgressbar? m_progressbarUI;

    /// <summary>Registers the built-in scene "LoadingScene" with the host.</summary>
    public static void Register(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Scenes.RegisterBuiltIn(SceneName, LoadingSceneBuilder.Build);
    }

    protected override void OnCreate() => GameContent.Bundles.UnloadAll(true);

    protected override void OnStart()
    {
        UserInfo account = UserInfo.GetInstance();
        account.releaseUsedAssetBundleList();
        GameData.getInstance().clearProperties();
        switch (account.nextScene)
        {
            case UserInfo.NextScene.Stage:
            case UserInfo.NextScene.InfiniteStage:
                loadStageScene();
                break;
            case UserInfo.NextScene.Menu:
                AssetBundlesManager.GetInstance().directLoadScene("menu", MenuScene);
                break;
        }
    }

    /// <summary>First batch: the balance tables, the chapter and the battle interface.</summary>
    public void loadStageScene()
    {
        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        manager.loadAssetBundleList.Clear();
        manager.m_progressbarUI = m_progressbarUI;

        // The chapter of an earlier battle went with its bundles; only this batch may supply one.
        GameData game = GameData.getInstance();
        game.chapterData = null;
        game.clearStageMapData();

        addAssetBundles("detailvalue", "grade");
        addAssetBundles("chapterdata", "c" + UserInfo.GetInstance().currChapter.ToString(System.Globalization.CultureInfo.InvariantCulture));
        addAssetBundles("stagedata", "ui");
        manager.handler = completedMapDataAssetBundlesLoad;
        manager.loadGameAssetBundles();
    }

    /// <summary>Queues the first "*.assetBundle" of the kind's folder whose name part before its first "." is the lower-cased name.</summary>
    public void addAssetBundles(string type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        var files = Host!.Files;
        string folder = BundleCache.KindFolder(type);
        if (!files.DirectoryExists(folder))
        {
            return;
        }

        string wanted = name.ToLowerInvariant();
        foreach (string file in files.ListFiles(folder, "*" + BundleFormat.BundleFileExtension))
        {
            string fileName = Path.GetFileName(file);
            string part = fileName[..fileName.IndexOf('.', StringComparison.Ordinal)];
            if (string.Equals(part, wanted, StringComparison.Ordinal))
            {
                AssetBundlesManager.GetInstance().addLoadAssetBundle(new AssetBundleFileInfo(part, type));
                return;
            }
        }
    }

    /// <summary>Queues a placed unit under its kind: a "Turret" building is a weapon, another building a building, the rest units.</summary>
    public void addAssetBundleUnit(string unitName, UnitBaseProperty.ESpace space)
    {
        ArgumentNullException.ThrowIfNull(unitName);
        string kind = space != UnitBaseProperty.ESpace.Building ? "unit"
            : unitName.Contains("Turret", StringComparison.Ordinal) ? "weapon"
            : "building";
        addAssetBundles(kind, unitName);
    }

    /// <summary>Second batch: the map sets, every unit, weapon, building and skill the battle needs, and the music.</summary>
    public void completedMapDataAssetBundlesLoad(int errorCode)
    {
        GameData game = GameData.getInstance();
        ChapterData? chapter = game.chapterData;
        if (!BundleStore.IsAlive(chapter) || game.stageMapData is not { version: 1 } map)
        {
            Debug.LogError("The chapter " + UserInfo.GetInstance().currChapter + " could not be loaded; back to the lobby.");
            AssetBundlesManager.SceneMissing(SceneName);
            return;
        }

        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        manager.loadAssetBundleList.Clear();
        addAssetBundles("mapset", (map.materialName ?? "").ToLowerInvariant());
        addAssetBundles("mapset", "shared");
        foreach (placementUnitAssetBundleInfo placed in chapter!.placementAllUnitList)
        {
            addAssetBundleUnit(placed.name, placed.space);
        }

        foreach (StageSpawnUnitData? stage in chapter.chapterSpawnData)
        {
            foreach (StageWaveData? wave in stage?.spawnUnitData?.waveList ?? [])
            {
                foreach (WaveSpawnUnitData? spawn in wave?.waveData ?? [])
                {
                    if (spawn != null)
                    {
                        addAssetBundles("unit", spawn.name);
                    }
                }
            }
        }

        UserInfo account = UserInfo.GetInstance();
        foreach (Card card in account.equipedCard0)
        {
            if (card.equipedSlot == -1)
            {
                continue;
            }

            if (card.type == Card.CardType.Unit)
            {
                addAssetBundles("unit", card.name);
            }
            else if (card.type == Card.CardType.Weapon)
            {
                addAssetBundles("weapon", card.name);
            }
        }

        addAssetBundles("building", account.turretTowerCard.name);
        foreach (Card card in account.skillCard0)
        {
            if (card.type == Card.CardType.Skill)
            {
                addAssetBundles("skill", card.name);
            }
        }

        addAssetBundles("backgroundmusic", "s" + chapter.audioClipIndexBackgroundMusic.ToString(System.Globalization.CultureInfo.InvariantCulture));
        manager.handler = completedUnitAssetBundlesLoad;
        manager.loadGameAssetBundles();
    }

    /// <summary>Opens the battle scene from its bundle.</summary>
    public void completedUnitAssetBundlesLoad(int error)
    {
        AssetBundlesManager manager = AssetBundlesManager.GetInstance();
        if (UserInfo.GetInstance().nextScene == UserInfo.NextScene.Stage)
        {
            manager.directLoadScene("stage", "stage");
        }
        else
        {
            manager.directLoadScene("infinitestage", "InfiniteWaveStage");
        }
    }
}
