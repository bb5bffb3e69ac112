/*
 * Draws one row of the damage ranking. The table reuses these cells, so Build sets the icon, name,
 * figures and bar anew, and returns the cell for chaining.
 */
namespace Tarnby.Game;

/// <summary>One fighter's damage, its share of the whole, and a bar against the best one's.</summary>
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
        // The unit must have minerData, since the icon and the name both come from it.
        var miner = unit.Stats.minerData!;
        iconUI.BuildMinerData(miner, false, true);
        nameText.Text = MinerUI.NameOf(miner);
        // Damage of 30 out of 120 reads 25.0%, with a point in every culture.
        var share = FormattableString.Invariant($"{100 * Ratio(unit.damageCaused, total):f1}%");
        DPSText.Text = unit.damageCaused.ValuePowerToString() + VelString.BracketsCN(share);
        // Half the leader's damage fills 0.525, and none at all still leaves a sliver of 0.05.
        progress.FillAmount = float.Lerp(0.05f, 1, Ratio(unit.damageCaused, top.damageCaused));
        return this;
    }

    /// <summary>
    /// Before any damage is dealt the whole is zero, and the ratio is 0 instead of a division by
    /// zero.
    /// </summary>
    private static float Ratio(ValuePower part, ValuePower whole) => whole.value == 0 ? 0 : part / whole;
}
