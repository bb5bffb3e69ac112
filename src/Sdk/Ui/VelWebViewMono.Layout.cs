/*
 * Builds the browser panel once, in the constructor, and keeps the nodes that the rest of the
 * class drives. LoadURL adds the web view to webViewObject, the area left between the two bars,
 * and the page's events write addressText.
 */
namespace Tarnby.Sdk;

internal sealed partial class VelWebViewMono
{
    private const float TitleBar = 80;
    private const float ButtonBar = 120;

    private readonly Node webViewObject;
    private readonly Label addressText;
    private readonly VelButton backBT,
        forwardBT,
        reloadBT,
        closeBT;

    public VelWebViewMono()
    {
        AddAll(
            Solid(Palette.Row).Fill().Blocking(),
            Solid(Palette.Panel).Fill(new Edges(0, TitleBar, 0, ButtonBar)).As(out webViewObject),
            Kit.Note().Plain().High(TitleBar).Across(1, margin: 96).As(out addressText),
            Kit.CloseButton(out closeBT).Sized(72).Docked(Anchor.TopRight, -12, -4),
            Row(
                    gap: 96,
                    Kit.IconButton(out backBT, "Kit/back"),
                    Kit.IconButton(out reloadBT, "Sdk/reload"),
                    Kit.IconButton(out forwardBT, "Sdk/forward")
                )
                .High(ButtonBar)
                .Across(0)
        );
        // These read the field at the click, so they act on the current view and do nothing while
        // there is none.
        backBT.Clicked += () => webview?.GoBack();
        forwardBT.Clicked += () => webview?.GoForward();
        reloadBT.Clicked += () => webview?.Reload();
        closeBT.Clicked += Close;
    }
}
