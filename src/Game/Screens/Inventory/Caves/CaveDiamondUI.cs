/*
 * Shows the dialog for a found diamond cave and lets the player in by one of two buttons.
 * BuildCaveDiamondUI opens it and picks the button: free entry during the guide's lesson or for a
 * VIP, the reward button otherwise. Both ways end in Enter, which closes the dialog and hides the
 * cave. Update matches the arrow to the lesson and the dialog to whether there is a cave.
 */
namespace Tarnby.Game;

/// <summary>Offers the diamond cave that was found: for a video, or free the first time and for a VIP.</summary>
public sealed class CaveDiamondUI : Screen
{
    private readonly Label contentText;
    private readonly FreeBT freeBT;
    private readonly Button firstFreeBT;
    private readonly ArrowUI guideArrow;

    public CaveDiamondUI()
    {
        Add(
            Kit.Dialog(
                    width: 640,
                    title: out var titleText,
                    close: out Button closeBT,
                    Kit.Well(0, Picture("Caves/Diamond").Sized(560, 358)).Padded(8),
                    Kit.Body().As(out contentText),
                    new FreeBT().Sized(340, 104).As(out freeBT),
                    Kit.Button(out firstFreeBT).Says("kEnter").Sized(340, 104).Holding(new ArrowUI().As(out guideArrow))
                )
                .WithMask(out var maskBT)
        );
        titleText.Says("kCaveDiamond");
        ClosedBy(closeBT, maskBT);
        firstFreeBT.Clicked += EnterFree;
    }

    private static bool IsLesson => GameManager.GuideProgressNow() == ProgressType.CaveDiamond;

    public void BuildCaveDiamondUI()
    {
        Active = true;
        contentText.Text =
            $"{Tr("kCaveDiamondFound")}\n【{Store.diamondCaveTimes}/{(int)RuleConfig.diamondCaveAddonTimes}】";
        firstFreeBT.Active = IsLesson || User.IsVip();
        freeBT.Build(
            ProductType.ProductDiamondCave,
            firstFreeBT.Active ? FreeBT.FreeStatusType.Hide : FreeBT.FreeStatusType.Normal,
            () => freeBT.Do(Enter, "DiamondCave", null)
        );
        // Set after Build, so that this caption has the last word.
        freeBT.priceText.Text = Tr("kEnter");
        // Run at once, so the arrow is right from the start and the dialog closes again if there
        // is no cave.
        Update();
    }

    protected override void Update()
    {
        if (IsLesson)
            guideArrow.Show(50);
        else
            guideArrow.Hide();
        Active = GlobalGame.HasDiamondCave();
    }

    private void EnterFree()
    {
        // The free way asks for the same product's reward, then joins the common path with earned
        // set.
        GlobalGame.RequestAdsReward(ProductType.ProductDiamondCave);
        GameManager.GuideActionDone(ProgressType.CaveDiamond, true);
        Enter(true);
    }

    private void Enter(bool earned)
    {
        // A reward that was not earned leaves the dialog and the cave as they are.
        if (!earned)
            return;
        Active = false;
        GlobalGame.HideDiamondCave();
    }
}
