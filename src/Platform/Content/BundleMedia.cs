namespace Platform.Content;

/// <summary>The media records of a bundle (audio clips, sprites, meshes, materials) as the engine's own objects.</summary>
public static class BundleMedia
{
    /// <summary>
    /// The engine object of a media asset, dying with the asset's bundle load; null when the asset is not
    /// of that kind.
    /// </summary>
    public static T? As<T>(BundleAsset asset) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (MediaAssets.ToEngineObject(asset, typeof(T)) is not T made)
        {
            return null;
        }

        if (asset.Owner is { } life)
        {
            AssetOwnership.Track(made, life);
        }

        return made;
    }
}
