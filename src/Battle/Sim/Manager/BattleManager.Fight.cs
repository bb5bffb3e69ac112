namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    /// <summary>Weakens part of the team from the first step, against the bosses that end a style.</summary>
    private const int VenomBuffID = 331016;

    private static readonly int[] VenomousBossIDs = [100011, 100021, 100031, 100041];
    private static readonly int[] PetrifyingBuffIDs = [331012, 331010];
    private static readonly int[] BossBuffIDs = [.. PetrifyingBuffIDs, VenomBuffID, 331017, 331018];

    /// <summary>The fight has been lost once, so its one revive is used up.</summary>
    public bool isDefeated;

    /// <summary>A VIP's miners get up again by themselves, at the start of the next step.</summary>
    public bool checkReborn;
    private bool isWon;

    public bool IsVip() => Player.IsVip();

    /// <summary>What a unit's point stats, such as its speed, are a share of.</summary>
    public long BossStatMax() => StatModel.StatMax;

    /// <summary>The share of its hit points that the first boss has left.</summary>
    public float BossHpProgress()
    {
        if (!IsFight)
            return Log.Error($"不是战斗洞穴：{caveType}", 0f);
        if (monsterList.Find(unit => unit.Info.unitType == UnitBoss) is not { } boss)
            return 0;
        var share = boss.hpCurrent / boss.HpMax();
        if (IsDebugBattle)
        {
            Log.Error($"boss剩余血量：{boss.hpCurrent}");
            Log.Error(FormattableString.Invariant($"boss剩余血量比例：{share:P}"));
        }
        return share;
    }

    public bool IsBossAlmostDead() =>
        !monsterList.Exists(unit => unit.IsBoss && unit.hpCurrent >= unit.HpMax() * 0.01f);

    /// <param name="index">Which of the two places it takes in a fight against two bosses.</param>
    public void BuildBattleManagerBoss(int layer, int bossID, int index)
    {
        if (GlobalCSV.UnitInfoWithID(bossID) is not { } info)
            return;
        var boss = AddUnitBoss(new(info, layer, caveType), index, addNow: true, isMain: false);
        if (gameStatus == GameStatusStance)
            boss.battleStanceInfo = new(boss.position);
    }

    public UnitModel AddUnitBoss(UnitModel template, int index, bool addNow, bool isMain)
    {
        var point = caveType == CaveBossDouble ? CaveInfo2.bossPositionList[index] : Cave.bossBornPoint;
        var boss = AddUnit(new(template.Stats, caveType), point, addNow, isMain);
        boss.ChangeFaceDirect(Cave.bossBornPoint);
        return boss;
    }

    /// <summary>Surrenders.</summary>
    /// <param name="force">Also when the fight is not running.</param>
    public void SetMinersDead(bool force)
    {
        if (!IsFight)
            Log.Error("非战斗玩法无法认输");
        else if (gameStatus != GameStatusIng && !force)
            Log.Error($"无法逃跑，当前状态：{gameStatus}");
        else
            minerList.ForEach(SetUnitDead);
    }

    /// <summary>Brings every miner back, whole, and resumes the fight.</summary>
    public void RebornMiners()
    {
        if (gameStatus is not (GameStatusVictoryWait or GameStatusVictory))
        {
            ChangeGameStatus(GameStatusIng);
            frame--;
        }
        foreach (var miner in minerDic.Values)
            miner.Reborn(miner.Stats.level);
        RallyMiners(PetrifyingBuffIDs);
    }

    public void LogUnitAll(bool isStart)
    {
        if (!IsDebugBattle || !IsFight)
            return;
        Log.Error(isStart ? "====初始战斗状态检查====" : "====战斗结束状态检查====");
        foreach (var miner in minerList)
            Log.Error($"{miner.Info.minerType} {miner.Info.ID} {miner.AttackCurrent()} {miner.position}");
        foreach (var monster in monsterList)
            Log.Error($"{monster.Info.unitType} {monster.Info.ID} {monster.hpCurrent} {monster.position}");
        Log.Error("====检查完毕====");
    }

    private void BuildArena()
    {
        bossStatMax = BossStatMax();
        if (caveType == CaveBossDouble)
        {
            BuildBattleManagerBoss(layer: 1, bossID, index: 0);
            BuildBattleManagerBoss(layer: 1, bossID2, index: 1);
            return;
        }
        room = new(MapType.MapBoss);
        AddUnitMineInCaveNow();
        Cave.FitBossRooms();
        BuildBattleManagerBoss(Player.LayerAll(), bossID, index: 0);
    }

    private void StepFightClock()
    {
        if (frame == 1 && VenomousBossIDs.Contains(bossID))
            SpreadVenom();
        if (frame < GameConfig.battleFrameMax)
            return;
        SetMinersDead(force: false);
        ChangeGameStatus(GameStatusDefeat);
    }

    /// <summary>Half of the team is struck, fewer with a serum core, and never the player's own miner.</summary>
    private void SpreadVenom()
    {
        if (GlobalCSV.BuffInfoWithID(VenomBuffID) is not { } venom)
            return;
        var healthy = minerList.FindAll(miner => miner != minerMain);
        var victims = (int)(healthy.Count * (GlobalMath.valueWithCoreType(CoreType.CoreSerum) * 0.5f));
        for (; victims > 0 && healthy.Count > 0; victims--)
            random.Take(healthy).AddBuff(venom, source: null, duration: 0, count: 1);
    }

    private void CheckDefeat()
    {
        if (minerList is not [] || gameStatus != GameStatusIng)
            return;
        frameFinish = 0;
        if (!isDefeated && IsVip())
            isDefeated = checkReborn = true;
        else
            ChangeGameStatus(GameStatusDefeatWait);
    }

    private void ReviveIfDue()
    {
        if (!checkReborn)
            return;
        checkReborn = false;
        if (!IsVip())
            return;
        // No step was lost to waiting, so there is none for the revive to give back.
        frame++;
        RebornMiners();
    }

    // The boss's minions die with it and come through here too; only the first death counts.
    private void CheckVictory()
    {
        if (isWon || monsterList.Exists(unit => unit.IsBoss))
            return;
        isWon = true;
        ChangeGameStatus(GameStatusVictoryWait);
        if (IsDebugBattle)
            Log.Error($"boss已经挂了当前帧数：{frameLogic}");
        LogUnitAll(isStart: false);
        frameFinish = 0;
        monsterList.ForEach(SetUnitDead);
        RallyMiners(BossBuffIDs);
    }

    private void ConfirmVictory(bool isAccepted)
    {
        if (isAccepted)
        {
            ChangeGameStatus(GameStatusVictory);
            Log.Info("挑战成功");
            return;
        }
        SetMinersDead(force: true);
        ChangeGameStatus(GameStatusDefeat);
        Log.Error("挑战成功、验证失败");
    }

    /// <summary>Returns the fallen miners to the list and takes those buffs off everyone.</summary>
    private void RallyMiners(int[] buffIDs)
    {
        var buffs = buffIDs.Select(GlobalCSV.BuffInfoWithID).OfType<BuffInfo>().ToList();
        foreach (var miner in minerDic.Values)
        {
            if (!minerList.Contains(miner))
                minerList.Add(miner);
            buffs.ForEach(miner.RemoveBuff);
        }
    }
}
