using System.Text;
using Platform.Content;
using Platform.Json;

namespace ContentTool;

/// <summary>
/// Writes a built pack as the content server serves it — base/Android/version/AssetBundlesJson.txt (behind a
/// byte-order mark) and one lower-case file per bundle — or as the client's cache holds it after a download.
/// </summary>
public static class PackLayout
{
    public const string PlatformName = "Android";
    public const string DefaultVersion = "1.0.0";
    public const string ListFileName = "AssetBundlesJson.txt";

    /// <summary>The bundle list: one entry per bundle in build order, each under its kind's folder.</summary>
    public static AssetBundlesData List(BuiltPack pack)
    {
        var list = new AssetBundlesData { Platform = PlatformName };
        foreach (BuiltBundle bundle in pack.Bundles)
        {
            list.List.Add(new AssetBundlesData.BundleInfo
            {
                Type = bundle.Kind,
                Name = bundle.Name + BundleFormat.BundleFileExtension,
                Path = "Assets/AssetBundles/" + PlatformName + "/" + bundle.Kind,
                Hash = bundle.Hash,
            });
        }

        return list;
    }

    /// <summary>The folder of the version in the server's layout under baseFolder.</summary>
    public static string ServerFolder(string baseFolder, string version = DefaultVersion) => Path.Combine(baseFolder, PlatformName, version);

    /// <summary>
    /// The server's layout under baseFolder; gives the folder of the version. A version or bundle name
    /// that breaks the rule of <see cref="BundleNames"/> is refused before anything is written.
    /// </summary>
    public static string WriteServer(BuiltPack pack, string baseFolder, string version = DefaultVersion)
    {
        if (BundleNames.VersionFault(version) is { } fault)
        {
            throw new ArgumentException(fault, nameof(version));
        }

        CheckNames(pack);
        string folder = ServerFolder(baseFolder, version);
        byte[] list = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(JsonMapper.ToJson(List(pack)))];
        ReplaceFolder(folder, building =>
        {
            File.WriteAllBytes(Path.Combine(building, ListFileName), list);
            foreach (BuiltBundle bundle in pack.Bundles)
            {
                File.WriteAllBytes(Path.Combine(building, (bundle.Name + BundleFormat.BundleFileExtension).ToLowerInvariant()), bundle.Bytes);
            }
        });

        return folder;
    }

    /// <summary>The client's cache under a persistent data folder: the local list and every bundle in its kind folder.</summary>
    public static void WriteCache(BuiltPack pack, string dataFolder)
    {
        CheckNames(pack);
        AssetBundlesData list = List(pack);
        ReplaceFolder(Path.Combine(dataFolder, "Assets", "AssetBundles", PlatformName), building =>
        {
            for (int i = 0; i < pack.Bundles.Count; i++)
            {
                string folder = Path.Combine(building, pack.Bundles[i].Kind);
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(Path.Combine(folder, list.List[i].Name), pack.Bundles[i].Bytes);
            }
        });

        // The list last, replaced whole: it names only bundles already in place.
        new Platform.Services.FileStore(dataFolder).ReplaceAtomically(ListFileName, new UTF8Encoding(false).GetBytes(JsonMapper.ToJson(list) + "\n"));
    }

    /// <summary>
    /// Writes a folder's whole content beside it and then puts it in the folder's place, so a write that fails
    /// (a full disk) leaves the old folder, or none, and never part of a new one.
    /// </summary>
    private static void ReplaceFolder(string target, Action<string> write)
    {
        string parent = Path.GetDirectoryName(Path.GetFullPath(target))!;
        string name = Path.GetFileName(target);
        string tag = Guid.NewGuid().ToString("N");
        string building = Path.Combine(parent, "." + name + ".building-" + tag);
        string old = Path.Combine(parent, "." + name + ".old-" + tag);
        Directory.CreateDirectory(building);
        try
        {
            write(building);
            if (!Directory.Exists(target))
            {
                Directory.Move(building, target);
                return;
            }

            Directory.Move(target, old);
            try
            {
                Directory.Move(building, target);
            }
            catch
            {
                Directory.Move(old, target);
                throw;
            }

            Directory.Delete(old, recursive: true);
        }
        finally
        {
            if (Directory.Exists(building))
            {
                Directory.Delete(building, recursive: true);
            }
        }
    }

    private static void CheckNames(BuiltPack pack)
    {
        foreach (BuiltBundle bundle in pack.Bundles)
        {
            string? fault = BundleNames.IsName(bundle.Kind) ? BundleNames.NameFault(bundle.Kind, bundle.Name) : "the bundle kind \"" + bundle.Kind + "\" is not one file name.";
            if (fault != null)
            {
                throw new ArgumentException(fault, nameof(pack));
            }
        }
    }
}
