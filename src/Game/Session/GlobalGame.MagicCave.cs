/*
 * Carries a magic cave from its discovery to its outcome. User.Event counts the unused entries,
 * and isCave marks that an event is on the screen, which keeps a second one from opening. GotoCave
 * spends an entry and shows the event, SelectCave sends the chosen option to the rules, and
 * SelectCaveNow books the balances and shows the answer. EndCave then hands out the rest and may
 * open a following event, which costs no entry. ReturnToCave joins this path at the event's screen
 * after a restart.
 */
using static Tarnby.Game.GlobalController;
using CaveResult = Tarnby.Protocol.MagicCaveSelectResp;
using Outcome = Tarnby.Protocol.MagicCaveSelectResp.DataOneofCase;

namespace Tarnby.Game;

// Magic caves: found in the mine, entered, one option chosen, and its outcome taken.
public static partial class GlobalGame
{
    /// <summary>
    /// The entries are counted even while there are no screens. Only the button and its
    /// announcement need them.
    /// </summary>
    public static void FoundCave(int count)
    {
        User.Event += count;
        if (!GlobalController.isLoad)
            return;
        eventsUI.RefreshCave(true);
        AnnounceCave(eventsUI.caveEvent, ProgressType.Cave);
    }

    /// <param name="callBack">Whether an event is on the screen now.</param>
    public static void GotoCave(Action<bool>? callBack)
    {
        if (User.Event <= 0 || GameManager.skillCurrent == SkillType.FastTime || isCave)
        {
            callBack?.Invoke(false);
            return;
        }
        // Set before the request, so that a second tap is refused while the answer is outstanding.
        // The screen opens now without an event and is built again, or hidden, when the answer
        // comes.
        isCave = true;
        caveEnterUI.Build();
        Gs.UseMagicCave(
            new(),
            Waiting<Protocol.UseMagicCaveResp>(
                "进入神秘矿洞",
                result =>
                {
                    if (result.Succeeded)
                        EnterCave((EventType)result.Resp.EventType, result.Resp.Quality);
                    else
                        AbandonCave(result);
                    // Must follow the branch above, which has just changed the number of entries.
                    eventsUI.RefreshCave(true);
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );
    }

    /// <summary>
    /// Shows the event that the player met before the last quit and has not played out. Its entry is spent already, so
    /// nothing is asked of the rules.
    /// </summary>
    public static void ReturnToCave()
    {
        if (Store.caveEvent == EventType.None || isCave)
            return;
        Log.Info($"回到神秘矿洞:{Store.caveEvent}");
        isCave = true;
        caveEnterUI.Build(Store.caveEvent, Store.caveQuality);
    }

    /// <summary>Takes the player's option. A few of them need a video, a purchase or a rating first.</summary>
    public static void SelectCave(EventType @event, int quality, int index)
    {
        // The order of the cases matters: a VIP is caught before the general case and skips the
        // video. In DeathFaith, index 1 buys one product and higher ones the other, and no
        // selection is sent from here. Index 0 falls through to the default, which sends it.
        switch (@event, index)
        {
            case (EventType.Death, 2) when User.IsVip():
                HireDeathForVideo();
                break;
            case (EventType.Death, 2):
                AfterVideo(HireDeathForVideo);
                break;
            case (EventType.DeathFaith, > 0):
                VelIAP.DoPurchase(index == 1 ? ProductType.ProductDeath : ProductType.ProductDeathTeam);
                break;
            // The selection is sent without waiting for the rating. A player who has rated already
            // reaches the default case, which sends the same index and does not ask again.
            case (EventType.StrangerRate, 1) when !VelRate.Rated:
                VelRate.AskForRate();
                SelectCaveNow(index);
                break;
            case (EventType.GoldBuff, 0):
                TakeBuff(quality);
                break;
            case (EventType.GoldBuff, _):
                // The video doubles the length, not the strength: a quality of 3 gives 3 rooms
                // with option 0 and 6 with the other.
                AfterVideo(() => TakeBuff(quality * 2));
                break;
            default:
                SelectCaveNow(index);
                break;
        }

        void HireDeathForVideo()
        {
            // The event's own answer and the miner are separate requests: the selection closes the
            // choice, and the second line asks for the reward.
            SelectCaveNow(index);
            RequestAdsReward(ProductType.ProductAdsBuyDeath);
        }

        void TakeBuff(int layers)
        {
            AddBuffMine(layers);
            SelectCaveNow(index);
        }

        static void AfterVideo(Action then) =>
            ShowAD(
                watched =>
                {
                    // If the video was not watched to its reward, nothing is sent. The event stays
                    // as it is, and the player can choose again.
                    if (watched)
                        then();
                },
                ProductType.ProductNone
            );
    }

    public static void SelectCaveNow(int index) =>
        Gs.MagicCaveSelect(
            new() { SelectIndex = index },
            Waiting<CaveResult>(
                "选择神秘矿洞",
                result =>
                {
                    if (result.Succeeded)
                        Log.Info($"选择矿洞成功:{index}");
                    else
                        Log.Error("选择矿洞失败");
                    // Also runs for a failed request. A response with no outcome set books no
                    // diamonds and no gold.
                    BookCaveBalances(result.Resp);
                    caveEnterUI.Build(index, result.Resp, result.Succeeded);
                }
            )
        );

    /// <summary>Takes an outcome that the player has seen, and opens the event that follows it, if any.</summary>
    public static void EndCave(CaveResult? result, bool isEnd)
    {
        // Cleared before the outcome is handled, because a following event sets it again further
        // down. The other way round, that event would be on the screen while unmarked.
        if (isEnd)
            isCave = false;
        if (result is null)
            return;
        TakeOutcome(result);
        ShowCaveDiamonds(CaveDiamonds(result));
        // The two outcomes with Death open their next event from FollowDeath, once the welcome has
        // closed, so opening it here too would show it twice. DeathFaith leads to purchases and is
        // therefore left to that path, which checks the platform.
        if (
            result.DataCase is not (Outcome.None or Outcome.Death or Outcome.CoreAndDeath)
            && (EventType)result.NextEvent != EventType.DeathFaith
        )
            ShowNextEvent(result);
    }

    private static void EnterCave(EventType @event, int quality)
    {
        Log.Info($"请求矿洞成功:{@event}");
        caveEnterUI.Build(@event, quality);
        // The entry is taken off only once the rules have granted the event. After a refusal by
        // the rules, AbandonCave takes over their count instead.
        User.Event--;
        if (@event == EventType.BackInTime)
            UnlockBackInTime();
    }

    private static void AbandonCave(CommonResp<Protocol.UseMagicCaveResp> result)
    {
        Log.Error("请求矿洞失败");
        isCave = false;
        caveEnterUI.Hide();
        // A negative code is the backend's own failure: the scripts never filled in a count.
        if (result.Error.Code > 0)
            User.Event = result.Resp.MagicCaveNum;
    }

    /// <summary>
    /// The balances change with the answer, not when its screen closes: a settlement in between brings totals that
    /// already hold the outcome.
    /// </summary>
    private static void BookCaveBalances(CaveResult result)
    {
        // Gain and cost are booked as one change: miners with an income of 50 and a cost of 20 add
        // 30.
        var (gain, cost) = CaveDiamonds(result);
        Store.UserAddDiamond(gain - cost);
        if (result.Gold is { } gold)
            Store.UserAddCoin(gold.GoldValue, gold.GoldPower);
    }

    /// <summary>
    /// The one place that reads diamonds out of an outcome. BookCaveBalances and ShowCaveDiamonds
    /// both use it, so what is shown matches what was booked. A new outcome with diamonds must be
    /// added here, or it falls into (0, 0).
    /// </summary>
    private static (long Gain, long Cost) CaveDiamonds(CaveResult result) =>
        result.DataCase switch
        {
            Outcome.Diamond => (result.Diamond, 0),
            Outcome.Death => (0, result.Death.Diamond),
            Outcome.CoreAndDeath => (0, result.CoreAndDeath.Death.Diamond),
            Outcome.Miners => (result.Miners.Income, result.Miners.Cost),
            Outcome.Chests => (result.Chests.Income, 0),
            Outcome.Stones => (result.Stones.Income, 0),
            Outcome.Transition => (result.Transition.Diamond, 0),
            _ => (0, 0),
        };

    /// <summary>
    /// Only shows the change, since the balance was booked when the answer came. A cost redraws the
    /// counter and a gain flies in, and an outcome with both does both.
    /// </summary>
    private static void ShowCaveDiamonds((long Gain, long Cost) diamonds)
    {
        if (diamonds.Cost != 0)
            goldUI.UpdateDiamond();
        if (diamonds.Gain != 0)
            GameManager.FlyIn(GoldUI.Get.Diamond, new(diamonds.Gain));
    }

    // A record with the id 0 was sold on the spot.
    private static void TakeOutcome(CaveResult result)
    {
        switch (result.DataCase)
        {
            case Outcome.Gold:
                // Animation only. BookCaveBalances has already added this gold, so adding it here
                // would count it twice.
                GameManager.FlyIn(GoldUI.Get.Gold, new(result.Gold.GoldValue, result.Gold.GoldPower));
                break;
            case Outcome.Death:
                WelcomeDeath(result.Death, then: () => FollowDeath(result));
                break;
            case Outcome.CoreAndDeath:
                var core = result.CoreAndDeath.Core;
                // CoreNum is the new total and replaces the old count. The difference goes only to
                // the screen in ShowCores.
                User.CoreCount = core.CoreNum;
                // The screens come one after another: the miner's welcome, then the cores, then
                // the next event. Each opens from the callback of the one before.
                WelcomeDeath(result.CoreAndDeath.Death, then: () => ShowCores(core, then: () => FollowDeath(result)));
                break;
            case Outcome.Core:
                User.CoreCount = result.Core.CoreNum;
                ShowCores(result.Core, then: null);
                break;
            case Outcome.Miners:
                foreach (var miner in result.Miners.MinersData.Where(miner => miner.Id != 0))
                    Store.AddMinerData(miner, true);
                eventsUI.RefreshMiners(false);
                break;
            case Outcome.Chests:
                foreach (var chest in result.Chests.ChestsData.Where(chest => chest.Id != 0))
                    Store.AddChestData(chest);
                eventsUI.RefreshChests(false);
                break;
            case Outcome.Stones:
                foreach (var stone in result.Stones.StonesData.Where(stone => stone.Id != 0))
                    Store.AddStoneData(stone);
                eventsUI.RefreshStones(false);
                break;
            case Outcome.Items:
                foreach (var item in result.Items.ItemsInfo)
                    collectItem(new ItemDataNew((ItemType)item.ItemType, item.Num, (QualityType)item.Quality));
                break;
            case Outcome.ClearCd:
                RefreshSkillCD();
                break;
            case Outcome.LoginRewardRefreshed:
                // Zero passes the test in IsDue, so the daily reward can be taken at once.
                Store.dailyDate = 0;
                break;
            case Outcome.BackInTime:
                UnlockBackInTime();
                break;
            case Outcome.Transition:
                // The layer is set before the cave's style is updated, so that the style can
                // follow the new layer.
                Store.UpdateLayer(result.Transition.LayerSync);
                GameManager.UpdateCaveStyle();
                break;
            case Outcome.DiamondMultiple:
                User.BuffDiamond += result.DiamondMultiple;
                break;
            case Outcome.BuffMineAddition:
                AddBuffMine(result.BuffMineAddition.Layer);
                break;
        }
    }

    private static void WelcomeDeath(Protocol.HiredMinerData death, Action then)
    {
        // EndCave may have been called without isEnd, so the cave is closed here as well.
        // FollowDeath can mark it open again later.
        isCave = false;
        HiredDeathMiner(death.Miner, death.TeamId, then);
    }

    private static void ShowCores(Protocol.Core core, Action? then) =>
        gotUI.BuildCore(
            core.CoreNumDelta,
            () =>
            {
                AddCore(Vector2.Zero);
                then?.Invoke();
            }
        );

    /// <summary>What follows is an offer of the phone's store.</summary>
    private static void FollowDeath(CaveResult result)
    {
        if (VelConfig.Platform is DevicePlatform.Android or DevicePlatform.IOS)
            ShowNextEvent(result);
    }

    /// <summary>
    /// Zero means that nothing follows. Otherwise isCave is set again, because the finished event
    /// has cleared it and GotoCave would let another one in. User.Event is left alone, as a
    /// following event is free.
    /// </summary>
    private static void ShowNextEvent(CaveResult result)
    {
        if (result.NextEvent == 0)
            return;
        isCave = true;
        caveEnterUI.Build((EventType)result.NextEvent, result.NextEventQuality);
    }

    /// <summary>
    /// Shared by the magic cave and the diamond cave, which pass their own button and guide step.
    /// Only the vibration depends on the player's setting here.
    /// </summary>
    private static void AnnounceCave(EventUI button, ProgressType lesson)
    {
        button.Shake();
        if (GlobalPrefs.Vibrate)
            VelGlobal.Vibrate();
        GlobalAudio.playSound(GlobalAudio.SoundType.SoundType_Cave);
        GameManager.DoGuideProgress(lesson);
    }
}
