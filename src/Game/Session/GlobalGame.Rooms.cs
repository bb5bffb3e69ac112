/*
 * Moves the player between layers and into boss or diamond rooms, and runs the steps around a boss
 * fight. GotoBoss and GotoDiamondCave check MayLeaveRoom and start EnterRoom, which fetches a room
 * through RoomData and gives it to main.Exchange; GotoNextLayer calls main.Exchange without a
 * room. The shared field loading is the gate: these moves start only while it is LoadType.Not, and
 * whoever sets it to another value blocks them until it is set back.
 */
using System.Collections;
using static Tarnby.Game.GlobalController;
using WireMapType = Tarnby.Protocol.MapType;

namespace Tarnby.Game;

// Layer changes and boss fights in rooms that the rules generate. In play the game manager changes caves instead.
public static partial class GlobalGame
{
    private const float HandOverMs = 1500;

    /// <summary>Asks for a room until one comes. Every retry is for a normal one.</summary>
    public static IEnumerator RoomData(WireMapType mapType, Action<Protocol.RoomDataResp> callback)
    {
        // The type changes only in the loop's last clause, so the first request uses the caller's
        // type and both log lines name the type that was really asked for.
        for (; ; mapType = WireMapType.MapNormal)
        {
            // Starts as null on each pass, so the wait below cannot end on the previous, failed
            // answer.
            CommonResp<Protocol.RoomDataResp>? result = null;
            Gs.RoomData(new() { MapType = (int)mapType }, answer => result = answer);
            yield return Wait.Until(() => result is not null);

            // Stands before the success check, so the piece count follows a refused answer too.
            mainUI.UpdatePiece(result!.Resp.PieceCount);
            if (result.Succeeded && result.Resp.ErrorCode == 0)
            {
                Log.Info($"请求{mapType}房间成功");
                callback(result.Resp);
                yield break;
            }
            var now = Time.Clock.GetLocalNow();
            Log.Error($"请求{mapType}房间失败:{now.Second}.{now.Millisecond}");
            // Spaces the retries, so a lasting failure does not send requests back to back.
            yield return Wait.Seconds(1);
        }
    }

    public static bool BattleAbleNow() =>
        User.ChestOpened >= RuleConfig.pieceDiamondCount && MayLeaveRoom(ProgressType.Battle);

    public static bool CaveDiamondAbleNow() => MayLeaveRoom(ProgressType.CaveDiamond);

    /// <summary>
    /// True means that the routine was started, not that the room has come. The same holds for
    /// GotoDiamondCave.
    /// </summary>
    public static bool GotoBoss(bool gonow)
    {
        if (!BattleAbleNow())
            return false;
        isBoss = BossStatusType.Boss;
        game.StartRoutine(EnterRoom(WireMapType.MapBoss, "进入BOSS房间", hurry: gonow));
        return true;
    }

    public static bool GotoDiamondCave()
    {
        if (!CaveDiamondAbleNow())
            return false;
        game.StartRoutine(EnterRoom(WireMapType.MapDiamondCave, "进入钻石矿洞", hurry: false));
        return true;
    }

    public static bool GotoNextLayer(bool next, bool showWin)
    {
        if (loading != LoadType.Not)
            return false;
        isBoss = BossStatusType.Not;
        // next wins over showWin: GoInToStair passes true for both and takes this branch, without
        // the delayed exchange.
        if (next)
        {
            // The numbers are multiples: if rateLayer were 10, the rating would be asked for at
            // depths 20 and 120. An empty list never asks.
            ArriveDeeper(ratingDepths: VelEnum.IsRateSupport(VelConfig.channel) ? [2, 12] : []);
            loading = LoadType.Normal;
            main.Exchange(null, ExchangeLayerType.Next);
        }
        else if (showWin)
        {
            // Set before the pause, so that a second call during those 1500 ms is refused.
            loading = LoadType.Win;
            FadeMusicOut();
            After(HandOverMs, () => main.Exchange(null, ExchangeLayerType.Normal));
        }
        else
            main.Exchange(null, ExchangeLayerType.Normal);
        BuffUpdate();
        return true;
    }

    public static void GoInToStair()
    {
        if (main.isHideMiners())
            GotoNextLayer(next: true, showWin: true);
    }

    public static void ResetBoss(bool showDuration)
    {
        bossBattle = true;
        (bossDurationCurrent, bossDpsCurrent) = ((float)RuleConfig.battleDurationBase, 0);
        ResetBossSkill(showDuration);
    }

    public static void BossReborn()
    {
        loading = LoadType.Not;
        ResetBoss(showDuration: true);
        isBoss = BossStatusType.BossVideo;
        GameManager.PlayMusic(GlobalAudio.MusicType.MusicType_Battle);
    }

    /// <summary>
    /// Closes the gate at once, shows the banner after 700 ms and changes the room after 1400 ms,
    /// so no other move can start in between.
    /// </summary>
    public static void BossDefeat()
    {
        (loading, bossBattle) = (LoadType.Normal, false);
        GlobalAudio.playSound(GlobalAudio.SoundType.SoundType_Defeat);
        After(700, () => bannerUI.BuildShow(false, null, ""));
        After(
            1400,
            () =>
            {
                // GotoNextLayer refuses unless loading is Not, so the gate opens for this one
                // call. With both arguments false that call leaves loading alone, hence the line
                // after it closes the gate again.
                loading = LoadType.Not;
                GotoNextLayer(next: false, showWin: false);
                loading = LoadType.Normal;
                mainUI.battleHP.Active = false;
            }
        );
    }

    /// <summary>Queues what the new depth teaches and refreshes what it unlocks.</summary>
    /// <param name="ratingDepths">The multiples of <c>rateLayer</c> at which to ask for a rating.</param>
    internal static void ArriveDeeper(int[] ratingDepths)
    {
        var depth = User.LayerAll();
        GameManager.DoGuideProgress(ProgressType.Deeper);
        // The comparisons are strict: with a limit of 20, depth 21 is the first to count. They are
        // also repeated on each deeper arrival, not only on the first one past the limit.
        if (depth > RuleConfig.autoBattleActiveLayer)
            GameManager.DoGuideProgress(ProgressType.AutoBattle);
        if (depth > RuleConfig.loginRewardActiveLayer)
            GameManager.DoGuideProgress(ProgressType.Daily);
        if (depth > RuleConfig.stoneAppearLayer)
        {
            GameManager.DoGuideProgress(ProgressType.Endless);
            GameManager.DoGuideProgress(ProgressType.BackInTimeUnlock);
            coreListUI.UpdateList();
            bagsUI.UpdateCoreList();
        }
        // Needs an exact match, so a depth that is jumped over does not ask later.
        if (User.RateAble && !VelConfig.isReview && ratingDepths.Any(n => depth == n * (int)RuleConfig.rateLayer))
            rateUI.BuildRateUI();
        main.checkMinersSkin();
        bagsUI.UpdateWithLayerAdd();
    }

    /// <summary>Runs once after a pause, unless a restart comes first.</summary>
    internal static void After(float milliseconds, Action action) => GlobalTimers.AddTimer(action, milliseconds, -1, 1);

    /// <summary>
    /// During a guide, only the room that the current step leads to may be entered, so the player
    /// cannot walk out of another step.
    /// </summary>
    private static bool MayLeaveRoom(ProgressType guidedBy) =>
        loading == LoadType.Not
        && !isPick
        && GameManager.GuideProgressNow() is var step
        && (step == ProgressType.None || step == guidedBy);

    // Nothing is settled first: what was dug is the simulation's to report.
    private static IEnumerator EnterRoom(WireMapType mapType, string reason, bool hurry)
    {
        loading = LoadType.Win;
        // The pause runs alongside the request, so it is a minimum and not an addition. A room
        // that comes after 400 ms waits another 1100 ms, and one that comes after 2000 ms is used
        // at once. With hurry there is no minimum.
        var handedOver = hurry;
        After(HandOverMs, () => handedOver = true);

        Protocol.RoomDataResp? room = null;
        GlobalLoading.Loading(GlobalLoading.LoadingType.WaitThenAnimate, reason);
        yield return RoomData(mapType, received => room = received);
        GlobalLoading.LoadingHide(reason);
        yield return Wait.Until(() => handedOver);

        var isFight = mapType == WireMapType.MapBoss;
        if (isFight)
        {
            // Pieces are spent only once a room has been received, so none are gone while the
            // request is still being retried.
            GameManager.GuideActionDone(ProgressType.Battle, true);
            GameManager.SpendBossPieces();
        }
        FadeMusicOut();
        main.Exchange(room, ExchangeLayerType.Normal);

        if (!isFight || !GlobalPrefs.ShowDps)
            yield break;
        // isShow is read after the bag's animation has ended, when it no longer changes under this
        // check.
        yield return Wait.Until(() => !bagsUI.isAnimate);
        if (bagsUI.isShow)
            bagsUI.ShowMinersUI(false);
    }

    // The simulation counts and settles what is dug, so these hooks have nothing to do and never call back.

    public static void ResetBossSkill(bool showDuration) { }

    public static void BossOver(bool win) { }

    public static void RoomSettle(bool hasCave, Action? callBack) { }

    public static void DestoryMine(PointInfo p, MinerData attcker) { }

    public static void DestoryMine(
        PointInfo p,
        int type,
        int uiScale,
        int countScale,
        bool isDouble,
        bool isRoomMine
    ) { }

    public static void DestoryMineGold(
        PointInfo p,
        ValuePower goldValue,
        int uiScale,
        bool isDouble,
        bool isRoomMine
    ) { }

    public static void DestoryMineDiamond(
        PointInfo p,
        int diamondValue,
        int uiScale,
        bool isDouble,
        bool isRoomMine
    ) { }

    public static void DestoryPieceDiamond(PointInfo p) { }

    public static void UpdateRoomDataMineCount() { }

    /// <summary>
    /// Pick calls this as its last step after a delivered pickup.
    /// </summary>
    public static void minesPickedEnd() { }

    public static void openSecretRoom(PointInfo pLast, PointInfo pAim) { }
}
