/*
 * Raises miners' stars and qualities, singly or in batches. Nothing is changed when the request
 * goes out: the handlers of the answers pay, remove the consumed miners and copy the new stars,
 * quality and value onto the miners held in the store. Star upgrades go through the diamond check
 * first and share Consume and SetStar; quality upgrades cost no diamonds here and share
 * TakeQuality. Answers name miners by id, and an id that is no longer hired is skipped or treated
 * as a failure.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Stars, which cost other miners, and the next quality, which takes a full set of stars.
public static partial class GlobalGame
{
    /// <param name="list">The miners to give up.</param>
    /// <param name="callBack">Only ever told of a refusal here. The answer shows itself.</param>
    public static void MinerUpgradeStar(MinerData miner, List<MinerData> list, long cost, Action<bool>? callBack)
    {
        // Too few diamonds or a full set of stars is refused before the rules are asked.
        if (GameManager.DiamondValueAll() < cost || HasAllStars(miner))
        {
            callBack?.Invoke(false);
            return;
        }
        // The ids are copied into the request now, so a selection that changes during the diamond
        // check does not alter what is asked for. The handler keeps the list itself.
        var request = new Protocol.UpgradeMinerStarReq { MinerId = miner.Id, StuffIds = { Ids(list) } };
        var answer = Waiting<Protocol.UpgradeMinerStarResp>("矿工升星", result => UpgradeMinerStarResp(list, result));
        GameManager.CheckDiamondEnough(cost, () => Gs.UpgradeMinerStar(request, answer));
    }

    /// <param name="list">The miners that may have been consumed.</param>
    public static void UpgradeMinerStarResp(List<MinerData> list, CommonResp<Protocol.UpgradeMinerStarResp> commonResp)
    {
        var resp = commonResp.Resp;
        // Payment and consumption depend on the answer alone, not on whether the raised miner is
        // still held; that is checked afterwards.
        if (Logged(commonResp, "升星"))
        {
            Pay(resp.Diamond);
            Consume(list, resp.StuffIds);
        }
        // The failure tip also covers a successful answer whose miner is no longer among the hired
        // ones.
        if (!commonResp.Succeeded || HiredMiner(resp.MinerId) is not { } miner)
        {
            GlobalTips.addTipLite(Tr("StarFailedTipLite"));
            return;
        }
        // This handler counts one star up from the held miner, whereas the batch handler takes the
        // star given in the answer.
        SetStar(miner, miner.Star + 1);
        minerInfoUI.Build(miner, false);
        GlobalTips.addTipLite(Tr("StarSuccessTipLite"));
        // At the last star there is nothing left to raise, so the screen is closed through its own
        // button; otherwise it is rebuilt for the next star.
        if (HasAllStars(miner))
            minerStarUI.closeBT.Click();
        else
            minerStarUI.Build(miner, false);
    }

    /// <summary>The rules choose which of the miners rise and which are consumed.</summary>
    public static void MinerUpdradeStarBatch(List<MinerData> list, long cost, Action<bool>? callBack)
    {
        // Unlike the single upgrade, this does not check for full stars, as the rules pick who
        // rises.
        if (GameManager.DiamondValueAll() < cost)
        {
            callBack?.Invoke(false);
            return;
        }
        var request = new Protocol.UpgradeMinerStarBatchReq { MinerIds = { Ids(list) } };
        Log.Info($"升星传入:{request}");
        var answer = Waiting<Protocol.UpgradeMinerStarBatchResp>(
            "批量矿工升星",
            result => UpgradeMinerStarBatchResp(list, result, callBack)
        );
        GameManager.CheckDiamondEnough(cost, () => Gs.UpgradeMinerStarBatch(request, answer));
    }

    public static void UpgradeMinerStarBatchResp(
        List<MinerData> list,
        CommonResp<Protocol.UpgradeMinerStarBatchResp> commonResp,
        Action<bool>? callBack
    )
    {
        // A failed answer skips payment, consumption and stars alike, and just callBack hears of
        // it.
        if (commonResp is { Succeeded: true, Resp: var resp })
        {
            Log.Info($"升星成功:{resp}");
            Pay(resp.Diamond);
            // The consumed miners leave first, so the loop below searches the ones that remain.
            Consume(list, resp.StuffIds);
            foreach (var risen in resp.Miners)
            {
                if (HiredMiner(risen.Id) is { } miner)
                    SetStar(miner, risen.Star);
            }
        }
        callBack?.Invoke(commonResp.Succeeded);
    }

    public static void UpgradeMinerQuality(MinerData miner, Action<bool>? callBack)
    {
        // Legendary itself passes this check, so a legendary miner with all its stars can rise
        // once more; a quality above that is refused.
        if (miner.Quality > (int)QualityType.Legendary || !HasAllStars(miner))
        {
            callBack?.Invoke(false);
            return;
        }
        Gs.UpgradeMinerQuality(
            new() { MinerId = miner.Id },
            Waiting<Protocol.UpgradeMinerQualityResp>(
                "矿工升品质",
                result =>
                {
                    if (Logged(result, "矿工升品质", failure: $":{result.Error.Code}"))
                    {
                        // Takes the star from the answer along with quality and value, so the full
                        // set that was required is replaced by whatever the rules return.
                        TakeQuality(miner, result.Resp.Miner, resort: false);
                        minerBatchUI.UpdateMinerQuality(miner);
                    }
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );
    }

    /// <summary>
    /// Neither stars nor quality are checked here; the answer lists the miners that rose.
    /// </summary>
    public static void MinerUpdradeQualityBatch(List<MinerData> list, Action<bool>? callBack)
    {
        var request = new Protocol.UpgradeMinerQualityBatchReq { MinerIds = { Ids(list) } };
        Log.Info($"升品质传入:{request}");
        Gs.UpgradeMinerQualityBatch(
            request,
            Waiting<Protocol.UpgradeMinerQualityBatchResp>(
                "批量矿工升品质",
                result =>
                {
                    if (Logged(result, "矿工升品质", $":{result.Resp}", $":{result.Error.Code}"))
                        TakeQualities(result.Resp.Miners);
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );
    }

    /// <summary>
    /// A star count above the maximum also counts as full.
    /// </summary>
    private static bool HasAllStars(MinerData miner) => miner.Star >= GameConfig.MinerStarMax(miner);

    /// <summary>
    /// Evaluated lazily: the ids are read when the request takes them in, not when this is called.
    /// </summary>
    private static IEnumerable<int> Ids(List<MinerData> miners) => miners.Select(miner => miner.Id);

    // Works on a copy: the list is often the batch screen's selection, which changes as its rows go.
    private static void Consume(List<MinerData> candidates, IEnumerable<int> consumedIds)
    {
        // Ids that were not offered are ignored, and a repeated id counts once. Candidates 3, 5
        // and 8 with consumed ids 5, 9 and 5 let go of miner 5 alone.
        foreach (var miner in candidates.IntersectBy(consumedIds, miner => miner.Id).ToList())
        {
            LetGo(miner);
            RemoveRows(miner);
        }
    }

    /// <summary>
    /// The star is written first, because both the store's refresh and the screens work from the
    /// miner itself.
    /// </summary>
    private static void SetStar(MinerData miner, int star)
    {
        miner.Star = star;
        Store.RefreshMiner(miner);
        ShowImproved(miner);
    }

    private static void TakeQualities(IList<MinerData> raised)
    {
        foreach (var record in raised)
        {
            // The record just carries values; the held miner with its id receives them.
            if (HiredMiner(record.Id) is { } miner)
                TakeQuality(miner, record, resort: true);
        }
        // The batch screen is updated once for the whole batch, with the first record, and not at
        // all for an empty answer.
        if (raised is [var first, ..])
            minerBatchUI.UpdateMinerQuality(first);
    }

    /// <summary>
    /// Copies the three fields onto the held object instead of replacing it, so teams and screens
    /// that refer to it see the change, and its level, name and lock stay. With resort the store
    /// refreshes the miner before the screens do.
    /// </summary>
    private static void TakeQuality(MinerData miner, MinerData raised, bool resort)
    {
        (miner.Quality, miner.Value, miner.Star) = (raised.Quality, raised.Value, raised.Star);
        if (resort)
            Store.RefreshMiner(miner);
        GameManager.MinerDataChangeHandler(miner);
        bagsUI.UpdateMiner(miner);
    }
}
