/*
 * Lays out a RewardInfo as a time line, a block of progress and a block of finds. Build sets the
 * headings, then ListProgress and ListFinds clear and refill their rows, so one instance can be
 * built again and again. Both add rows through Line, which skips those that don't apply.
 */
namespace Tarnby.Game;

/// <summary>What a stretch of time has brought: the layers passed, then the finds. Kinds without any are left out.</summary>
public sealed class EarningsList : Box
{
    private readonly Label timeText,
        passText,
        totalText;
    private readonly Box passObj,
        passRows,
        findRows;

    public EarningsList(string picture, params ReadOnlySpan<Node> besideTime)
    {
        (Vertical, Gap) = (true, 12);
        AddAll(
            Row(16, Icon(96, picture), Kit.Number(28).As(out timeText)).Holding(besideTime),
            Kit.Well(0, Kit.Heading(26).As(out passText), Column(0).As(out passRows)).Padded(24, 10).As(out passObj),
            Kit.Well(0, Kit.Heading(26).As(out totalText), Column(0).As(out findRows)).Padded(24, 10)
        );
    }

    /// <summary>
    /// The keys for time and progress are translated here, while total must arrive as finished
    /// text.
    /// </summary>
    public void Build(RewardInfo reward, string timeKey, int minutes, string passKey, string total)
    {
        timeText.Text = $"{VelString.BracketsCN(Tr(timeKey))}\n{GlobalGame.TimestampToStringMin(minutes)}";
        (passText.Text, totalText.Text) = (Tr(passKey), total);
        ListProgress(reward);
        ListFinds(reward);
    }

    private void ListProgress(RewardInfo reward)
    {
        // Reaching the limit counts even with no points gained, so the player still sees the ×0
        // and the limit note.
        var jumps = reward.jumpPoint != 0 || reward.isJumpPointLimited;
        passObj.Active = reward.passLayer != 0 || jumps;
        // Without this a second Build would add its rows below the old ones.
        passRows.DestroyChildren();
        // This row is unconditional: when only jump points open the block, it reports the layers
        // as they are, even 0.
        Line(passRows, true, "Icons/layers", "OfflineTipPass", Tr("OfflineTipLayer", reward.passLayer));
        Line(
            passRows,
            reward.passDiamond != 0,
            "Prefabs/diamond",
            "Diamond",
            "×" + GlobalGame.diamondCountToString(reward.passDiamond)
        );
        Line(passRows, jumps, "Prefabs/core_115", "kJumpPoint", Capped(reward.jumpPoint, reward.isJumpPointLimited));
    }

    private void ListFinds(RewardInfo reward)
    {
        findRows.DestroyChildren();
        Line(
            findRows,
            reward.caveCount != 0 || reward.isCaveLimited,
            "Prefabs/cave",
            "Cave",
            Capped(reward.caveCount, reward.isCaveLimited)
        );
        // Things kept and things given up are counted together. With 5 chests kept and 3 sold, the
        // row reads ×8 with a note of 3 sold; with none kept and none sold it is left out.
        Finds("Icons/event_miner", "Miner", reward.miners.Count, reward.minerSell, "Fired");
        Finds("Prefabs/ui_chest_1", "Chest", reward.chests.Count, reward.chestSell, "Sold");
        Finds("Prefabs/ui_stone_1", "Stone", reward.stones.Count, reward.stoneSell, "Sold");
        Line(findRows, reward.gold.value != 0, "Prefabs/gold", "PayGold", "×" + reward.gold.ValuePowerToString());
        Line(
            findRows,
            reward.diamond != 0,
            "Prefabs/diamond",
            "Diamond",
            "×" + GlobalGame.diamondCountToString(reward.diamond)
        );

        void Finds(string picture, string key, int kept, int gone, string goneKey) =>
            Line(findRows, kept + gone > 0, picture, key, $"×{kept + gone}" + Note(gone != 0, $"{Tr(goneKey)}×{gone}"));
    }

    private static string Capped(int count, bool atLimit) => $"×{count}" + Note(atLimit, Tr("MaxLimit"));

    /// <summary>
    /// The leading space belongs to the note, so callers can append the result directly and get
    /// nothing extra when it doesn't apply.
    /// </summary>
    private static string Note(bool applies, string text) => applies ? " " + VelString.Brackets(text) : "";

    /// <summary>
    /// The key is given to Says, but the amount is already finished text, which the lambda captures
    /// separately for each row.
    /// </summary>
    private static void Line(Box rows, bool applies, string picture, string key, string amount)
    {
        if (applies)
            rows.Add(
                Row(
                        12,
                        Icon(40, picture),
                        Kit.Text(26).Says(key),
                        Kit.Number(26).Showing(() => amount).Aligned(Anchor.Right).Growing()
                    )
                    .High(44)
            );
    }
}
