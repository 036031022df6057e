using System.Collections;
using Platform;
using Platform.Device;

namespace Gravelmoor.Network;

/// <summary>What a rewarded video grants; handed back to the caller as an int.</summary>
public enum FreeGachaType
{
    FreeUnitNormal = 0,
    FreeUnitHigh = 1,
    FreeTurretNormal = 2,
    FreeTurretHigh = 3,
    FreeThunder = 5,
    FreeContinueThunder = 6,
}

/// <summary>
/// Rewarded videos (scene object "AdsManager") from the primary service, or the fallback one when the
/// primary has none loaded. Service events reach the component on the main thread, in arrival order,
/// and only while it is alive.
/// </summary>
public class AdsManager : Behaviour
{
    /// <summary>The game's ad unit at the primary service and its identifier and placement at the fallback one.</summary>
    public const string PrimaryAdUnit = "gravelmoor-rewarded";
    public const string FallbackGameId = "gravelmoor";
    public const string FallbackPlacement = LocalFallbackVideoService.RewardedPlacement;

    /// <summary>The caller's value when the fallback wait gives up with nothing to show.</summary>
    public const int NoReward = -1;

    public bool isAdmobReday;
    public bool isFallbackReady;
    public messageCallBack? callBackHandler;
    public FreeGachaType adType;
    public IRewardedVideo? rewardedAd;
    public int currLoadingTime;
    public int maxLoadingTime = 5;

    // Deployment values; the code uses the constants above.
    public string appID = "";
    public string admobRewardID = "";
    public string androidGameID = "";
    public string fallbackPlacementID = "";

    private FallbackListener? _fallbackListener;
    private Routine? _wait;
    private MainThreadQueue _queue = null!;

    private static IRewardedVideoService Primary => Host.RequireCurrent().Systems.GetOrCreate<IRewardedVideoService>(h => new LocalRewardedVideoService(h));

    private static IFallbackVideoService Fallback => Host.RequireCurrent().Systems.GetOrCreate<IFallbackVideoService>(h => new LocalFallbackVideoService(h));

    protected override void OnCreate() => _queue = MainThreadQueue.Of(Host.RequireCurrent());

    protected override void OnStart()
    {
        isFallbackReady = false;
        Primary.Initialize(HandleInitCompleteAction);
        RequestAndLoadRewardedAd();
        Fallback.Initialize(FallbackGameId);
        _fallbackListener = new FallbackListener(this);
        Fallback.AddListener(_fallbackListener);
    }

    protected override void OnDestroy()
    {
        if (_fallbackListener is not null)
        {
            Fallback.RemoveListener(_fallbackListener);
            _fallbackListener = null;
        }
    }

    /// <summary>Shows a rewarded video; after a completed one calls callback with type as an int.</summary>
    public void freeGachaRewardVideo(messageCallBack callback, FreeGachaType type)
    {
        HttpsClientController.GetInstance().setLoadingScreen(true);
        callBackHandler = callback;
        adType = type;

        // A new request replaces a wait still running, so only one of them shows or grants.
        StopRoutine(_wait);
        _wait = null;
        if (isAdmobReday && rewardedAd is { IsLoaded: true } video)
        {
            video.Show();
        }
        else if (isFallbackReady && Fallback.IsReady(FallbackPlacement))
        {
            Fallback.Show(FallbackPlacement);
        }
        else
        {
            currLoadingTime = 0;
            _wait = StartRoutine(WaitFallback());
        }
    }

    /// <summary>Creates and loads a new primary video.</summary>
    public void RequestAndLoadRewardedAd()
    {
        isAdmobReday = false;
        IRewardedVideo video = Primary.Create(PrimaryAdUnit);
        rewardedAd = video;
        video.Loaded += () => OnMain(() => HandleRewardedAdLoaded(video));
        video.FailedToLoad += error => OnMain(() => HandleRewardedAdFailedToLoad(video, error));
        video.Opening += () => OnMain(HandleRewardedAdOpening);
        video.Closed += () => OnMain(() => HandleRewardedAdClosed(video));
        video.EarnedReward += (_, _) => OnMain(() => HandleUserEarnedReward(video));
        video.Load();
    }

    /// <summary>An ad request without targeting (the stand-in services take none).</summary>
    public object CreateAdRequest() => new();

    public void HandleInitCompleteAction()
    {
    }

    public void HandleRewardedAdLoaded(IRewardedVideo video)
    {
        if (video == rewardedAd)
        {
            isAdmobReday = true;
        }
    }

    public void HandleRewardedAdFailedToLoad(IRewardedVideo video, string error)
    {
        if (video == rewardedAd)
        {
            isAdmobReday = false;
        }

        Debug.Log("The rewarded video did not load: " + error);
    }

    public void HandleRewardedAdOpening()
    {
    }

    public void HandleRewardedAdClosed(IRewardedVideo video)
    {
        HideLoadingScreen();
        ReloadAfter(video);
    }

    public void HandleUserEarnedReward(IRewardedVideo video)
    {
        HideLoadingScreen();
        Reward((int)adType);
        ReloadAfter(video);
    }

    /// <summary>The fallback wait: checks at once and then each second of game time, up to the check at count 5.</summary>
    private IEnumerator WaitFallback()
    {
        while (true)
        {
            if (Fallback.IsReady(FallbackPlacement))
            {
                HideLoadingScreen();
                if (currLoadingTime < maxLoadingTime)
                {
                    Fallback.Show(FallbackPlacement);
                }
                else
                {
                    Reward((int)adType);
                }

                yield break;
            }

            if (currLoadingTime >= maxLoadingTime)
            {
                HideLoadingScreen();
                Reward(NoReward);
                yield break;
            }

            yield return new WaitSeconds(1f);
            currLoadingTime++;
        }
    }

    /// <summary>Calls the pending caller once.</summary>
    private void Reward(int value)
    {
        messageCallBack? handler = callBackHandler;
        callBackHandler = null;
        handler?.Invoke(value);
    }

    /// <summary>Drops the shown video and loads the next one, once per video (earned and closed both end it).</summary>
    private void ReloadAfter(IRewardedVideo video)
    {
        if (video == rewardedAd)
        {
            rewardedAd = null;
            RequestAndLoadRewardedAd();
        }
    }

    private static void HideLoadingScreen() => HttpsClientController.GetInstance().setLoadingScreen(false);

    private void OnMain(Action action) => _queue.Post(() =>
    {
        if (this.IsAlive())
        {
            action();
        }
    });

    private sealed class FallbackListener(AdsManager owner) : IFallbackVideoListener
    {
        public void OnPlacementReady(string placementId) => owner.OnMain(() =>
        {
            if (string.Equals(placementId, FallbackPlacement, StringComparison.Ordinal))
            {
                owner.isFallbackReady = true;
            }
        });

        public void OnError(string message) => owner.OnMain(() => owner.isFallbackReady = false);

        public void OnStarted(string placementId)
        {
        }

        public void OnFinished(string placementId, FallbackShowResult result) => owner.OnMain(() =>
        {
            HideLoadingScreen();
            if (result == FallbackShowResult.Finished)
            {
                owner.Reward((int)owner.adType);
            }
        });
    }
}
