/*
 * Builds the overlay's nodes, with everything under loadingObj, which starts hidden. Refresh shows
 * that full-size blocking node while a reason is registered, whereas the spinner box inside it is
 * switched by its own countdown, so the screen is blocked before the spinner appears.
 */
namespace Tarnby.Sdk;

public partial class WaitOverlay
{
    private readonly Node loadingObj;
    private readonly Box loadingAnimateObj,
        warning;
    private readonly Label loadingText;

    public WaitOverlay() =>
        this.Fill()
            .Add(
                new Node(
                    Column(8, new SegmentSpinner(), Kit.Body(26).As(out loadingText))
                        .On("Sdk/toast")
                        .Padded(28)
                        .As(out loadingAnimateObj),
                    Row(0, Kit.Body(26).Says("ConnectError").Wide(520).Named("warningText"))
                        .On("Sdk/toast")
                        .Padded(20)
                        .At(0, -220)
                        .As(out warning)
                )
                    .Fill()
                    .Blocking()
                    .Hidden()
                    .As(out loadingObj)
            );
}
