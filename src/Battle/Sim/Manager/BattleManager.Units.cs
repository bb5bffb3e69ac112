namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    /// <summary>Stands for the player's own miner wherever a miner id is asked for.</summary>
    public const int MainMinerID = -1;

    private const int CrazeBuffID = 330000;

    public UnitModel? minerMain;

    /// <summary>Every miner of the cave by id, the dead too, in the order they were added.</summary>
    public readonly OrderedDictionary<int, UnitModel> minerDic = [];
    public readonly List<UnitModel> minerList = [];

    /// <summary>The other side: bosses, what they summon, and mine blocks.</summary>
    public readonly List<UnitModel> monsterList = [];

    /// <summary>Units made during this step, which join at its end.</summary>
    public readonly List<UnitModel> linkUnitList = [];

    /// <param name="addNow">False makes the unit join at the end of the step.</param>
    public UnitModel AddUnit(UnitModel unit, LogicPoint point, bool addNow, bool isMain = false)
    {
        unit.battleManager = this;
        unit.position = point;
        if (addNow)
            Link(unit);
        else
            linkUnitList.Add(unit);
        if (isMain)
            minerMain = minerMain is null ? unit : Log.Error("已存在主角？", unit);
        return unit;
    }

    public UnitModel? AddUnit(UnitInfo? info, int level, LogicPoint point, bool addNow, bool isMain = false) =>
        info is null ? null : AddUnit(new(info, level, caveType), point, addNow, isMain);

    public UnitModel? AddUnitMine(UnitInfo? info, int level, LogicPoint point, bool addNow, PointInfo tile) =>
        info is null ? null : AddUnit(new(info, level, caveType) { pointInfo = tile }, point, addNow);

    public UnitModel? AddUnitMine(UnitInfo? info, int level, LogicPoint point, bool addNow, MineInfo mine) =>
        info is null ? null : AddUnit(new(info, level, caveType) { mineInfo = mine }, point, addNow);

    public void AddUnitNow(UnitModel unit)
    {
        if (unit.statInfo is null)
            Log.Error("没有属性，不加入队列");
        else
            (unit.IsMiner ? minerList : monsterList).Add(unit);
    }

    /// <summary>Adds the player's own miner and team. In a fight this also starts it.</summary>
    public bool BuildBattleManagerMiners()
    {
        if (IsFight && gameStatus == GameStatusStance)
            return true;
        AddUnitMiner(MainMinerID, addNow: true, isMain: true);
        foreach (var id in Player.TeamList(IsFight && Player.BossTeam >= 0 ? Player.BossTeam : Player.TeamIndex))
            AddUnitMiner(id, addNow: true, isMain: false);
        UpdateCrazeBuff();
        return !IsFight || SetBattleStart(force: true);
    }

    public UnitModel? AddUnitMiner(int minerID, bool addNow, bool isMain)
    {
        var isMe = minerID == MainMinerID;
        var template = isMe ? battleManagerLogicDelegate.MinerMe() : battleManagerLogicDelegate.MinerWithID(minerID);
        if (template?.statInfo is not { unitInfo: not null } stats)
            return null;
        if (minerDic.TryGetValue(minerID, out var present))
            return Log.Error($"已存在矿工，cellID：{minerID}", present);

        var miner = new UnitModel(stats, caveType);
        if (!IsFight)
            miner.pointNow = minerMain?.pointNow ?? room?.randomPointInRoomMain();
        var point = IsFight
            ? Cave.bossBornPoint + Cave.StanceOffsetWithInfo(isMe, random) * GameConfig.roomPointScale
            : miner.pointNow?.Position ?? default;
        return minerDic[minerID] = AddUnit(miner, point, addNow, isMain);
    }

    /// <summary>Takes a miner out of the cave, along with whatever it has in flight.</summary>
    public UnitModel? RemoveUnitMiner(int minerID)
    {
        if (!minerDic.Remove(minerID, out var miner))
        {
            Log.Info($"矿工移除失败：{minerID}");
            return null;
        }
        minerList.Remove(miner);
        miner.isUnlink = true;
        foreach (var effect in skillEffectList.FindAll(effect => effect.unitModel == miner))
        {
            skillEffectList.Remove(effect);
            effect.isUnlink = true;
        }
        return miner;
    }

    /// <summary>Makes the miners match the player's craze buff.</summary>
    public void UpdateCrazeBuff()
    {
        if (GlobalCSV.BuffInfoWithID(CrazeBuffID) is not { } craze)
            return;
        var isCrazed = Player.HasBuff(GlobalConfig.BuffType.Craze);
        foreach (var miner in minerList)
            if (isCrazed)
                miner.AddBuff(craze, source: null, duration: 0, count: 1);
            else
                miner.RemoveBuff(craze);
    }

    /// <summary>Kills the unit. It leaves the lists at its next <see cref="CheckDeadUnit"/>.</summary>
    public void SetUnitDead(UnitModel unit)
    {
        unit.hpCurrent = ValuePower.Zero;
        if (IsFight)
        {
            Log.Info($"单位hp归0:{unit.Info.ID}");
            unit.stanceCurrent?.ClearStance(unit);
            unit.stanceInfo.ClearStanceAll();
        }
        else if (unit.pointInfo is { } tile)
        {
            tile.isDead = true;
            tile.CheckConnect();
        }
    }

    /// <returns>Whether the unit was dead and has been taken out.</returns>
    public bool CheckDeadUnit(UnitModel unit)
    {
        if (!unit.IsDead())
            return false;
        monsterList.Remove(unit);
        minerList.Remove(unit);
        if (unit.pointInfo is { } tile)
            Harvest(unit, tile);

        switch (caveType)
        {
            case CaveNormal:
                CheckLayerProgress();
                break;
            case CaveCave:
                CheckDiamondCaveEnd();
                break;
            case > CaveNormal and <= CaveFightEndless:
                if (unit.IsMiner)
                    CheckDefeat();
                else
                    CheckVictory();
                break;
            default:
                Log.Error($"新类型：{caveType}");
                break;
        }
        battleManagerDelegate?.UnitModelDead(unit);
        battleManagerGameDelegate?.UnitModelDead(unit);
        return true;
    }

    private void Link(UnitModel unit)
    {
        AddUnitNow(unit);
        battleManagerDelegate?.LinkUnitModel(unit);
    }
}
