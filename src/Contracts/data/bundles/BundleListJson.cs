using Platform.Json;

/// <summary>Reads the bundle list the content server serves and the client keeps.</summary>
public static class BundleListJson
{
    /// <summary>A bundle list from its JSON (without the byte-order mark); null with the reason when it is unreadable or has a missing entry.</summary>
    public static AssetBundlesData? TryParse(string json, out string error)
    {
        try
        {
            var list = JsonMapper.FromJson<AssetBundlesData>(json);
            if (list.List == null || list.List.Exists(e => e == null))
            {
                error = "the list has a missing entry.";
                return null;
            }

            list.Platform ??= "";
            error = "";
            return list;
        }
        catch (JsonMappingException e)
        {
            error = e.Message;
            return null;
        }
    }
}
