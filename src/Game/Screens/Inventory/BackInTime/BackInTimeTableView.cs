/*
 * Lists milestones by rising depth and scrolls to the player's own. Reload gathers rows from the
 * rule tables, adds the present attack bonus and the next one, and lets AddData keep the order;
 * the table then asks for cells by index, and BackInTimeCell turns each BackInTimeInfo into text
 * and colour.
 */
namespace Tarnby.Game;

/// <summary>The depths at which a return earns something, around the deepest one reached.</summary>
public sealed class BackInTimeTableView : VelTableView, VelTableViewDelegate
{
    private readonly List<BackInTimeInfo> dataList = [];

    public void Reload()
    {
        dataList.Clear();
        // Index comes before the filter, so a skipped negative entry still counts: in [-1, 99] the
        // second entry gives depth 100 and one more than the base number.
        foreach (var (index, layer) in RuleConfig.gemSuccessTimesLayer.Index().Where(entry => entry.Item >= 0))
            AddData(new((int)layer + 1, (int)RuleConfig.gemBaseSuccessTimes + index, BackInTimeInfo.RewardType.Level));
        foreach (var (index, layer) in GameConfig.weaponNoneQualityList.Index())
        {
            // Qualities count from 1, so entry 0 belongs to quality 1. Those without a chance get
            // no row.
            if (GameConfig.weaponNoneProByQuality[(QualityType)(index + 1)] is > 0 and var percent)
                AddData(new(layer + 1, percent, BackInTimeInfo.RewardType.Pro));
        }
        var current = new BackInTimeInfo(
            User.LayerAllMax(),
            BackInUI.AttackSteps(User.LayerAllMax()),
            BackInTimeInfo.RewardType.Attack
        );
        AddData(
            current with
            {
                layer = current.layer + (int)RuleConfig.backInTimeAttackEach,
                value = current.value + 1,
            }
        );
        // Added last, so it stands first among rows of its depth. IndexOf finds it by value, as
        // records compare their contents.
        AddData(current);
        Show(this);
        ScrollToCellWithIndex(dataList.IndexOf(current), ScrollToCellType.Force, ScrollToCellPositionType.Mid);
    }

    /// <summary>Of rows with the same layer, the one added later comes first.</summary>
    public void AddData(BackInTimeInfo info) => dataList.Insert(dataList.Count(row => row.layer < info.layer), info);

    public int numberOfCellsInTableView() => dataList.Count;

    /// <summary>
    /// As high as the rail drawn in each cell, so that the rails of neighbouring rows join into one
    /// line.
    /// </summary>
    public float cellHeightForIndex(int index) => 100;

    public VelTableViewCell cellForIndex(int index) =>
        Reuse<BackInTimeCell>().With(cell => cell.Build(dataList[index]));
}

/// <summary>
/// The value depends on the type: a number of successes for Level, a percentage for Pro, and a
/// number of attack steps for Attack, which the cell multiplies by the bonus per step.
/// </summary>
public sealed record BackInTimeInfo(int layer, int value, BackInTimeInfo.RewardType type)
{
    public enum RewardType
    {
        Level,
        Pro,
        Attack,
    }
}

public sealed class BackInTimeCell : VelTableViewCell
{
    private readonly Label layerText,
        infoText;
    private readonly Image knot;

    public BackInTimeCell() =>
        AddAll(
            Solid(Palette.Rim).Sized(6, 100).At(Anchor.Left, 34, 0),
            Row(
                    12,
                    Icon(36, "Kit/knob").As(out knot),
                    Kit.Text(26).Wide(170).As(out layerText),
                    Kit.Body(26).Aligned(Anchor.Left).Growing().As(out infoText)
                )
                .Fill(new Edges(16, 4))
        );

    /// <summary>Ticked if an earlier run got there, and faded while it still lies ahead.</summary>
    public void Build(BackInTimeInfo info)
    {
        // The number of thresholds passed is the quality, and at least 1. With [0, 50, 100], depth
        // 51 passes two and takes the colour of quality 2.
        var quality = (QualityType)
            Math.Max(1, GameConfig.weaponNoneQualityList.FindLastIndex(layer => layer < info.layer) + 1);
        var isAhead = User.LayerAllMax() < info.layer;
        layerText.Color = infoText.Color = GlobalGame.colorWithQuality(quality).WithAlpha(isAhead ? 0.5f : 1);
        knot.Color = isAhead ? Palette.Rim : Color.White;
        layerText.Text = (User.LayerReached >= info.layer ? "√" : "") + GlobalGame.layerToString(info.layer);
        // G15 drops the noise of floating point: 0.1 * 3 shows as 0.3.
        infoText.Text = info.type switch
        {
            BackInTimeInfo.RewardType.Level => Tr("WeaponNoneSuccess", info.value),
            BackInTimeInfo.RewardType.Pro => Tr("CoreBitInfo", $"{info.value}%"),
            _ => FormattableString.Invariant(
                $"{Tr("WeaponNoneAttack")}+{RuleConfig.backInTimeAttackPer * info.value:G15}%"
            ),
        };
    }
}
