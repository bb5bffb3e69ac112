/*
 * Fills a mailbox row that can be reused: Build swaps the mail and the claim action, while the
 * handlers wired in the constructor read those fields when tapped.
 */
namespace Tarnby.Game;

/// <summary>A mail's row. A tap opens it; its button claims the attachment.</summary>
public sealed class EmailUI : PostCell
{
    private readonly IconUI iconUI;
    private readonly Button getBT;
    private EmailInfo data = new();
    private Action? callBack;

    public EmailUI()
        : base(new IconUI(76) { Tappable = false }.As(out var icon))
    {
        iconUI = icon;
        row.Add(Kit.Button(out getBT).Sized(148, 76).Says("Accept"));
        row.Clicked += () => GlobalController.emailInfoUI.Build(data);
        getBT.Clicked += () => callBack?.Invoke();
    }

    public void Build(EmailInfo mail, Action call)
    {
        (data, callBack, getBT.Active) = (mail, call, mail.productType != 0);
        // Runs before Summarise, which shows the attachment's infoText in place of the mail's
        // content.
        iconUI.BuildEmail(mail);
        // The narrower width leaves room for the claim button, which is 148 wide.
        if (getBT.Active)
            Summarise(mail.title, iconUI.infoText, width: 320);
        else
            Summarise(mail.title, mail.content, width: 480);
    }
}
