using Gravelmoor.Network;
using Gravelmoor.GameText;
using Platform;
using Platform.Json;
using Platform.UI;

/// <summary>
/// The scene's content-bundle manager: the local bundle list and the downloads from the content
/// server (this file and the download part), and the load queue with its dispatch by kind (the
/// loading part). It belongs to its scene; the next scene gets a fresh one.
/// </summary>
public partial class AssetBundlesManager : Behaviour
{
    public const string ObjectName = "AssetBundlesManager";

    /// <summary>The local list: what the cache holds.</summary>
    public AssetBundlesData assetBundlesData = new();

    /// <summary>The bundles still to fetch, with the server's platform; none until the server list is read.</summary>
    public AssetBundlesData? downloadAssetBundlesList;

    /// <summary>Content base URL, ending in "/".</summary>
    public string downloadURL = "";
    public int downloadIdx;
    public int gameDataLoadIdx;
    public int totalGameDataCount;
    public AnimatedProgressbar? m_progressbarUI;
    public Label? progressStateText;
    public float currPercent;

    /// <summary>Called with 0 when the last download is stored, and when a load queue ends.</summary>
    public messageCallBack? handler;
    public List<AssetBundleFileInfo> loadAssetBundleList = new();
    public messageCallBack? callBackEndDownloadBundleInfo;

    /// <summary>The object carrying the scene's manager, or none.</summary>
    public static SceneObject? container => SceneSingleton.Get<AssetBundlesManager>()?.SceneObject;

    /// <summary>The manager of the current scene, made as the object "AssetBundlesManager" when none is alive.</summary>
    public static AssetBundlesManager GetInstance() => SceneSingleton.GetOrCreate<AssetBundlesManager>(ObjectName);

    protected override void OnCreate()
    {
        assetBundlesData = JsonMapper.FromJson<AssetBundlesData>(BuiltInText.Load(AssetBundlesData.BlankResource));
        loadBundlesData();
    }

    /// <summary>Empties the local list.</summary>
    public void init()
    {
        assetBundlesData.List.Clear();
    }

    /// <summary>Reads the list file over the local list; a missing, unreadable or unparsable file leaves it empty.</summary>
    public void loadBundlesData()
    {
        init();
        var files = Host.RequireCurrent().Files;
        string path = BundleCache.ListFile;
        if (!files.Exists(path))
        {
            return;
        }

        try
        {
            JsonMapper.Overwrite(files.ReadAllText(path), assetBundlesData);
            assetBundlesData.List ??= new List<AssetBundlesData.BundleInfo>();
            assetBundlesData.List.RemoveAll(e => e == null);
        }
        catch (Exception e) when (e is JsonMappingException or IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("The local bundle list is unreadable and counts as empty: " + e.Message);
            assetBundlesData = new AssetBundlesData { Platform = assetBundlesData.Platform ?? "" };
        }
    }

    /// <summary>Makes a new download list from the JSON of a bundle list; an unreadable text gives none.</summary>
    public void processJsonData(string json)
    {
        downloadAssetBundlesList = TryParseList(json, out string error);
        if (downloadAssetBundlesList == null)
        {
            Debug.LogError("Bundle list refused: " + error);
        }
    }

    public void setDownLoadURL(string url) => downloadURL = url;

    /// <summary>Sets the attached bar's fill (clamped there to 0..1); nothing without a bar.</summary>
    public void setProgress(float percent)
    {
        if (m_progressbarUI.IsAlive())
        {
            m_progressbarUI.FillAmount = percent;
        }
    }

    /// <summary>A bundle list from its JSON (without the byte-order mark); null with the reason when it is unreadable or has a missing entry.</summary>
    public static AssetBundlesData? TryParseList(string json, out string error) => BundleListJson.TryParse(json, out error);

    private static string Text(PopupText key) =>
        LocalizationGameText.GetInstance().getGameText(TextType.Popup, (int)key);

    /// <summary>The one-button box with the Popup title and button texts around a message.</summary>
    private static void ShowBox(PopupText title, string text) =>
        AccountMessageBox.Show(Text(title), text, Text(PopupText.Confirm));

    private static void ShowBox(PopupText title, PopupText text) => ShowBox(title, Text(text));
}
