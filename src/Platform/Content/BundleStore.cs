namespace Platform.Content;

/// <summary>
/// Opens bundle files and keeps the open ones. Opening a file that is already open gives the same bundle.
/// A file that cannot be opened gives none, and the reason goes to the error log hook; a bundle is only
/// handed out once its whole file has been checked.
/// </summary>
public sealed class BundleStore
{
    private readonly object _gate = new();
    private readonly Dictionary<string, AssetBundle> _open = new(StringComparer.Ordinal);
    private readonly List<AssetBundle> _order = [];
    private readonly Action<string> _logError;

    /// <param name="logError">Receives the reason of every failed open or load (the game's error log); may be called on a pool thread.</param>
    /// <param name="types">Types that data assets may name; a new empty registry when null.</param>
    /// <param name="limits">Bounds on accepted files.</param>
    public BundleStore(Action<string> logError, BundleTypeRegistry? types = null, BundleLimits? limits = null)
    {
        ArgumentNullException.ThrowIfNull(logError);
        Types = types ?? new BundleTypeRegistry();
        Limits = limits ?? BundleLimits.Default;
        _logError = logError;
    }

    public BundleTypeRegistry Types { get; }

    public BundleLimits Limits { get; }

    /// <summary>Turns an asset into the type a data field asks for (templates into engine templates...).</summary>
    public BundleAssetConverter? Converter { get; set; }

    /// <summary>The open bundles, in the order they were opened.</summary>
    public IReadOnlyList<AssetBundle> LoadedBundles
    {
        get
        {
            lock (_gate)
            {
                return [.. _order];
            }
        }
    }

    /// <summary>True when the object is not null and not an asset of a bundle unloaded with its objects.</summary>
    public static bool IsAlive(object? asset) => BundleAsset.IsAliveObject(asset);

    /// <summary>Opens a bundle file now; null when it cannot be opened (the reason is logged).</summary>
    public AssetBundle? Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        (AssetBundle? bundle, string? error) = OpenCore(path);
        if (error != null)
        {
            ReportError(error);
        }
        return bundle;
    }

    /// <summary>Opens a bundle file on a pool thread; poll the request from the main thread.</summary>
    public BundleOpenRequest OpenAsync(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var request = new BundleOpenRequest();
        string? full = TryFullPath(path);
        if (full != null)
        {
            lock (_gate)
            {
                if (_open.TryGetValue(full, out AssetBundle? existing))
                {
                    request.Complete(existing, null);
                    return request;
                }
            }
        }
        PendingOperations.TrackOnCurrent(Task.Run(() =>
        {
            (AssetBundle? bundle, string? error) result = OpenCore(path);
            if (result.error != null)
            {
                ReportError(result.error);
            }
            request.Complete(result.bundle, result.error);
        }));
        return request;
    }

    /// <summary>A scene of an open bundle by path or name, searching the bundles in opening order; null when none has it.</summary>
    public SceneAsset? FindScene(string pathOrName)
    {
        foreach (AssetBundle bundle in LoadedBundles)
        {
            if (bundle.IsLoaded && bundle.GetScene(pathOrName) is { } scene)
            {
                return scene;
            }
        }
        return null;
    }

    /// <summary>Unloads every open bundle, with or without their loaded objects.</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (AssetBundle bundle in LoadedBundles)
        {
            bundle.Unload(unloadAllLoadedObjects);
        }
    }

    internal void Forget(AssetBundle bundle)
    {
        lock (_gate)
        {
            if (_open.TryGetValue(bundle.FilePath, out AssetBundle? known) && ReferenceEquals(known, bundle))
            {
                _open.Remove(bundle.FilePath);
            }
            _order.Remove(bundle);
        }
    }

    internal void ReportError(string message) => _logError(message);

    private (AssetBundle? Bundle, string? Error) OpenCore(string path)
    {
        string? full = TryFullPath(path);
        if (full == null)
        {
            return (null, $"Bundle path \"{path}\" is not a valid path.");
        }
        lock (_gate)
        {
            if (_open.TryGetValue(full, out AssetBundle? existing))
            {
                return (existing, null);
            }
        }
        DecodedBundle decoded;
        try
        {
            var info = new FileInfo(full);
            if (!info.Exists)
            {
                return (null, $"Bundle {full} does not exist.");
            }
            if (Services.RegularFile.Fault(full) is { } notAFile)
            {
                return (null, "Bundle " + notAFile);
            }
            if (info.Length > Limits.MaxFileBytes)
            {
                return (null, $"Bundle {full} refused: the file has {info.Length} bytes, more than the limit {Limits.MaxFileBytes}.");
            }
            decoded = BundleDecoder.Decode(File.ReadAllBytes(full), Limits);
        }
        catch (BundleFormatException e)
        {
            return (null, $"{full}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, $"Bundle {full} cannot be read: {e.Message}");
        }
        catch (Exception e)
        {
            // A decoder fault outside its documented error still refuses the file instead of escaping to the caller.
            return (null, $"Bundle {full} cannot be opened: {e.GetType().Name}: {e.Message}");
        }
        lock (_gate)
        {
            // Another open of the same file may have finished first: keep one bundle per file.
            if (_open.TryGetValue(full, out AssetBundle? existing))
            {
                return (existing, null);
            }
            var bundle = new AssetBundle(this, full, decoded);
            _open.Add(full, bundle);
            _order.Add(bundle);
            return (bundle, null);
        }
    }

    private static string? TryFullPath(string path)
    {
        try
        {
            return path.Length == 0 ? null : Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }
}
