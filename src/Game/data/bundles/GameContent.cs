using Platform;
using Platform.Content;
using Platform.Net;
using Platform.Resources;
using Platform.Templates;

/// <summary>
/// The content services of a host: one bundle store per run (the game's data types registered, its
/// scenes and templates attached to the host) and one HTTP client for the content server.
/// </summary>
public static class GameContent
{
    /// <summary>
    /// Readies a host for the game: its component types, its built-in resources (with templates and the
    /// popup and card containers; with dataFolder also the client certificate kept there), the bundle
    /// store and the built-in scenes. Tools, tests and the executable all start a game this way.
    /// </summary>
    public static void Configure(Host host, string? dataFolder = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.Components.RegisterAssembly(typeof(GameContent).Assembly);
        host.Resources.AddProvider(new EmbeddedResourceProvider(
            typeof(GameContent).Assembly, "resources/", () => new TemplateLoader(host.Components, new ResourceAssetResolver(host.Resources))));
        GameResources.Install(host, dataFolder);
        Store(host);
        LoadingScene.Register(host);
        TitleSceneBuilder.Register(host);
    }

    /// <summary>The host's bundle store, made (and attached to its scenes) on first use.</summary>
    public static BundleStore Store(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Systems.GetOrCreate(h =>
        {
            var store = new BundleStore(Debug.LogError);
            RegisterTypes(store.Types);
            BundleSceneSource.Attach(h, store);
            return store;
        });
    }

    /// <summary>The bundle store of the current host.</summary>
    public static BundleStore Bundles => Store(Host.RequireCurrent());

    /// <summary>The current host's HTTP client for the content server; a host may set its own (settings) first.</summary>
    public static HttpGetClient Http => Host.RequireCurrent().Systems.GetOrCreate(_ => new HttpGetClient());

    /// <summary>Registers every content type a bundle's "$type" may name.</summary>
    public static void RegisterTypes(BundleTypeRegistry types) => ContentTypes.Register(types);
}
