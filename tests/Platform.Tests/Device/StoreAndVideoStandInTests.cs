using Platform.Device;

namespace Platform.Tests.Device;

public class StoreAndVideoStandInTests
{
    private sealed class Listener : IStoreListener
    {
        public readonly List<string> Seen = [];

        /// <summary>
        /// Pending leaves the purchase unconsumed in the ledger; a test sets Complete to confirm
        /// it.
        /// </summary>
        public PurchaseProcessingResult Answer { get; set; } = PurchaseProcessingResult.Pending;

        /// <summary>
        /// Kept from OnInitialized, since the tests start a purchase through the controller and not
        /// through the store.
        /// </summary>
        public IStoreController? Controller { get; private set; }

        public void OnInitialized(IStoreController controller)
        {
            Controller = controller;
            Seen.Add("init");
        }

        public void OnInitializeFailed(string reason) => Seen.Add("init failed");

        public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
        {
            Seen.Add("purchase " + purchase.ProductId);
            return Answer;
        }

        public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) => Seen.Add("failed " + reason);
    }

    [Fact]
    public async Task Posted_actions_run_on_the_hosts_frame_in_arrival_order()
    {
        var host = new Host();
        MainThreadQueue queue = MainThreadQueue.Of(host);
        var seen = new List<int>();
        await Task.Run(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Each closure needs its own copy. The loop variable is shared, so without it the
                // actions would add the value the loop ended on.
                int n = i;
                queue.Post(() => seen.Add(n));
            }
        });
        Assert.Empty(seen);
        host.Step(0.1f);
        // One step runs all hundred actions, in the order they were posted.
        Assert.Equal(Enumerable.Range(0, 100), seen);
    }

    [Fact]
    public void A_pending_purchase_stays_in_the_ledger_and_is_delivered_again_to_the_next_store_of_its_user()
    {
        var ledger = new InMemoryPurchaseLedger();
        var first = new LocalStore(new Host(), ledger, "user");
        var listener = new Listener();
        first.Initialize([new StoreProduct("dia90", LocalStore.StoreName)], listener);
        // Names the token for the coming purchase, so the ledger entry can be looked up as t1.
        first.QueueTokens("t1");
        listener.Controller!.InitiatePurchase("dia90");
        Assert.Equal(["init", "purchase dia90"], listener.Seen);
        Assert.False(ledger.Find("t1")!.Consumed);

        // Another user's store sees nothing; the same user's next store gets it again, and a confirmation consumes it.
        var other = new Listener();
        // The product list is empty here and for the next store, so redelivery depends on the
        // user's ledger entries and not on the products registered.
        new LocalStore(new Host(), ledger, "someone else").Initialize([], other);
        Assert.Equal(["init"], other.Seen);
        var again = new Listener { Answer = PurchaseProcessingResult.Complete };
        new LocalStore(new Host(), ledger, "user").Initialize([], again);
        Assert.Equal(["init", "purchase dia90"], again.Seen);
        Assert.True(ledger.Find("t1")!.Consumed);
        Assert.Empty(ledger.Unconsumed("user"));

        // From here the script makes the store report a cancelled purchase, which reaches the
        // listener as a failure and not as a purchase.
        first.PurchaseScript = StorePurchaseScript.Cancel;
        listener.Controller.InitiatePurchase("dia90");
        Assert.Equal("failed UserCancelled", listener.Seen[^1]);
    }

    [Fact]
    public void The_fallback_placement_is_ready_after_its_seconds_of_scaled_game_time()
    {
        var host = new Host();
        var service = new LocalFallbackVideoService(host);
        var ready = new List<string>();
        var listener = new FallbackRecorder(ready);
        service.Initialize("game");
        service.AddListener(listener);
        // At double speed the step of 0.4 counts as 0.8 seconds, below the 1.0 needed. The step of
        // 0.2 brings the total to 1.2.
        host.Clock.TimeScale = 2f;
        service.ReadyAfterSeconds = 1.0;
        host.Step(0.4f);
        Assert.False(service.IsReady(LocalFallbackVideoService.RewardedPlacement));
        host.Step(0.2f);
        Assert.True(service.IsReady(LocalFallbackVideoService.RewardedPlacement));
        Assert.False(service.IsReady("other"));
        Assert.Equal([LocalFallbackVideoService.RewardedPlacement], ready);
        host.Step(0.2f);
        // Readiness is announced once, not again on each frame in which the placement stays ready.
        Assert.Single(ready);
    }

    [Fact]
    public void The_video_stand_ins_confirm_each_granted_view_for_the_viewer_and_no_other()
    {
        var host = new Host();
        var ledger = new InMemoryRewardedViewLedger();
        string viewer = "";
        // The report calls the delegate when it needs the viewer, so assigning the variable
        // changes who is credited. The first video is loaded with nobody set and still counts for
        // "a".
        var report = new RewardedViewReport(ledger, () => viewer);
        var primary = new LocalRewardedVideoService(host, report);
        IRewardedVideo video = primary.Create("unit");
        video.Load();
        viewer = "a";
        video.Show();
        primary.ShowScript = PrimaryShowScript.CloseWithoutEarning;
        video.Load();
        video.Show();
        // Two videos were shown, but the second closed without earning, so one view stands.
        Assert.Equal([("a", LocalRewardedVideoService.ServiceName)], ledger.Views("a").Select(v => (v.Viewer, v.Service)));

        var fallback = new LocalFallbackVideoService(host, report);
        fallback.Initialize("game");
        // No waiting time, so the placement is ready without a step.
        fallback.ReadyAfterSeconds = 0;
        const string placement = LocalFallbackVideoService.RewardedPlacement;

        // A ready placement asked about and not shown is one view (however often it is asked in its frame).
        viewer = "b";
        Assert.True(fallback.IsReady(placement) && fallback.IsReady(placement));
        host.Step(0.1f);
        Assert.Single(ledger.Views("b"));

        // Shown: the view stands when the video finishes and is withdrawn when it does not.
        fallback.ShowResult = FallbackShowResult.Skipped;
        Assert.True(fallback.IsReady(placement));
        fallback.Show(placement);
        fallback.ShowResult = FallbackShowResult.Finished;
        Assert.True(fallback.IsReady(placement));
        fallback.Show(placement);
        // One view comes from the question that was never followed by a show, and one from the
        // finished video. The skipped video's view has been withdrawn.
        Assert.Equal(2, ledger.Views("b").Count);

        // Nobody signed in: nothing is confirmed.
        viewer = "";
        video.Load();
        primary.ShowScript = PrimaryShowScript.EarnThenClose;
        video.Show();
        Assert.Empty(ledger.Views(""));
    }

    /// <summary>
    /// Records only readiness; the other callbacks are there because the interface requires them.
    /// </summary>
    private sealed class FallbackRecorder(List<string> ready) : IFallbackVideoListener
    {
        public void OnPlacementReady(string placementId) => ready.Add(placementId);

        public void OnError(string message)
        {
        }

        public void OnStarted(string placementId)
        {
        }

        public void OnFinished(string placementId, FallbackShowResult result)
        {
        }
    }
}
