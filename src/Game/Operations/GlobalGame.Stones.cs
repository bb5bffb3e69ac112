using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Cutting stones into gems.
public static partial class GlobalGame
{
    public static void cutStone(Data.StoneData stone, long diamondCount) => cutStones([stone], diamondCount);

    /// <summary>Cuts stones on the cutting screen, which closes if it is handed no gems.</summary>
    public static void cutStones(List<Data.StoneData> stones, long diamondCount)
    {
        var quality = stones.FirstOrDefault()?.Quality ?? QualityType.Common;
        cutStones(stones, diamondCount, gems => stoneOpenUI.Build(quality, gems, true));
    }

    /// <param name="callBack">Called after a failure too, but not when the diamonds are short.</param>
    public static void cutStones(List<Data.StoneData> stones, long diamondCount, Action<List<Data.GemData>> callBack)
    {
        if (!IsAffordable(diamondCount))
            return;
        var request = new Protocol.CutStoneReq { StoneIds = { TakeOut(stones) } };
        stoneOpenUI.Build();
        var answer = Waiting<Protocol.CutStoneResp>("切割原石", result => cutStoneResp(result, callBack));
        GameManager.CheckDiamondEnough(diamondCount, () => Gs.CutStone(request, answer));
    }

    /// <summary>Takes what the answer holds, whatever its code.</summary>
    /// <param name="callBack">Gets one stack for each type and level: the latest kinds first, each from its lowest level up.</param>
    public static void cutStoneResp(CommonResp<Protocol.CutStoneResp> commonResp, Action<List<Data.GemData>> callBack)
    {
        Logged(commonResp, "切割原石");
        GameManager.DoGuideProgress(ProgressType.Gem);
        List<Data.GemData> gems =
        [
            .. from gem in commonResp.Resp.Gems
            where gem.Count > 0 && gem.Type != 0
            group gem.Count by (Type: (MinerType)gem.Type, Level: gem.Value) into stack
            orderby GameConfig.minerActiveLayerWithTypeDic[stack.Key.Type] descending, stack.Key
            select Gems(stack.Key.Type, stack.Key.Level, stack.Sum()),
        ];
        gems.ForEach(Store.AddGemData);
        bagsUI.UpdateGems();
        Pay(commonResp.Resp.DiamondCost);
        callBack(gems);
    }

    /// <summary>A stone that the rules know nothing of.</summary>
    public static Data.StoneData randomStoneData(QualityType quality)
    {
        if (quality == QualityType.None)
            quality = randomQuality(0);
        return new() { Quality = quality, Value = Rand.Range(MinerValueMin(quality), MinerValueMax(quality) + 1) };
    }

    /// <returns>Their ids. The list may be one of the store's own.</returns>
    private static List<int> TakeOut(List<Data.StoneData> stones)
    {
        var ids = stones.ConvertAll(stone => stone.Id);
        stones.ToList().ForEach(Store.RemoveStone);
        eventsUI.RefreshStones(false);
        return ids;
    }
}
