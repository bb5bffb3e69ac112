/*
 * Applies what a GetObjectResp grants to the player's records and shows it. HandleGetObjectResp
 * turns failures away, and Grant picks one branch by the kind of attachment. Bought diamonds and
 * cores go through Book, which changes the records, and then Show, which opens the reward screen
 * and hands it the animation to run afterwards. Operations paid for with a video go to the
 * handlers that ordinary operations use, and GrantOpening and GrantCut also remove the chest or
 * stone that was used.
 */
using static Tarnby.Game.GlobalController;
using Attach = Tarnby.Protocol.GetObjectResp.AttachOneofCase;

namespace Tarnby.Game;

// What a purchase, a video or a mail grants. Diamonds are stored with the answer, and only fly in when the reward
// screen closes: a settlement in between brings a total that holds them already.
public static partial class GlobalGame
{
    /// <param name="onGetComplete">Runs once a successful answer has been applied.</param>
    public static void HandleGetObjectResp(CommonResp<Protocol.GetObjectResp> commonResp, Action? onGetComplete)
    {
        // Nothing is granted and onGetComplete is not run, so a caller cannot use it to learn of a
        // failure.
        if (!commonResp.Succeeded)
        {
            Log.Error("收到支付推送，但是显示失败");
            GlobalLoading.LoadingHide("广告奖励");
            return;
        }
        GlobalLoading.LoadingHide("安卓支付ing");
        VelIAP.PurchaseLoading(false);
        Grant(commonResp.Resp, (ProductType)commonResp.Resp.ObjId);
        onGetComplete?.Invoke();
    }

    private static void Grant(Protocol.GetObjectResp grant, ProductType product)
    {
        // Only one attachment can be set in an answer, and the fields of the others are null, so
        // each branch may read only its own.
        switch (grant.AttachCase)
        {
            case Attach.BuyDiamondResult:
                Book(grant.BuyDiamondResult);
                Show(grant.BuyDiamondResult, product, then: () => FlyIn(grant.BuyDiamondResult));
                break;
            case Attach.BuyCoreResult:
                Book(grant.BuyCoreResult);
                Show(grant.BuyCoreResult, product, then: () => AddCore(Vector2.Zero));
                break;
            case Attach.BuyGitBagResult:
                GrantGiftBag(grant.BuyGitBagResult.DiamondResult, grant.BuyGitBagResult.CoreResult);
                break;
            case Attach.BuyVipResult:
                AddVip(grant.BuyVipResult, product);
                break;
            case Attach.BuyBuffItemResult:
                GrantItemValue(grant.BuyBuffItemResult);
                break;
            case Attach.DiamondMultiple:
                // The answer holds both the new total, which is stored, and the increase, which is
                // only told to the player.
                User.BuffDiamond = grant.DiamondMultiple.BuyDiamondMultiple;
                TellBonus(grant.DiamondMultiple.BuyDiamondMultipleDelta, "DiamondOutput");
                break;

            case Attach.BuyDeathResult:
                GrantMiners(grant.BuyDeathResult.Deathes);
                LeaveOfferingCave();
                break;
            case Attach.BuyMinerResult:
                GrantMiners(grant.BuyMinerResult.Deathes);
                break;
            case Attach.AdsBuyDeathResult:
                GrantMiners(grant.AdsBuyDeathResult.Deathes);
                break;
            case Attach.BuyChestResult:
                GrantChests(grant.BuyChestResult.Chests);
                break;
            case Attach.GmSendStonesResult:
                GrantStones(grant.GmSendStonesResult.Stones);
                break;
            case Attach.BuyGemResult:
                gotUI.BuildGem(grant.BuyGemResult);
                Store.AddGem(grant.BuyGemResult);
                bagsUI.UpdateGems();
                break;
            case Attach.BuyCaveResult:
                User.Event = grant.BuyCaveResult.Cave;
                eventsUI.RefreshCave(false);
                eventsUI.caveEvent.Shake();
                gotUI.BuildCave();
                break;

            // The rest is an ordinary operation, paid for with a video.
            case Attach.UpgradeMinerStarResp:
                UpgradeMinerStarResp(Store.miners, new(grant.UpgradeMinerStarResp));
                break;
            case Attach.OpenChestResp:
                GrantOpening(grant.OpenChestResp);
                break;
            case Attach.CutStoneResp:
                GrantCut(grant.CutStoneResp);
                break;
            case Attach.HireMinerResp:
                // ToDictionary throws on a repeated key, so the ids in minersNone must be unique.
                HireMinerResp(
                    Store.minersNone.ToDictionary(miner => miner.Id),
                    new(grant.HireMinerResp),
                    PressMinerButton
                );
                minerInfoUI.closeBT.Click();
                break;
            case Attach.BossReliveResp:
                GameManager.BossReborn();
                rebornUI.Active = false;
                break;
            case Attach.OfflineRewardResult:
                offlineRewardResp(grant.OfflineRewardResult, grant.OfflineRewardResult.IsDoubled);
                isOffline = true;
                // The screen needs offlineReward to be set by now; the exclamation mark silences
                // the compiler but checks nothing.
                offlineUI.Build(offlineReward!);
                break;
            case Attach.LoginReward:
                dailyInfoUI.OnAdsResultNotify(grant.LoginReward);
                break;
            case Attach.DiamondCave:
                ReadyDiamondCave();
                break;
            // An answer without an attachment ends here too. A new kind of grant needs its own
            // branch, or it leaves no more than this log entry.
            default:
                Log.Error($"未处理的类型：{grant.AttachCase}");
                break;
        }

        static void PressMinerButton() => eventsUI.minerEvent.Click();
    }

    private static void Book(Protocol.BuyDiamondResult diamonds)
    {
        // The multiple is a total and replaces the old one, while the diamonds are an increase and
        // are added.
        User.BuffDiamond = diamonds.BuyDiamondMultiple;
        Store.UserAddDiamond(diamonds.DiamondDelta);
    }

    private static void Book(Protocol.BuyCoreResult cores)
    {
        // Both numbers are increases here: a bonus of 20 with a delta of 5 becomes 25.
        // GrantItemValue, by contrast, receives a total.
        User.BuffItem += cores.BuyBuffItemDelta;
        User.CoreCount += cores.CoreCountDelta;
    }

    private static void Show(Protocol.BuyDiamondResult diamonds, ProductType product, Action then)
    {
        var bonus = BonusText(diamonds.BuyDiamondMultipleDelta, "DiamondOutput");
        // Diamonds sent under this product are shown as a bare amount, without the line about the
        // bonus.
        if (product == ProductType.ProductGmsendDiamond)
            gotUI.BuildDiamond(diamonds.DiamondDelta, then);
        else
            gotUI.BuildProduct(product, $"{Tr("Diamond")}×{diamonds.DiamondDelta}\n{bonus}", then);
    }

    private static void Show(Protocol.BuyCoreResult cores, ProductType product, Action then)
    {
        // The line break belongs to the bonus, so that cores without one leave no empty second
        // line.
        var bonus = cores.BuyBuffItemDelta > 0 ? "\n" + BonusText(cores.BuyBuffItemDelta, "ItemValue") : "";
        if (product == ProductType.ProductCoreByNum)
            gotUI.BuildCore(cores.CoreCountDelta, then);
        else
            gotUI.BuildProduct(product, $"{Tr("Core")}×{cores.CoreCountDelta}{bonus}", then);
    }

    private static void FlyIn(Protocol.BuyDiamondResult diamonds) =>
        GameManager.FlyIn(GoldUI.Get.Diamond, new(diamonds.DiamondDelta));

    private static string BonusText(int percent, string key) => $"+{percent}%{Tr(key)}";

    private static void TellBonus(int percent, string key) =>
        GlobalTips.addTip(Tr("Got") + BonusText(percent, key), Tr("OK")).Close(null);

    private static void GrantGiftBag(Protocol.BuyDiamondResult diamonds, Protocol.BuyCoreResult cores)
    {
        // Both halves are booked before the first screen opens, so the records do not depend on
        // the player closing either one. The screens then follow one another, diamonds first, and
        // both animations wait for the second to close.
        Book(diamonds);
        Book(cores);
        User.Gift = true;
        Show(
            diamonds,
            ProductType.ProductDiamondBag,
            then: () => Show(cores, ProductType.ProductCoreOne, then: FlyBoth)
        );
        RebuildOpenShop();
        mainUI.UpdateAutoBattle(isBoss == BossStatusType.Not);

        void FlyBoth()
        {
            AddCore(Vector2.Zero);
            FlyIn(diamonds);
        }
    }

    private static void GrantItemValue(Protocol.BuyBuffItemResult bought)
    {
        // Core pieces are the only other source of this bonus.
        User.BuffItem = bought.BuyBuffItem;
        // The assignment above replaced the whole bonus, including what the pieces had given, so
        // the share of each held stack is added again. A bought total of 30 with pieces worth 12
        // ends at 42.
        foreach (var pieces in Store.itemsDic[ItemType.CorePiece].Values)
            Store.AddItemBuffValue(pieces);
        TellBonus(bought.BuyBuffItemDelta, "ItemValue");
    }

    private static void GrantMiners(IEnumerable<Protocol.MinerTeam> miners) =>
        HiredDeathMiners([.. miners.Select(entry => (entry.Miner, entry.TeamId))], null);

    private static void LeaveOfferingCave()
    {
        // The same grant can arrive outside a cave, where there is nothing to leave.
        if (!isCave)
            return;
        EndCave(null, isEnd: true);
        caveEnterUI.Hide();
    }

    private static void GrantChests(IList<Protocol.ChestData> chests)
    {
        foreach (var chest in chests)
            Store.AddChestData(chest);
        eventsUI.RefreshChests(false);
        eventsUI.chestEvent.Shake();
        // An empty list opens no reward screen. Otherwise the screen gets the full count but only
        // the first chest's quality, so it treats them as alike.
        if (chests is [var first, ..])
            gotUI.BuildChest(chests.Count, (QualityType)first.Quality);
    }

    private static void GrantStones(IList<Protocol.StoneData> stones)
    {
        foreach (var stone in stones)
            Store.AddStoneData(stone);
        eventsUI.RefreshStones(false);
        eventsUI.stoneEvent.Shake();
        // As with chests, the first stone's quality stands for all of them.
        if (stones is [var first, ..])
            gotUI.BuildStone(stones.Count, (QualityType)first.Quality);
    }

    private static void GrantOpening(Protocol.OpenChestResp opening)
    {
        // Wraps the bare message so that the ordinary handler can collect the items and book the
        // cost. The ordinary path takes its chests out before it sends the request; here the
        // client learns from the answer which chest was opened, so it is removed in the callback.
        openChestResp(
            new(opening),
            items =>
            {
                // Leaving here skips only the removal and the screen; openChestResp has collected
                // the items already.
                if (
                    items is []
                    || LastHeld(opening.OpenedChests, Store.chestsList, chest => chest.Id) is not { } opened
                )
                    return;
                TakeOut([opened]);
                chestOpenUI.Build(opened, items[0], true, false);
            }
        );
        chestInfoUI.closeBT.Click();
    }

    private static void GrantCut(Protocol.CutStoneResp cutting)
    {
        // Works as GrantOpening does, except that the screen gets all the gems, not just the
        // first, and of the stone only its quality.
        cutStoneResp(
            new(cutting),
            gems =>
            {
                if (gems is [] || LastHeld(cutting.CutStones, Store.stonesList, stone => stone.Id) is not { } cut)
                    return;
                TakeOut([cut]);
                stoneOpenUI.Build(cut.Quality, gems, true);
            }
        );
        stoneInfoUI.closeBT.Click();
    }

    /// <summary>
    /// Join keeps the order of the ids, not that of the held list. For ids 4, 7, 9 with 7 and 4
    /// held, the matches are 4 and 7, and the record of 7 is returned. Without a match the result
    /// is null, which both callers test for.
    /// </summary>
    private static T? LastHeld<T>(IEnumerable<int> ids, List<T> held, Func<T, int> idOf)
        where T : class => ids.Join(held, id => id, idOf, (_, record) => record).LastOrDefault();
}
