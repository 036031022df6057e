/*
 * Checks who gets a rewarded video's callback, with which reward and how often, for a primary
 * service with a fallback behind it. Both local services report confirmed views to one ledger,
 * which the tests compare with the rewards the callback received. Service settings have to be made
 * before the frames that use them: Start sets whether the primary loads, then runs the first
 * frames. Without a loaded primary, the manager polls the fallback once per second of game time.
 */
using Gravelmoor.Network;
using Platform;
using Platform.Device;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>Rewarded videos through the stand-in services, in the lobby's game time (scale 1.1).</summary>
public sealed class AdsManagerTests : IDisposable
{
    private readonly ClientScene _scene = new();
    private readonly LocalRewardedVideoService _primary;
    private readonly LocalFallbackVideoService _fallback;
    private readonly List<int> _rewards = [];
    private readonly InMemoryRewardedViewLedger _views = new();
    private readonly AdsManager _ads;

    public AdsManagerTests()
    {
        Host host = _scene.Host;
        host.Clock.TimeScale = 1.1f;
        var report = new RewardedViewReport(_views, () => Viewer);
        // Both services are registered before the AdsManager component is added, so they are in
        // place when it starts. The cast recovers the local type, whose settings and counters the
        // tests use.
        _primary = host.Systems.Set<IRewardedVideoService>(new LocalRewardedVideoService(host, report)) as LocalRewardedVideoService ?? throw new InvalidOperationException();
        _fallback = host.Systems.Set<IFallbackVideoService>(new LocalFallbackVideoService(host, report)) as LocalFallbackVideoService ?? throw new InvalidOperationException();
        _ads = new SceneObject("AdsManager").AddComponent<AdsManager>();
    }

    public void Dispose() => _scene.Dispose();

    private const string Viewer = "viewer-1";

    private bool LoadingShown => _scene.Client.loadingScreen!.ActiveSelf;

    /// <summary>The ad services confirmed one view for each reward the callers received, by the services that granted them, and no other.</summary>
    private void AssertOneViewPerReward(params string[] services)
    {
        // The number of real rewards must equal the number of services named, and the ledger must
        // then list the same services in the same order. No arguments means no reward and no view.
        Assert.Equal(_rewards.Count(r => r != AdsManager.NoReward), services.Length);
        Assert.Equal(services, _views.Views(Viewer).Select(v => v.Service));
    }

    private void Start(bool primaryLoads)
    {
        _primary.LoadSucceeds = primaryLoads;
        _scene.Harness.Step(2);
        Assert.Equal(primaryLoads, _ads.isAdmobReday);
    }

    [Fact]
    public void A_loaded_primary_video_wins_over_a_ready_fallback_and_is_reloaded_once()
    {
        _fallback.ReadyAfterSeconds = 0;
        Start(primaryLoads: true);
        Assert.True(_ads.isFallbackReady);

        _ads.freeGachaRewardVideo(_rewards.Add, FreeGachaType.FreeUnitHigh);
        Assert.True(LoadingShown);
        _scene.Harness.Step(2);
        Assert.Equal([(int)FreeGachaType.FreeUnitHigh], _rewards);
        // Two primary videos were created: the one shown and the one loaded to replace it.
        Assert.Equal((1, 0, 2), (_primary.Shown, _fallback.Shown, _primary.Created));
        Assert.False(LoadingShown);
        Assert.True(_ads.isAdmobReday);
        AssertOneViewPerReward(LocalRewardedVideoService.ServiceName);

        // Closed before the reward: no callback, the loading screen goes.
        _primary.ShowScript = PrimaryShowScript.CloseWithoutEarning;
        _ads.freeGachaRewardVideo(_rewards.Add, FreeGachaType.FreeThunder);
        _scene.Harness.Step(2);
        Assert.Single(_rewards);
        Assert.False(LoadingShown);
        AssertOneViewPerReward(LocalRewardedVideoService.ServiceName);
    }

    [Theory]
    [InlineData(2.0, 2, 1, (int)FreeGachaType.FreeTurretNormal)] // ready after two seconds: shown at the third check
    [InlineData(4.7, 5, 0, (int)FreeGachaType.FreeTurretNormal)] // ready at the check of count 5: the reward without a video
    [InlineData(null, 5, 0, AdsManager.NoReward)] // nothing ready at that check: the wait gives up
    public void The_fallback_wait_checks_each_second_of_game_time_up_to_count_five(double? readyAfter, int count, int shown, int reward)
    {
        Start(primaryLoads: false);
        _fallback.ReadyAfterSeconds = readyAfter;
        _ads.freeGachaRewardVideo(_rewards.Add, FreeGachaType.FreeTurretNormal);
        Assert.True(LoadingShown);

        _scene.Harness.RunUntil(() => _rewards.Count > 0, 100);
        Assert.Equal([reward], _rewards);
        Assert.Equal(count, _ads.currLoadingTime);
        Assert.Equal(shown, _fallback.Shown);
        Assert.False(LoadingShown);
        // Game time runs at 1.1, so count 2 is reached after about 1.8 unscaled seconds; the check
        // therefore reads the scaled clock.
        Assert.True(_scene.Host.Clock.Time >= count, "waited in game time");
        _scene.Harness.Step(2);
        // The row that grants the reward without a video still expects one fallback view, because
        // each granted reward is matched by a confirmed view.
        AssertOneViewPerReward(reward == AdsManager.NoReward ? [] : [LocalFallbackVideoService.ServiceName]);
    }

    [Fact]
    public void A_second_request_during_the_wait_replaces_the_first()
    {
        Start(primaryLoads: false);
        // In the table above, 4.7 seconds gives the reward with no video. Here the second request
        // starts its count again 15 steps later, so the fallback is ready before that count
        // reaches five and the video is shown.
        _fallback.ReadyAfterSeconds = 4.7;
        var first = new List<int>();
        _ads.freeGachaRewardVideo(first.Add, FreeGachaType.FreeUnitNormal);
        _scene.Harness.Step(15);
        _ads.freeGachaRewardVideo(_rewards.Add, FreeGachaType.FreeThunder);
        _scene.Harness.Step(100);

        Assert.Empty(first);
        Assert.Equal([(int)FreeGachaType.FreeThunder], _rewards);
        Assert.Equal(1, _fallback.Shown);
        AssertOneViewPerReward(LocalFallbackVideoService.ServiceName);
    }

    [Theory]
    [InlineData(FallbackShowResult.Skipped)]
    [InlineData(FallbackShowResult.Failed)]
    public void A_skipped_or_failed_fallback_video_gives_nothing_and_hides_the_loading_screen(FallbackShowResult result)
    {
        _fallback.ReadyAfterSeconds = 0;
        _fallback.ShowResult = result;
        Start(primaryLoads: false);
        _ads.freeGachaRewardVideo(_rewards.Add, FreeGachaType.FreeUnitNormal);
        _scene.Harness.Step(2);
        Assert.Equal(1, _fallback.Shown);
        Assert.Empty(_rewards);
        Assert.False(LoadingShown);
        AssertOneViewPerReward();
    }

    [Fact]
    public void Events_from_pool_threads_arrive_in_order_and_events_after_destroy_are_dropped()
    {
        _primary.RaiseOnPoolThread = true;
        _fallback.RaiseOnPoolThread = true;
        _fallback.ReadyAfterSeconds = 0;
        // Events raised on pool threads arrive at no fixed frame, so readiness is awaited step by
        // step instead of through Start and its two frames.
        _scene.Harness.RunUntil(() => _ads.isAdmobReday && _ads.isFallbackReady, 50);

        _ads.freeGachaRewardVideo(_rewards.Add, FreeGachaType.FreeContinueThunder);
        _scene.Harness.RunUntil(() => _primary.Created == 2 && _ads.isAdmobReday, 50);
        Assert.Equal([(int)FreeGachaType.FreeContinueThunder], _rewards);

        _ads.freeGachaRewardVideo(_rewards.Add, FreeGachaType.FreeContinueThunder);
        // Waits without stepping a frame until the events are queued, so they are still pending
        // when the manager is destroyed. The frames stepped afterwards would deliver them, and the
        // reward count staying at one shows that they were dropped.
        PeerWait.Until(() => _scene.Host.Pending.Count == 0, () => "The video's events were not raised.");
        EngineObject.Destroy(_ads.SceneObject);
        _scene.Harness.Step(2);
        Assert.Single(_rewards);
        Assert.Equal(0, _fallback.ListenerCount);
    }
}
