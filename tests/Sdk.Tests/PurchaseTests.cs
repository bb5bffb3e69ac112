/*
 * Follows a purchase from DoPurchase through the simulated store or payment platform and the
 * server's check to its delivery. The class is its own IPurchaseFeedback, so toasts and isWaiting
 * hold what a player would see. Deliveries are read from the notices that the server sends, so
 * StartBackend must run before a purchase can be seen to arrive. An order stays stored on the
 * device until the server has settled it, and the tests break that path at different points.
 */
using Tarnby.Protocol;

namespace Tarnby.Sdk.Tests;

public class PurchaseTests : OnlineTest, IPurchaseFeedback
{
    private const ProductType Product = ProductType.ProductDiamondDash;

    private readonly List<string> toasts = [];
    private bool isWaiting;

    public PurchaseTests() => VelIAP.Feedback = this;

    /// <summary>
    /// Reads every collected notice as an order, so it suits tests in which the server sends no
    /// mail.
    /// </summary>
    private IEnumerable<ProductType> Delivered =>
        Notifies.Select(notify => (ProductType)Order.Parser.ParseFrom(notify.Data).ProductType);

    void IPurchaseFeedback.Loading(string reason, bool shown) => isWaiting = shown;

    void IPurchaseFeedback.Toast(string text) => toasts.Add(text);

    [Fact]
    public void A_store_purchase_is_delivered_unless_it_is_cancelled_or_fails()
    {
        PlayAsGuest();
        StartBackend();
        // Until the store is opened there is no price, and a purchase ends in a toast.
        Assert.Equal("---", VelIAP.ProductPrice(Product));
        VelIAP.DoPurchase(Product);
        Assert.Equal([VelTranslate.Translate("sdkPayProductTipLite")], toasts);

        OpenStore();
        Assert.Matches(@"^\$\d+\.\d\d$", VelIAP.ProductPrice(Product));
        foreach (var refusal in (string[])["cancelBT", "failBT"])
        {
            Buy(refusal);
            See("sdkPayErrorGoogle");
            Assert.False(isWaiting);
        }
        foreach (var product in VelIAP.productList)
        {
            Buy("confirmBT", product);
            // An open order blocks the next purchase, so each product must arrive before the next
            // is bought.
            Host.WaitFor(() => Delivered.Contains(product));
        }
        // Comparing the whole lists also shows that nothing was delivered twice.
        Assert.Equal(VelIAP.productList, Delivered);
        Assert.False(VelIAP.HasOrder);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_purchase_interrupted_by_a_crash_is_delivered_once(bool serverHasIt)
    {
        PlayAsGuest();
        StartBackend();
        OpenStore();
        if (!serverHasIt)
            VelSDKHttp.HttpURL = Nowhere;
        VelIAP.DoPurchase(Product);
        ((Button)Host.Find("confirmBT")!).Click();
        // The request runs its course, but no frame sees the answer.
        Assert.True(SpinWait.SpinUntil(() => Purchases() == (serverHasIt ? 1 : 0), TimeSpan.FromSeconds(30)));

        // Switching the same phone on again stands for the restart after the crash. It applies
        // Settings anew, which brings back the real server address, and the order is still in the
        // phone's folder.
        PlayAsGuest();
        Assert.True(VelIAP.HasOrder);
        StartBackend();
        OpenStore();
        Sync();
        // One delivery is expected in both cases, even where the server had already recorded the
        // purchase before the crash.
        Assert.Equal([Product], Delivered);
        Assert.False(VelIAP.HasOrder);

        // Asks the database directly, because the device has not seen the answer.
        long? Purchases() => Server.Database.Scalar("select count(*) from purchases");
    }

    [Fact]
    public void An_unanswered_receipt_is_retried_and_blocks_the_next_purchase_but_a_rejected_one_is_dropped()
    {
        PlayAsGuest();
        StartBackend();
        OpenStore();
        var token = VelSDK.Token;
        // The server cannot accept this token, so the receipt stays open instead of being
        // rejected.
        VelSDK.Token = "expired";
        Buy("confirmBT");
        Host.Advance(7);
        VelIAP.DoPurchase(Product);
        Assert.Equal([VelTranslate.Translate("sdkPayDelayed"), VelTranslate.Translate("sdkPayOrderExist")], toasts);

        // With the right token back, the waiting receipt goes through on its own, without another
        // purchase.
        VelSDK.Token = token;
        Host.WaitFor(() => Delivered.Any());

        // The server knows no such transaction and rejects it. The order must then be dropped, or
        // it would block further purchases.
        VelIAP.SetOrder("""{"Store":"Simulated","TransactionID":"x","ProductType":10005}""");
        VelIAP.CheckOrder();
        Sync();
        Assert.Equal((false, false), (VelIAP.HasOrder, isWaiting));
        Assert.Equal([Product], Delivered);
    }

    [Theory]
    [InlineData("WEIXIN")]
    [InlineData("ALIPAY")]
    public void A_platform_payment_is_delivered_only_once_it_is_paid(string platform)
    {
        PlayAsGuest();
        // The guest is made before the channel changes, because a new guest on this channel would
        // have to fill in the identity form first.
        Settings = Settings with { Channel = ChineseChannel };
        SwitchOn();
        StartBackend();
        Assert.Matches(@"^¥ \d+$", VelIAP.ProductPrice(Product));

        VelIAP.DoPurchase(Product);
        Host.Tap(platform);
        Host.Tap("cancelBT");
        Sync();
        // A cancelled payment ends the waiting, shows the error with its code and delivers
        // nothing, and the next purchase can start.
        Assert.Equal([VelTranslate.Translate("sdkPayError") + "-2"], toasts);
        Assert.Equal((false, 0), (isWaiting, Notifies.Count));

        VelIAP.DoPurchase(Product);
        Host.Tap(platform);
        Host.Tap("confirmBT");
        Host.WaitFor(() => Delivered.Any());
        Assert.Equal([Product], Delivered);
    }

    private void OpenStore()
    {
        VelIAP.InitIAP();
        // The store's products are in place after one more frame.
        Host.Frame();
    }

    private void Buy(string button, ProductType product = Product)
    {
        VelIAP.DoPurchase(product);
        // The waiting state must be on before the store answers, so that the player cannot start a
        // second purchase meanwhile.
        Assert.True(isWaiting);
        Host.Tap(button);
    }
}
