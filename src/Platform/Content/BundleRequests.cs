namespace Platform.Content;

/// <summary>An asynchronous bundle open. Safe to poll from the main thread while a pool thread completes it.</summary>
public sealed class BundleOpenRequest : IAsyncOperation
{
    private readonly object _gate = new();
    private bool _done;
    private AssetBundle? _bundle;
    private string? _error;
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    internal BundleOpenRequest()
    {
    }

    /// <summary>Completes with the request; for tools and tests that may block on it.</summary>
    internal Task Completion => _completion.Task;

    public bool IsDone
    {
        get
        {
            lock (_gate)
            {
                return _done;
            }
        }
    }

    /// <summary>0 while opening, 1 when done (opened or failed).</summary>
    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened bundle; null while pending and when the open failed.</summary>
    public AssetBundle? Bundle
    {
        get
        {
            lock (_gate)
            {
                return _bundle;
            }
        }
    }

    /// <summary>Why the open failed; null while pending and on success.</summary>
    public string? Error
    {
        get
        {
            lock (_gate)
            {
                return _error;
            }
        }
    }

    internal void Complete(AssetBundle? bundle, string? error)
    {
        lock (_gate)
        {
            _bundle = bundle;
            _error = error;
            _done = true;
        }
        _completion.TrySetResult();
    }
}

/// <summary>
/// Loading every asset of a bundle. The assets are built when the request is first seen done (or its
/// assets are read), on that thread; a failure leaves no assets and an error text.
/// </summary>
public sealed class BundleLoadRequest : IAsyncOperation
{
    private readonly AssetBundle _bundle;
    private readonly object _gate = new();
    private bool _done;
    private IReadOnlyList<BundleAsset> _assets = [];
    private string? _error;

    internal BundleLoadRequest(AssetBundle bundle)
    {
        _bundle = bundle;
    }

    public bool IsDone
    {
        get
        {
            Finish();
            return true;
        }
    }

    public float Progress
    {
        get
        {
            lock (_gate)
            {
                return _done ? 1f : 0f;
            }
        }
    }

    /// <summary>The assets in manifest order; empty when the load failed.</summary>
    public IReadOnlyList<BundleAsset> Assets
    {
        get
        {
            Finish();
            return _assets;
        }
    }

    /// <summary>The first asset (the one the game dispatches on), or null.</summary>
    public BundleAsset? FirstAsset => Assets.Count > 0 ? Assets[0] : null;

    public string? Error
    {
        get
        {
            Finish();
            return _error;
        }
    }

    private void Finish()
    {
        lock (_gate)
        {
            if (_done)
            {
                return;
            }
            try
            {
                _assets = _bundle.LoadAllAssets();
            }
            catch (Exception e)
            {
                // Any fault (a game converter, a template behind a field) finishes the request: a poll never throws.
                _error = e is BundleFormatException ? e.Message : $"Loading the assets of {_bundle.Name} failed: {e.GetType().Name}: {e.Message}";
                _assets = [];
                _bundle.ReportError(_error);
            }
            _done = true;
        }
    }
}
