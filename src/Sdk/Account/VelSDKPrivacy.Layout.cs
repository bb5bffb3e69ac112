namespace Tarnby.Sdk;

internal sealed partial class VelSDKPrivacy
{
    private readonly ScrollView scroll;
    private readonly VelLinkText contentText;

    public VelSDKPrivacy()
    {
        Holds(Scroll(0, new VelLinkText(24).As(out contentText).Aligned(Anchor.TopLeft)).High(760).As(out scroll));
        OnClose(() => callBack?.Invoke(false));
    }
}
