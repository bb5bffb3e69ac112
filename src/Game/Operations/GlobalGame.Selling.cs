/*
 * Sells miners, chests and stones, crediting the player before the rules have answered. Each
 * single sale first checks that the object is still held, then goes through the list version.
 * Miners leave by LetGo and bring gold as well as diamonds; chests and stones share SellFinds and
 * bring diamonds. All of them end in sellObjectRequest, which must be given exactly the diamonds
 * already credited, since it books the difference between that figure and the answer.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// A sale happens at once, with its price flying in from the given position. The answer only corrects the diamonds.
public static partial class GlobalGame
{
    public static void sellMiner(MinerData? miner, Vector2 position)
    {
        // Looks for this very object among hired and unhired miners, so one that has already left
        // both lists cannot be sold again.
        if (miner is not null && Store.miners.Concat(Store.minersNone).Any(held => ReferenceEquals(held, miner)))
            sellMiners([miner], position);
    }

    public static void sellMiners(List<MinerData>? list, Vector2 position)
    {
        if (list is null or [])
            return;
        // The list is often the batch screen's selection, which changes as its rows go.
        List<MinerData> sold = [.. list];
        foreach (var miner in sold)
        {
            LetGo(miner);
            // Miners without Status have no rows to remove here; the event button is refreshed for
            // them below instead.
            if (miner.Status)
                RemoveRows(miner);
        }
        if (sold.Exists(miner => !miner.Status))
        {
            eventsUI.RefreshMiners(false);
            GameManager.DoGuideProgress(ProgressType.AutoSell);
        }

        var diamonds = sold.Sum(Prices.Sale);
        // The gold is the price of the miner's next single level. For a level 1 miner of quality 3
        // with 2 stars that is 1 × (3 << 2) = 12.
        var gold = sold.Aggregate(ValuePower.Zero, (sum, miner) => sum + cardCoinWithData(miner, 1));
        Earn(diamonds, position);
        Store.UserAddCoin(gold.value, gold.power);
        Log.Info($"售卖矿工，金币:{gold}");
        GameManager.FlyIn(GoldUI.Get.Gold, gold, from: position);
        // Just the diamonds are passed on for comparison; the gold credited above stays whatever
        // the answer says.
        sellObjectRequest(AutoType.Miner, Ids(sold), diamonds);
    }

    public static void sellChest(ChestDataNew chest, Vector2 position)
    {
        if (Store.chestsList.Contains(chest))
            sellChests([chest], position);
    }

    public static void sellChests(List<ChestDataNew>? list, Vector2 position)
    {
        if (list is null or [])
            return;
        // Reckoned before TakeOut receives the list, so the sum does not depend on what happens to
        // the list there.
        var diamonds = list.Sum(Prices.Sale);
        SellFinds(AutoType.Chest, TakeOut(list), diamonds, position);
    }

    public static void sellStone(Data.StoneData stone, Vector2 position)
    {
        if (Store.stonesList.Contains(stone))
            sellStones([stone], position);
    }

    public static void sellStones(List<Data.StoneData>? list, Vector2 position)
    {
        if (list is null or [])
            return;
        var diamonds = list.Sum(Prices.Sale);
        SellFinds(AutoType.Stone, TakeOut(list), diamonds, position);
    }

    /// <param name="diamondAll">What has been credited already.</param>
    /// <param name="cb">Runs on success only.</param>
    public static void sellObjectRequest(AutoType type, IEnumerable<int> ids, long diamondAll, Action? cb = null) =>
        Gs.SellObject(
            new() { ObjectIds = { ids }, Type = (Protocol.AutoSellFirstLevelType)type },
            Waiting<Protocol.SellObjectResp>(
                "出售矿工宝箱原石",
                result =>
                {
                    if (result.Succeeded)
                    {
                        Log.Info($"出售成功{type}");
                        cb?.Invoke();
                    }
                    else
                        Log.Error($"矿工失败{type}");

                    // Compared after a refusal too, since the diamonds were credited before the
                    // rules were asked.
                    var paid = result.Resp.Diamond;
                    if (paid == diamondAll)
                        return;
                    // The difference may be negative. If 30 were credited and the answer says 25,
                    // 5 are taken back; an answer of 0 takes back all 30.
                    Store.UserAddDiamond(paid - diamondAll);
                    Log.Error($"出售矿工钻石计算异常【客户端：{diamondAll}-服务器：{paid}】");
                }
            )
        );

    /// <summary>
    /// Expects finds that are already out of the store, and uses one diamond figure for both the
    /// credit and the later comparison.
    /// </summary>
    private static void SellFinds(AutoType type, List<int> ids, long diamonds, Vector2 position)
    {
        GameManager.DoGuideProgress(ProgressType.AutoSell);
        Earn(diamonds, position);
        sellObjectRequest(type, ids, diamonds);
    }
}
