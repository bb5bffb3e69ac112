/*
 * Takes in what the server and the rules say about the player at login, and hands it to Store,
 * User and the open screens. The record goes through HandleUserDataResp, which behaves differently
 * once the screens exist. Offline earnings pass through the shared offlineReward: a result is made
 * pending, the frame loop shows it, and RequestViewOfflineReward credits the confirmed one and
 * empties the slot. VIP state is copied from User into isVip, and the screens that depend on it
 * are redrawn. The rest answers small questions, such as whether a daily reward is due.
 */
using System.Collections;
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// What a login delivers about the player: the record itself, the offline earnings and VIP.
public static partial class GlobalGame
{
    /// <summary>
    /// The store is replaced first, because everything after it reads the new record. If the
    /// screens already exist, the record has been replaced during a game and they must be redrawn.
    /// Otherwise this is the first load, and no screen may be touched yet.
    /// </summary>
    public static void HandleUserDataResp(Protocol.UserDataResp resp)
    {
        Store.Init(resp.Player);
        if (GlobalController.isLoad)
        {
            ShowReplacedPlayer();
            return;
        }
        // Permission is asked for only from players whose guide has passed the offline step, which
        // RequestViewOfflineReward reports when its answer comes.
        if (Store.IsGuideProgressFinish(ProgressType.Offline))
            VelNotification.AskForNotifications();
    }

    /// <summary>
    /// The steps that a login brings: the leaderboard, for a player who has gone back in time before, and the boss, for
    /// one whose pieces are all found although the game ended before the guide could point at them. They are queued
    /// once the guide's queue has been emptied for the new game, which comes after the player's data.
    /// </summary>
    public static void QueueLoginSteps()
    {
        if (User.LayerReached > 0 && !VelConfig.isReviewCN)
            GameManager.DoGuideProgress(ProgressType.Rank);
        if (User.ChestOpened >= RuleConfig.pieceDiamondCount)
            GameManager.DoGuideProgress(ProgressType.Battle);
    }

    /// <summary>Makes a result the pending one. The frame loop opens its report.</summary>
    public static void offlineRewardResp(Protocol.OfflineRewardResult? result, bool isDouble)
    {
        if (result is null)
            Log.Error("请求离线收益失败");
        // A null result also clears an earlier pending one, so a failed request leaves no stale
        // report behind.
        offlineReward = result is null ? null : RewardOf(result, isDouble);
        isOffline = false;
    }

    /// <summary>Confirms the report. What is credited is this answer's result, not the one that was shown.</summary>
    public static void RequestViewOfflineReward(Action<bool> callBack) =>
        Gs.ViewOfflineReward(
            new(),
            Waiting<Protocol.ViewOfflineRewardResp>(
                "离线收益已阅",
                result =>
                {
                    // Stands outside the success test, so a failed confirmation does not hold the
                    // guide up.
                    GameManager.DoGuideProgress(ProgressType.Offline);
                    if (result.Succeeded)
                    {
                        // Puts the confirmed result in the slot in place of the one shown. The
                        // next lines credit it from there, and a null answer credits nothing.
                        offlineRewardResp(result.Resp.Res, isDouble: false);
                        if (offlineReward is not null)
                            rewardAdd(offlineReward, true);
                    }
                    // The caller still finds the result in offlineReward during this call. It is
                    // cleared right after, or the frame loop would open the report a second time.
                    callBack(result.Succeeded);
                    (offlineReward, isOffline) = (null, false);
                }
            )
        );

    /// <summary>
    /// isVip is a copy, so this must run after each change of the VIP fields in User. The copy is
    /// refreshed even when there are no screens to redraw.
    /// </summary>
    public static void UpdateVip()
    {
        isVip = User.IsVip();
        if (!GlobalController.isLoad)
            return;
        eventsUI.RefreshCave(true);
        stoneInfoUI.UpdateProAll();
        bagsUI.UpdateVip();
        RebuildOpenShop();
    }

    public static void AddVip(Protocol.BuyResultVip vip, ProductType product)
    {
        (User.VipTimestamp, User.VipDay) = (vip.ExpireAt, vip.VipDay);
        UpdateVip();
        if (!GlobalController.isLoad)
            return;
        // A permanent product has no day count to show. For the others, a BuyDay of 7 puts "+7" in
        // both lines.
        var text =
            product == ProductType.ProductVip3
                ? Tr("kPermanent")
                : $"{Tr("TimeD", $"+{vip.BuyDay}")}\n+{vip.BuyDay}{Tr("VipBuy")}";
        if (product == ProductType.ProductGmsendVip)
            gotUI.BuildVipGM(text);
        else
            gotUI.BuildProduct(product, text);
    }

    public static bool isDailyAbled() => IsDue(Store.dailyDate);

    public static bool isShareAbled() => IsDue(Store.shareDate);

    /// <summary>
    /// The index must still point into the list, whatever the date says: with 7 entries, 0 to 6
    /// qualify and 7 means that all have been taken.
    /// </summary>
    public static bool isNewPlayerRewardAbled() =>
        Store.signRewardIndex < GameConfig.newPlayerConfigList.Count && IsDue(Store.signRewardDate);

    public static bool IsShowAdsFreeBT() => true;

    public static bool IsShowPay() => true;

    public static bool IsGooglePlay() => VelConfig.Platform == DevicePlatform.Android && VelConfig.IsGooglePlay;

    public static bool IsChineseAndroid() => VelConfig.Platform == DevicePlatform.Android && !VelConfig.IsGooglePlay;

    public static void RequestDailyReward() => GlobalNet.RequestLoginRewardList(isLogin: false);

    /// <summary>Credits what the rules added outright, and makes the rest the pending result.</summary>
    internal static void ApplyOfflineCheck(Protocol.CheckOfflineRewardResp resp)
    {
        Log.Info(resp.ToString());
        // Added and Res are independent, and both may be present. Added is credited at once and
        // never enters the pending slot, so it opens no report. Res waits for the player's
        // confirmation, and only with it is the layer moved.
        if (resp.Added is { } added)
            rewardAdd(RewardOf(added, isDouble: true), true);
        if (resp.Res is { } res)
        {
            offlineRewardResp(res, res.IsDoubled);
            Store.UpdateLayer((int)resp.Layer);
        }
    }

    internal static void RebuildOpenShop()
    {
        // The load test has to come first, because shopsUI may not exist before it holds.
        if (GlobalController.isLoad && shopsUI.Active)
            shopsUI.Build(false);
    }

    /// <summary>
    /// The date is the first moment at which the reward may be taken, not that of the last claim,
    /// and that moment itself counts. Zero means due at once.
    /// </summary>
    private static bool IsDue(long date) => date == 0 || TimeNow() >= date;

    /// <summary>
    /// The lists are copied, so later changes to the reward's lists do not reach the message.
    /// Whether it was doubled is the caller's word and is not read from the result.
    /// </summary>
    private static RewardInfo RewardOf(Protocol.OfflineRewardResult result, bool isDouble)
    {
        Log.Info($"请求离线收益成功:{result.JumpPoint}");
        return new()
        {
            gold = new(result.GoldValue, result.GoldPower),
            diamond = result.Diamond,
            miners = [.. result.Miners],
            chests = [.. result.Chests],
            stones = [.. result.Stones],
            minerSell = result.SoldMinerCnt,
            chestSell = result.SoldChestCnt,
            stoneSell = result.SoldStoneCnt,
            caveCount = result.MagicCaveNum,
            min = result.Minute,
            passLayer = result.PassedLayer,
            passDiamond = result.PassedDiamond,
            jumpPoint = result.JumpPoint,
            isDoubled = isDouble,
            isCaveLimited = result.IsCaveUpLimit,
            isJumpPointLimited = result.IsJumpPointUpLimit,
        };
    }

    /// <summary>
    /// Panels that may show old records are closed first, and then the buttons are redrawn from the
    /// new store. The buff icons are removed and added anew, since the old ones belong to buffs
    /// that are gone. The flags of a battle, a pick or a settlement in progress are dropped with
    /// the old record.
    /// </summary>
    private static void ShowReplacedPlayer()
    {
        ReloadUI();
        eventsUI.RefreshCave(true);
        eventsUI.RefreshChests(true);
        eventsUI.RefreshCore(true);
        eventsUI.RefreshMiners(true);
        eventsUI.dailyEvent.Refresh(true);
        eventsUI.giftEvent.Refresh(true);
        eventsUI.rewardEvent.Refresh(true);
        mainUI.RemoveBuffs();
        mainUI.AddBuffs();
        isPick = isSettle = bossBattle = false;
        Log.Error("当前数据房间与本地不同！");
        mainUI.UpdatePiecesActive();
        GlobalNet.CheckMassageList(clear: true);
        mainUI.battleHP.Active = false;
    }

    // The login and the heartbeat of the socket protocol. The game logs in through the SDK instead.

    public static void Login(Action callBack)
    {
        // Without an account a guest one is requested, and the login then starts over from the
        // top.
        if (VelSDK.Account == 0)
        {
            game.StartRoutine(GlobalNet.RequestGuestAccount(() => Login(callBack)));
            return;
        }
        Log.Info($"尝试登录游戏服务器:{VelSDK.Account}");
        game.StartRoutine(LoginRequest(callBack, wait: false));
    }

    public static IEnumerator LoginRequest(Action callBack, bool wait)
    {
        if (wait)
            yield return Wait.Seconds(5);
    }

    public static IEnumerator InitData(Action callBack)
    {
        yield return UserData.UserDataReq(
            game,
            resp =>
            {
                Log.Info($"登陆用户数据：{resp}");
                HandleUserDataResp(resp);
            },
            (code, msg) => Log.Error(Logger.Masked(code, msg))
        );
        // Runs after success and failure alike. A failure is only logged, so the caller cannot
        // tell from this call whether the record arrived.
        callBack();
    }

    public static void BackGameCheck() { }

    public static IEnumerator BackGameCheckReq()
    {
        yield return Wait.Until(() => isPlaying);
        Log.Info("请求服务器时间");
        yield return HeartbeatRequest(true);
    }

    public static IEnumerator HeartbeatRequest(bool now)
    {
        yield break;
    }
}
