namespace Tarnby.Game;

/// <summary>The player's own miner, over the overview of his bonuses, his weapons or his trinkets.</summary>
public sealed class BagLeaderUI : BagContentUI
{
    private readonly MinerUI minerUI = new();
    private readonly InfoUI infoUI = new();
    private readonly ScrollView leaderContent;
    private readonly ContentWeaponUI weaponContent;
    private readonly ContentTrinketUI tinkitContent = new();
    private readonly BagButtonUI leaderInfoBT,
        leaderWeaponBT,
        leaderTinkitBT;
    private readonly Image redDotWeapon,
        redDotTrinket;
    private readonly Button vipImage;

    public BagLeaderUI()
    {
        toolbar.AddAll(
            new Button().Sized(72).As(out vipImage),
            new BagButtonUI("Icons/info").As(out leaderInfoBT),
            new BagButtonUI("Icons/weapon").Holding(Kit.Dot().As(out redDotWeapon)).As(out leaderWeaponBT),
            new BagButtonUI("Icons/trinket").Holding(Kit.Dot().As(out redDotTrinket)).As(out leaderTinkitBT)
        );
        AddAll(
            minerUI.High(MinerUI.RowHeight),
            Scroll(
                    2,
                    [
                        .. Enumerable
                            .Range(0, (int)OverViewType.All)
                            .Select(type => new BuffUI((OverViewType)type, infoUI)),
                    ]
                )
                .Growing()
                .As(out leaderContent),
            new ContentWeaponUI(infoUI).Growing().As(out weaponContent),
            tinkitContent.Growing(),
            infoUI
        );
        vipImage.Clicked += () => GlobalController.vipInfoUI.Build();
        leaderContent.Scrolled += HideInfoUI;
        weaponContent.Scrolled += HideInfoUI;
        leaderInfoBT.Clicked += () => Open(leaderInfoBT, leaderContent, "Leader");
        leaderWeaponBT.Clicked += () => Open(leaderWeaponBT, weaponContent, "Weapon");
        leaderTinkitBT.Clicked += () => Open(leaderTinkitBT, tinkitContent, "Trinket");
    }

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
        foreach (var row in FindAll<BuffUI>(includeInactive: true))
            row.UpdateUI();
        weaponContent.UpdateScale();
        tinkitContent.UpdateRows();
        ShowMarks();
    }

    public void UpdateWeapon(CoreDataNew core)
    {
        weaponContent.UpdateCore(core);
        if (weaponContent.Active)
            GlobalPrefs.NewWeapon(false);
        ShowMarks();
    }

    public void UpdateTrinket(CoreDataNew core)
    {
        tinkitContent.UpdateCore(core);
        if (tinkitContent.Active)
            GlobalPrefs.NewTrinket(false);
        ShowMarks();
    }

    public void ChangeWeaponToNone() => weaponContent.UpdateScale();

    public void UpdateCoreList() => tinkitContent.UpdateList();

    public void UpdateMinerCount() => minerUI.UpdateLevelChangeUI();

    public void UpdateLeaderAttack() => minerUI.UpdateAttackChange();

    public void UpdateVip()
    {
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
        GlobalController.mainUI.UpdateBagRedDot();
    }

    private void ShowMarks() =>
        (redDotWeapon.Active, redDotTrinket.Active) = (GlobalPrefs.HasNewWeapon(), GlobalPrefs.HasNewTrinket());
}
