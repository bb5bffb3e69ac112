namespace Tarnby.Game;

/// <summary>The bag with its four pages. Operations tell it what has changed, and it tells the pages.</summary>
public sealed class BagsUI : Screen
{
    public enum PageType
    {
        Leader,
        Miner,
        Item,
        Setting,
        All,
    }

    private readonly BagLeaderUI leader = new();
    private readonly BagMinerUI miners = new();
    private readonly BagItemUI items = new();
    private readonly BagSettingUI settings = new();
    private readonly ArrowUI guideArrow = new();
    private readonly BagContentUI[] contents;
    private readonly TabButtonUI[] pageBTs;
    private readonly Box content;
    private readonly Button closeBT;
    private PageType page;

    public BagsUI()
    {
        contents = [leader, miners, items, settings];
        pageBTs = [Tab("leader"), Tab("miners"), Tab("items"), Tab("settings")];
        AddAll(
            Drawer
                .Panel(
                    GameConfig.uiBagHeight,
                    Row(8, [.. pageBTs, Spacer(), Kit.CloseButton(out closeBT)]),
                    new Node([.. contents]).Growing()
                )
                .As(out content),
            guideArrow
        );
        closeBT.Clicked += () => ShowMinersUI(false);
        foreach (var (index, tab) in pageBTs.Index())
        {
            tab.ChangeImage(true);
            tab.Clicked += () => Turn((PageType)index);
        }
        SetActiveBTs();

        static TabButtonUI Tab(string name) => new TabButtonUI($"Icons/tab_{name}").Named($"{name}Tab");
    }

    public bool isAnimate { get; private set; }

    public bool isShow => Active;

    public void ShowMinersUI(bool show)
    {
        if (isAnimate)
            return;
        isAnimate = Active = true;
        closeBT.Enabled = GlobalController.mainUI.closeAreaBT.Active = show;
        if (show)
            Turn(PageType.Leader);
        Drawer.Slide(content, show).OnComplete(() => (isAnimate, Active) = (false, show));
    }

    public void Build(PageType page)
    {
        if (ActiveInHierarchy && (page == this.page || page == PageType.All))
            contents[(int)this.page].Build();
    }

    public void SetActiveBTs()
    {
        pageBTs[(int)PageType.Miner].Active = Guide.HasReached(ProgressType.SaveMiner);
        pageBTs[(int)PageType.Item].Active =
            Guide.HasReached(ProgressType.CorePiece)
            || Guide.HasReached(ProgressType.Item)
            || Guide.HasReached(ProgressType.Gem);
        pageBTs[(int)PageType.Setting].Active = Store.IsGuideProgressFinish(ProgressType.Skill);
    }

    public void setPage(bool show)
    {
        var tab = pageBTs[(int)page];
        tab.Enabled = !show;
        tab.ChangeImage(!show);
        if (!show)
        {
            contents[(int)page].Hide();
            return;
        }
        contents[(int)page].Show();
        if (page == PageType.Item && GameManager.GuideProgressNow() == ProgressType.Item)
        {
            GameManager.FinishGuideProgress(ProgressType.Item, false);
            GameManager.GuideProgressList.Add(ProgressType.ItemCheck);
        }
    }

    public void UpdateWeapon(CoreDataNew weapon)
    {
        leader.UpdateWeapon(weapon);
        UpdateAttacks();
    }

    public void InsertItem(ItemDataNew item)
    {
        items.InsertItem(item);
        UpdateAttacks();
    }

    public void UpdateMinerCount()
    {
        miners.UpdateMinerCount();
        leader.UpdateMinerCount();
    }

    public void UpdateTrinket(CoreDataNew core) => leader.UpdateTrinket(core);

    public void ChangeWeaponToNone() => leader.ChangeWeaponToNone();

    public void UpdateCoreList() => leader.UpdateCoreList();

    public void UpdateVip() => leader.UpdateVip();

    public void UpdateMiner(MinerData miner) => miners.UpdateMiner(miner);

    public void UpdateBagMinerUI() => miners.UpdateUI();

    public void InsertMiner(MinerData miner) => miners.InsertMiner(miner);

    public void RemoveMiner(MinerData miner) => miners.RemoveMiner(miner);

    public void UpdateGems() => items.UpdateGems();

    public void UpdateWithLayerAdd() => items.UpdateItems();

    protected override void Update()
    {
        var target = GameManager.GuideProgressNow() switch
        {
            ProgressType.Skill => closeBT,
            ProgressType.Item => pageBTs[(int)PageType.Item],
            ProgressType.UpgradeSelf when page == PageType.Leader => leader.UpgradeButton,
            ProgressType.AutoSell => page == PageType.Setting ? settings.settingAuto : pageBTs[(int)PageType.Setting],
            _ => null,
        };
        guideArrow.ShowWhile(target is not null, 50);
        guideArrow.WorldPosition = target?.WorldBounds.Center ?? default;
    }

    private void Turn(PageType to)
    {
        setPage(false);
        page = to;
        setPage(true);
    }

    private void UpdateAttacks()
    {
        miners.UpdateMinersAttack();
        leader.UpdateLeaderAttack();
    }
}
