using Gravelmoor.Network;
using Platform;

namespace Menu;

/// <summary>
/// Property bundles loaded by card name from the cache.
/// </summary>
public partial class MenuController
{
    public void callBackPropertyLoading(int result)
    {
    }

    /// <summary>
    /// Loads one cached property bundle of a kind by card name. The file whose stem is the name wins;
    /// otherwise the first file (ordinal order) whose name contains it. No folder or no match: no call, and false.
    /// </summary>
    public bool loadSingleAssetBundles(string type, string name, messageCallBack callBack)
    {
        Host host = Host ?? throw new InvalidOperationException("The lobby shell needs a host.");
        string folder = BundleCache.KindFolder(type);
        if (!host.Files.DirectoryExists(folder))
        {
            Debug.LogWarning($"Lobby: no cached '{type}' bundles for '{name}'.");
            return false;
        }

        string lower = name.ToLowerInvariant();
        string? chosen = null;
        foreach (string file in host.Files.ListFiles(folder, "*" + Platform.Content.BundleFormat.BundleFileExtension))
        {
            string stem = Stem(file);
            if (string.Equals(stem, lower, StringComparison.Ordinal))
            {
                chosen = stem;
                break;
            }

            if (chosen is null && System.IO.Path.GetFileName(file).Contains(lower, StringComparison.Ordinal))
            {
                chosen = stem;
            }
        }

        if (chosen is null)
        {
            Debug.LogWarning($"Lobby: no cached '{type}' bundle matches '{name}'.");
            return false;
        }

        AssetBundlesManager.GetInstance().loadSingleAssetBundleData(new AssetBundleFileInfo(chosen, type), callBack);
        return true;
    }

    /// <summary>
    /// Whether the cache holds the bundle of that kind whose file stem is the name (the pack ships it); true when
    /// the cache has no bundle of the kind at all, so nothing is known to be missing.
    /// </summary>
    public bool HasCachedBundle(string type, string name)
    {
        Host host = Host ?? throw new InvalidOperationException("The lobby shell needs a host.");
        string folder = BundleCache.KindFolder(type);
        if (!host.Files.DirectoryExists(folder))
        {
            return true;
        }

        bool any = false;
        string lower = name.ToLowerInvariant();
        foreach (string file in host.Files.ListFiles(folder, "*" + Platform.Content.BundleFormat.BundleFileExtension))
        {
            any = true;
            if (string.Equals(Stem(file), lower, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return !any;
    }

    private static string Stem(string file)
    {
        string fileName = System.IO.Path.GetFileName(file);
        int dot = fileName.IndexOf('.', StringComparison.Ordinal);
        return dot < 0 ? fileName : fileName[..dot];
    }
}
