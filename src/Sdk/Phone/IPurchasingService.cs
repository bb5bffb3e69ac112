namespace Tarnby.Sdk;

/// <summary>An app store's service for consumable products.</summary>
public interface IPurchasingService
{
    void Initialize(IStoreListener listener, IReadOnlyList<string> productIds);
}

/// <summary>A store that is ready.</summary>
public interface IStoreController
{
    IReadOnlyList<StoreProduct> Products { get; }

    void InitiatePurchase(StoreProduct product, string developerPayload);

    void RestoreTransactions(Action<bool> done);
}

public interface IStoreListener
{
    void OnInitializeFailed(InitializationFailureReason reason, string message = "");

    /// <summary>The store consumes the purchase as soon as this returns.</summary>
    void ProcessPurchase(StoreProduct product, string receipt);

    void OnPurchaseFailed(StoreProduct product, PurchaseFailure failure);

    void OnInitialized(IStoreController controller);

    /// <summary>The purchase waits for someone's approval.</summary>
    void OnDeferred(StoreProduct product);
}

public sealed record StoreProduct(string Id, string Title, string Currency, decimal Price, string PriceText)
{
    public string Description { get; init; } = "";
    public bool IsAvailable { get; init; } = true;
}

public sealed record PurchaseFailure(PurchaseFailureReason Reason, string StoreCode = "", string? Message = null);

public enum PurchaseFailureReason
{
    UserCancelled,
    PaymentDeclined,
    Unknown,
}

public enum InitializationFailureReason
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}
