using static Tarnby.Game.GlobalController;
using MusicType = Tarnby.Game.GlobalAudio.MusicType;

namespace Tarnby.Game;

// Starting, changing and ending caves. A change takes two phases: the running cave is told to end, and its end starts
// the requested one behind the curtain.
public sealed partial class GameManager
{
    private const float CurtainSeconds = 0.5f;

    /// <summary>Each style of the mine has the track of its number.</summary>
    internal static MusicType DepthMusic => (MusicType)User.StyleWithLayer(0);

    /// <summary>Asks for a cave, in place of any that was asked for and is not being built yet.</summary>
    public static void StartCave(CaveType ct, int difficulty)
    {
        if (caveReq is { isRequesting: true })
            return;
        caveReq = new CaveReq(ct, difficulty);
        TryChangeCave();
    }

    public static void StartCaveFromBattleDetail(CaveType ct, int dif, bool test, Action? callBack) =>
        StartCave(ct, dif);

    /// <summary>Only a normal cave gives way to a request. Fights and the diamond cave run to their own end.</summary>
    public static void TryChangeCave()
    {
        if (battleManager is null)
            Log.Error("异常：bm为null");
        if (battleManager is not { caveType: CaveType.CaveNormal, gameStatus: var status })
            return;
        var isOver =
            status is GameStatusType.GameStatusNone or GameStatusType.GameStatusEndWait or GameStatusType.GameStatusEnd;
        if (caveReq is { isRequesting: false } && !isOver)
            battleManager.TryEndCave(true);
        else
            UpgradeNowAndThen();
    }

    /// <summary>Starts the requested cave or, without one, a normal cave.</summary>
    public static void StartCaveNow(Action? callBack)
    {
        battleManagerUI!.ClearObj();
        battleManagerUI.ClearRoomCave();
        if (caveReq is not { isRequesting: false } request)
        {
            StartCaveNow(difficulty: 0, CaveType.CaveNormal, callBack);
            return;
        }
        if (request.caveType is < CaveType.CaveBattle or > CaveType.CaveManyMonster)
            Log.Error($"新类型：{request.caveType}");
        request.isRequesting = true;
        StartCaveNow(
            request.difficulty,
            request.caveType,
            () =>
            {
                caveReq = null;
                callBack?.Invoke();
            }
        );
    }

    public static void StartCaveNow(
        int difficulty,
        CaveType ct,
        Action? callBack,
        bool battleNow = true,
        bool test = false
    )
    {
        if (ct.IsBattle())
            GlobalGame.SwitchToBossTeam();
        else
            GlobalGame.SwitchToNormalTeam();

        var battle = battleManager!;
        var seed = Rand.Range(0, int.MaxValue);
        battle.BuildBattleManager(ct, User.BossIDWithLayer(), 0, seed, 1, difficulty, Built, battleNow, test);

        void Built()
        {
            durationGame = 0;
            battle.BuildBattleManagerMiners();
            if (ct > CaveType.CaveCount)
                Log.Error($"新类型：{ct}");
            if (ct == CaveType.CaveBattle && GlobalPrefs.ShowDps)
                dpsUI.Show(battle.minerList);
            if (battleNow)
                StartCaveBattleReq(ct);
            // The clock shows its full time before the first step takes a tenth of a second from it.
            if (ct == CaveType.CaveBattle)
                ShowFight(battle);
            mainUI.UpdateFloorText();
            callBack?.Invoke();
        }
    }

    public static void LoadingAndStartCave() => BehindCurtain(() => StartCaveNow(() => OpenCurtain(DepthMusic)));

    /// <summary>
    /// After a change of layer that builds no room (going back in time, a jump): the mine's look, and its track, which
    /// the player hears change over at once. A fight keeps its own.
    /// </summary>
    public static void UpdateCaveStyle()
    {
        battleManagerUI?.UpdateCaveStyle();
        mainUI.UpdateFloorText();
        if (isPlaying && !IsFighting)
            GlobalAudio.playBGM(play: true, DepthMusic, force: false);
    }

    public static void CheckCaveStatusChanged(CaveType ct, bool isNotify)
    {
        var battle = battleManager!;
        switch (battle.caveType, battle.gameStatus)
        {
            case (< CaveType.CaveNormal or > CaveType.CaveFightEndless, _):
                Log.Error($"新类型：{battle.caveType}");
                break;
            case (CaveType.CaveNormal, GameStatusType.GameStatusEnd):
                BehindCurtain(LeaveRoom);
                break;
            case (CaveType.CaveBattle, GameStatusType.GameStatusVictory):
                LoadingAndStartCave();
                GlobalGame.ArriveDeeper(ratingDepths: [1, 2, 4, 12]);
                break;
            case (CaveType.CaveBattle, GameStatusType.GameStatusDefeat):
                LoseFight(battle);
                break;
            case (CaveType.CaveCave, GameStatusType.GameStatusEnd):
            case (> CaveType.CaveCave, GameStatusType.GameStatusVictory or GameStatusType.GameStatusDefeat):
                LoadingAndStartCave();
                break;
        }
    }

    public void CaveStatusChanged(CaveType ct) => CheckCaveStatusChanged(ct, isNotify: false);

    public void UnitModelDead(UnitModel unit)
    {
        if (unit.pointInfo?.typeMine is ResourceType.ResourceDiamond)
            DoGuideProgress(ProgressType.UpgradeSelf);
        else if (
            unit.pointInfo?.typeMine
            is (
                    ResourceType.ResourceNone
                    or ResourceType.ResourceCave
                    or ResourceType.ResourceDiamondCave
                    or > ResourceType.ResourceDirt
                )
                and var type
        )
            Log.Error($"新增类型:{type}");
    }

    public void UpdateBuffLayer() => GlobalGame.BuffUpdate();

    public void FoundDiamondCave() => GlobalGame.FoundDiamondCave();

    public void FoundSecretCave(int count) => GlobalGame.FoundCave(count);

    internal static void PlayMusic(MusicType track, bool force = true)
    {
        GlobalGame.FadeMusicIn();
        GlobalAudio.playBGM(play: true, track, force);
    }

    private static void BehindCurtain(Action change)
    {
        GlobalGame.FadeMusicOut();
        loadUI.Loading(true, CurtainSeconds, change);
    }

    // The mine's track plays on through the curtain; only a change of track starts one from its beginning.
    private static void OpenCurtain(MusicType track)
    {
        PlayMusic(track, force: false);
        loadUI.Loading(false, CurtainSeconds, null);
    }

    private static void LeaveRoom()
    {
        DropTalkMinerFigure();
        if (talkMiner is not null)
            MinerAddTeamHandler(User.TeamIndex, talkMiner.Id);
        talkMiner = null;

        if (caveReq is { isRequesting: false })
            StartCaveNow(() => OpenCurtain(IsFighting ? MusicType.MusicType_Battle : DepthMusic));
        else
        {
            battleManager!.BuildRoomCaveData();
            OpenCurtain(DepthMusic);
        }
    }
}
