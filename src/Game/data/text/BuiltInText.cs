using System.Text;
using Platform;
using Platform.Resources;

/// <summary>
/// Texts of the built-in resources ("Data/UserInfo", "Data/Popup"). They come from the host's resource
/// store; a host without the game's provider (and code running with no host) reads the same file
/// embedded in the game assembly.
/// </summary>
internal static class BuiltInText
{
    private const string EmbeddedPrefix = "resources/";
    private const string EmbeddedExtension = ".json";

    /// <summary>The resource's text; throws when the application was built without it.</summary>
    public static string Load(string path)
    {
        TextResource? resource = Host.Current?.Resources.Load<TextResource>(path);
        if (resource is not null)
        {
            return resource.Text;
        }

        string name = EmbeddedPrefix + path + EmbeddedExtension;
        using Stream stream = typeof(BuiltInText).Assembly.GetManifestResourceStream(name)
            ?? throw new InvalidOperationException($"The built-in resource '{path}' is missing from the application.");
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }
}
