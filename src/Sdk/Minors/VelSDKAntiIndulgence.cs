namespace Tarnby.Sdk;

/// <summary>Tells a minor the rule and the time left. Without any, it offers only to quit.</summary>
internal sealed partial class VelSDKAntiIndulgence : VelSDKBase
{
    public void BuildAntiIndulgenceUI()
    {
        Show();
        var left = AntiIndulgence.Api.ChildPlayRemainTime();
        var now =
            left > 0
                ? VelTranslate.Translate("sdkMinorsLeft", VelMath.TimestampToStringS(left))
                : VelTranslate.Translate("sdkMinorsNoTime");
        infoText.Markup = $"{VelTranslate.Translate("sdkMinorsRule")}\n\n{now}";
        (quitBT.Active, okBT.Active) = (left <= 0, left > 0);
    }
}
