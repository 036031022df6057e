using Gravelmoor.Network;
using System.Collections;
using Gravelmoor.Data;
using Gravelmoor.GameText;
using Platform;
using Platform.Audio;
using Platform.Content;

// The load queue, one bundle at a time from the cache, and the dispatch of each bundle's first asset.
public partial class AssetBundlesManager
{
    public const string SceneKind = "scene";

    /// <summary>Appends a bundle to the load queue unless an equal one is queued.</summary>
    public void addLoadAssetBundle(AssetBundleFileInfo file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (!loadAssetBundleList.Contains(file))
        {
            loadAssetBundleList.Add(file);
        }
    }

    /// <summary>
    /// Loads the queue from <see cref="gameDataLoadIdx"/> on; when it is done (or empty) resets the counters
    /// and calls <see cref="handler"/> with 0. Set the handler before calling: an empty queue calls it at once.
    /// </summary>
    public void loadGameAssetBundles()
    {
        totalGameDataCount = loadAssetBundleList.Count;
        if (gameDataLoadIdx < totalGameDataCount)
        {
            StartRoutine(loadAssetBundle(loadAssetBundleList[gameDataLoadIdx]));
            return;
        }

        gameDataLoadIdx = 0;
        totalGameDataCount = 0;
        handler?.Invoke(0);
    }

    /// <summary>What the callback of a single bundle load gets when the bundle could not be opened.</summary>
    public const int SingleLoadFailed = -1;

    /// <summary>Loads one bundle (name lower-cased) with its dispatch, then calls callBack with 0; with <see cref="SingleLoadFailed"/> when it cannot be opened.</summary>
    public void loadSingleAssetBundleData(AssetBundleFileInfo data, messageCallBack callBack)
    {
        ArgumentNullException.ThrowIfNull(data);
        StartRoutine(loadSingleAssetBundle(data, callBack));
    }

    public void loadSingleAssetBundleData(string data_Name, string data_Type, messageCallBack callBack) =>
        loadSingleAssetBundleData(new AssetBundleFileInfo(data_Name, data_Type), callBack);

    /// <summary>Hands the first asset of a loaded bundle to its kind's place; kinds outside the table only stay loaded.</summary>
    public void selectLoadingBundlerType(string type, BundleLoadRequest assetLoadRequest)
    {
        ArgumentNullException.ThrowIfNull(assetLoadRequest);
        BundleAsset? first = assetLoadRequest.FirstAsset;
        if (first == null)
        {
            Debug.LogError("Bundle of kind " + type + " has no asset to use.");
            return;
        }

        object value = first is DataAsset data ? data.Value : first;
        GameData game = GameData.getInstance();
        game.init();
        switch (type)
        {
            case "chapterdata":
                if (Expect(value, type, out ChapterData? chapter))
                {
                    LoadChapter(game, chapter);
                }

                break;
            case "mapset":
                if (Expect(value, type, out MapSet? set))
                {
                    if (first.Name.Contains("Shared", StringComparison.Ordinal))
                    {
                        game.sharedMapObject = set;
                    }
                    else
                    {
                        game.dependencyMapObject = set;
                    }

                    if (BundleStore.IsAlive(game.sharedMapObject) && BundleStore.IsAlive(game.dependencyMapObject))
                    {
                        game.createPlacementGameObjects(UserInfo.GetInstance().currentStageIdx);
                    }
                }

                break;
            case "stagedata":
                if (first.Name.Contains("UI", StringComparison.Ordinal))
                {
                    game.stageUIData = value as StageUIData;
                }

                break;
            case "backgroundmusic":
                if (BundleMedia.As<AudioClip>(first) is not { } clip)
                {
                    Debug.LogError("Music bundle " + first.Bundle.Name + " holds no audio clip first.");
                }
                else if (game.chapterData == null)
                {
                    Debug.LogError("Music bundle " + first.Bundle.Name + " arrived with no chapter.");
                }
                else
                {
                    game.chapterData.audioClipBackgroundMusic = clip;
                }

                break;
            case "detailvalue":
                if (Expect(value, type, out UnitGradeBaseProperty? tables))
                {
                    game.unitGradeBaseProperties = tables;
                }

                break;
            case "weapon":
                if (Expect(value, type, out WeaponProperty? weapon))
                {
                    AddWeapon(game, weapon);
                }

                break;
            case "skill":
                if (Expect(value, type, out SkillProperty? skill))
                {
                    game.skillProperties!.addSkill(skill);
                    AddWeapon(game, skill.weaponProperty);
                }

                break;
            case "unit":
            case "building":
                if (Expect(value, type, out UnitBaseProperty? unit))
                {
                    game.unitProperties!.addUnit(unit);
                    AddWeapon(game, unit.weaponProperty);
                    AddWeapon(game, unit.secondaryWeaponProperty);
                }

                break;
            case "gametext":
                if (Expect(first, type, out TextAsset? text))
                {
                    LocalizationGameText.GetInstance().loadGameTextAsset(text);
                }

                break;
        }
    }

    /// <summary>
    /// Opens the scene of a cached scene bundle; without the bundle, the built-in scene of that name. When
    /// neither exists, or the bundle has no such scene, the player is told and taken back (the lobby through
    /// the transition scene, or the title when the lobby itself is missing), so nothing waits for ever.
    /// </summary>
    public void directLoadScene(string bundleName, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(sceneName);
        SceneManager scenes = Host.RequireCurrent().Scenes;
        AssetBundle? bundle = GameContent.Bundles.Open(BundleCache.BundleFile(SceneKind, bundleName));
        if (bundle == null)
        {
            if (scenes.CanLoad(sceneName))
            {
                scenes.LoadScene(sceneName);
            }
            else
            {
                SceneMissing(sceneName);
            }

            return;
        }

        UserInfo.GetInstance().addUsingAssetBundle(bundle);
        string wanted = sceneName + BundleFormat.SceneFileExtension;
        string? path = null;
        foreach (string candidate in bundle.ScenePaths)
        {
            if (candidate.Contains(wanted, StringComparison.Ordinal))
            {
                path = candidate;
            }
        }

        if (path == null)
        {
            Debug.LogError("Scene bundle " + bundle.Name + " holds no scene " + wanted + ".");
            SceneMissing(sceneName);
            return;
        }

        scenes.LoadScene(path);
    }

    /// <summary>Tells the player that content is missing and goes back to the lobby, or to the title when the lobby is what is missing.</summary>
    internal static void SceneMissing(string sceneName)
    {
        ShowBox(PopupText.NetworkMessage, PopupText.NetworkError);
        SceneManager scenes = Host.RequireCurrent().Scenes;
        string back = sceneName == LoadingScene.MenuScene ? LoadingScene.TitleScene : LoadingScene.SceneName;
        if (!scenes.CanLoad(back))
        {
            Debug.LogError("Scene " + sceneName + " is missing and there is no scene " + back + " to go back to.");
            return;
        }

        if (back == LoadingScene.SceneName)
        {
            UserInfo.GetInstance().nextScene = UserInfo.NextScene.Menu;
        }

        scenes.LoadScene(back);
    }

    private IEnumerator loadAssetBundle(AssetBundleFileInfo info)
    {
        BundleLoadRequest? loaded = null;
        yield return OpenAndLoad(info, r => loaded = r);
        if (loaded != null)
        {
            selectLoadingBundlerType(info.Type, loaded);
        }

        // A bundle that cannot be opened is skipped, so a queue always reaches its continuation.
        gameDataLoadIdx++;
        setProgress(totalGameDataCount == 0 ? 1f : gameDataLoadIdx / (float)totalGameDataCount);
        loadGameAssetBundles();
    }

    private IEnumerator loadSingleAssetBundle(AssetBundleFileInfo info, messageCallBack callBack)
    {
        BundleLoadRequest? loaded = null;
        yield return OpenAndLoad(info, r => loaded = r);
        if (loaded == null)
        {
            // Logged as skipped; the caller still hears that the load ended, so nothing waits on it for ever.
            callBack?.Invoke(SingleLoadFailed);
            yield break;
        }

        selectLoadingBundlerType(info.Type, loaded);
        callBack?.Invoke(0);
    }

    /// <summary>Opens the cache file of a bundle, records it as in use and loads all its assets; none when it cannot be opened.</summary>
    private static IEnumerator OpenAndLoad(AssetBundleFileInfo info, Action<BundleLoadRequest> done)
    {
        BundleOpenRequest open = GameContent.Bundles.OpenAsync(BundleCache.BundleFile(info.Type, info.Name.ToLowerInvariant()));
        yield return open;
        if (open.Bundle is not { } bundle)
        {
            Debug.LogWarning("Bundle " + info.Type + "/" + info.Name + " skipped: " + open.Error);
            yield break;
        }

        UserInfo.GetInstance().addUsingAssetBundle(bundle);
        BundleLoadRequest load = bundle.LoadAllAssetsAsync();
        yield return load;
        done(load);
    }

    private static void LoadChapter(GameData game, ChapterData chapter)
    {
        chapter.audioClipBackgroundMusic = null;
        game.chapterData = chapter;
        int stage = UserInfo.GetInstance().currentStageIdx;
        if (stage < 0 || stage >= chapter.chapterSpawnData.Count)
        {
            Debug.LogError("Stage " + stage + " is outside the chapter's " + chapter.chapterSpawnData.Count + " stages.");
            game.clearStageMapData();
        }
        else
        {
            game.createStageData(stage);
        }

        game.loadAllPlacementUnit();
    }

    private static void AddWeapon(GameData game, WeaponProperty? weapon)
    {
        if (weapon == null)
        {
            return;
        }

        game.weaponProperties!.AddWeapon(weapon);
        game.bulletProperties!.AddBullet(weapon.bulletProperty);
    }

    private static bool Expect<T>(object value, string kind, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? typed) where T : class
    {
        typed = value as T;
        if (typed == null)
        {
            Debug.LogError("A " + kind + " bundle holds " + value.GetType().Name + " first, not " + typeof(T).Name + ".");
        }

        return typed != null;
    }
}
