namespace Tarnby.Game;

// The player's money lies in three places: the stored balance, what the cave has dug and not settled yet, and the
// upgrades that are paid for but not answered yet.
public sealed partial class GameManager
{
    public static long DiamondValueOffset() => battleManager?.battleManagerCave.ResourceDiamondOffset() ?? 0;

    public static ValuePower GoldValueOffset() => battleManager?.battleManagerCave.ResourceGoldOffset() ?? default;

    public static long ResourceExpOffset() => battleManager?.battleManagerCave.ResourceExpOffset() ?? 0;

    public static long ResourceValueOffset(ResourceType rt) =>
        battleManager?.battleManagerCave.ResourceValueOffset(rt) ?? 0;

    /// <summary>The diamonds that the player sees and may spend, without what a boss or fast time has yet to pay out.</summary>
    public static long DiamondValueAll()
    {
        var total = DiamondValueOffset() + User.Diamond - Store.UpgradeMinerDiamondCost() - undroppedDiamonds;
        return GlobalGame.isSkillStart ? total + In(GlobalGame.skillRewardLast) - In(GlobalGame.skillReward) : total;

        static long In(RewardInfo? reward) => reward?.diamond + reward?.passDiamond ?? 0;
    }

    /// <summary>The gold that the player sees and may spend, without what fast time has yet to pay out.</summary>
    public static ValuePower GoldValueAll()
    {
        var total = GoldValueOffset() + User.CoinValue - Store.UpgradeMinerGoldCost();
        return GlobalGame.isSkill ? total - In(GlobalGame.skillReward) + In(GlobalGame.skillRewardLast) : total;

        static ValuePower In(RewardInfo? reward) => reward?.gold ?? default;
    }

    /// <summary>
    /// The rules only see what the cave has reported, so this settles first when the stored balance alone is short.
    /// It refuses nothing: comparing the price with <see cref="DiamondValueAll"/> is for the caller.
    /// </summary>
    public static void CheckDiamondEnough(long diamond, Action? callBack) =>
        SettleUnless(User.Diamond >= diamond, callBack);

    /// <inheritdoc cref="CheckDiamondEnough"/>
    public static void CheckGoldEnough(ValuePower gold, Action? callBack) =>
        SettleUnless(User.CoinValue >= gold, callBack);

    /// <summary>Records that a product's doubled first purchase is used up.</summary>
    public static void SetDoubleIapWithProductType(ProductType pt)
    {
        if (Store.iapDoubleList.Contains((int)pt))
            return;
        Store.iapDoubleList.Add((int)pt);
        GlobalGame.RebuildOpenShop();
    }

    /// <summary>Shows an amount flying to the gold bar, by default from the middle of the screen.</summary>
    internal static void FlyIn(
        GoldUI.Get currency,
        ValuePower amount,
        GoldUI.TextSize size = GoldUI.TextSize.Normal,
        Vector2 from = default
    ) => GlobalController.goldUI.AddGoldOrDiamond(currency, from, amount, size, GoldUI.Parent.GoldUI, 0);

    private static void SettleUnless(bool isCovered, Action? then)
    {
        if (isCovered || battleManager is null)
            then?.Invoke();
        else
            battleManager.battleManagerCave.SettleResource(then);
    }
}
