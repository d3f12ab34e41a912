using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;
using Tonk.Protocol.Messages.Economy;

namespace Tonk.Client.Platform.Store;

/// <summary>
/// A store for playing and testing without a platform: prices come from its catalogue, the purchase is
/// confirmed on an in-game sheet, and its receipt is signed by the game server's store key. A purchase
/// the game has not finished stays in the preferences and is handed over again at the next start.
/// </summary>
public sealed class SandboxStore : IStoreService
{
    public const string PendingKey = "SANDBOX_PENDING";
    public const string OwnedKey = "SANDBOX_OWNED";

    private readonly Preferences _prefs;
    private readonly IReceiptSigning _signing;
    private readonly Action<Action> _post;
    private readonly IReadOnlyDictionary<string, string> _prices;
    private readonly Dictionary<string, StoreProduct> _products = new(StringComparer.Ordinal);
    private IStoreListener? _listener;

    public SandboxStore(Preferences prefs, IReceiptSigning signing, Action<Action> postToMainThread,
        IReadOnlyDictionary<string, string>? prices = null)
    {
        _prefs = prefs;
        _signing = signing;
        _post = postToMainThread;
        _prices = prices ?? SandboxCatalogue.DefaultPrices;
    }

    /// <summary>Shows the purchase sheet: the product, its price, and what to do on Buy or Cancel.</summary>
    public Action<PurchaseSheetRequest>? OpenSheet { get; set; }
    /// <summary>The failure the next purchase ends with (set on the sheet), or null for a normal purchase.</summary>
    public PurchaseFailureReason? FailNext { get; set; }

    public void Initialize(IReadOnlyList<(string Id, ProductType Type)> products, IStoreListener listener)
    {
        _listener = listener;
        foreach (var (id, type) in products)
            _products[id] = new StoreProduct
            {
                Id = id,
                Type = type,
                AvailableToPurchase = _prices.ContainsKey(id),
                LocalizedPriceString = _prices.GetValueOrDefault(id, ""),
            };
        // A real store answers later, never inside the call.
        _post(() =>
        {
            listener.OnInitialized(this);
            foreach (var pending in ReadList(PendingKey)) Hand(pending);
        });
    }

    public StoreProduct? WithId(string id) => _products.GetValueOrDefault(id);

    public void InitiatePurchase(StoreProduct product) => InitiatePurchase(product, "");

    /// <summary>Starts a purchase for the player <paramref name="accountId"/> (the receipt names it).</summary>
    public void InitiatePurchase(StoreProduct product, string accountId)
    {
        var listener = _listener ?? throw new InvalidOperationException("The store is not initialised.");
        if (ReadList(PendingKey).Any(p => p.ProductId == product.Id)) { Fail(product, PurchaseFailureReason.ExistingPurchasePending); return; }
        if (product.Type == ProductType.NonConsumable && ReadList(OwnedKey).Any(p => p.ProductId == product.Id))
        {
            Fail(product, PurchaseFailureReason.DuplicateTransaction);
            return;
        }
        var sheet = OpenSheet;
        if (sheet is null) { Fail(product, PurchaseFailureReason.PurchasingUnavailable); return; }
        sheet(new PurchaseSheetRequest(product, this,
            buy: done => Buy(product, accountId, done),
            cancel: () => Fail(product, PurchaseFailureReason.UserCancelled)));
    }

    public void ConfirmPendingPurchase(StoreProduct product)
    {
        var left = ReadList(PendingKey).Where(p => p.TransactionId != product.TransactionId).ToList();
        WriteList(PendingKey, left);
    }

    public void RestoreTransactions(Action<bool, string?> done) =>
        _post(() =>
        {
            foreach (var owned in ReadList(OwnedKey)) Hand(owned);
            done(true, null);
        });

    /// <summary>Purchases handed over and not yet finished by the game.</summary>
    public int PendingCount => ReadList(PendingKey).Count;

    private void Buy(StoreProduct product, string accountId, Action<string?> done)
    {
        if (FailNext is { } reason)
        {
            FailNext = null;
            done(null);
            Fail(product, reason);
            return;
        }
        var order = "SBX." + Guid.NewGuid().ToString("N");
        var data = new JsonObject
        {
            [SandboxReceipt.OrderId] = order,
            [SandboxReceipt.ProductId] = product.Id,
            [SandboxReceipt.AccountId] = accountId,
            [SandboxReceipt.PurchaseTime] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            [SandboxReceipt.PurchaseToken] = Guid.NewGuid().ToString("N"),
        };
        Task.Run(() => _signing.SignAsync(data, CancellationToken.None)).ContinueWith(t =>
        {
            var (signature, error) = t.IsCompletedSuccessfully ? t.Result : (null, "The store could not sign the purchase.");
            _post(() =>
            {
                if (signature is null)
                {
                    done(error);
                    return;
                }
                done(null);
                var purchase = new Purchase(product.Id, order, Receipt(order, data, signature));
                WriteList(PendingKey, [.. ReadList(PendingKey), purchase]);
                if (product.Type == ProductType.NonConsumable) WriteList(OwnedKey, [.. ReadList(OwnedKey), purchase]);
                Hand(purchase);
            });
        }, TaskScheduler.Default);
    }

    /// <summary>The receipt as the platform gives it: the store, the transaction and the Android payload pair as JSON text.</summary>
    internal static string Receipt(string transactionId, JsonObject purchaseData, string signature) =>
        new JsonObject
        {
            [EconomyFields.Store] = SandboxReceipt.StoreName,
            [EconomyFields.TransactionId] = transactionId,
            [EconomyFields.Payload] = new JsonObject
            {
                [EconomyFields.PayloadJson] = purchaseData.ToJsonString(),
                [EconomyFields.Signature] = signature,
            }.ToJsonString(),
        }.ToJsonString();

    private void Hand(Purchase purchase)
    {
        if (_listener is null || WithId(purchase.ProductId) is not { } product) return;
        product.Receipt = purchase.Receipt;
        product.TransactionId = purchase.TransactionId;
        if (_listener.ProcessPurchase(product) == ProcessingResult.Complete) ConfirmPendingPurchase(product);
    }

    private void Fail(StoreProduct product, PurchaseFailureReason reason) => _post(() => _listener?.OnPurchaseFailed(product, reason));

    private sealed record Purchase(string ProductId, string TransactionId, string Receipt);

    private List<Purchase> ReadList(string key)
    {
        var list = new List<Purchase>();
        try
        {
            if (JsonNode.Parse(_prefs.GetString(key, "[]")) is JsonArray items)
                foreach (var item in items.OfType<JsonObject>())
                    if (item["p"]?.GetValue<string>() is { Length: > 0 } p && item["t"]?.GetValue<string>() is { Length: > 0 } t)
                        list.Add(new Purchase(p, t, item["r"]?.GetValue<string>() ?? ""));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { }
        return list;
    }

    private void WriteList(string key, IEnumerable<Purchase> items)
    {
        _prefs.SetString(key, new JsonArray(items.Select(i => (JsonNode)new JsonObject { ["p"] = i.ProductId, ["t"] = i.TransactionId, ["r"] = i.Receipt }).ToArray())
            .ToJsonString());
        _prefs.Save();
    }
}

/// <summary>What the purchase sheet shows and the two ways it ends.</summary>
public sealed class PurchaseSheetRequest(StoreProduct product, SandboxStore store, Action<Action<string?>> buy, Action cancel)
{
    public StoreProduct Product { get; } = product;
    public SandboxStore Store { get; } = store;
    /// <summary>Buys; the callback gets null once the purchase went through, or the error to show.</summary>
    public Action<Action<string?>> Buy { get; } = buy;
    public Action Cancel { get; } = cancel;
}
