namespace Platform.Content;

/// <summary>Fixed names of the bundle file format, shared by the game, the content tool and the tests.</summary>
public static class BundleFormat
{
    /// <summary>Extension of a bundle file in the cache.</summary>
    public const string BundleFileExtension = ".assetBundle";

    /// <summary>Extension of a scene file inside a scene bundle; every listed scene path ends with it.</summary>
    public const string SceneFileExtension = ".scene";

    /// <summary>The ZIP entry holding the manifest.</summary>
    public const string ManifestEntryName = "bundle.json";
}

/// <summary>Kinds of asset a manifest may declare.</summary>
public static class BundleAssetTypes
{
    /// <summary>A game data object as JSON, its concrete class named by "$type".</summary>
    public const string Data = "data";

    /// <summary>A UTF-8 text.</summary>
    public const string Text = "text";

    /// <summary>Raw bytes (stage maps).</summary>
    public const string Bytes = "bytes";

    /// <summary>A scene-object template as JSON text, materialised by the template loader.</summary>
    public const string Template = "template";

    public const string Sprite = "sprite";

    /// <summary>A picture as PNG bytes, the pixels of the sprites that name it as their texture.</summary>
    public const string Texture = "texture";

    public const string Mesh = "mesh";

    public const string Material = "material";

    public const string AudioClip = "audioclip";

    /// <summary>An animator controller in its content form (states, parameters, transitions, clips).</summary>
    public const string AnimatorController = "animator";

    /// <summary>An animation clip in its content form (length, loop, events).</summary>
    public const string AnimationClip = "animationclip";

    internal static bool IsKnown(string type) => IsJson(type) || type is Text or Bytes or Texture;

    internal static bool IsJson(string type) =>
        type is Data or Template or Sprite or Mesh or Material or AudioClip or AnimatorController or AnimationClip;
}

/// <summary>The manifest "bundle.json": assets in load order and the scene paths.</summary>
public sealed class BundleManifest
{
    public List<BundleManifestAsset> assets = [];
    public List<string> scenes = [];
}

/// <summary>One manifest entry: the asset's name, its kind and the ZIP entry holding its payload.</summary>
public sealed class BundleManifestAsset
{
    public string name = "";
    public string type = "";
    public string file = "";
}
