namespace Tarnby.Game;

// Keeps the miners in the cave in line with the store. A fight keeps the crew that it started with.
public sealed partial class GameManager
{
    public static void MinerMeExchangeWeapon()
    {
        if (minersManager?.minerMe is not { } me)
            return;
        me.statInfo!.SetMinerData(Store.minerMe, 0);
        MinerDataChangeHandler(Store.minerMe);
        if (!IsFighting)
            battleManager!.minerMain?.UpdateSkillList(battleManager.caveType);
    }

    public static void MinerDataChangeHandler(MinerData md) => minersManager?.MinerDataChangedHandler(md);

    public static void MinersLeaveTeam(int teamID) =>
        Store.teamList[teamID].TeamList.ForEach(minerID => MinerLeaveTeamHandler(teamID, minerID));

    public static void MinersAddTeam(int teamID) =>
        Store.teamList[teamID].TeamList.ForEach(minerID => MinerAddTeamHandler(teamID, minerID));

    public static void MinerLeaveTeamHandler(int teamID, int minerID)
    {
        if (battleManager is null || IsFighting)
            return;
        Log.Info($"尝试矿工移除:{minerID}");
        battleManager.RemoveUnitMiner(minerID);
    }

    /// <summary>The miner who is being rescued is still on the map as a figure, and joins in the next room.</summary>
    public static void MinerAddTeamHandler(int teamID, int minerID)
    {
        if (battleManager?.minerMain is null || IsFighting || GuideProgressNow() == ProgressType.SaveMiner)
            return;
        Log.Info($"尝试矿工创建:{minerID}");
        battleManager.AddUnitMiner(minerID, true, false);
    }
}
