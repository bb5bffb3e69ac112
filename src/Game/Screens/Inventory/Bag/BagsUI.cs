/*
 * Slides the bag in and out, keeps one page in front and passes game changes on to the pages. The
 * field page names the current one: Turn hides it, changes the field and shows the next, while
 * setPage and Build act on whatever the field holds. News goes to a page whether or not it is
 * showing, and some pages drop what comes while they are hidden. Update points the guide arrow at
 * the control that the current step needs.
 */
namespace Tarnby.Game;

/// <summary>The bag with its four pages. Operations tell it what has changed, and it tells the pages.</summary>
public sealed partial class BagsUI : Screen
{
    public enum PageType
    {
        Leader,
        Miner,
        Item,
        Setting,
        All,
    }

    private PageType page;

    public bool isAnimate { get; private set; }

    public bool isShow => Active;

    public void ShowMinersUI(bool show)
    {
        // A call during a slide is dropped, not queued.
        if (isAnimate)
            return;
        // Active is set for closing too, so the drawer stays visible until the slide ends and
        // OnComplete gives the final value.
        isAnimate = Active = true;
        closeBT.Enabled = GlobalController.mainUI.closeAreaBT.Active = show;
        if (show)
            Turn(PageType.Leader);
        Drawer.Slide(content, show).OnComplete(() => (isAnimate, Active) = (false, show));
    }

    public void Build(PageType page)
    {
        // All stands for whichever page is current, so the index below is the field and not the
        // parameter; All itself has no page.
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
        // Show builds the page before the guide moves on, so the items page still sees Item as the
        // step. While ItemCheck is the step, building that page again keeps the collection in
        // front.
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
        // The arms are tried in order. In Battle with TrainsLeaderFirst set, the arrow points at
        // the leader tab from another page, and at the upgrade button on the leader page.
        var target = GameManager.GuideProgressNow() switch
        {
            ProgressType.Skill => Centre(closeBT),
            ProgressType.Item => Centre(pageBTs[(int)PageType.Item]),
            ProgressType.UpgradeSelf when page == PageType.Leader => Centre(leader.UpgradeButton),
            ProgressType.Battle when !Guide.TrainsLeaderFirst => Centre(closeBT),
            ProgressType.Battle when page == PageType.Leader => Centre(leader.UpgradeButton),
            ProgressType.Battle => Centre(pageBTs[(int)PageType.Leader]),
            ProgressType.AutoSell when page == PageType.Setting => settings.autoSettingPos(),
            ProgressType.AutoSell => Centre(pageBTs[(int)PageType.Setting]),
            _ => null,
        };
        guideArrow.ShowWhile(target is not null, 50);
        guideArrow.WorldPosition = target ?? default;

        static Vector2? Centre(Node control) => control.WorldBounds.Center;
    }

    private void Turn(PageType to)
    {
        // Must come before the assignment, since it hides the page that the field still names.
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
