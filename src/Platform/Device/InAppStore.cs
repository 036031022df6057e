namespace Platform.Device;

/// <summary>A consumable product with its id at one store.</summary>
public sealed record StoreProduct(string Id, string Store);

/// <summary>One completed purchase as the store reports it: the receipt is the store's JSON text.</summary>
public sealed record StorePurchase(string ProductId, string Receipt, string TransactionId);

/// <summary>What the game did with a purchase: finished (the store consumes it) or still pending.</summary>
public enum PurchaseProcessingResult
{
    Complete = 0,
    Pending = 1,
}

/// <summary>Why a purchase did not complete.</summary>
public enum PurchaseFailureReason
{
    UserCancelled = 0,
    PaymentDeclined = 1,
    ProductUnavailable = 2,
    Unknown = 3,
}

/// <summary>The game's side of the store; the store may call it from any thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller);

    void OnInitializeFailed(string reason);

    /// <summary>A completed purchase; a pending one stays with the store until confirmed, and is reported again at the next initialisation.</summary>
    PurchaseProcessingResult ProcessPurchase(StorePurchase purchase);

    void OnPurchaseFailed(string productId, PurchaseFailureReason reason);
}

/// <summary>The connection to an initialised store.</summary>
public interface IStoreController
{
    void InitiatePurchase(string productId);

    /// <summary>Finishes a purchase left pending: the store consumes it.</summary>
    void ConfirmPendingPurchase(StorePurchase purchase);
}

/// <summary>The device's in-app store.</summary>
public interface IInAppStore
{
    void Initialize(IReadOnlyList<StoreProduct> products, IStoreListener listener);
}

/// <summary>One purchase in a store's ledger.</summary>
public sealed record LedgerEntry(string Token, string ProductId, string OrderId, string StoreUser, bool Test, bool Consumed);

/// <summary>
/// The store's record of purchases (token → product, consumed flag, per store user). The stand-in store
/// writes it; a stand-in server that verifies purchases reads the same one.
/// </summary>
public interface IPurchaseLedger
{
    void Record(LedgerEntry entry);

    /// <summary>Marks the purchase consumed; false for an unknown token.</summary>
    bool Consume(string token);

    LedgerEntry? Find(string token);

    /// <summary>The user's purchases not yet consumed, in purchase order.</summary>
    IReadOnlyList<LedgerEntry> Unconsumed(string storeUser);
}

/// <summary>A ledger in memory, safe from any thread.</summary>
public sealed class InMemoryPurchaseLedger : IPurchaseLedger
{
    private readonly object _gate = new();
    private readonly List<LedgerEntry> _entries = [];

    public void Record(LedgerEntry entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (_gate)
        {
            if (_entries.Exists(e => string.Equals(e.Token, entry.Token, StringComparison.Ordinal)))
            {
                throw new InvalidOperationException("The purchase token is already in the ledger.");
            }

            _entries.Add(entry);
        }
    }

    public bool Consume(string token)
    {
        lock (_gate)
        {
            int i = _entries.FindIndex(e => string.Equals(e.Token, token, StringComparison.Ordinal));
            if (i < 0)
            {
                return false;
            }

            _entries[i] = _entries[i] with { Consumed = true };
            return true;
        }
    }

    public LedgerEntry? Find(string token)
    {
        lock (_gate)
        {
            return _entries.Find(e => string.Equals(e.Token, token, StringComparison.Ordinal));
        }
    }

    public IReadOnlyList<LedgerEntry> Unconsumed(string storeUser)
    {
        lock (_gate)
        {
            return _entries.FindAll(e => !e.Consumed && string.Equals(e.StoreUser, storeUser, StringComparison.Ordinal));
        }
    }
}

/// <summary>How the stand-in store answers an initialisation.</summary>
public enum StoreInitScript
{
    Succeed = 0,
    Fail = 1,

    /// <summary>No answer until <see cref="LocalStore.FinishInitialization"/>.</summary>
    Late = 2,
}

/// <summary>How the stand-in store answers the next purchase start.</summary>
public enum StorePurchaseScript
{
    Succeed = 0,
    Fail = 1,
    Cancel = 2,

    /// <summary>A purchase whose receipt is not JSON.</summary>
    MalformedReceipt = 3,

    /// <summary>A receipt whose purchase data lack the product id.</summary>
    ReceiptWithoutProduct = 4,
}

/// <summary>
/// Headless stand-in of the store: purchases are recorded in the ledger under the store user, their
/// receipts shaped as the real store's ({Store, TransactionID, Payload: "{json: "{purchaseToken,
/// productId, orderId}", signature}"}); a purchase the game leaves pending stays in the ledger and is
/// delivered again at the next initialisation (of this or a later host of the same store user).
/// Events run on the caller's thread, or on pool threads with <see cref="RaiseOnPoolThread"/>.
/// </summary>
public sealed class LocalStore : IInAppStore, IStoreController
{
    public const string StoreName = "GooglePlay";

    private readonly Host _host;
    private readonly Queue<string> _tokens = new();
    private IStoreListener? _listener;
    private int _orders;

    public LocalStore(Host host, IPurchaseLedger? ledger = null, string storeUser = "local-user")
    {
        _host = host;
        Ledger = ledger ?? new InMemoryPurchaseLedger();
        StoreUser = storeUser;
    }

    public IPurchaseLedger Ledger { get; }

    public string StoreUser { get; }

    public StoreInitScript InitScript { get; set; }

    public StorePurchaseScript PurchaseScript { get; set; }

    /// <summary>Purchases made from now on are test purchases (a licence tester's).</summary>
    public bool TestPurchases { get; set; }

    public bool RaiseOnPoolThread { get; set; }

    /// <summary>The products of the last initialisation.</summary>
    public IReadOnlyList<StoreProduct> Products { get; private set; } = [];

    public int InitializeCalls { get; private set; }

    /// <summary>Product ids of every purchase start, in order.</summary>
    public List<string> PurchaseStarts { get; } = [];

    /// <summary>Gives the next purchases these tokens (else a fresh random one each).</summary>
    public void QueueTokens(params string[] tokens)
    {
        foreach (string t in tokens)
        {
            _tokens.Enqueue(t);
        }
    }

    public void Initialize(IReadOnlyList<StoreProduct> products, IStoreListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        InitializeCalls++;
        Products = products.ToList();
        _listener = listener;
        switch (InitScript)
        {
            case StoreInitScript.Succeed:
                FinishInitialization();
                break;
            case StoreInitScript.Fail:
                Raise(() => listener.OnInitializeFailed("PurchasingUnavailable"));
                break;
        }
    }

    /// <summary>Answers a late initialisation: the controller, then every unfinished purchase of the store user.</summary>
    public void FinishInitialization()
    {
        IStoreListener listener = _listener ?? throw new InvalidOperationException("Initialize was not called.");
        IReadOnlyList<LedgerEntry> unfinished = Ledger.Unconsumed(StoreUser);
        Raise(() =>
        {
            listener.OnInitialized(this);
            foreach (LedgerEntry entry in unfinished)
            {
                Deliver(listener, new StorePurchase(entry.ProductId, Receipt(entry.Token, entry.ProductId, entry.OrderId), entry.OrderId));
            }
        });
    }

    public void InitiatePurchase(string productId)
    {
        IStoreListener listener = _listener ?? throw new InvalidOperationException("The store is not initialised.");
        PurchaseStarts.Add(productId);
        switch (PurchaseScript)
        {
            case StorePurchaseScript.Fail:
                Raise(() => listener.OnPurchaseFailed(productId, PurchaseFailureReason.PaymentDeclined));
                return;
            case StorePurchaseScript.Cancel:
                Raise(() => listener.OnPurchaseFailed(productId, PurchaseFailureReason.UserCancelled));
                return;
        }

        string token = _tokens.Count > 0 ? _tokens.Dequeue() : Guid.NewGuid().ToString("N");
        string order = "GPA." + (++_orders).ToString(System.Globalization.CultureInfo.InvariantCulture) + "." + token[..Math.Min(8, token.Length)];
        Ledger.Record(new LedgerEntry(token, productId, order, StoreUser, TestPurchases, Consumed: false));
        string receipt = PurchaseScript switch
        {
            StorePurchaseScript.MalformedReceipt => "not a receipt",
            StorePurchaseScript.ReceiptWithoutProduct => Receipt(token, "", order),
            _ => Receipt(token, productId, order),
        };
        Raise(() => Deliver(listener, new StorePurchase(productId, receipt, order)));
    }

    public void ConfirmPendingPurchase(StorePurchase purchase)
    {
        ArgumentNullException.ThrowIfNull(purchase);
        if (TokenOf(purchase) is { } token)
        {
            Ledger.Consume(token);
        }
    }

    /// <summary>The store's receipt text for a purchase.</summary>
    public static string Receipt(string token, string productId, string orderId)
    {
        string json = Newtonsoft.Json.JsonConvert.SerializeObject(new { orderId, packageName = "gravelmoor", productId, purchaseToken = token });
        string payload = Newtonsoft.Json.JsonConvert.SerializeObject(new { json, signature = "" });
        return Newtonsoft.Json.JsonConvert.SerializeObject(new { Store = StoreName, TransactionID = orderId, Payload = payload });
    }

    private void Deliver(IStoreListener listener, StorePurchase purchase)
    {
        PurchaseProcessingResult result;
        try
        {
            result = listener.ProcessPurchase(purchase);
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or Json.JsonMappingException)
        {
            // A rejected receipt: the purchase stays with the store.
            Diagnostics.EngineLog.Warning("The store's listener rejected a purchase: " + e.GetType().Name);
            return;
        }

        if (result == PurchaseProcessingResult.Complete)
        {
            ConfirmPendingPurchase(purchase);
        }
    }

    private string? TokenOf(StorePurchase purchase)
    {
        // The ledger entry is found by order id, since a malformed receipt carries no token.
        foreach (LedgerEntry entry in Ledger.Unconsumed(StoreUser))
        {
            if (string.Equals(entry.OrderId, purchase.TransactionId, StringComparison.Ordinal))
            {
                return entry.Token;
            }
        }

        return null;
    }

    private void Raise(Action raise) => DeviceEvents.Raise(_host, RaiseOnPoolThread, raise);
}

/// <summary>How the device stand-ins raise their events: at once, or on a pool thread the host tracks as pending work.</summary>
internal static class DeviceEvents
{
    public static void Raise(Host host, bool onPoolThread, Action raise)
    {
        if (onPoolThread)
        {
            host.Pending.Track(Task.Run(raise));
        }
        else
        {
            raise();
        }
    }
}
