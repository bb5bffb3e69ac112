/*
 * Builds two kinds of row. VelSDKLoginBT is a single button that hands its login type to the given
 * handler. VelSDKLinkBT is a card filled by BuildLinkBT for a linked login or by BuildServerChange
 * for a zone; each of them sets whatever the other could leave visible, so a row can be refilled
 * either way.
 */
using static Tarnby.Sdk.VelSDK;

namespace Tarnby.Sdk;

/// <summary>A button that logs in with, or links, one login type.</summary>
internal sealed class VelSDKLoginBT : Box
{
    public readonly VelButton button;

    public VelSDKLoginBT(LoginType type, Action<LoginType> chosen)
    {
        Add(Kit.Button(out button, Tone.Neutral, IconOf(type), $"{type}").Growing());
        button.Clicked += () => chosen(type);
    }

    public Label titleText => button.Label;

    /// <summary>
    /// The invariant culture keeps the asset names the same whatever the device's language: Wechat
    /// gives Sdk/login_wechat.
    /// </summary>
    public static string IconOf(LoginType type) => $"Sdk/login_{type.ToString().ToLowerInvariant()}";
}

/// <summary>A row for a linked login, or for a server zone.</summary>
internal sealed class VelSDKLinkBT : Box
{
    private readonly Image icon,
        currentImage;
    private readonly Label infoText;
    private readonly VelButton changeBT;

    public VelSDKLinkBT(Action change)
    {
        Add(
            Kit.Card(
                    gap: 16,
                    Icon(56).As(out icon),
                    Kit.Text().Plain().Aligned(Anchor.Left).Growing().As(out infoText),
                    Icon(56, "Kit/check").As(out currentImage),
                    Kit.Button(out changeBT, Tone.Neutral).Sized(168, 72)
                )
                .High(100)
                .Growing()
        );
        changeBT.Clicked += change;
    }

    /// <summary>
    /// Only a phone login gets the change button; the check mark belongs to zones and is hidden.
    /// </summary>
    public void BuildLinkBT(LoginType type, string text)
    {
        (icon.Active, icon.Sprite, infoText.Text) = (true, Assets.Sprite(VelSDKLoginBT.IconOf(type)), text);
        changeBT.Says("sdkLinkChange").Active = type == LoginType.Phone;
        currentImage.Active = false;
    }

    /// <summary>
    /// The current zone has the check mark and no change button, any other zone the reverse.
    /// </summary>
    public void BuildServerChange(VelEnum.ServerType zone)
    {
        (icon.Active, infoText.Text) = (false, VelTranslate.Translate($"{zone}"));
        changeBT.Says("sdkChange").Active = zone != VelServer.serverType;
        currentImage.Active = zone == VelServer.serverType;
    }
}
