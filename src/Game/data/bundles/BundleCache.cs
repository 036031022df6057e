using Platform;

/// <summary>Where the cached bundles and the local bundle list live under the persistent data folder.</summary>
internal static class BundleCache
{
    public const string ListFileName = "AssetBundlesJson.txt";
    public const string CacheFolder = "Assets/AssetBundles/";

    public static string DataPath => Host.RequireCurrent().Application.PersistentDataPath;

    public static string ListFile => DataPath + "/" + ListFileName;

    /// <summary>The folder of one kind: data + "/Assets/AssetBundles/" + platform + "/" + kind + "/".</summary>
    public static string KindFolder(string kind) =>
        DataPath + "/" + CacheFolder + UserInfo.GetInstance().getPlatformName() + "/" + kind + "/";

    /// <summary>The cache file of a bundle (kind, lower-case name).</summary>
    public static string BundleFile(string kind, string name) => KindFolder(kind) + name + Platform.Content.BundleFormat.BundleFileExtension;

    /// <summary>
    /// Whether a list entry may be stored: the name is one plain file-name segment and the folder a
    /// relative path with "/" separators and no ".." that stays under the cache folder. The list comes from the network,
    /// so it must never choose where a file is written.
    /// </summary>
    public static bool IsSafeEntry(AssetBundlesData.BundleInfo entry, out string reason)
    {
        string name = entry.Name ?? "";
        string path = entry.Path ?? "";
        if (name.Length == 0 || name == "." || name == ".." || name.IndexOfAny(['/', '\\', ':']) >= 0 || HasControl(name))
        {
            reason = "The bundle name \"" + name + "\" is not a plain file name.";
            return false;
        }

        if (path.Length == 0 || path[0] == '/' || path.IndexOfAny(['\\', ':']) >= 0 || System.IO.Path.IsPathRooted(path)
            || HasControl(path) || Array.Exists(path.Split('/'), s => s == ".."))
        {
            reason = "The bundle folder \"" + path + "\" is not a relative path inside the cache.";
            return false;
        }

        string root = System.IO.Path.GetFullPath(System.IO.Path.Combine(DataPath, CacheFolder));
        string file = System.IO.Path.GetFullPath(System.IO.Path.Combine(DataPath, path, name));
        if (!file.StartsWith(root, StringComparison.Ordinal))
        {
            reason = "The bundle folder \"" + path + "\" lies outside " + CacheFolder + ".";
            return false;
        }

        reason = "";
        return true;
    }

    private static bool HasControl(string text)
    {
        foreach (char c in text)
        {
            if (char.IsControl(c))
            {
                return true;
            }
        }

        return false;
    }
}
