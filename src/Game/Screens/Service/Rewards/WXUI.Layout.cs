/*
 * Lays out the weekly gift dialog for both platforms, with a QR code panel for WeChat and a text
 * and link button for Discord. BuildWXUI later decides which of them shows and fills the gift row,
 * which starts empty. The button for typing in a code serves both platforms.
 */
namespace Tarnby.Game;

public sealed partial class WXUI : Screen
{
    /// <summary>
    /// wxParent holds the QR code together with its save button, so hiding it takes both away.
    /// </summary>
    private readonly Box wxParent,
        giftParent;
    private readonly Label discordParent;
    private readonly QRCode qrImage;
    private readonly Button discordBT;
    private readonly InfoUI infoUI;
    private readonly HelpInfoUI helpInfoUI;

    public WXUI()
    {
        AddAll(
            Kit.Dialog(
                    width: 660,
                    title: out var titleText,
                    close: out Button closeBT,
                    new Showcase(
                        Color.Hex(0x8E4FD0),
                        240,
                        Icon(190, "Icons/gift_code"),
                        Column(12, Kit.Number(30).Says("kGiftContent"), Row(20).As(out giftParent)).Wide(320),
                        Kit.HelpButton(out Button helpInfoBt).Docked(Anchor.BottomLeft, 8, 12)
                    ),
                    Row(
                            16,
                            new QRCode(220).As(out qrImage),
                            Column(
                                    20,
                                    Kit.Heading().Showing(() => "微信公众号"),
                                    Kit.Button(out Button qrSaveBT, Tone.Neutral).Says("kSharePhoto")
                                )
                                .Growing()
                        )
                        .On("Kit/well")
                        .Padded(24)
                        .As(out wxParent),
                    Kit.Body()
                        .Showing(() => Tr("kGiftDiscordInfo", Wording.Highlighted(Discord.Label)))
                        .As(out discordParent),
                    Row(
                        16,
                        Kit.Button(out Button codeBT).Wide(290).Says("kExchangeCDKey"),
                        Kit.Button(out discordBT, Tone.Neutral, "Icons/group_chat").Wide(290)
                    )
                )
                .WithMask(out var maskBT),
            new InfoUI().As(out infoUI),
            new HelpInfoUI().As(out helpInfoUI)
        );
        titleText.Says("kWeeklyGift");
        // Read once, when the screen is made, so the settings must be loaded before then. The text
        // above it gets its label through a function instead.
        discordBT.Label.Text = Discord.Label;
        ClosedBy(closeBT, maskBT);
        helpInfoBt.Clicked += helpInfoUI.Show;
        discordBT.Clicked += () => Stage.OpenUrl(VelConfig.CommunityURL);
        // The texture must exist by the time of a click. It does, because this button sits in
        // wxParent, which BuildWXUI shows only on the path that encodes the QR code.
        qrSaveBT.Clicked += () => PhotoAlbum.Save("WXQR.png", Snapshot.Png(qrImage.Texture!));
        // The clipboard is read at the click, so a code copied just before is offered as the
        // input, and Redeem receives what is entered.
        codeBT.Clicked += () => GlobalController.inputUI.BuildInputUIGiftCode(Stage.Platform.Clipboard, Redeem);
    }
}
