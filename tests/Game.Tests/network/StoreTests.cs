/*
 * Runs diamond purchases from the click on a pack to the server's credit and the store's
 * consumption of the purchase. Lobby builds a client scene, a local store on the shared server's
 * ledger and the purchase component; each test then scripts the store, clicks, steps frames and
 * compares the diamonds with the ledger entry. Tests look purchases up by tokens they queue
 * beforehand, made unique because the ledger is shared. A purchase is consumed once it has a
 * settled answer, and otherwise stays open to be reported again.
 */
using GameServer;
using Gravelmoor.GameText;
using Gravelmoor.Network;
using Platform;
using Platform.Device;
using Platform.Diagnostics;

namespace Gravelmoor.Game.Tests.Network;

/// <summary>Diamond packs through the stand-in store, its ledger connected to the shared server's.</summary>
public sealed class StoreTests
{
    /// <summary>
    /// The number in each id is the diamonds it credits, as with dia90 and dia430 below; the order
    /// is also compared with the store's list.
    /// </summary>
    private static readonly string[] Products = ["dia90", "dia430", "dia1550", "dia3250", "dia6500", "dia15500"];

    /// <summary>A signed-in guest's scene with the store component, the store user named after the test's device.</summary>
    private static (ClientScene Scene, LocalStore Store, IAPManager Iap) Lobby(string? storeUser = null, Action<ClientScene>? beforeStart = null)
    {
        var scene = new ClientScene();
        // Runs before the store and its component exist, so an account restored here is in place
        // when they start.
        beforeStart?.Invoke(scene);
        LocalizationGameText.GetInstance().androidProductIds.AddRange(Products);
        // The store user defaults to the new device id. Passing an earlier one lets a new store
        // find that user's unfinished purchases in the shared ledger.
        var store = scene.Host.Systems.Set<IInAppStore>(new LocalStore(scene.Host, scene.Server.StoreLedger, storeUser ?? scene.Uuid));
        var iap = new SceneObject("IAPManager").AddComponent<IAPManager>();
        return (scene, (LocalStore)store, iap);
    }

    /// <summary>
    /// Needs a signed-in account: each text contains an empty vid, so the check would fail on the
    /// first log entry. The field name is searched too, to catch a logged request body.
    /// </summary>
    private static void AssertNoSecretsLogged(ClientScene scene, string token)
    {
        Assert.DoesNotContain(scene.Harness.Log.Entries, e => e.Text.Contains(token, StringComparison.Ordinal)
            || e.Text.Contains(scene.Account.loginData.vid, StringComparison.Ordinal) || e.Text.Contains("purchaseToken", StringComparison.Ordinal));
    }

    [Fact]
    public void A_click_before_the_store_is_ready_only_initialises_and_a_purchase_is_credited_then_consumed()
    {
        (ClientScene scene, LocalStore store, IAPManager iap) = Lobby();
        using (scene)
        {
            // Set before any frame is stepped, since the sign-in below already steps frames and
            // would let the store initialise.
            store.InitScript = StoreInitScript.Late;
            scene.SignInAsGuest();
            scene.Harness.Step(2);
            Assert.Equal(1, store.InitializeCalls);
            Assert.Equal(Products, store.Products.Select(p => p.Id));
            Assert.All(store.Products, p => Assert.Equal("GooglePlay", p.Store));

            // With no controller yet, the click starts a second initialisation and no purchase,
            // and the click is not remembered: the pack has to be clicked again later.
            iap.OnBtnPurchaseClicked("dia90");
            Assert.Equal(2, store.InitializeCalls);
            Assert.Empty(store.PurchaseStarts);

            store.FinishInitialization();
            scene.Harness.Step();
            Assert.NotNull(IAPManager.storeController);

            string token = "tok-" + scene.Uuid;
            // The next purchase takes this token, which lets the test find its ledger entry.
            store.QueueTokens(token);
            int diamond = scene.Account.diamond;
            iap.OnBtnPurchaseClicked("dia90");
            scene.Harness.Step();
            // Consuming must wait for the server's answer; consumed earlier, a purchase whose
            // report got lost could not be reported again.
            Assert.False(store.Ledger.Find(token)!.Consumed);
            scene.Settle();

            Assert.Equal(diamond + 90, scene.Account.diamond);
            Assert.Contains("90", Assert.Single(scene.BoxTexts()), StringComparison.Ordinal);
            Assert.True(store.Ledger.Find(token)!.Consumed);

            // The same purchase reported again is credited once.
            LedgerEntry entry = store.Ledger.Find(token)!;
            // Sent past the store, straight to the server, which knows the token and answers
            // without a second credit. The handler gets -1.
            Assert.Equal([-1], scene.Send(PacketType.ReqVerifyPurchase, new ReqVerifyPurchaseContent { googleProductID = "dia90", googlePurchaseToken = token, googleOrderID = entry.OrderId }));
            Assert.Equal(diamond + 90, scene.Account.diamond);
            AssertNoSecretsLogged(scene, token);
        }
    }

    [Fact]
    public void Test_failed_rejected_and_productless_purchases()
    {
        (ClientScene scene, LocalStore store, IAPManager iap) = Lobby();
        using (scene)
        {
            scene.SignInAsGuest();
            scene.Harness.Step(2);
            int diamond = scene.Account.diamond;

            // A test purchase credits like a real one (the shared server runs in test mode).
            store.TestPurchases = true;
            iap.OnBtnPurchaseClicked("dia430");
            scene.Settle();
            // The expected balance is raised inside the assertion, so the later checks compare
            // with the sum after this credit.
            Assert.Equal(diamond += 430, scene.Account.diamond);
            // Closed so that the check for no boxes at the end covers the purchases that follow.
            scene.Popups.closePopup();
            store.TestPurchases = false;

            store.PurchaseScript = StorePurchaseScript.Fail;
            iap.OnBtnPurchaseClicked("dia90");
            scene.Settle();
            Assert.Equal(diamond, scene.Account.diamond);

            // A receipt without its product completes at once, unreported.
            store.PurchaseScript = StorePurchaseScript.ReceiptWithoutProduct;
            store.QueueTokens("np-" + scene.Uuid);
            iap.OnBtnPurchaseClicked("dia90");
            // Checked without stepping a frame: the purchase is completed within the click itself
            // and no request is sent.
            Assert.True(store.Ledger.Find("np-" + scene.Uuid)!.Consumed);
            Assert.Equal(0, scene.Client.PendingCount);

            // A receipt that is not JSON is rejected and stays with the store.
            store.PurchaseScript = StorePurchaseScript.MalformedReceipt;
            store.QueueTokens("bad-" + scene.Uuid);
            iap.OnBtnPurchaseClicked("dia90");
            // Left open, unlike the receipt without a product, which is completed at once.
            Assert.False(store.Ledger.Find("bad-" + scene.Uuid)!.Consumed);
            scene.Harness.Log.AssertLogged(LogLevel.Warning, "rejected a purchase");

            // The server refuses a receipt it cannot vouch for: a settled answer, so the store finishes it.
            store.PurchaseScript = StorePurchaseScript.Succeed;
            string token = "rej-" + scene.Uuid;
            // Keyed by the token, so other tests on the shared server are not affected.
            scene.Hooks.RejectPurchase(token);
            store.QueueTokens(token);
            iap.OnBtnPurchaseClicked("dia1550");
            scene.Settle();
            Assert.Equal(diamond, scene.Account.diamond);
            Assert.Empty(scene.BoxTexts());
            // Consumed though nothing was credited: a refusal is final, and a purchase left open
            // would be reported again.
            Assert.True(store.Ledger.Find(token)!.Consumed);
        }
    }

    [Fact]
    public void A_purchase_whose_report_fails_is_kept_and_credited_once_after_a_restart()
    {
        // Not built from a scene's device id, since the token is followed through two scenes.
        string token = "net-" + Guid.NewGuid().ToString("N");
        string vid;
        string uuid;
        int diamond;
        (ClientScene first, LocalStore store, IAPManager iap) = Lobby();
        using (first)
        {
            first.SignInAsGuest();
            first.Harness.Step(2);
            (vid, uuid, diamond) = (first.Account.loginData.vid, first.Uuid, first.Account.diamond);
            // Answers the purchase report with an HTTP error, so the client never learns whether
            // it was credited and has to keep the purchase open.
            first.Hooks.Reply(first.Uuid, _ => new HookReply.Status(500, "down"));
            store.QueueTokens(token);
            iap.OnBtnPurchaseClicked("dia90");
            first.Settle();
            Assert.Single(first.BoxTexts());
            Assert.Equal(diamond, first.Account.diamond);
            Assert.False(store.Ledger.Find(token)!.Consumed);
            // The second run signs its requests with the same device id, so this failing reply
            // must be gone before it starts.
            first.Hooks.Clear(first.Uuid);
        }

        // The next run on the same device and account: the store reports the purchase again at its start.
        (ClientScene second, LocalStore restarted, _) = Lobby(uuid, s =>
        {
            // The second scene never signs in; it takes over the first run's identity, so the
            // report is credited to the same account.
            s.Account.loginData.vid = vid;
            s.Account.uuid = uuid;
        });
        using (second)
        {
            // The controller is static, so this also shows that the first run's one has not been
            // carried over.
            Assert.Null(IAPManager.storeController);
            // A fresh account does not know the first run's balance, so it is put in by hand as
            // the base for the 90 added below.
            second.Account.diamond = diamond;
            second.Harness.Step();
            second.Settle();
            Assert.Equal(diamond + 90, second.Account.diamond);
            Assert.True(restarted.Ledger.Find(token)!.Consumed);
            AssertNoSecretsLogged(second, token);
        }
    }

    [Fact]
    public void Store_events_on_pool_threads_reach_the_game_on_its_thread_in_order()
    {
        (ClientScene scene, LocalStore store, IAPManager iap) = Lobby();
        using (scene)
        {
            store.RaiseOnPoolThread = true;
            scene.SignInAsGuest();
            // Initialisation now finishes on a pool thread, not after a known number of frames, so
            // the test waits for the controller within a bound.
            scene.Harness.RunUntil(() => IAPManager.storeController is not null, 50);
            int diamond = scene.Account.diamond;
            // Tokens are taken in the order of the clicks: p1 for dia90 and p2 for dia430,
            // together 520 diamonds.
            store.QueueTokens("p1-" + scene.Uuid, "p2-" + scene.Uuid);
            iap.OnBtnPurchaseClicked("dia90");
            iap.OnBtnPurchaseClicked("dia430");
            // The store's events come from pool threads; then the reports travel to the server.
            scene.Harness.RunUntil(() => scene.Host.Pending.Count == 0 && MainThreadQueue.Of(scene.Host).Count == 0, 100);
            // Settle does not look at the host's pending work, so it comes second: called while an
            // event was still on a pool thread, it could find no exchange and return too early.
            scene.Settle();
            Assert.Equal(diamond + 520, scene.Account.diamond);
            Assert.True(store.Ledger.Find("p1-" + scene.Uuid)!.Consumed && store.Ledger.Find("p2-" + scene.Uuid)!.Consumed);
        }
    }
}
