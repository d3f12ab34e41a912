namespace Tonk.Client.Platform.Store;

/// <summary>Why a purchase did not complete; the names and order are the platform store's own (codes 0 to 7).</summary>
public enum PurchaseFailureReason
{
    PurchasingUnavailable,
    ExistingPurchasePending,
    ProductUnavailable,
    SignatureInvalid,
    UserCancelled,
    PaymentDeclined,
    DuplicateTransaction,
    Unknown,
}

/// <summary>Why the store could not start.</summary>
public enum InitializationFailureReason { PurchasingUnavailable, NoProductsAvailable, AppNotKnown }

public enum ProductType { Consumable, NonConsumable }

/// <summary>One product as the store knows it: its localized price and, once bought, its receipt.</summary>
public sealed class StoreProduct
{
    public required string Id { get; init; }
    public ProductType Type { get; init; }
    public bool AvailableToPurchase { get; init; } = true;
    /// <summary>The store's price text in the player's currency; empty when it has none.</summary>
    public string LocalizedPriceString { get; init; } = "";
    /// <summary>The receipt of the purchase being processed, as the store's JSON text; empty otherwise.</summary>
    public string Receipt { get; set; } = "";
    /// <summary>The store's id of the transaction being processed.</summary>
    public string TransactionId { get; set; } = "";
}

/// <summary>Whether the game is done with a purchase the store handed it.</summary>
public enum ProcessingResult { Complete, Pending }

/// <summary>What the store tells the game.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreService store);
    void OnInitializeFailed(InitializationFailureReason reason, string? message);
    /// <summary>A purchase completed, now or left unfinished from an earlier run.</summary>
    ProcessingResult ProcessPurchase(StoreProduct product);
    void OnPurchaseFailed(StoreProduct product, PurchaseFailureReason reason);
}

/// <summary>The platform's in-app purchase service, as the game uses it. Callbacks arrive on the main thread.</summary>
public interface IStoreService
{
    void Initialize(IReadOnlyList<(string Id, ProductType Type)> products, IStoreListener listener);
    StoreProduct? WithId(string id);
    void InitiatePurchase(StoreProduct product);
    /// <summary>The game finished a purchase it answered Pending for: the store forgets it.</summary>
    void ConfirmPendingPurchase(StoreProduct product);
    /// <summary>Restores non-consumables (answers true when the store could look).</summary>
    void RestoreTransactions(Action<bool, string?> done);
}
