/*
 * Sells the game's products through a payment sheet, in the shape of an app store. Initialize
 * matches the requested ids with the game's product table and hands the listener a Till, through
 * which purchases are then made. The Till reports each sheet's outcome back to that listener, with
 * a JSON receipt when the player paid.
 */
using System.Text.Json;
using Tarnby.Engine;
using Tarnby.Protocol;
using Tarnby.Sdk;

namespace Tarnby.Desktop;

/// <summary>An app store that sells at the pay table's international prices and takes no money.</summary>
internal sealed class SimulatedStore : IPurchasingService
{
    public void Initialize(IStoreListener listener, IReadOnlyList<string> productIds)
    {
        // Ids that the product table does not know are dropped. If none remain, initialisation
        // fails below.
        var catalogue = VelIAP.ProductDic().IntersectBy(productIds, product => product.Key).ToDictionary();
        var till = new Till(listener, catalogue);
        // Posted, so that the listener is not called back while it is still inside Initialize.
        Dispatcher.Post(() =>
        {
            if (catalogue.Count > 0)
                listener.OnInitialized(till);
            else
                listener.OnInitializeFailed(InitializationFailureReason.NoProductsAvailable);
        });
    }

    private sealed class Till(IStoreListener listener, Dictionary<string, ProductType> catalogue) : IStoreController
    {
        public IReadOnlyList<StoreProduct> Products { get; } =
        [.. catalogue.Select(entry => Offer(entry.Key, entry.Value))];

        /// <summary>
        /// The product must be one of Products, because the receipt looks its id up in the
        /// catalogue and throws on an unknown one.
        /// </summary>
        public void InitiatePurchase(StoreProduct product, string developerPayload) =>
            Sheet.OpenPayment(
                "sdkSimulatedStore",
                product.Id,
                product.PriceText,
                outcome =>
                {
                    if (outcome == Outcome.Done)
                        listener.ProcessPurchase(product, Receipt(product, developerPayload));
                    else
                        listener.OnPurchaseFailed(product, new(ReasonOf(outcome)));
                }
            );

        // Consumables leave nothing to restore.
        public void RestoreTransactions(Action<bool> done) => Dispatcher.Post(() => done(true));

        private static StoreProduct Offer(string id, ProductType type)
        {
            // Prices are in cents, and the cast comes before the division so that they survive it:
            // 499 becomes 4.99 and is shown as "$4.99". A row without an international price sells
            // at 0.
            var dollars = (decimal)VelIAP.PayConfig(type)!.priceMap.GetValueOrDefault(VelIAP.InternationalPrice) / 100;
            return new(id, VelTranslate.Translate(id), "USD", dollars, FormattableString.Invariant($"${dollars:0.00}"));
        }

        private static PurchaseFailureReason ReasonOf(Outcome outcome) =>
            outcome == Outcome.Cancelled ? PurchaseFailureReason.UserCancelled : PurchaseFailureReason.PaymentDeclined;

        private string Receipt(StoreProduct product, string payload) =>
            JsonSerializer.Serialize(
                new
                {
                    Store = "Simulated",
                    TransactionID = Guid.NewGuid(),
                    ProductId = product.Id,
                    ProductType = (int)catalogue[product.Id],
                    Payload = payload,
                }
            );
    }
}
