/*
 * Lays out the invitation dialog and wires its buttons, while the other half of the class fills in
 * the link, QR code and bonus. The handlers are attached after AddAll, because its out arguments
 * and As calls assign the buttons and fields that they use. They read the link and the QR texture
 * when clicked, so they pick up what Open stored last.
 */
namespace Tarnby.Game;

public sealed partial class ShareUI : Screen
{
    private readonly QRCode qrImage;
    /// <summary>
    /// Shows "---" until the count arrives, then 30% per rewarded invitee up to 20: 3 give +90%, 25
    /// give +600%.
    /// </summary>
    private readonly Label rewardCountText;
    private readonly HelpInfoUI helpInfoUI;

    public ShareUI()
    {
        AddAll(
            Kit.Dialog(
                    width: 660,
                    title: out var titleText,
                    close: out Button closeBT,
                    new Showcase(
                        Palette.Blue,
                        200,
                        Icon(170, "Prefabs/tarnby_diamond3"),
                        Column(
                                0,
                                Kit.Number(26).Says("kShareRewardTitle"),
                                Kit.Heading(56).As(out rewardCountText),
                                Kit.Number(26).Says("DiamondOutput")
                            )
                            .Wide(300),
                        Kit.HelpButton(out Button helpInfoBt).Docked(Anchor.BottomRight, -8, 12)
                    ),
                    Kit.Well(16, Kit.Body().Says("kShareCopyTitle"), new QRCode(280).As(out qrImage)).Padded(24),
                    Row(
                        16,
                        Kit.Button(out Button qrSaveBT, Tone.Neutral).Growing().Says("kSharePhoto"),
                        Kit.Button(out Button linkSaveBT).Growing().Says("kShareCopy")
                    ),
                    Kit.Button(out Button listBT, Tone.Quiet, "Icons/team").Says("kShareList")
                )
                .WithMask(out var maskBT),
            new HelpInfoUI().As(out helpInfoUI)
        );
        titleText.Says("Share");
        ClosedBy(closeBT, maskBT);
        // Show takes no text. BuildShareUI has put the help in place before the dialog opens.
        helpInfoBt.Clicked += helpInfoUI.Show;
        // The texture is read at the click. Read in the constructor, it would predate the first
        // Encode.
        qrSaveBT.Clicked += () => GlobalController.shareDetailUI.BuildShareDetailUI(qrImage.Texture);
        linkSaveBT.Clicked += () => Copy(shortURL, "link");
        listBT.Clicked += () => GlobalController.shareListUI.BuildShareListUI();
    }
}
