/*
 * Runs a purchase through the app store and receives the store's answers. InitIAP passes this node
 * to the store as its listener, and OnInitialized then keeps the controller and fills the price
 * table; before that, Purchase only logs an error. Purchase raises the in-progress flag and the
 * overlay, and ProcessPurchase or OnPurchaseFailed lowers the flag again. A success passes the
 * receipt on to the order code and leaves the overlay up, while a failure takes it down and shows
 * a toast.
 */
namespace Tarnby.Sdk;

public sealed partial class VelIAP : IStoreListener
{
    private const string InProgress = "Please wait, purchase in progress";
    private const string NotInitialized = "Purchasing is not initialized";

    private readonly Dictionary<string, string> prices = [];
    /// <summary>
    /// Null until OnInitialized runs. InitIAP also reads it, to start the store only while there is
    /// no controller.
    /// </summary>
    private IStoreController? m_Controller;
    private bool m_PurchaseInProgress;

    /// <summary>The store's price text of each product id.</summary>
    public static IReadOnlyDictionary<string, string> productPriceDic => iap.prices;

    public static bool NeedRestoreButton => VelConfig.Platform == DevicePlatform.IOS;

    public static void Purchase(string storeProductId)
    {
        // The flag is tested first, so a second tap during a payment is only logged and starts no
        // second one.
        if (iap.m_PurchaseInProgress)
            Log.Info(InProgress);
        else if (iap.m_Controller is not { } store)
            Log.Error(NotInitialized);
        else if (store.Products.FirstOrDefault(product => product.Id == storeProductId) is not { } product)
            Log.Error($"No product has id {storeProductId}");
        else
        {
            // Raised before the store is called, so that an answer arriving inside
            // InitiatePurchase can still lower it. Raised afterwards, it would stay up and block
            // later purchases.
            iap.m_PurchaseInProgress = true;
            PurchaseLoading(true);
            store.InitiatePurchase(product, "developerPayload");
        }
    }

    public static void RestoreButtonClick() => iap.m_Controller?.RestoreTransactions(OnTransactionsRestored);

    public void OnInitialized(IStoreController controller)
    {
        m_Controller = controller;
        Log.Info("Available items:");
        // Products left out here get no price, and ProductPrice then shows "---" for them in a
        // store build.
        foreach (var product in controller.Products.Where(product => product.IsAvailable))
            SetProductPrice(product);
        LogProductDefinitions(controller);
    }

    public void OnInitializeFailed(InitializationFailureReason reason, string message = "")
    {
        Log.Error("Billing failed to initialize!");
        Log.Error(
            reason switch
            {
                InitializationFailureReason.PurchasingUnavailable => "Billing disabled!",
                InitializationFailureReason.NoProductsAvailable => "No products available for purchase!",
                _ => "Is your App correctly uploaded on the relevant publisher console?",
            }
        );
    }

    public void ProcessPurchase(StoreProduct product, string receipt)
    {
        Log.Error($"Purchase OK: {product.Id}");
        m_PurchaseInProgress = false;
        PurchaseSuccess(receipt);
    }

    public void OnPurchaseFailed(StoreProduct product, PurchaseFailure failure)
    {
        Log.Info($"Purchase failed: {product.Id}");
        Log.Info($"{failure.Reason}");
        Log.Info($"Store specific error code: {failure.StoreCode}");
        if (failure.Message is not null)
            Log.Info($"Purchase failure description message: {failure.Message}");
        // Lowered before the toast appears, so the player can try again at once.
        m_PurchaseInProgress = false;
        PurchaseLoading(false);
        PurchaseFailed(failure.Reason);
    }

    public void OnDeferred(StoreProduct product) => Log.Info($"Purchase deferred: {product.Id}");

    private static void PurchaseSuccess(string receipt)
    {
        // The receipt goes in before the check starts, since the delayed callback below counts on
        // its being on the device.
        SetOrder(receipt);
        CheckOrderStart(delayed: () =>
        {
            // The receipt is safe on the device, so the player need not sit out the wait for the server.
            PurchaseLoading(false);
            Say("sdkPayDelayed");
        });
    }

    private static void PurchaseFailed(PurchaseFailureReason reason)
    {
        VelTip.Say(VelConfig.IsGooglePlay ? "sdkPayErrorGoogle" : "sdkPayError");
        VelAttribution.sendEvent("pay_fail", new Dictionary<string, string> { ["pay_fail_reason"] = $"{reason}" });
    }

    private static void OnTransactionsRestored(bool success) => Log.Info($"Transactions restored.{success}");

    private void SetProductPrice(StoreProduct product)
    {
        // The first price of an id stays: a repeated id neither throws nor replaces it.
        prices.TryAdd(product.Id, product.PriceText);
        Log.Info(
            FormattableString.Invariant(
                $"{product.Title} - {product.Description} - {product.Currency} - {product.Price} - {product.PriceText}"
            )
        );
    }

    private static void LogProductDefinitions(IStoreController store)
    {
        foreach (var product in store.Products)
        {
            var state = product.IsAvailable ? "enabled" : "disabled";
            Log.Info($"id: {product.Id}\nstore-specific id: {product.Id}\ntype: Consumable\nenabled: {state}\n");
        }
    }
}
