namespace Tarnby.Game;

/// <summary>
/// The frame driver. It owns the one simulation, which is rebuilt in place for every cave and fight, the guide's
/// queue and the running skill. The instance exists only to get frames and to be the simulation's game delegate.
/// </summary>
public sealed partial class GameManager : Node, BattleManagerGameDelegate
{
    public static GameManager gm => field ??= Stage.Services.Add(new GameManager());

    /// <summary>The live main screen.</summary>
    public static Main? mainUINow { get; private set; }

    /// <summary>The start button has been shown.</summary>
    public static bool IsLoaded { get; private set; }

    /// <summary>From the moment the first cave is built until a restart.</summary>
    public static bool isPlaying { get; private set; }
    public static GameMiners? minersManager { get; private set; }
    public static BattleManager? battleManager { get; private set; }
    public static BattleManagerUI? battleManagerUI { get; private set; }
    public static CaveType caveTypeCurrent { get; private set; } = CaveType.CaveCount;
    public static CaveReq? caveReq { get; private set; }

    /// <summary>Seconds that no step of the simulation has used up yet.</summary>
    public static double durationGame { get; private set; }

    /// <summary>Seconds since the last automatic upgrade.</summary>
    public static float durationAutoCheck { get; private set; }

    /// <summary>The first miner ever found, who speaks in the guide and joins the crew in the next room.</summary>
    public static MinerData? talkMiner { get; set; }
    public static Node? talkMinerObj { get; private set; }

    /// <summary>From the first line of a guide step until that step is finished.</summary>
    public static bool isGuide { get; private set; }

    /// <summary>The guide's steps that are due. The first is the current one.</summary>
    public static readonly List<ProgressType> GuideProgressList = [];

    /// <summary><see cref="SkillType.All"/> while no skill is in progress.</summary>
    public static SkillType skillCurrent { get; set; } = SkillType.All;

    private static bool IsFighting => battleManager?.caveType.IsBattle() == true;

    private GameManager() { }

    public static BattleManager? BattleManagerCurrent() => battleManager;

    public static BattleManager? BattleManagerWithCaveType(CaveType ct) => battleManager;

    public static void SelectCave(CaveType ct) => caveTypeCurrent = ct;

    public static void BuildMainUI() => mainUINow ??= Stage.Layer(Layer.Main).Add(new Main());

    public static void ClearMainUI()
    {
        mainUINow?.Destroy();
        mainUINow = null;
    }

    /// <summary>The last step of a login: a fresh simulation, and its first cave.</summary>
    public static void InitGameManager()
    {
        durationGame = durationAutoCheck = 0;
        caveTypeCurrent = CaveType.CaveCount;
        isGuide = false;
        GuideProgressList.Clear();
        GlobalGame.QueueLoginSteps();
        talkMiner = null;
        skillCurrent = SkillType.All;

        minersManager = new GameMiners();
        battleManagerUI = Stage.World.Add(new BattleManagerUI().Named("Cave"));
        battleManagerUI.battleManager = battleManager = new BattleManager(minersManager, battleManagerUI, gm);
        NewsManager.CheckAllNewsUnread();
        StartCaveNow(difficulty: 0, CaveType.CaveNormal, BeginPlay);
    }

    public static void ClearGameManager()
    {
        isPlaying = isLeaving = false;
        sessionsEnded++;
        caveTypeCurrent = CaveType.CaveCount;
        minersManager = null;
        battleManagerUI?.ClearRoomCave();
        battleManagerUI?.ClearObj();
        battleManagerUI?.Destroy();
        battleManagerUI = null;
        battleManager = null;
        caveReq = null;
        undroppedDiamonds = 0;
        DropTalkMinerFigure();
    }

    private static void BeginPlay()
    {
        isPlaying = true;
        if (battleManager?.minerMain is { } me)
            MainCamera2.SetCameraAim(PointPosition(me.position), now: true);
        GlobalAudio.playBGM(play: true, DepthMusic, force: true);
        GlobalGame.ReturnToCave();
    }
}
