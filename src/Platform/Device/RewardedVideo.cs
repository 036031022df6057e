namespace Platform.Device;

/// <summary>One rewarded video of the primary ad service; its events may arrive on any thread.</summary>
public interface IRewardedVideo
{
    event Action? Loaded;

    event Action<string>? FailedToLoad;

    event Action? Opening;

    event Action? Closed;

    /// <summary>The viewer earned the reward (type, amount).</summary>
    event Action<string, int>? EarnedReward;

    bool IsLoaded { get; }

    /// <summary>Loads the video for an ad request without targeting.</summary>
    void Load();

    void Show();
}

/// <summary>The primary rewarded-video service.</summary>
public interface IRewardedVideoService
{
    void Initialize(Action onComplete);

    IRewardedVideo Create(string adUnitId);
}

/// <summary>How a fallback video ended.</summary>
public enum FallbackShowResult
{
    Failed = 0,
    Skipped = 1,
    Finished = 2,
}

/// <summary>The game's side of the fallback service; called from any thread.</summary>
public interface IFallbackVideoListener
{
    void OnPlacementReady(string placementId);

    void OnError(string message);

    void OnStarted(string placementId);

    void OnFinished(string placementId, FallbackShowResult result);
}

/// <summary>The fallback rewarded-video service.</summary>
public interface IFallbackVideoService
{
    void Initialize(string gameId);

    void AddListener(IFallbackVideoListener listener);

    void RemoveListener(IFallbackVideoListener listener);

    bool IsReady(string placementId);

    void Show(string placementId);
}

/// <summary>How a stand-in primary video ends when shown.</summary>
public enum PrimaryShowScript
{
    /// <summary>Reward earned, then closed.</summary>
    EarnThenClose = 0,

    /// <summary>Closed early, no reward.</summary>
    CloseWithoutEarning = 1,
}

/// <summary>
/// Headless stand-in of the primary service: videos load at once (or fail to), and a shown video raises
/// opening, the scripted end and closed; an earned reward is confirmed to the view report first, as the
/// service's server-side callback would. Events run at once, or on pool threads with <see cref="RaiseOnPoolThread"/>.
/// </summary>
public sealed class LocalRewardedVideoService : IRewardedVideoService
{
    public const string ServiceName = "primary";

    private readonly Host _host;
    private readonly RewardedViewReport? _views;
    private readonly List<Video> _videos = [];

    public LocalRewardedVideoService(Host host, RewardedViewReport? views = null)
    {
        _host = host;
        _views = views;
    }

    public bool LoadSucceeds { get; set; } = true;

    public PrimaryShowScript ShowScript { get; set; }

    public bool RaiseOnPoolThread { get; set; }

    public bool Initialized { get; private set; }

    /// <summary>Number of videos created (each load of the game makes one).</summary>
    public int Created => _videos.Count;

    public int Shown { get; private set; }

    public void Initialize(Action onComplete)
    {
        Initialized = true;
        DeviceEvents.Raise(_host, RaiseOnPoolThread, onComplete);
    }

    public IRewardedVideo Create(string adUnitId)
    {
        var video = new Video(this);
        _videos.Add(video);
        return video;
    }

    private sealed class Video(LocalRewardedVideoService service) : IRewardedVideo
    {
        private volatile bool _loaded;

        public event Action? Loaded;

        public event Action<string>? FailedToLoad;

        public event Action? Opening;

        public event Action? Closed;

        public event Action<string, int>? EarnedReward;

        public bool IsLoaded => _loaded;

        public void Load()
        {
            bool ok = service.LoadSucceeds;
            Raise(() =>
            {
                _loaded = ok;
                if (ok)
                {
                    Loaded?.Invoke();
                }
                else
                {
                    FailedToLoad?.Invoke("No fill");
                }
            });
        }

        public void Show()
        {
            if (!_loaded)
            {
                throw new InvalidOperationException("The video is not loaded.");
            }

            service.Shown++;
            PrimaryShowScript script = service.ShowScript;
            _loaded = false;
            if (script == PrimaryShowScript.EarnThenClose)
            {
                service._views?.Confirm(ServiceName);
            }

            Raise(() =>
            {
                Opening?.Invoke();
                if (script == PrimaryShowScript.EarnThenClose)
                {
                    EarnedReward?.Invoke("Reward", 1);
                }

                Closed?.Invoke();
            });
        }

        private void Raise(Action raise) => DeviceEvents.Raise(service._host, service.RaiseOnPoolThread, raise);
    }
}

/// <summary>
/// Headless stand-in of the fallback service: the placement becomes ready a scripted number of seconds
/// of game time (the host's scaled clock) after initialisation, or never; a shown video starts and
/// finishes with the scripted result. The readiness event is raised by the frame in which it is due.
/// Grants are confirmed to the view report: a ready placement the game asks about is one view (the game
/// grants on it without a video at the end of its wait); when the game shows it, that view stands only
/// if the video finishes.
/// </summary>
public sealed class LocalFallbackVideoService : IFallbackVideoService
{
    public const string RewardedPlacement = "rewardedVideo";
    public const string ServiceName = "fallback";

    private readonly Host _host;
    private readonly RewardedViewReport? _views;
    private readonly List<IFallbackVideoListener> _listeners = [];
    private double? _readyAt;
    private bool _readyRaised;
    private string? _offer;

    public LocalFallbackVideoService(Host host, RewardedViewReport? views = null)
    {
        _host = host;
        _views = views;
        host.Hooks.Add(HostPhase.FrameEnd, RaiseReadyWhenDue);
    }

    /// <summary>Seconds of game time from now until the placement is ready; null: never (the default).</summary>
    public double? ReadyAfterSeconds
    {
        get => _readyAt is { } at ? at - _host.Clock.TimeAsDouble : null;
        set
        {
            _readyAt = value is { } s ? _host.Clock.TimeAsDouble + s : null;
            _readyRaised = false;
        }
    }

    public FallbackShowResult ShowResult { get; set; } = FallbackShowResult.Finished;

    public bool RaiseOnPoolThread { get; set; }

    public string? GameId { get; private set; }

    public int Shown { get; private set; }

    public int ListenerCount => _listeners.Count;

    public void Initialize(string gameId) => GameId = gameId;

    public void AddListener(IFallbackVideoListener listener) => _listeners.Add(listener);

    public void RemoveListener(IFallbackVideoListener listener) => _listeners.Remove(listener);

    public bool IsReady(string placementId)
    {
        bool ready = Ready(placementId);
        if (ready && _views is not null)
        {
            // Asked again in the same frame: still the one view.
            _offer ??= _views.Confirm(ServiceName);
        }

        return ready;
    }

    public void Show(string placementId)
    {
        if (!Ready(placementId))
        {
            Raise(l => l.OnError("Placement not ready"));
            return;
        }

        Shown++;
        FallbackShowResult result = ShowResult;
        string? view = _offer ?? _views?.Confirm(ServiceName);
        _offer = null;
        if (result != FallbackShowResult.Finished && view is not null)
        {
            _views!.Withdraw(view);
        }

        Raise(l =>
        {
            l.OnStarted(placementId);
            l.OnFinished(placementId, result);
        });
    }

    /// <summary>Raises an error event (a lost connection): the game clears its ready flag.</summary>
    public void RaiseError(string message) => Raise(l => l.OnError(message));

    private void RaiseReadyWhenDue()
    {
        // A ready answer the game did not follow with a show in its frame stays a granted view.
        _offer = null;
        if (!_readyRaised && Ready(RewardedPlacement))
        {
            _readyRaised = true;
            Raise(l => l.OnPlacementReady(RewardedPlacement));
        }
    }

    private bool Ready(string placementId) =>
        GameId is not null && string.Equals(placementId, RewardedPlacement, StringComparison.Ordinal)
        && _readyAt is { } at && _host.Clock.TimeAsDouble >= at;

    private void Raise(Action<IFallbackVideoListener> raise)
    {
        IFallbackVideoListener[] listeners = [.. _listeners];
        DeviceEvents.Raise(_host, RaiseOnPoolThread, () =>
        {
            foreach (IFallbackVideoListener l in listeners)
            {
                raise(l);
            }
        });
    }
}
