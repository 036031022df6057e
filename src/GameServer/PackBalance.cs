using System.Text;
using Gravelmoor.Data;
using Platform.Content;

namespace GameServer;

/// <summary>
/// The prices the economy checks, by the content version a client runs: each version's clients are
/// priced from the balance tables of that version's pack, as their own client prices them. A version the
/// server holds no pack for is priced from the newest one.
/// </summary>
internal sealed class ServerBalance
{
    private readonly Dictionary<string, GameData> _byVersion;
    private readonly GameData _newest;

    private ServerBalance(Dictionary<string, GameData> byVersion, GameData newest)
    {
        _byVersion = byVersion;
        _newest = newest;
    }

    /// <summary>One table for every client.</summary>
    public static ServerBalance Single(UnitGradeBaseProperty tables) =>
        new(new Dictionary<string, GameData>(StringComparer.Ordinal), new GameData { unitGradeBaseProperties = tables });

    /// <summary>The tables of each version of a pack; the newest prices versions it lacks.</summary>
    public static ServerBalance ByVersion(IReadOnlyDictionary<string, UnitGradeBaseProperty> tables)
    {
        var byVersion = tables.ToDictionary(t => t.Key, t => new GameData { unitGradeBaseProperties = t.Value }, StringComparer.Ordinal);
        string newest = tables.Keys.Aggregate((a, b) => GameServerApp.VersionBelow(a, b) ? b : a);
        return new ServerBalance(byVersion, byVersion[newest]);
    }

    /// <summary>The prices of a client of this version.</summary>
    public GameData For(string? version) => version is not null && _byVersion.TryGetValue(version, out GameData? data) ? data : _newest;
}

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

    public static ServerBalance Load(string contentFolder)
    {
        if (!Directory.Exists(contentFolder))
        {
            throw new ServerStartException("The content folder " + contentFolder + " does not exist.");
        }

        var tables = new Dictionary<string, UnitGradeBaseProperty>(StringComparer.Ordinal);
        var platformOf = new Dictionary<string, string>(StringComparer.Ordinal);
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
                tables[version] = Read(versionFolder);
            }
        }

        if (tables.Count == 0)
        {
            throw new ServerStartException("The content folder " + contentFolder + " holds no pack: no <Platform>/<version>/"
                + ContentFiles.ListName + ". Build one with the content tool.");
        }

        return ServerBalance.ByVersion(tables);
    }

    /// <summary>The tables of one version folder.</summary>
    private static UnitGradeBaseProperty Read(string versionFolder)
    {
        string listFile = Path.Combine(versionFolder, ContentFiles.ListName);
        string where = "The pack in " + versionFolder;
        byte[] bytes = File.ReadAllBytes(listFile);
        int start = bytes.AsSpan().StartsWith((byte[])[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        AssetBundlesData list = AssetBundlesManager.TryParseList(Encoding.UTF8.GetString(bytes, start, bytes.Length - start), out string listError)
            ?? throw new ServerStartException(where + " has an unreadable " + ContentFiles.ListName + ": " + listError);

        string fileName = Name + BundleFormat.BundleFileExtension;
        AssetBundlesData.BundleInfo entry = list.List.Find(e => string.Equals(e.Name, fileName, StringComparison.Ordinal)
                && string.Equals(e.Path?.Split('/')[^1], Kind, StringComparison.Ordinal))
            ?? throw new ServerStartException(where + " lists no balance tables (" + Kind + "/" + fileName + ").");

        var errors = new List<string>();
        var store = new BundleStore(errors.Add);
        GameContent.RegisterTypes(store.Types);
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
                ? tables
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
}
