/*
 * Shows a whole mail in a dialog whose single button either claims or deletes. The constructor
 * wires the controls once; Build then stores the mail and refills those same controls. The button
 * closes the dialog through ClosedBy and also hands the stored mail to GlobalGame.DoEmail.
 */
namespace Tarnby.Game;

/// <summary>One mail, whole. Its button claims the attachment, or deletes a mail that has none.</summary>
public sealed class EmailInfoUI : Screen
{
    private readonly Letter letter;
    private readonly Showcase attachment;
    private readonly IconUI iconUI;
    private readonly Button getBT;
    private EmailInfo data = new();

    public EmailInfoUI()
    {
        Add(
            Kit.Dialog(
                    width: 660,
                    title: out var ribbonText,
                    close: out Button closeBT,
                    new Letter().As(out letter),
                    new Showcase(Palette.Blue, 160, new IconUI(120) { Tappable = false }.As(out iconUI)).As(
                        out attachment
                    ),
                    Kit.Button(out getBT).Wide(300)
                )
                .WithMask(out var maskBT)
        );
        ribbonText.Says("Email");
        ClosedBy(closeBT, maskBT, getBT);
        // Reads the field at click time, so it acts on the mail given to the latest Build.
        getBT.Clicked += () => GlobalGame.DoEmail(data);
    }

    public void Build(EmailInfo e)
    {
        (Active, data, attachment.Active) = (true, e, e.productType != 0);
        // Comes before the text below, which takes infoText from this icon.
        iconUI.BuildEmail(e);
        // An attachment's description leads the text, and the scroll area drops from 500 to 350
        // while the showcase is visible.
        var (text, height, caption, tone) = attachment.Active
            ? ($"{iconUI.infoText}\n\n{e.content}", 350, Tr("Accept"), Tone.Confirm)
            : (e.content, 500, Tr("Delete"), Tone.Danger);
        var sender = e.from == "GM" ? Tr("GM") : e.from;
        letter.Write(e.title == "" ? Tr("Email") : e.title, Tr("EmailFrom") + sender, e.time, text, height);
        (getBT.Label.Text, getBT.Sprite) = (caption, Kit.ButtonFace(tone));
    }
}
