using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Opening chests. The price is only checked here: the rules charge their own, and report it.
public static partial class GlobalGame
{
    /// <summary>Opens a chest on the opening screen.</summary>
    public static void openChest(ChestDataNew data, long diamondCount, bool returnBack) =>
        openChest(
            data,
            diamondCount,
            item =>
            {
                if (item is null)
                    chestOpenUI.Build([data], [], returnBack, false);
                else
                    chestOpenUI.Build(data, item, returnBack, true);
            }
        );

    /// <param name="callBack">Gets null after a failure.</param>
    public static void openChest(ChestDataNew? data, long diamondCount, Action<ItemDataNew?> callBack)
    {
        if (data is not null)
            openChests([data], diamondCount, items => callBack(items.FirstOrDefault()));
    }

    /// <summary>Opens chests on the opening screen, which closes if it is handed no items.</summary>
    public static void openChests(List<ChestDataNew> dataList, long diamondCount, bool returnBack)
    {
        List<ChestDataNew> chests = [.. dataList];
        openChests(chests, diamondCount, items => chestOpenUI.Build(chests, items, returnBack, true));
    }

    /// <param name="callBack">Called after a failure too, but not when the diamonds are short.</param>
    public static void openChests(List<ChestDataNew> dataList, long diamondCount, Action<List<ItemDataNew>> callBack)
    {
        if (!IsAffordable(diamondCount))
            return;
        var request = new Protocol.OpenChestReq { ChestIds = { TakeOut(dataList) } };
        chestOpenUI.Build();
        var answer = Waiting<Protocol.OpenChestResp>("开启宝箱", result => openChestResp(result, callBack));
        GameManager.CheckDiamondEnough(diamondCount, () => Gs.OpenChest(request, answer));
    }

    /// <summary>Takes what the answer holds, whatever its code.</summary>
    public static void openChestResp(CommonResp<Protocol.OpenChestResp> commonResp, Action<List<ItemDataNew>> callBack)
    {
        Logged(commonResp, "开启宝箱");
        List<ItemDataNew> items = [.. commonResp.Resp.Items.Select(item => new ItemDataNew(item))];
        items.ForEach(collectItem);
        Pay(commonResp.Resp.DiamondCost);
        callBack(items);
    }

    /// <summary>A chest of the current depth, which the rules know nothing of.</summary>
    public static ChestDataNew randomChestData(QualityType quality)
    {
        var chance = GlobalMath.valueWithCoreType(CoreType.CoreTreasureMap) - 1;
        Log.Info("发现宝箱概率:" + Plain(chance));
        return new()
        {
            Quality = quality == QualityType.None ? randomQuality(chance) : quality,
            Layer = User.LayerAll(),
        };
    }

    /// <returns>Their ids. The list may be one of the store's own.</returns>
    private static List<int> TakeOut(List<ChestDataNew> chests)
    {
        var ids = chests.ConvertAll(chest => chest.Id);
        chests.ToList().ForEach(Store.RemoveChest);
        eventsUI.RefreshChests(false);
        return ids;
    }
}
