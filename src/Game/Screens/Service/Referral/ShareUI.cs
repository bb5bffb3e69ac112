using static Tarnby.Game.Wording;

namespace Tarnby.Game;

/// <summary>The player's invitation, as a link and a QR code, and the bonus that it has earned.</summary>
public sealed partial class ShareUI
{
    private const int PercentPerInvitee = 30;
    private const int MaxRewarded = 20;
    private const int MilestoneLayer = 180;

    private string shortURL = "";

    /// <summary>Opens once the link is ready.</summary>
    public void BuildShareUI()
    {
        Active = false;
        helpInfoUI.Build(Tr("kShareHelpTitle"), HelpText());
        var link = Promotion.GetMyShareUrl();
        var escaped = Uri.EscapeDataString(link);
        // A shortener that fails hands back what it was given, and escaped the link would open nothing.
        ShortUrl.ShortenUrl(
            escaped,
            WaitingFor<string>("分享短链接", shortened => Open(shortened == escaped ? link : shortened))
        );
        UpdateShareCount();
    }

    public void UpdateShareCount()
    {
        rewardCountText.Text = "---";
        Promotion.GetPromotionRewardedCount(count =>
            rewardCountText.Text = $"+{Math.Min(count, MaxRewarded) * PercentPerInvitee}%"
        );
    }

    internal static void Copy(string invitation, string form)
    {
        Stage.Platform.Clipboard = invitation;
        Wording.Toast("kShareCopyTip");
        Analytics.Event("mShare", form);
    }

    private static string HelpText() =>
        Tr(
            "kShareHelp",
            Highlighted(Tr("DiamondOutput").Trim()),
            Highlighted(Tr("kShareList")),
            Highlighted(GlobalGame.layerToString(MilestoneLayer)),
            Highlighted($"+{PercentPerInvitee}%"),
            Highlighted(MaxRewarded)
        );

    private void Open(string link)
    {
        (Active, shortURL) = (true, link);
        qrImage.Encode(link);
    }
}
