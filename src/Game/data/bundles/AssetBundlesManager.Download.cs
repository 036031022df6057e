using Gravelmoor.Network;
using System.Collections;
using System.Globalization;
using System.Text;
using Platform;
using Platform.Net;
using static Gravelmoor.GameText.PopupText;

// The server list, the delta against the local list and the downloads, one bundle at a time.
public partial class AssetBundlesManager
{
    public const string DownloadFailedText = "Asset bundle download failed";
    public const string DownloadCountFormat = "Download game asset data..({0}/{1})";

    /// <summary>Keeps the callback and starts fetching the server list; the callback gets 0 once the delta is built, nothing on failure.</summary>
    public void startDownloadBundleFileInfo(messageCallBack callback) => startDownloadBundleFileInfo(callback, null);

    /// <summary>As <see cref="startDownloadBundleFileInfo(messageCallBack)"/>; failed runs right after a failure's box (the callback still is not called).</summary>
    public void startDownloadBundleFileInfo(messageCallBack callback, Action? failed)
    {
        callBackEndDownloadBundleInfo = callback;
        StartRoutine(downLoadBundleFileInfo(failed));
    }

    /// <summary>
    /// Starts the download of entry <see cref="downloadIdx"/> (1); or, when every entry is stored, calls
    /// <see cref="handler"/> with 0 and gives 0; 0 without a call when there is no download list or it is empty.
    /// </summary>
    public int downLoadAssetBundles()
    {
        List<AssetBundlesData.BundleInfo>? list = downloadAssetBundlesList?.List;
        if (list == null || list.Count == 0)
        {
            return 0;
        }

        if (downloadIdx < list.Count)
        {
            StartRoutine(WWWdownLoad());
            return 1;
        }

        handler?.Invoke(0);
        return 0;
    }

    /// <summary>Records download entry idx in the local list (replacing the first entry of that name) and rewrites the list file.</summary>
    public void saveBundlesData(int idx)
    {
        AssetBundlesData.BundleInfo entry = downloadAssetBundlesList!.List[idx];
        int known = assetBundlesData.List.FindIndex(e => string.Equals(e.Name, entry.Name, StringComparison.Ordinal));
        if (known >= 0)
        {
            assetBundlesData.List.RemoveAt(known);
        }

        assetBundlesData.List.Add(entry);
        Host.RequireCurrent().Files.ReplaceAsciiLineAtomically(BundleCache.ListFile, Platform.Json.JsonMapper.ToJson(assetBundlesData));
    }

    private static string AppVersion => Host.RequireCurrent().Application.Version;

    private IEnumerator downLoadBundleFileInfo(Action? failed)
    {
        string url = downloadURL + UserInfo.GetInstance().getPlatformName() + "/" + AppVersion + "/" + BundleCache.ListFileName;
        if (!GameContent.Http.TryStart(url, out HttpGetRequest? request, out string? startError))
        {
            Debug.LogError(startError);
            ListFailed(Text(NetworkError), failed);
            yield break;
        }

        yield return request;
        if (request!.Error is { } error)
        {
            ListFailed(error, failed);
            yield break;
        }

        // The list starts with a byte-order mark; the first three bytes are dropped whatever they are.
        byte[] body = request.Body ?? [];
        AssetBundlesData? server = body.Length < 3 ? null : TryParseList(Encoding.UTF8.GetString(body, 3, body.Length - 3), out _);
        if (server == null)
        {
            ListFailed("The asset bundle list from " + url + " is not readable.", failed);
            yield break;
        }

        var delta = new AssetBundlesData { Platform = server.Platform };
        assetBundlesData.Platform = server.Platform;
        if (assetBundlesData.List.Count == 0)
        {
            delta = server;
        }
        else
        {
            foreach (AssetBundlesData.BundleInfo entry in server.List)
            {
                AssetBundlesData.BundleInfo? local = assetBundlesData.List.Find(e => string.Equals(e.Name, entry.Name, StringComparison.Ordinal));
                if (local == null || !string.Equals(local.Hash, entry.Hash, StringComparison.Ordinal))
                {
                    delta.List.Add(entry);
                }
            }
        }

        downloadAssetBundlesList = delta;
        callBackEndDownloadBundleInfo?.Invoke(0);
    }

    private static void ListFailed(string text, Action? failed)
    {
        ShowBox(NetworkMessage, text);
        failed?.Invoke();
    }

    private IEnumerator WWWdownLoad()
    {
        AssetBundlesData list = downloadAssetBundlesList!;
        int count = list.List.Count;
        AssetBundlesData.BundleInfo entry = list.List[downloadIdx];
        string url = downloadURL + list.Platform + "/" + AppVersion + "/" + entry.Name.ToLowerInvariant();
        if (!BundleCache.IsSafeEntry(entry, out string unsafeReason))
        {
            ShowBox(NetworkMessage, url + unsafeReason + DownloadFailedText);
            yield break;
        }

        float share = 1f / count;
        setProgress(currPercent);
        if (!GameContent.Http.TryStart(url, out HttpGetRequest? request, out string? startError))
        {
            ShowBox(NetworkMessage, url + startError + DownloadFailedText);
            yield break;
        }

        // A finished request reports 1, failed or not; IsDone ends the loop all the same.
        while (request!.Progress < 1f && !request.IsDone)
        {
            setProgress(currPercent + request.Progress * share);
            yield return new WaitSeconds(0.01f);
        }

        yield return request;
        if (request.Error is { } error)
        {
            ShowBox(NetworkMessage, url + error + DownloadFailedText);
            yield break;
        }

        string folder = BundleCache.DataPath + "/" + entry.Path;
        var files = Host.RequireCurrent().Files;
        try
        {
            files.CreateDirectory(folder);
            if (progressStateText.IsAlive())
            {
                progressStateText.Text = string.Format(CultureInfo.InvariantCulture, DownloadCountFormat, downloadIdx + 1, count);
            }

            currPercent = (downloadIdx + 1) / (float)count;
            setProgress(currPercent);
            files.ReplaceAtomically(folder + "/" + entry.Name, request.Body ?? []);
            saveBundlesData(downloadIdx);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ShowBox(NetworkMessage, url + e.Message + DownloadFailedText);
            yield break;
        }

        downloadIdx++;
        downLoadAssetBundles();
    }
}
