/*
 * Shows one figure, chosen by its OverViewType, as an icon, a caption and a number. The owner can
 * call UpdateUI at any moment; while the game plays, Update does the same at intervals of
 * RefreshSeconds or more. Both texts are worked out anew from the game's state, so the row keeps
 * no copy of the figures.
 */
namespace Tarnby.Game;

/// <summary>One row of the overview: a total or a bonus.</summary>
public sealed class BuffUI : Button
{
    private const float RefreshSeconds = 0.1f;

    private readonly OverViewType type;
    private readonly Label infoText,
        countText;
    private double refreshAt;

    public BuffUI(OverViewType type, InfoUI tooltip)
    {
        (this.type, Sinks, Gap) = (type, false, 12);
        this.On("Kit/row")
            .High(type == OverViewType.TeamCount ? 72 : 56)
            .Padded(new Edges(16, 0, 24, 4))
            .AddAll(
                Icon(44, $"Prefabs/buff_{(int)type}"),
                Kit.Text(24).Aligned(Anchor.Left).Growing().As(out infoText),
                Kit.Heading(28).As(out countText)
            );
        if (type != OverViewType.ItemValue)
            return;
        // Taking the number's index puts the icon in front of it.
        Add(Icon(36, "Icons/info")).SiblingIndex = countText.SiblingIndex;
        Clicked += () => tooltip.Tell(this, Tr("ItemValueInfo"), width: 600);
    }

    public void UpdateUI()
    {
        setInfoText();
        setCountText();
    }

    public void setInfoText()
    {
        infoText.Text = Tr(type.ToString()).Trim();
        // A TeamCount of 5 reads entry 4. An index outside the list gives 0, which fails the test,
        // so no second line is added.
        if (
            type == OverViewType.TeamCount
            && GameConfig.upgradeTeamCountList.ElementAtOrDefault(User.TeamCount - 1) is > 0 and var level
        )
            infoText.Text +=
                "\n"
                + VelString.RichTextWithColor(VelString.BracketsCN(Tr($"{type}Special", level))!, Palette.Secondary);
    }

    public void setCountText() =>
        countText.Text = type switch
        {
            OverViewType.PowerAll => TotalPower().ValuePowerLongToString(),
            OverViewType.TeamCount => $"{User.TeamCount}",
            OverViewType.DiamondOutput => $"+{User.BuffDiamondValue()}%",
            OverViewType.ItemValue => $"+{User.BuffItem}%",
            OverViewType.AttackAll => $"+{User.BuffAttack}%",
            _ => $"+{User.BuffGold}%",
        };

    // The total ranks every hired miner, which is too much for each frame.
    protected override void Update()
    {
        if (!GlobalGame.isPlaying || Time.Running < refreshAt)
            return;
        refreshAt = Time.Running + RefreshSeconds;
        UpdateUI();
    }

    /// <summary>
    /// Adds the strongest hired miners, up to TeamCount, to the player's own, which is the seed and
    /// so counts whatever its rank. With TeamCount 2 and hired powers of 5, 9 and 7, the sum is own
    /// + 9 + 7.
    /// </summary>
    private static ValuePower TotalPower()
    {
        var power = Store
            .miners.Select(GlobalGame.minerPowerWithMinerData)
            .OrderDescending(Comparer<ValuePower>.Create(ValuePower.Compare))
            .Take(User.TeamCount)
            .Aggregate(GlobalGame.minerPowerWithMinerData(Store.minerMe), (sum, next) => sum + next);
        // Bonuses within a bracket add up and the brackets multiply: 20, 10 and 20 percent in the
        // first give a factor of 1.5. LayerAllMax counts as one percent a layer.
        return power
            * (1 + (User.BuffAttack + User.BuffDiamondValue() + User.BuffGold) / 100f)
            * (1 + (User.BuffItem + User.LayerAllMax()) / 100f)
            * (1 + 0.1f * Store.coreDic.Values.Sum(core => (int)core.Quality));
    }
}
