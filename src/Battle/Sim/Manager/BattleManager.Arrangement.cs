namespace Tarnby.Battle;

// A fight that does not start at once first lets the miners be arranged on fixed places. A "cell" is a miner's id.
public sealed partial class BattleManager
{
    /// <summary>The placeholder that marks each place.</summary>
    public readonly Dictionary<int, UnitModel> stanceDic = [];

    /// <summary>The miner on each place that is taken.</summary>
    public readonly Dictionary<int, UnitModel> stanceMinerDic = [];

    /// <summary>The place that each cell holds.</summary>
    public readonly Dictionary<int, int> stanceCellDic = [];

    /// <summary>Ends the arrangement and starts the fight.</summary>
    public bool SetBattleStart(bool force)
    {
        if (gameStatus != GameStatusStance && !force)
            return Log.Error($"无法开战，当前状态：{gameStatus}", false);
        bossResearchLevel = bossResearchLevel2 = 0;
        foreach (var placeholder in stanceDic.Values)
            placeholder.isUnlink = true;
        foreach (var unit in minerList.Concat(monsterList))
            unit.battleStanceInfo = null;
        ForgetArrangement();
        ChangeGameStatus(GameStatusIng);
        return true;
    }

    public UnitModel? AddUnitStance(BattleStanceInfo place) =>
        stanceDic.ContainsKey(place.stanceIndex)
            ? Log.Error<UnitModel?>("已存在站位场景", null)
            : stanceDic[place.stanceIndex] = AddUnit(
                new() { battleStanceInfo = place },
                place.stancePoint,
                addNow: true
            );

    public UnitModel? StanceUnitMinerInit(int cellID) => AddUnitMiner(cellID, addNow: true, isMain: false);

    /// <summary>The place of that number if the miner can have it; otherwise, or for 0, the first that suits it.</summary>
    public BattleStanceInfo? BattleStanceInfoInit(UnitModel miner, int number)
    {
        if (number == 0)
            return BattleStanceInfoDefault(miner);
        var place = Cave.BattleStanceInfoWithIndex(number);
        if (stanceMinerDic.ContainsKey(place.stanceIndex))
            Log.Error($"站位数据异常：重复站位：{place.stanceIndex}");
        else if (IsTank(miner) && !place.isTankStance)
            Log.Error($"坦克站位违法：{number}");
        else
            return place;
        return BattleStanceInfoDefault(miner);
    }

    public BattleStanceInfo? BattleStanceInfoDefault(UnitModel miner)
    {
        return Cave.StancePointList()
                .FirstOrDefault(place => !stanceMinerDic.ContainsKey(place.stanceIndex) && Suits(place))
            ?? Log.Error<BattleStanceInfo?>("未找到可用站位", null);

        bool Suits(BattleStanceInfo place) =>
            IsTank(miner) ? place.isTankStance : !(miner.Info.isLongUnit && place.isTankStance);
    }

    /// <summary>Puts a miner on a free place, facing the nearer boss.</summary>
    public void StanceUnitMiner(UnitModel miner, int cellID, BattleStanceInfo place)
    {
        Vacate(cellID);
        stanceMinerDic[place.stanceIndex] = miner;
        stanceCellDic[cellID] = place.stanceIndex;
        miner.battleStanceInfo = place;
        miner.ChangeFaceDirect(
            caveType == CaveBossDouble
                ? CaveInfo2.bossPositionList.MinBy(miner.DistanceWithPosition)
                : CaveInfo2.caveCenter
        );
    }

    /// <summary>Moves two miners at once, so that each may take the other's place. A lone miner takes the first.</summary>
    public void ExchangeStanceUnitMiner(
        UnitModel? a,
        UnitModel? b,
        int cellA,
        int cellB,
        BattleStanceInfo placeA,
        BattleStanceInfo placeB
    )
    {
        if (a is not null && b is not null)
        {
            Vacate(cellA);
            StanceUnitMiner(b, cellB, placeB);
        }
        if ((a ?? b) is { } first)
            StanceUnitMiner(first, cellA, placeA);
    }

    /// <summary>Highlights the place of that cell's miner alone, or every place when there is no such miner.</summary>
    public void StanceUnitAlpha(int cellID)
    {
        var selected = minerDic.GetValueOrDefault(cellID);
        foreach (var unit in stanceMinerDic.Values.Concat(monsterList))
            unit.battleStanceInfo?.isStanceNow = selected is null || unit == selected;
    }

    private static bool IsTank(UnitModel miner) => miner.Info.unitType.IsOverlaps(UnitTank);

    private void BeginArrangement()
    {
        ChangeGameStatus(GameStatusStance);
        foreach (var place in Cave.StancePointList())
            AddUnitStance(place);
    }

    private void Vacate(int cellID)
    {
        if (stanceCellDic.Remove(cellID, out var index))
            stanceMinerDic.Remove(index);
    }

    private void ForgetArrangement()
    {
        stanceDic.Clear();
        stanceMinerDic.Clear();
        stanceCellDic.Clear();
    }
}
