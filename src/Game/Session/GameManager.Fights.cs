/*
 * Takes a boss fight from its start request to its payout or its revive offer. StartCaveBattleReq
 * reports the seed, RequestVictory reports the length, and a confirmed win goes to BattleVictory,
 * which books the diamonds at once and then shows them drop by drop. During that show
 * undroppedDiamonds holds the part not yet seen, and DiamondValueAll subtracts it from the total
 * on display. A defeat reaches LoseFight through CheckCaveStatusChanged.
 */
using static Tarnby.Game.GlobalController;
using SoundType = Tarnby.Game.GlobalAudio.SoundType;

namespace Tarnby.Game;

// Boss fights. The rules hear of a fight's seed when it starts and of its length when it is won.
public sealed partial class GameManager
{
    /// <summary>
    /// Multiplied by User.LayerAll(), so a revival at layer 12 costs 120.
    /// </summary>
    private const int RevivePricePerLayer = 10;
    private const int Tile = GameConfig.roomPointScale;

    /// <summary>Where a beaten boss drops its diamonds, from its own place.</summary>
    private static readonly LogicPoint[] DropOffsets =
    [
        new(0, 0),
        new(0, Tile),
        new(Tile, 0),
        new(-Tile, 0),
        new(Tile, Tile),
        new(-Tile, Tile),
    ];

    /// <summary>What a beaten boss has yet to drop on the screen.</summary>
    private static long undroppedDiamonds;

    public static bool StartCaveBattle(CaveType ct)
    {
        // When the battle declines to start, no request is sent and no pieces are spent.
        if (!battleManager!.SetBattleStart(false))
            return false;
        StartCaveBattleReq(ct);
        return true;
    }

    public static void StartCaveBattleReq(CaveType ct)
    {
        // StartCaveNow calls this for normal caves too, and they have nothing to report.
        if (!ct.IsBattle())
            return;
        // Held in a local so that a late refusal acts on the fight it belongs to, even if the
        // field has changed by then.
        var battle = battleManager!;
        var request = new Protocol.StartBattleReq { Seed = battle.seed, Version = LogicVersion.version };
        Log.Info($"开始请求挑战：{request}");
        Gs.StartBattle(
            request,
            result =>
            {
                Log.Info($"请求挑战：{result.Resp}");
                if (result.Succeeded)
                    return;
                ReportRefusal("请求挑战失败：", result.Error);
                battle.SetMinersDead(false);
            }
        );
        // Runs right after sending, without waiting for the answer, so a refusal doesn't bring the
        // pieces back. Other kinds of battle leave them alone.
        if (ct == CaveType.CaveBattle)
            SpendBossPieces();
    }

    /// <summary>
    /// On success callBack(true) comes only after the whole payout show and its closing pause. A
    /// refusal gives callBack(false) at once.
    /// </summary>
    public void RequestVictory(CaveType ct, int bossID, int frame, int teamID, Action<bool> callBack)
    {
        var request = new Protocol.GoToNextLayerReq { Frame = frame };
        Log.Info($"开始挑战结算：{request}");
        Gs.GoToNextLayer(
            request,
            result =>
            {
                Log.Info($"挑战结算：{result.Resp}");
                if (result.Succeeded)
                    BattleVictory(result.Resp, () => callBack(true));
                else
                {
                    ReportRefusal("挑战结算失败：", result.Error);
                    callBack(false);
                }
            }
        );
    }

    public void BattleBossCraze(CaveType ct) { }

    /// <summary>Pays out a confirmed victory drop by drop, and calls back once the player has had a look.</summary>
    public static void BattleVictory(Protocol.GoToNextLayerResp resp, Action callBack)
    {
        mainUI.battleHP.Active = false;
        Log.Info("打boss结算成功");
        GlobalAudio.playSound(SoundType.SoundType_Victory);
        // Compared before CoreCount is overwritten, since afterwards the two would be equal.
        // Conclude needs the result later for the core's animation and the guide.
        var wonCore = resp.CoreNum > User.CoreCount;
        if (wonCore)
            User.CoreCount = resp.CoreNum;
        Store.UpdateLayer(resp.Layer);

        // Booked at once, because an upgrade during the show brings a total that holds them. Only the display waits.
        undroppedDiamonds = resp.DiamondAddList.Sum(drop => drop.DiamondV2) + resp.JumpedDiamond;
        // With drops of 3 and 2 and a jump bonus of 5, 10 is booked and 10 held back. The drops
        // lower undroppedDiamonds to 7 and 5, and Conclude takes it to 0, so the visible total
        // climbs to the booked one.
        Store.UserAddDiamond(undroppedDiamonds);

        var boss = battleManager!.caveInfo2!.bossBornPoint;
        var drops = new Queue<Protocol.BossVerifyDiamondItem>(resp.DiamondAddList);
        // Without drops no timer call would ever reach Conclude, so it is called directly.
        if (drops.Count == 0)
            Conclude();
        else
            GlobalTimers.AddTimer(DropNext, 100, 0, drops.Count);

        void DropNext()
        {
            // Takes one drop per timer call. The timer is given as many calls as there are drops,
            // because Dequeue throws on an empty queue, and the call that empties the queue also
            // concludes.
            DropDiamonds(drops.Dequeue(), boss + DropOffsets[Rand.Range(0, DropOffsets.Length)]);
            if (drops.Count == 0)
                Conclude();
        }

        void Conclude()
        {
            var shards = GlobalResources.resourceForKey($"Prefabs/Cave/{User.StyleInt(-1)}/pPiece");
            battleManagerUI!.Shatter(boss - new LogicPoint(0, Tile), GlobalPool.PrefabPoolType.PoolBossPiece, shards);
            if (wonCore)
            {
                GlobalGame.AddCore(mainCamera.uiPosition(PointPosition(boss)));
                DoGuideProgress(ProgressType.Core);
            }
            if (resp.JumpedDiamond > 0)
            {
                // The jump bonus has no drop of its own, so its share is released here, just as it
                // flies to the bar.
                undroppedDiamonds -= resp.JumpedDiamond;
                FlyIn(GoldUI.Get.Diamond, new(resp.JumpedDiamond), GoldUI.TextSize.Big);
                GlobalTips.addTipLite(Tr("kJumpLayer", GameConfig.DifficultyLayerOffset()));
            }
            // The callback waits another two seconds, so the shards and the bonus can be seen
            // before the caller goes on.
            GlobalGame.After(2000, callBack);
        }
    }

    public static void BossReborn()
    {
        battleManager!.RebornMiners();
        PlayMusic(GlobalAudio.MusicType.MusicType_Battle);
    }

    internal static void SpendBossPieces()
    {
        // WantsFight compares this same counter, so clearing it also keeps the automatic fight
        // from starting again until new pieces are found.
        User.ChestOpened = 0;
        mainUI.UpdatePiecesActive();
    }

    private static void DropDiamonds(Protocol.BossVerifyDiamondItem drop, LogicPoint point)
    {
        var view = battleManagerUI!;
        if (GlobalPrefs.Effect)
            view.AnimationResourceJump(ResourceType.ResourceDiamond, point, point);
        var text = "+" + GlobalGame.diamondCountToString(drop.DiamondV2);
        var color = BattleManagerUI.resourceColorDic[ResourceType.ResourceDiamond];
        view.AnimationCountText(PointPosition(point), text, color, drop.IsCriticalStrike, 1.5f, 1);
        // Releases just this drop's share, so the displayed total rises together with the floating
        // number.
        undroppedDiamonds -= drop.DiamondV2;
    }

    private static void LoseFight(BattleManager battle)
    {
        GlobalAudio.playSound(SoundType.SoundType_Defeat);
        // Revived miners need time on the clock, and a boss to beat: a refused victory has left none.
        if (battle.isDefeated || battle.frame >= GameConfig.battleFrameMax || battle.BossHpProgress() <= 0)
        {
            LoadingAndStartCave();
            return;
        }
        // The music stays out during the offer. BossReborn brings the battle track back, and a
        // declined offer gets its music when the next cave's curtain opens.
        GlobalGame.FadeMusicOut();
        rebornUI.Build(
            User.LayerAll() * RevivePricePerLayer,
            revived =>
            {
                if (revived)
                    BossReborn();
                else
                    LoadingAndStartCave();
            }
        );
    }

    /// <summary>
    /// The error code picks the translation, so code 12 shows the text under "Error12", while the
    /// raw message goes only to the log.
    /// </summary>
    private static void ReportRefusal(string logPrefix, Scripting.Error error)
    {
        Log.Error(logPrefix + error.Msg);
        GlobalTips.addTipLite(Tr($"Error{error.Code}"));
    }
}
