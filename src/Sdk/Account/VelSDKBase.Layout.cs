namespace Tarnby.Sdk;

internal abstract partial class VelSDKBase
{
    protected readonly Label titleText;

    private readonly VelButton backBT,
        closeBT;
    private readonly Box panel;

    protected VelSDKBase()
    {
        panel = Add(Kit.Dialog(width: 630, title: out titleText, close: out closeBT)).Panel;
        panel.Add(Kit.IconButton(out backBT, "Kit/back").At(Anchor.TopLeft, 22, -18).Hidden());
        closeBT.Hidden();
    }
}
