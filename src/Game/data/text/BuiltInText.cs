using Platform;
using Platform.Resources;

/// <summary>
/// Texts of the built-in resources ("Data/UserInfo", "Data/Popup"). They come from the host's resource
/// store; a host without the game's provider (and code running with no host) reads the same file
/// embedded in the game assembly.
/// </summary>
internal static class BuiltInText
{
    private static readonly EmbeddedResourceProvider GameResources = new(typeof(BuiltInText).Assembly);

    /// <summary>The resource's text; throws when the application was built without it.</summary>
    public static string Load(string path)
    {
        TextResource? resource = Host.Current?.Resources.Load<TextResource>(path);
        if (resource is not null)
        {
            return resource.Text;
        }

        return GameResources.TryLoad(path, typeof(string), out object? text) && text is string s
            ? s
            : throw new InvalidOperationException($"The built-in resource '{path}' is missing from the application.");
    }
}
