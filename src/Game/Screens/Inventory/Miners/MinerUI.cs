/*
 * Shows one miner in a table row and lets the player upgrade, select or open it. BuildMinerUI sets
 * the mode and the callback, then Build fills the whole row; UpdateUI refreshes level, prices and
 * selection, and runs again from Update during play. Upgrade spends on levels and brings up the
 * second button, whose level count lives in upgradeLevelValue until a delay hides it. The player's
 * own miner follows separate rules throughout, chosen by IsMe.
 */
namespace Tarnby.Game;

/// <summary>The row of one miner, with a button for one level and, after a tap, another for as many as can be paid.</summary>
public sealed partial class MinerUI : VelTableViewCell
{
    private const float ManyLevelsSeconds = 2.5f;

    /// <summary>
    /// Null until the first Build. The refreshes that Update reaches check for this, but those that
    /// use data! may be called only afterwards.
    /// </summary>
    private MinerData? data;
    private Action? selectCallBack;
    private bool isBatch;
    /// <summary>
    /// Set by ShowUpgrade10 alone; it is the label, the price basis and the levels bought by the
    /// second button, which keeps the three in step.
    /// </summary>
    private long upgradeLevelValue;

    private bool IsMe => data?.Type == (int)MinerType.Me;

    private static long TopLevel => (long)RuleConfig.minerMaxLevel;

    public static string NameOf(MinerData miner) =>
        miner.Type != (int)MinerType.Me ? GlobalGame.MinerNameTrue(miner, true)
        : User.Name == "" ? Tr("Me")
        : User.Name;

    /// <summary>
    /// The mode is stored first because Build already reads it. Calling Build alone keeps the
    /// earlier mode and callback.
    /// </summary>
    public void BuildMinerUI(MinerData info, bool isBatch, Action callBack)
    {
        (this.isBatch, selectCallBack) = (isBatch, callBack);
        Build(info);
    }

    public void Build(MinerData info)
    {
        // Must precede the lines below, since IsMe looks at data.
        data = info;
        (selectBT.Active, infoImage.Active) = (!IsMe, IsMe && !VelConfig.isReviewCN);
        (gemIconObj.Active, gemText.Text) = (!IsMe && info.GemLevel > 0, $"{info.GemLevel}");
        if (gemIconObj.Active)
            gemImage.Sprite = GlobalResources.resourceForKey(
                $"Prefabs/gem_{info.Type}_{Data.GemData.LevelID(info.GemLevel)}"
            );
        valueIcon.Sprite = GlobalResources.resourceForKey(IsMe ? "Prefabs/ui_normal_iconTeam" : "Icons/upgrade");
        foreach (var cost in (Box[])[upgradeCost, upgradeCost10])
            ((Image)cost.Children[0]).Sprite = GlobalResources.resourceForKey(
                IsMe ? "Prefabs/diamond" : "Prefabs/gold"
            );
        upgradeBT.Label.Text = Tr("Upgrade");
        // A reused row may still show the second button for its previous miner. Hiding it before
        // UpdateUI also keeps it from being priced.
        HideUpgrade10();
        UpdateNameChange();
        UpdateStarChange();
        UpdateLockChange();
        UpdateUI();
    }

    public void UpdateUI()
    {
        UpdateLevelChangeUI();
        UpdateStatusChange();
    }

    public void UpdateLevelChangeUI()
    {
        if (data is null)
            return;
        var level = GlobalEnum.MinerLevel(data);
        // Level 0 is shown as 1.
        levelText.Text = $"{Tr("LV")}{Math.Max(1, level)}";
        // Activity is settled before Offer, which skips a hidden button.
        upgradeBT.Active = level < TopLevel && !isBatch;
        Offer(upgradeBT, upgradeCoinText, data, 1);
        Offer(upgradeBT10, upgradeCoinText10, data, upgradeLevelValue);
        UpdateAttackChange();
        UpdateValueChange();
        if (IsMe)
            UpdateNameChange();
    }

    public void UpdateAttackChange()
    {
        if (data is not null)
            attackText.Text = GlobalGame.minerAttackWithMinerData(data).ValuePowerToString();
    }

    public void UpdateValueChange() => valueText.Text = $"{(IsMe ? User.TeamCount : data?.Value)}";

    public void UpdateStarChange() => minerIconUI.BuildMinerData(data!, false, true);

    public void UpdateLockChange() => lockImage.Active = data!.Locked;

    public void UpdateNameChange() =>
        (nameText.Text, nameText.Color) = (NameOf(data!), GlobalGame.colorWithQuality((QualityType)data!.Quality));

    public void UpdateStatusChange()
    {
        if (data is null || IsMe)
            return;
        var member = Store.TeamContainsMiner(data);
        // In a batch only the lock bars a choice. Otherwise a team member can always be clicked,
        // to take it out, and another miner only while the team accepts one.
        selectBT.button.Interactable = isBatch ? !data.Locked : member || GlobalGame.CanAddMinerTeam();
        if (!isBatch)
            selectBT.Select(member);
    }

    /// <summary>
    /// Offers as many levels as can be paid for. With only one payable and the button already
    /// showing, a hired miner at 43 under a player at 50 gets 7; a gap of 10 or more, or none,
    /// gives 10, as does the player's own row.
    /// </summary>
    public void ShowUpgrade10()
    {
        var level = GlobalEnum.MinerLevel(data!);
        var levels = GlobalGame.upgradeMinerAbledLevel(data!);
        // Stay under the player's finger, greyed, when the money has run out.
        if (levels == 1 && upgradeBT10.Active)
            levels =
                !IsMe && GlobalEnum.MinerLevel(Store.minerMe) - level is > 0 and < 10 and var headroom ? headroom : 10;
        // Never goes past the top: 10 levels offered 3 below it become 3. A result of 1 or less
        // hides the button.
        upgradeLevelValue = Math.Min(levels, TopLevel - level);
        // Never off and on again: that would end the press of a player who holds the button.
        (upgradeBT10.Active, upgradeBT10.Label.Text) = (upgradeLevelValue > 1, $"+{upgradeLevelValue}");
        // Without this, the delay from an earlier tap would hide the button too soon.
        CancelDelays();
        Delay(ManyLevelsSeconds, HideUpgrade10);
    }

    /// <summary>
    /// Squeezes the finished row instead of laying it out again: a height of 70 gives a vertical
    /// scale of 0.5.
    /// </summary>
    public override void SetHeight(float height) => Scale = new(1, height / RowHeight);

    protected override void Update()
    {
        if (GlobalGame.isPlaying)
            UpdateUI();
    }

    private void Wire()
    {
        Repeats(upgradeBT, () => Upgrade(1));
        // The lambda reads the count on each press, so it follows the label as that changes.
        Repeats(upgradeBT10, () => Upgrade(upgradeLevelValue));
        // Goes through the field because the handler is attached once, while a reused row gets a
        // new callback.
        selectBT.button.Clicked += () => selectCallBack?.Invoke();
        infoImage.Clicked += () => GlobalController.rankListFirstUi.Show(null);
        maskBT.Clicked += () =>
        {
            if (!IsMe)
                GlobalController.minerInfoUI.Build(data!, false);
        };

        static void Repeats(VelButton button, Action action)
        {
            button.Clicked += action;
            button.onLongTouch += action;
        }
    }

    private void Offer(Button button, Label price, MinerData miner, long levels)
    {
        if (!button.Active)
            return;
        if (IsMe)
        {
            var diamonds = GlobalGame.cardDiamondWithLevel(GlobalEnum.MinerLevel(miner), levels);
            (price.Text, button.Interactable) = (
                GlobalGame.diamondCountToString(diamonds),
                GameManager.DiamondValueAll() >= diamonds
            );
            return;
        }
        var gold = GlobalGame.cardCoinWithData(miner, levels);
        (price.Text, button.Interactable) = (gold.ValuePowerToString(), GameManager.GoldValueAll() >= gold);
    }

    private void Upgrade(long levels)
    {
        GlobalGame.UpgradeMiner(data!, levels);
        // Comes before the refresh, which prices the second button from the count set here.
        ShowUpgrade10();
        UpdateLevelChangeUI();
    }

    private void HideUpgrade10()
    {
        CancelDelays();
        upgradeBT10.Active = false;
    }
}
