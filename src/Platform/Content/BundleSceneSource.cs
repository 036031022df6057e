using Platform.Templates;

namespace Platform.Content;

/// <summary>
/// Connects content bundles to the scene graph: scenes of open scene bundles load by name or path
/// through the scene manager, and template assets become engine templates for data fields that
/// ask for a <see cref="SceneObject"/>.
/// </summary>
public sealed class BundleSceneSource : ISceneSource
{
    private readonly BundleStore _store;
    private readonly Func<IAssetResolver?, TemplateLoader> _loader;

    /// <param name="store">The bundles to serve scenes from.</param>
    /// <param name="loader">Makes the loader that builds scene and template texts; a template's loader gets its bundle's own assets first.</param>
    public BundleSceneSource(BundleStore store, Func<IAssetResolver?, TemplateLoader> loader)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(loader);
        _store = store;
        _loader = loader;
    }

    /// <summary>Registers the source with the host's scene manager and the template converter with the store.</summary>
    public static BundleSceneSource Attach(Host host, BundleStore store)
    {
        ArgumentNullException.ThrowIfNull(host);
        var source = new BundleSceneSource(store, own => new TemplateLoader(host.Components, own == null
            ? new ResourceAssetResolver(host.Resources)
            : new CompositeAssetResolver(own, new ResourceAssetResolver(host.Resources))));
        host.Scenes.AddSource(source);
        store.Converter = source.Convert;
        return source;
    }

    public bool HasScene(string name) => _store.FindScene(name).IsAlive();

    public void BuildScene(string name, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        SceneAsset asset = _store.FindScene(name) is { } found && found.IsAlive()
            ? found
            : throw new InvalidOperationException($"Scene '{name}' is in no open bundle.");
        // The loader validates the whole file before anything is adopted.
        IReadOnlyList<SceneObject> roots = _loader(asset.Bundle.OwnAssets).LoadScene(asset.Text, asset.Bundle.Name + ":" + asset.Path);
        foreach (SceneObject root in roots)
        {
            scene.Adopt(root);
        }
    }

    /// <summary>Turns a template asset into a detached engine template, its named assets taken from its own bundle first; other assets are not converted.</summary>
    public object? Convert(BundleAsset asset, Type requested, IAssetResolver ownAssets)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ArgumentNullException.ThrowIfNull(requested);
        if (asset is TemplateAsset template && requested.IsAssignableFrom(typeof(SceneObject)))
        {
            return _loader(ownAssets).LoadTemplate(template.Text, asset.Bundle.Name + ":" + template.Name);
        }

        return null;
    }
}
