namespace Tarnby.Battle;

/// <summary>
/// The simulation of one cave after another: the mine, where miners dig out a generated layer, and the boss fights.
/// It advances in fixed steps. A fight depends only on its seed and the player's state, so everything that may decide
/// one draws from <see cref="random"/>, and the order of units and draws is part of <see cref="LogicVersion"/>.
/// </summary>
public sealed partial class BattleManager
{
    public BattleManagerUIDelegate? battleManagerDelegate;
    public readonly BattleManagerLogicDelegate battleManagerLogicDelegate;
    public readonly BattleManagerGameDelegate? battleManagerGameDelegate;
    public readonly BattleManagerCave battleManagerCave;

    public CaveType caveType = CaveNone;
    public int difficulty;
    public Protocol.StyleType style;
    public int teamID;
    public int bossID;
    public int bossID2;
    public int seed;
    public MersenneTwister random = new(0);

    /// <summary>Null before the first cave and after <see cref="ClearBattleManager"/>.</summary>
    public CaveInfo2? caveInfo2;
    public GameStatusType gameStatus;

    /// <summary>The fight clock: steps played in <see cref="GameStatusIng"/>.</summary>
    public int frame;

    /// <summary>All steps since the cave was built.</summary>
    public int frameLogic;

    /// <summary>Steps spent in the current waiting status.</summary>
    public int frameFinish;

    // Set for each cave; the simulation does not read them.
    public int gameSpeed;
    public bool isBossCraze;
    public int bossResearchLevel;
    public int bossResearchLevel2;
    public long bossStatMax;

    public BattleManager(
        BattleManagerLogicDelegate logicDelegate,
        BattleManagerUIDelegate? uiDelegate = null,
        BattleManagerGameDelegate? gameDelegate = null
    )
    {
        battleManagerLogicDelegate = logicDelegate;
        battleManagerDelegate = uiDelegate;
        battleManagerGameDelegate = gameDelegate;
        battleManagerCave = new(this);
    }

    /// <summary>Logs the state of every unit at the start and the end of a fight, and how attacks are worked out.</summary>
    public static bool IsDebugBattle { get; set; }

    internal bool IsFight => caveType.IsBattle();

    internal CaveInfo2 Cave => caveInfo2 ?? throw new InvalidOperationException("No cave has been built.");

    private static IPlayerState Player => BattleHost.Player;

    public long MsPerFrame() => IsFight ? GameConfig.msPerFrame : GameConfig.msCavePerFrame;

    /// <summary>Starts a cave, dropping the one before.</summary>
    /// <param name="callBack">Runs when the cave is ready: at once for a fight, else when the rules have answered.</param>
    /// <param name="battleNow">Skips the arrangement of miners before a fight.</param>
    /// <param name="test">Leaves a fight without arena and bosses.</param>
    public void BuildBattleManager(
        CaveType caveType,
        int bossID,
        int bossID2,
        int seed,
        int teamID,
        int difficulty,
        Action? callBack,
        bool battleNow,
        bool test = false
    )
    {
        (this.caveType, this.bossID, this.bossID2) = (caveType, bossID, bossID2);
        (this.seed, this.teamID, this.difficulty) = (seed, teamID, difficulty);
        Reset();
        if (IsFight && !battleNow)
            BeginArrangement();
        else
            ChangeGameStatus(GameStatusIng);

        switch (caveType)
        {
            case CaveNormal or CaveCave:
                RequestAddUnitMineInCave(
                    caveType == CaveCave ? MapType.MapDiamondCave : MapType.MapNormal,
                    addNow: true,
                    callBack
                );
                break;
            case > CaveNormal and <= CaveFightEndless:
                if (!test)
                    BuildArena();
                callBack?.Invoke();
                break;
            default:
                Log.Error($"新类型{caveType}");
                break;
        }
    }

    public void ClearBattleManager()
    {
        ChangeGameStatus(GameStatusNone);
        caveInfo2 = null;
    }

    public void ChangeGameStatus(GameStatusType status)
    {
        if (status == gameStatus)
        {
            Log.Error($"状态一样？:{status}");
            return;
        }
        gameStatus = status;
        Log.Error($"状态变化：{status}");
        battleManagerGameDelegate?.CaveStatusChanged(caveType);
    }

    /// <summary>One step of <see cref="MsPerFrame"/> milliseconds.</summary>
    public void UpdateBattleManager()
    {
        if (gameStatus == GameStatusStance)
            return;
        if (frameLogic == 0)
            LogUnitAll(isStart: true);
        frameLogic++;

        ReviveIfDue();
        StepStatus();
        StepEffects();
        StepUnits(minerList);
        StepUnits(monsterList);
        LinkNewcomers();
    }

    private void Reset()
    {
        random = new(seed);
        frame = frameLogic = frameFinish = 0;
        gameSpeed = 1;
        bossStatMax = bossResearchLevel = bossResearchLevel2 = 0;
        isBossCraze = isFrameFinishCave = isDefeated = checkReborn = isWon = false;
        minerMain = null;
        minerDic.Clear();
        minerList.Clear();
        monsterList.Clear();
        linkUnitList.Clear();
        skillEffectList.Clear();
        linkSkillList.Clear();
        ForgetArrangement();
        caveInfo2 = new(caveType);
        style = (Protocol.StyleType)Player.StyleWithLayer();
    }

    private void StepStatus()
    {
        switch (gameStatus)
        {
            case GameStatusIng:
                frame++;
                if (IsFight)
                    StepFightClock();
                break;
            case GameStatusVictoryWait:
                if (frameFinish == 0)
                    battleManagerGameDelegate?.RequestVictory(caveType, bossID, frameLogic - 1, teamID, ConfirmVictory);
                frameFinish++;
                break;
            case GameStatusDefeatWait:
                if (++frameFinish != GameConfig.defeatWaitFrame)
                    break;
                // The session offers a revive only if it still finds this to be the first defeat.
                ChangeGameStatus(GameStatusDefeat);
                isDefeated = true;
                break;
            case GameStatusEndWait:
                if (++frameFinish < GameConfig.frameCavePerSecend || !isFrameFinishCave)
                    break;
                isFrameFinishCave = false;
                ChangeGameStatus(GameStatusEnd);
                break;
            case not (GameStatusVictory or GameStatusDefeat or GameStatusEnd):
                Log.Error($"状态异常：{gameStatus}");
                break;
        }
    }

    // The lists change while they are walked, here and in the other steps, hence the indexes.
    private void StepUnits(List<UnitModel> units)
    {
        for (var i = 0; i < units.Count; )
        {
            var unit = units[i];
            unit.UpdateUnitModel();
            if (!CheckDeadUnit(unit))
                i++;
        }
    }

    private void LinkNewcomers()
    {
        for (var i = 0; i < linkUnitList.Count; i++)
            Link(linkUnitList[i]);
        linkUnitList.Clear();
        for (var i = 0; i < linkSkillList.Count; i++)
            battleManagerDelegate?.LinkSkillEffectModel(linkSkillList[i]);
        linkSkillList.Clear();
    }
}
