/// <summary>A bundle list: the bundles in list order and the content server's platform folder.</summary>
public class AssetBundlesData
{
    public const string BlankResource = "Data/AssetBundlesData";

    public List<BundleInfo> List = new();
    public string Platform = "";

    /// <summary>One bundle: its kind (unread), file name, folder under the data folder and content version.</summary>
    public class BundleInfo
    {
        public string Type = "";
        public string Name = "";
        public string Path = "";
        public string Hash = "";
    }
}

/// <summary>A bundle to load: its name and kind. Equal when both texts are equal.</summary>
public sealed record AssetBundleFileInfo(string Name, string Type);
