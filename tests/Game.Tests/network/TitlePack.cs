using System.Text;
using Gravelmoor.Game.Tests.Data.Bundles;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>
/// The small content pack of the network tests: version 1.0.0 has a "menu" scene bundle and one text
/// bundle; version 2.0.0 has the scene bundle only (no text folder on the device after its downloads);
/// versions 3.0.0 and 4.0.0 have a list that cannot be read or has the wrong shape, and 9.0.0 none.
/// </summary>
internal static class TitlePack
{
    public const string MenuText = "Lobby of the pack";
    public const string NoTextVersion = "2.0.0";
    public const string UnreadableListVersion = "3.0.0";
    public const string WrongShapeListVersion = "4.0.0";
    public const string MissingListVersion = "9.0.0";

    public static void Write(string folder)
    {
        WriteVersion(Path.Combine(folder, "Android", "1.0.0"), withText: true);
        WriteVersion(Path.Combine(folder, "Android", NoTextVersion), withText: false);
        WriteList(Path.Combine(folder, "Android", UnreadableListVersion), "{\"List\":[");
        WriteList(Path.Combine(folder, "Android", WrongShapeListVersion), "{\"List\":[null],\"Platform\":\"Android\"}");
    }

    private static void WriteList(string folder, string text)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "AssetBundlesJson.txt"), text, Encoding.UTF8);
    }

    private static void WriteVersion(string folder, bool withText)
    {
        Directory.CreateDirectory(folder);
        var entries = new List<string>();
        ContentBundles.Scenes("Assets/Scenes/Menu.scene").WriteFile(Path.Combine(folder, "menu.assetbundle"));
        entries.Add(Entry("scene", "menu.assetBundle"));
        if (withText)
        {
            ContentBundles.Text("Menu", "{\"Menu\":[{\"enumString\":\"k\",\"KR\":\"kr\",\"ENG\":\"" + MenuText + "\",\"RU\":\"ru\"}]}")
                .WriteFile(Path.Combine(folder, "menutext.assetbundle"));
            entries.Add(Entry("gametext", "menutext.assetBundle"));
        }

        File.WriteAllText(Path.Combine(folder, "AssetBundlesJson.txt"), "{\"List\":[" + string.Join(",", entries) + "],\"Platform\":\"Android\"}", Encoding.UTF8);
    }

    private static string Entry(string kind, string name) =>
        "{\"Type\":\"" + kind + "\",\"Name\":\"" + name + "\",\"Path\":\"Assets/AssetBundles/Android/" + kind + "\",\"Hash\":\"1\"}";
}
