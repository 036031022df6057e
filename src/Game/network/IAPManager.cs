using Gravelmoor.GameText;
using Platform;
using Platform.Device;
using Platform.Json;

namespace Gravelmoor.Network;

/// <summary>The store connection of one run: made once, kept across scenes.</summary>
internal sealed class StoreConnection
{
    public IStoreController? Controller;

    /// <summary>The store screen's object of the open lobby; purchases are reported through it (the lobby is made anew after every battle).</summary>
    public IAPManager? Owner;

    public static StoreConnection Of(Host host) => host.Systems.GetOrCreate(_ => new StoreConnection());
}

/// <summary>
/// Sells the diamond packs (scene object "IAPManager"). A purchase is reported to the server and left
/// pending with the store until the server's answer settles it, so a lost reply never loses a paid
/// purchase: the store reports it again at its next start and the server credits each token once.
/// </summary>
public class IAPManager : Behaviour
{
    /// <summary>The store connection, set once the store has initialised; it lasts the whole run.</summary>
    public static IStoreController? storeController => StoreConnection.Of(Host.RequireCurrent()).Controller;

    protected override void OnStart()
    {
        StoreConnection.Of(Host.RequireCurrent()).Owner = this;
        if (storeController is null)
        {
            InitStore();
        }
    }

    /// <summary>Registers one consumable per product id and starts the store's initialisation.</summary>
    public void InitStore()
    {
        Host host = Host.RequireCurrent();
        List<StoreProduct> products = LocalizationGameText.GetInstance().androidProductIds
            .Select(id => new StoreProduct(id, LocalStore.StoreName)).ToList();
        Store(host).Initialize(products, new Listener(host));
    }

    /// <summary>Starts a purchase; before the store is ready it only starts the initialisation.</summary>
    public void OnBtnPurchaseClicked(string id)
    {
        if (storeController is { } controller)
        {
            controller.InitiatePurchase(id);
        }
        else
        {
            InitStore();
        }
    }

    /// <summary>The reply handler of the purchase report.</summary>
    public void callBackVerifyPurchase(int error)
    {
        if (error == 0)
        {
            Menu.MenuController.FindInScene()?.setUserGoods();
        }
    }

    /// <summary>The host's store; one made here has this device as its user, the one the server credits purchases to.</summary>
    private static IInAppStore Store(Host host) => host.Systems.GetOrCreate<IInAppStore>(h => new LocalStore(h, storeUser: UserInfo.GetInstance().uuid));

    /// <summary>Reports a purchase; the store is told to finish it once the server has answered for good.</summary>
    private void Report(StorePurchase purchase, ReqVerifyPurchaseContent content)
    {
        HttpsClientController.GetInstance().sendPacket(PacketType.ReqVerifyPurchase, JsonMapper.ToJson(content), code =>
        {
            // 0: credited; -1: refused for good (settled earlier, cancelled, failed). The common codes are server trouble.
            if (code is 0 or -1)
            {
                storeController?.ConfirmPendingPurchase(purchase);
            }

            callBackVerifyPurchase(code);
        });
    }

    /// <summary>The purchase data in a receipt; throws <see cref="FormatException"/> for a receipt that is not a JSON object.</summary>
    internal static ReqVerifyPurchaseContent ReadReceipt(string receipt)
    {
        if (!JsonDocumentNode.TryParse(receipt, out JsonDocumentNode? root, out _) || root is not { IsObject: true })
        {
            throw new FormatException("The purchase receipt is not a JSON object.");
        }

        try
        {
            _ = root["Store"]?.AsString();
            _ = root["TransactionID"]?.AsString();
            JsonDocumentNode? payload = root["Payload"]?.ParseEmbedded();
            _ = payload?["signature"]?.AsString();
            JsonDocumentNode? data = payload?["json"]?.ParseEmbedded();
            return new ReqVerifyPurchaseContent
            {
                googleProductID = data?["productId"]?.AsString() ?? "",
                googlePurchaseToken = data?["purchaseToken"]?.AsString() ?? "",
                googleOrderID = data?["orderId"]?.AsString() ?? "",
            };
        }
        catch (JsonMappingException e)
        {
            throw new FormatException("The purchase receipt's data cannot be read.", e);
        }
    }

    /// <summary>The store's listener: events may come from any thread and reach the game on the main thread, in order.</summary>
    private sealed class Listener(Host host) : IStoreListener
    {
        private readonly MainThreadQueue _queue = MainThreadQueue.Of(host);

        public void OnInitialized(IStoreController controller) =>
            _queue.Post(() => StoreConnection.Of(host).Controller = controller);

        public void OnInitializeFailed(string reason) =>
            _queue.Post(() => Debug.LogWarning("The store did not initialise: " + reason));

        public PurchaseProcessingResult ProcessPurchase(StorePurchase purchase)
        {
            ReqVerifyPurchaseContent content = ReadReceipt(purchase.Receipt);
            if (content.googleProductID.Length == 0 || content.googlePurchaseToken.Length == 0)
            {
                return PurchaseProcessingResult.Complete;
            }

            _queue.Post(() =>
            {
                if (StoreConnection.Of(host).Owner is { } owner && owner.IsAlive())
                {
                    owner.Report(purchase, content);
                }
                else
                {
                    Debug.LogWarning("A purchase arrived after the store screen closed; the store keeps it for its next start.");
                }
            });
            return PurchaseProcessingResult.Pending;
        }

        public void OnPurchaseFailed(string productId, PurchaseFailureReason reason) =>
            _queue.Post(() => Debug.Log("A purchase did not complete: " + reason));
    }
}
