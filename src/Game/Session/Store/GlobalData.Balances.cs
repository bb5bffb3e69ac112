namespace Tarnby.Game;

public sealed partial class GlobalData
{
    public void UpdateUserGold(long value, int power) => user.CoinValue = new(value, power);

    public void UserAddCoin(long value, int power) => user.CoinValue += new ValuePower(value, power);

    public void UpdateUserDiamond(long diamond) => user.Diamond = diamond;

    /// <summary>Capped above, not below: a cost may come before the settlement that covers it.</summary>
    public void UserAddDiamond(long diamond)
    {
        user.Diamond += diamond;
        if (RuleConfig.maxDiamond < user.Diamond)
            user.Diamond = (long)RuleConfig.maxDiamond;
    }

    // An upgrade shows its cost at once. Answers come in the order asked, so each one ends the oldest cost.

    public void UpgradeMinerWithDiamond(long diamond) => diamondCostList.Add(diamond);

    public void UpgradeMinerWithGold(long value, int power) => goldCostList.Add(new(value, power));

    public void UpgradeMinerWithDiamondEnd() => RemoveOldest(diamondCostList);

    public void UpgradeMinerWithGoldEnd() => RemoveOldest(goldCostList);

    public long UpgradeMinerDiamondCost() => diamondCostList.Sum();

    public ValuePower UpgradeMinerGoldCost() => goldCostList.Aggregate(ValuePower.Zero, (sum, cost) => sum + cost);

    private static void RemoveOldest<T>(List<T> costs) => costs.RemoveRange(0, Math.Min(1, costs.Count));
}
