namespace Tarnby.Game;

/// <summary>The panel that ranks the miners by their damage during a boss fight.</summary>
public sealed class DPSsUI : Screen
{
    private readonly Box content;
    private readonly Button closeBT;
    private readonly Label titleText;
    private readonly DPSTableView tableView;
    private bool isAnimate;

    public DPSsUI()
    {
        Add(
            Drawer
                .Panel(
                    520,
                    Row(
                        8,
                        Icon(56, "Icons/damage_meter"),
                        Kit.Heading().Aligned(Anchor.Left).Growing().As(out titleText),
                        Kit.IconButton(out Button settingBt, "Icons/settings", 72),
                        Kit.CloseButton(out closeBT)
                    ),
                    new DPSTableView().Growing().As(out tableView)
                )
                .As(out content)
        );
        closeBT.Clicked += () => Show(null);
        settingBt.Clicked += () => GlobalController.settingUI.ShowSetting();
    }

    /// <param name="list">The fighters, or null to slide away.</param>
    public void Show(List<UnitModel>? list)
    {
        if (isAnimate)
            return;
        var open = list is not null;
        if (!open || !Active)
        {
            (isAnimate, Active, closeBT.Enabled) = (true, true, open);
            Drawer.Slide(content, open).OnComplete(() => (isAnimate, Active) = (false, open));
        }
        if (open)
            Build(list);
    }

    public void Hide()
    {
        if (!Active)
            return;
        Drawer.Shut(content);
        isAnimate = Active = false;
    }

    public void UpdateDPS() => Build(null);

    public void Build(List<UnitModel>? list)
    {
        if (!Active)
            return;
        tableView.Reload(list);
        titleText.Text = Tr("SettingDps");
    }
}

public sealed class DPSTableView : VelTableView, VelTableViewDelegate
{
    private readonly List<UnitModel> dataList = [];
    private List<UnitModel> minerList = [];
    private ValuePower damageAll;

    /// <param name="list">Null to rank the same fighters again.</param>
    public void Reload(List<UnitModel>? list)
    {
        minerList = list is null ? minerList : [.. list];
        dataList.Clear();
        damageAll = default;
        foreach (var unit in minerList)
        {
            damageAll += unit.damageCaused;
            var place =
                unit.damageCaused.value == 0 ? -1 : dataList.FindIndex(row => row.damageCaused <= unit.damageCaused);
            dataList.Insert(place < 0 ? dataList.Count : place, unit);
        }
        if (list is null)
            ReloadData(false);
        else
            Show(this);
    }

    public int numberOfCellsInTableView() => dataList.Count;

    public VelTableViewCell cellForIndex(int index) => Reuse<DPSUI>().Build(dataList[index], dataList[0], damageAll);

    public float cellHeightForIndex(int index) => 96;
}

public sealed class DPSUI : VelTableViewCell
{
    private readonly IconUI iconUI;
    private readonly Label nameText,
        DPSText;
    private readonly Image progress;

    public DPSUI() =>
        Add(
            Row(
                    12,
                    new IconUI(80).As(out iconUI),
                    Column(
                            4,
                            Row(
                                8,
                                Kit.Text(24).Plain().Aligned(Anchor.Left).Growing().As(out nameText),
                                Kit.Number(24).As(out DPSText)
                            ),
                            Kit.Bar(out progress)
                        )
                        .Growing()
                )
                .Fill(new Edges(0, 4, 12, 4))
        );

    public DPSUI Build(UnitModel unit, UnitModel top, ValuePower total)
    {
        var miner = unit.Stats.minerData!;
        iconUI.BuildMinerData(miner, false, true);
        nameText.Text = MinerUI.NameOf(miner);
        var share = FormattableString.Invariant($"{100 * Ratio(unit.damageCaused, total):f1}%");
        DPSText.Text = unit.damageCaused.ValuePowerToString() + VelString.BracketsCN(share);
        progress.FillAmount = float.Lerp(0.05f, 1, Ratio(unit.damageCaused, top.damageCaused));
        return this;
    }

    private static float Ratio(ValuePower part, ValuePower whole) => whole.value == 0 ? 0 : part / whole;
}
