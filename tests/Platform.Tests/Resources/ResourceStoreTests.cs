/*
 * Checks how a ResourceStore finds resources by path and requested type through its providers.
 * EmbeddedStore adds a provider over this assembly's embedded resources to the host's own store.
 * The second test adds an in-memory provider after it and expects the later one to answer first.
 * Templates come out as detached copies, which Instantiate turns into live objects.
 */
using Platform;
using Platform.Resources;
using Platform.Templates;

namespace Platform.Tests.Resources;

public class ResourceStoreTests
{
    private static ResourceStore EmbeddedStore(Host host)
    {
        ResourceStore store = host.Resources;
        // The loader is made through a callback and uses the host's component registry to build
        // templates.
        store.AddProvider(new EmbeddedResourceProvider(
            typeof(ResourceStoreTests).Assembly, "resources/", () => new TemplateLoader(host.Components)));
        return store;
    }

    [Fact]
    public void Embedded_resources_load_by_path_as_text_and_templates_come_out_as_fresh_copies()
    {
        using var t = new TestHost();
        ResourceStore store = EmbeddedStore(t.Host);

        Assert.Contains("\"gold\": 100", store.Load<TextResource>("Data/UserInfo")!.Text, StringComparison.Ordinal);
        // The same path also answers as a plain string, so the requested type decides the form.
        Assert.Contains("gold", store.Load<string>("Data/UserInfo")!, StringComparison.Ordinal);
        Assert.Null(store.Load<TextResource>("Data/Missing"));
        // The path exists but holds no template; a type that does not fit gives null, like a
        // missing path, and does not throw.
        Assert.Null(store.Load<SceneObject>("Data/UserInfo"));

        SceneObject first = store.Load<SceneObject>("PopupUIData")!;
        // Renaming the first copy would show in the second load if the store handed out one shared
        // object.
        first.Name = "changed";
        SceneObject second = store.Load<SceneObject>("PopupUIData")!;
        Assert.Equal("PopupUIData", second.Name);
        Assert.True(second.IsDetached);
        Assert.NotNull(second.Find("Window"));

        var live = EngineObject.Instantiate(second);
        Assert.Equal("PopupUIData(Clone)", live.Name);
        Assert.False(live.IsDetached);
    }

    [Fact]
    public void Objects_registered_in_code_win_over_older_providers_by_type()
    {
        using var t = new TestHost();
        ResourceStore store = EmbeddedStore(t.Host);
        var code = new ObjectResourceProvider();
        var text = new TextResource("UserInfo", "{}"u8.ToArray());
        code.Register("Data/UserInfo", text);
        // Added after the embedded provider, which holds the same path, so the order of these
        // calls decides which one wins.
        store.AddProvider(code);

        Assert.Same(text, store.Load<TextResource>("Data/UserInfo"));
        Assert.Equal("{}", store.Load<TextResource>("Data/UserInfo")!.Text);
        // Neither provider offers this path as a Stream, so the result is null.
        Assert.Null(store.Load<Stream>("Data/UserInfo"));
    }
}
