/*
 * Checks how scenes and object templates stored in a bundle reach a running host. A test registers
 * its component and data types, connects the store to the host with BundleSceneSource.Attach, then
 * opens a bundle file it has just written. Templates arrive as SceneObjects inside data records,
 * and scenes load through the host's scene manager by name. The tests also cover what survives an
 * unload and how a bad reference inside a template is reported.
 */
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

    /// <summary>
    /// Value is 7 here and 3 in the template below, so a test can tell which source a Marker came
    /// from.
    /// </summary>
    private const string MenuScene = """
    { "roots": [ { "name": "Canvas", "children": [ { "name": "MenuController", "components": [ { "type": "Marker", "fields": { "Value": 7 } } ] } ] } ] }
    """;

    private const string PopupTemplate = """
    { "root": { "name": "Popup", "components": [ { "type": "Marker", "fields": { "Value": 3 } } ] } }
    """;

    /// <summary>
    /// A component holding a data record, used to see what instantiation does with such a
    /// reference.
    /// </summary>
    public sealed class Holder : Behaviour
    {
        public MenuData? Data;
    }

    [Fact]
    public void Scene_of_an_open_bundle_loads_by_name_and_template_assets_become_engine_templates()
    {
        using var test = new TestHost();
        Host host = test.Host;
        // Scene and template JSON names components by type, so Marker has to be registered before
        // the bundle is loaded.
        host.Components.Register<Marker>();
        string file = Path.Combine(test.DataRoot, "menu.assetBundle");
        Directory.CreateDirectory(test.DataRoot);
        new BundleWriter()
            .AddTemplate("Popup", PopupTemplate)
            .AddDataJson("UI", """{"$type":"MenuData","title":"Lobby","popupTemplate":{"$ref":"Popup"}}""")
            .AddScene("Assets/Scenes/Menu" + BundleFormat.SceneFileExtension, MenuScene)
            .WriteFile(file);

        // Throwing from the error callback turns any reported problem into a test failure.
        var store = new BundleStore(e => throw new InvalidOperationException(e));
        store.Types.Register<MenuData>();
        BundleSceneSource.Attach(host, store);
        AssetBundle bundle = store.Open(file)!;

        var data = (MenuData)bundle.LoadAllAssets().OfType<DataAsset>().Single().Value;
        Assert.Equal("Lobby", data.title);
        Assert.NotNull(data.popupTemplate);
        Assert.Equal(3, data.popupTemplate!.GetComponent<Marker>()!.Value);

        // The scene was added under a full path with an extension, but is found by its bare file
        // name.
        Assert.True(host.Scenes.CanLoad("Menu"));
        host.Scenes.LoadScene("Menu");
        // LoadScene takes effect in the following step, so the object is looked up after it.
        test.Step();
        Assert.Equal(7, SceneObject.FindInScene("Canvas/MenuController")!.GetComponent<Marker>()!.Value);

        SceneObject popup = EngineObject.Instantiate(data.popupTemplate);
        Assert.Equal("Popup(Clone)", popup.Name);
        Holder holder = new SceneObject("Holder").AddComponent<Holder>();
        holder.Data = data;
        Holder copy = EngineObject.Instantiate(holder);
        // Copying the component keeps the reference: the copy shares the data record instead of
        // getting one of its own.
        Assert.Same(data, copy.Data);

        // Unloading with true ends the bundle's template, its component and its data record and
        // withdraws the scene, while the popup instantiated from the template lives on.
        bundle.Unload(true);
        Assert.False(host.Scenes.CanLoad("Menu"));
        // One alive-test for engine objects, wherever they came from; the bundle's copies stay.
        Assert.False(BundleStore.IsAlive(data.popupTemplate));
        Assert.False(data.popupTemplate.IsAlive());
        Assert.False(data.popupTemplate.GetComponent<Marker>().IsAlive());
        Assert.False(BundleStore.IsAlive(copy.Data));
        Assert.True(popup.IsAlive());
        Assert.True(popup.GetComponent<Marker>().IsAlive());
    }

    public class Look
    {
        public SceneObject? model;
    }

    [Fact]
    public void A_template_names_the_sprites_meshes_and_templates_of_its_own_bundle_and_a_missing_one_fails_the_load()
    {
        using var test = new TestHost();
        Host host = test.Host;
        host.Components.Register<Platform.Rendering.SpriteRenderer>();
        host.Components.Register<Platform.Rendering.MeshFilter>();
        Directory.CreateDirectory(test.DataRoot);
        const string model = """
        { "root": { "name": "Model", "components": [
          { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "sprite", "name": "body" } } },
          { "type": "MeshFilter", "fields": { "Mesh": { "asset": "mesh", "name": "hull" } } } ] } }
        """;
        // Builds the same bundle with a chosen sprite name in the template. The quotes are part of
        // the replaced text, so just that whole name changes.
        BundleWriter Bundle(string spriteName) => new BundleWriter()
            .AddDataJson("Look", """{"$type":"Look","model":{"$ref":"Model"}}""")
            .AddTemplate("Model", model.Replace("\"body\"", "\"" + spriteName + "\"", StringComparison.Ordinal))
            .AddSprite("body")
            .AddMesh("hull", [0, 0, 0, 1, 0, 0, 0, 0, 1], [0, 1, 2]);
        // Errors are collected instead of thrown, since the second bundle is meant to fail.
        var errors = new List<string>();
        var store = new BundleStore(errors.Add);
        store.Types.Register<Look>();
        BundleSceneSource.Attach(host, store);

        string good = Path.Combine(test.DataRoot, "good.assetBundle");
        Bundle("body").WriteFile(good);
        var look = (Look)store.Open(good)!.LoadAllAssets().OfType<DataAsset>().Single().Value;
        Assert.Equal("body", look.model!.GetComponent<Platform.Rendering.SpriteRenderer>()!.Sprite!.Name);
        // The nine numbers passed to AddMesh are three vertices of three coordinates.
        Assert.Equal(3, look.model.GetComponent<Platform.Rendering.MeshFilter>()!.Mesh!.Vertices.Length);

        string bad = Path.Combine(test.DataRoot, "bad.assetBundle");
        // The bundle does have an asset named hull, but it is a mesh. The lookup goes by kind as
        // well as name, so asking for it as a sprite fails.
        Bundle("hull").WriteFile(bad);
        BundleLoadRequest load = store.Open(bad)!.LoadAllAssetsAsync();
        // The asynchronous load puts its failure in Error instead of throwing, and it is already
        // there without a host step.
        Assert.Contains("sprite 'hull'", load.Error, StringComparison.Ordinal);
    }
}
