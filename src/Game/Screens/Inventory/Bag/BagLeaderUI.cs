/*
 * Fills the leader page and keeps its tabs, title and red dots in step. Show opens the overview
 * tab, then Build refreshes the miner, the VIP image and all three parts, hidden ones included.
 * Later changes are passed to the part they concern. The "new" flags live in GlobalPrefs: they are
 * cleared there first, and ShowMarks then copies them to the dots.
 */
namespace Tarnby.Game;

/// <summary>The player's own miner, over the overview of his bonuses, his weapons or his trinkets.</summary>
public sealed partial class BagLeaderUI : BagContentUI
{
    public Node UpgradeButton => minerUI.upgradeBT;

    public override void Show()
    {
        Open(leaderInfoBT, leaderContent, "Leader");
        base.Show();
    }

    public override void Build()
    {
        minerUI.Build(Store.minerMe);
        UpdateVipImage();
        titleText.Text = Tr("Leader");
        foreach (var row in overview)
            row.UpdateUI();
        weaponContent.UpdateScale();
        tinkitContent.UpdateRows();
        ShowMarks();
    }

    public void UpdateWeapon(CoreDataNew core)
    {
        weaponContent.UpdateWeapon(core);
        // With the weapon list open the new weapon counts as seen, so the flag goes before
        // ShowMarks reads it.
        if (weaponContent.Active)
            GlobalPrefs.NewWeapon(false);
        ShowMarks();
    }

    public void UpdateTrinket(CoreDataNew core)
    {
        tinkitContent.UpdateTrinket(core);
        if (tinkitContent.Active)
            GlobalPrefs.NewTrinket(false);
        ShowMarks();
    }

    public void ChangeWeaponToNone() => weaponContent.ChangeWeaponToNone();

    public void UpdateCoreList() => tinkitContent.UpdateList();

    public void UpdateMinerCount() => minerUI.UpdateLevelChangeUI();

    public void UpdateLeaderAttack() => minerUI.UpdateAttackChange();

    public void UpdateVip()
    {
        // A hidden page can skip this: Show runs Build, which makes the same two calls.
        if (!ActiveInHierarchy)
            return;
        minerUI.Build(Store.minerMe);
        UpdateVipImage();
    }

    public void UpdateVipImage()
    {
        vipImage.Active = User.IsVip();
        vipImage.Sprite = GlobalResources.resourceForKey("Prefabs/" + VelIAP.PayConfig(ProductType.ProductVip3)?.id);
    }

    public void HideInfoUI() => infoUI.hide();

    /// <summary>
    /// The three tabs appear together, once CoreCount is not 0 or hasCore is set.
    /// </summary>
    protected override void Update() =>
        leaderInfoBT.Active = leaderWeaponBT.Active = leaderTinkitBT.Active = User.CoreCount != 0 || Store.hasCore;

    private void Open(BagButtonUI tab, Node shown, string titleKey)
    {
        BagButtonUI.Select(tab, leaderInfoBT, leaderWeaponBT, leaderTinkitBT);
        foreach (var part in (Node[])[leaderContent, weaponContent, tinkitContent])
            part.Active = part == shown;
        titleText.Text = Tr(titleKey);
        HideInfoUI();
        if (shown == weaponContent)
            GlobalPrefs.NewWeapon(false);
        if (shown == tinkitContent)
            GlobalPrefs.NewTrinket(false);
        ShowMarks();
        // Comes after the flags are cleared, so the main screen is told when they are already up
        // to date.
        GlobalController.mainUI.UpdateBagRedDot();
    }

    private void ShowMarks() =>
        (redDotWeapon.Active, redDotTrinket.Active) = (GlobalPrefs.HasNewWeapon(), GlobalPrefs.HasNewTrinket());
}
