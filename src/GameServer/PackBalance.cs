using System.Text;
using Gravelmoor.Data;
using Platform.Content;

namespace GameServer;

/// <summary>
/// Reads the balance tables from a built content pack the way the client gets them: for each
/// &lt;Platform&gt;/&lt;version&gt;/ folder, the bundle list's entry that the client stores as
/// ".../detailvalue/grade.assetBundle", opened with the game's bundle store and types, its first asset
/// taken as the tables. Any fault stops the start: a server pricing from other tables than its clients
/// refuses the level-ups they offer.
/// </summary>
internal static class PackBalance
{
    public const string Kind = "detailvalue";
    public const string Name = "grade";
    public const string ChapterKind = "chapterdata";

    /// <summary>The chapter number of the endless mode's stage.</summary>
    public const int EndlessChapter = 100;

    public static ServerBalance Load(string contentFolder)
    {
        if (!Directory.Exists(contentFolder))
        {
            throw new ServerStartException("The content folder " + contentFolder + " does not exist.");
        }

        var tables = new Dictionary<string, UnitGradeBaseProperty>(StringComparer.Ordinal);
        var platformOf = new Dictionary<string, string>(StringComparer.Ordinal);
        var chapters = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string platformFolder in Directory.GetDirectories(contentFolder).Order(StringComparer.Ordinal))
        {
            foreach (string versionFolder in Directory.GetDirectories(platformFolder).Order(StringComparer.Ordinal))
            {
                string list = Path.Combine(versionFolder, ContentFiles.ListName);
                if (!File.Exists(list))
                {
                    continue;
                }

                string platform = Path.GetFileName(platformFolder);
                string version = Path.GetFileName(versionFolder);
                if (platformOf.TryGetValue(version, out string? other))
                {
                    throw new ServerStartException("The content folder " + contentFolder + " holds version " + version + " for both "
                        + other + " and " + platform + "; the server prices one pack per version.");
                }

                platformOf[version] = platform;
                (tables[version], chapters[version]) = Read(versionFolder);
            }
        }

        if (tables.Count == 0)
        {
            throw new ServerStartException("The content folder " + contentFolder + " holds no pack: no <Platform>/<version>/"
                + ContentFiles.ListName + ". Build one with the content tool.");
        }

        return ServerBalance.ByVersion(tables, chapters);
    }

    /// <summary>The tables of one version folder and its count of story chapters.</summary>
    private static (UnitGradeBaseProperty Tables, int StoryChapters) Read(string versionFolder)
    {
        string listFile = Path.Combine(versionFolder, ContentFiles.ListName);
        string where = "The pack in " + versionFolder;
        byte[] bytes = File.ReadAllBytes(listFile);
        int start = bytes.AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        AssetBundlesData list = BundleListJson.TryParse(Encoding.UTF8.GetString(bytes, start, bytes.Length - start), out string listError)
            ?? throw new ServerStartException(where + " has an unreadable " + ContentFiles.ListName + ": " + listError);

        string fileName = Name + BundleFormat.BundleFileExtension;
        AssetBundlesData.BundleInfo entry = list.List.Find(e => string.Equals(e.Name, fileName, StringComparison.Ordinal)
                && string.Equals(e.Path?.Split('/')[^1], Kind, StringComparison.Ordinal))
            ?? throw new ServerStartException(where + " lists no balance tables (" + Kind + "/" + fileName + ").");

        var errors = new List<string>();
        var store = new BundleStore(errors.Add);
        ContentTypes.Register(store.Types);
        string bundleFile = Path.Combine(versionFolder, entry.Name.ToLowerInvariant());
        AssetBundle? bundle = File.Exists(bundleFile) ? store.Open(bundleFile) : null;
        if (bundle is null)
        {
            throw new ServerStartException(where + " cannot open its balance tables " + bundleFile
                + (errors.Count > 0 ? ": " + string.Join(" ", errors) : ": the file is missing."));
        }

        try
        {
            IReadOnlyList<BundleAsset> assets = bundle.LoadAllAssets();
            return assets.Count > 0 && assets[0] is DataAsset { Value: UnitGradeBaseProperty tables }
                ? (tables, StoryChapters(list))
                : throw new ServerStartException(where + ": " + bundleFile + " does not hold the balance tables first.");
        }
        catch (BundleFormatException e)
        {
            throw new ServerStartException(where + ": " + bundleFile + " does not load: " + e.Message);
        }
        finally
        {
            bundle.Unload(false);
        }
    }

    /// <summary>The highest story chapter the list carries a chapter bundle for ("c1", "c2", …; the endless chapter aside); the default when it carries none.</summary>
    private static int StoryChapters(AssetBundlesData list)
    {
        int last = 0;
        foreach (AssetBundlesData.BundleInfo e in list.List)
        {
            string name = e.Name ?? "";
            int dot = name.IndexOf('.', StringComparison.Ordinal);
            if (string.Equals(e.Path?.Split('/')[^1], ChapterKind, StringComparison.Ordinal) && dot > 1 && name[0] == 'c'
                && int.TryParse(name.AsSpan(1, dot - 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int chapter)
                && chapter != EndlessChapter)
            {
                last = Math.Max(last, chapter);
            }
        }

        return last > 0 ? last : ServerTables.DefaultStoryChapters;
    }
}
