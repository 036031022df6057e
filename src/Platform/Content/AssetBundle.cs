using Platform.Json;

namespace Platform.Content;

/// <summary>
/// An open content bundle: its manifest's assets (loaded on request, in manifest order) and scenes.
/// Created only by <see cref="BundleStore"/> from a fully checked file.
/// </summary>
[NotSerialized]
public sealed class AssetBundle : EngineObject
{
    private readonly BundleStore _store;
    private readonly DecodedBundle _decoded;
    private readonly object _gate = new();
    private readonly AssetLife _life = new();
    private IReadOnlyList<BundleAsset>? _assets;
    private Dictionary<string, SceneAsset>? _scenes;
    private volatile bool _loaded = true;

    internal AssetBundle(BundleStore store, string filePath, DecodedBundle decoded)
    {
        _store = store;
        _decoded = decoded;
        FilePath = filePath;
        string fileName = Path.GetFileName(filePath);
        Name = fileName.EndsWith(BundleFormat.BundleFileExtension, StringComparison.Ordinal)
            ? fileName[..^BundleFormat.BundleFileExtension.Length]
            : fileName;
        ScenePaths = decoded.Manifest.scenes.AsReadOnly();
        AssetNames = decoded.Manifest.assets.Select(a => a.name).ToList().AsReadOnly();
    }

    /// <summary>Full path of the file it was opened from.</summary>
    public string FilePath { get; }

    /// <summary>False once unloaded.</summary>
    public bool IsLoaded => _loaded;

    /// <summary>The scene paths in manifest order; each ends in <see cref="BundleFormat.SceneFileExtension"/>.</summary>
    public IReadOnlyList<string> ScenePaths { get; }

    /// <summary>Asset names in manifest order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    /// <summary>True when <paramref name="bundle"/> is not null and still loaded (the same as <c>bundle.IsAlive()</c>).</summary>
    public static bool IsAlive(AssetBundle? bundle) => Alive(bundle);

    /// <summary>An unloaded bundle is absent to every alive-test.</summary>
    public override bool IsDestroyed => !_loaded || base.IsDestroyed;

    /// <summary>Destroying a bundle unloads it with its loaded objects.</summary>
    private protected override void RequestDestroy(float delaySeconds) => Unload(true);

    /// <summary>
    /// Starts loading every asset in manifest order. The objects are built on the thread that first sees the
    /// request done (the main thread, polling it), so asset types and templates are never made on pool threads.
    /// </summary>
    public BundleLoadRequest LoadAllAssetsAsync() => new(this);

    /// <summary>Every asset in manifest order; loading twice gives the same objects. Throws <see cref="BundleFormatException"/>.</summary>
    private BundleAssetLoader? _assetLoader;

    public IReadOnlyList<BundleAsset> LoadAllAssets()
    {
        lock (_gate)
        {
            EnsureLoaded();
            _assets ??= AssetLoader().LoadAll();
            return _assets;
        }
    }

    /// <summary>
    /// Resolves asset names against this bundle's own assets (built on first use), so a scene of the bundle
    /// finds the sprites and controllers packed beside it. Throws <see cref="BundleFormatException"/>.
    /// </summary>
    public Templates.IAssetResolver OwnAssets
    {
        get
        {
            lock (_gate)
            {
                EnsureLoaded();
                return AssetLoader().Own;
            }
        }
    }

    private BundleAssetLoader AssetLoader() =>
        _assetLoader ??= new BundleAssetLoader(this, _decoded, _store.Types, _store.Converter, _life);

    /// <summary>A scene by its exact path, or else by its name (the file name without extension); null when there is none.</summary>
    public SceneAsset? GetScene(string pathOrName)
    {
        ArgumentNullException.ThrowIfNull(pathOrName);
        lock (_gate)
        {
            EnsureLoaded();
            _scenes ??= [];
            string? path = null;
            foreach (string candidate in ScenePaths)
            {
                if (string.Equals(candidate, pathOrName, StringComparison.Ordinal))
                {
                    path = candidate;
                    break;
                }
            }
            if (path == null)
            {
                foreach (string candidate in ScenePaths)
                {
                    if (string.Equals(SceneName(candidate), pathOrName, StringComparison.Ordinal))
                    {
                        path = candidate;
                        break;
                    }
                }
            }
            if (path == null)
            {
                return null;
            }
            if (!_scenes.TryGetValue(path, out SceneAsset? scene))
            {
                string text = BundleDecoder.Text(_decoded.Entries[path], path);
                scene = new SceneAsset(SceneName(path), this, _life, path, text);
                BundleAsset.Track(scene, _life);
                _scenes.Add(path, scene);
            }
            return scene;
        }
    }

    /// <summary>The scene name of a path: its file name without <see cref="BundleFormat.SceneFileExtension"/>.</summary>
    public static string SceneName(string scenePath)
    {
        ArgumentNullException.ThrowIfNull(scenePath);
        string file = scenePath[(scenePath.LastIndexOf('/') + 1)..];
        return file.EndsWith(BundleFormat.SceneFileExtension, StringComparison.Ordinal)
            ? file[..^BundleFormat.SceneFileExtension.Length]
            : file;
    }

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadAllLoadedObjects"/> its loaded assets die too and test as
    /// absent; without, the objects already loaded stay usable. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (!_loaded)
            {
                return;
            }
            _loaded = false;
            if (unloadAllLoadedObjects)
            {
                _life.Kill();
            }
            _assets = null;
            _scenes = null;
        }
        _store.Forget(this);
    }

    public override string ToString() => "AssetBundle " + Name;

    internal void ReportError(string message) => _store.ReportError(message);

    private void EnsureLoaded()
    {
        if (!_loaded)
        {
            throw new InvalidOperationException($"The bundle {Name} is unloaded.");
        }
    }
}
