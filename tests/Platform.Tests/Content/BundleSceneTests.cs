using Platform.Content;

namespace Platform.Tests.Content;

public class BundleSceneTests
{
    public class Marker : Behaviour
    {
        public int Value;
    }

    public class MenuData
    {
        public string title = "";
        public SceneObject? popupTemplate;
    }

    private const string MenuScene = """
    { "roots": [ { "name": "Canvas", "children": [ { "name": "MenuController", "components": [ { "type": "Marker", "fields": { "Value": 7 } } ] } ] } ] }
    """;

    private const string PopupTemplate = """
    { "root": { "name": "Popup", "components": [ { "type": "Marker", "fields": { "Value": 3 } } ] } }
    """;

    [Fact]
    public void Scene_of_an_open_bundle_loads_by_name_and_template_assets_become_engine_templates()
    {
        using var test = new TestHost();
        Host host = test.Host;
        host.Components.Register<Marker>();
        string file = Path.Combine(test.DataRoot, "menu.assetBundle");
        Directory.CreateDirectory(test.DataRoot);
        new BundleWriter()
            .AddTemplate("Popup", PopupTemplate)
            .AddDataJson("UI", """{"$type":"MenuData","title":"Lobby","popupTemplate":{"$ref":"Popup"}}""")
            .AddScene("Assets/Scenes/Menu" + BundleFormat.SceneFileExtension, MenuScene)
            .WriteFile(file);

        var store = new BundleStore(e => throw new InvalidOperationException(e));
        store.Types.Register<MenuData>();
        BundleSceneSource.Attach(host, store);
        AssetBundle bundle = store.Open(file)!;

        var data = (MenuData)bundle.LoadAllAssets().OfType<DataAsset>().Single().Value;
        Assert.Equal("Lobby", data.title);
        Assert.NotNull(data.popupTemplate);
        Assert.Equal(3, data.popupTemplate!.GetComponent<Marker>()!.Value);

        Assert.True(host.Scenes.CanLoad("Menu"));
        host.Scenes.LoadScene("Menu");
        test.Step();
        Assert.Equal(7, SceneObject.FindInScene("Canvas/MenuController")!.GetComponent<Marker>()!.Value);

        SceneObject popup = EngineObject.Instantiate(data.popupTemplate);
        Assert.Equal("Popup(Clone)", popup.Name);

        bundle.Unload(true);
        Assert.False(host.Scenes.CanLoad("Menu"));
        Assert.False(BundleStore.IsAlive(data.popupTemplate));
    }
}
