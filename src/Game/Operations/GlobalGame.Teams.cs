/*
 * Keeps the local teams in step with the rules. Joins, leaves, switches and the choice of a boss
 * team go out through Gs, and their answers change Store or User only if Logged accepts them.
 * SwitchToBossTeam and SwitchToNormalTeam send nothing: they swap User.TeamIndex locally and use
 * User.PreTeamIndex to find the way back. All three switches end in MakeCurrent, which brings the
 * weapon and the miners along with the index.
 */
using static Tarnby.Game.GlobalController;
using static Tarnby.Game.GlobalData;

namespace Tarnby.Game;

// Teams. Only the current one is on the map; another may be set aside for the bosses.
public static partial class GlobalGame
{
    public static bool CanAddMinerTeam() => Store.teamList[User.TeamIndex].TeamList.Count < User.TeamCount;

    public static void UpdateTeamCount(int teamCount)
    {
        // Compared before the count is overwritten. Going from 3 to 4 is announced, while an equal
        // or lower count is only stored.
        var grew = teamCount > User.TeamCount;
        User.TeamCount = teamCount;
        if (!grew)
            return;
        GlobalTips.addTipLite(Tr("TeamUpgradeTipLite"));
        if (GlobalController.isLoad)
            bagsUI.UpdateMinerCount();
    }

    /// <summary>Mirrors a join that the rules have made.</summary>
    public static void TeamAddMiner(MinerData miner, int teamId)
    {
        teamId = Resolved(teamId);
        // The store is changed for whichever team is meant, but the bag and the map follow only
        // the current one. A false from the store ends it here too.
        if (!Store.TeamAddMiner(miner, teamId) || teamId != User.TeamIndex)
            return;
        bagsUI.UpdateMinerCount();
        GameManager.MinerAddTeamHandler(teamId, miner.Id);
    }

    /// <summary>Mirrors a leave that the rules have made.</summary>
    public static void TeamRemoveMiner(MinerData miner, int teamId)
    {
        teamId = Resolved(teamId);
        if (!Store.TeamRemoveMiner(miner, teamId) || teamId != User.TeamIndex)
            return;
        bagsUI.UpdateMinerCount();
        GameManager.MinerLeaveTeamHandler(teamId, miner.Id);
    }

    public static void TeamAddMinerReq(MinerData miner, int teamId = CurrentTeam)
    {
        // Resolved before sending, so the answer is applied to the team named in the request even
        // if the current team has changed meanwhile.
        teamId = Resolved(teamId);
        Gs.AddMinerToTeam(
            new() { MinerId = miner.Id, TeamId = teamId },
            Waiting<Protocol.AddMinerToTeamResp>(
                "矿工加入队伍",
                result =>
                {
                    if (Logged(result, "进入队伍"))
                        TeamAddMiner(miner, teamId);
                }
            )
        );
    }

    public static void TeamRemoveMinerReq(MinerData miner, int teamId = CurrentTeam)
    {
        teamId = Resolved(teamId);
        Gs.RemoveMinerFromTeam(
            new() { MinerId = miner.Id, TeamId = teamId },
            Waiting<Protocol.RemoveMinerFromTeamResp>(
                "矿工移除队伍",
                result =>
                {
                    if (Logged(result, "移除队伍"))
                        TeamRemoveMiner(miner, teamId);
                }
            )
        );
    }

    public static void SwitchTeam(int teamId, Action<bool>? callBack)
    {
        // Nothing is sent in these cases, and the callback hears false before this method returns.
        if (teamId == User.TeamIndex || IsFightOnOrComing)
        {
            callBack?.Invoke(false);
            return;
        }
        Gs.SwitchTeam(
            new() { TeamId = teamId },
            Waiting<Protocol.SwitchTeamResp>(
                "切换队伍",
                result =>
                {
                    // The team id in the answer decides which team is sent in, not the one asked
                    // for.
                    if (Logged(result, "切换队伍", $":{result.Resp.ActiveTeamId}", $":{teamId}"))
                        SendIn(result.Resp.ActiveTeamId);
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );

        static void SendIn(int team)
        {
            // Reads the outgoing team from TeamIndex, so it has to run before MakeCurrent replaces
            // it.
            GameManager.MinersLeaveTeam(User.TeamIndex);
            // Equal to TeamIndex after an ordinary switch, which leaves SwitchToNormalTeam nothing
            // to undo.
            User.PreTeamIndex = team;
            MakeCurrent(team);
            GameManager.MinersAddTeam(team);
        }
    }

    public static void SetBossTeam(int teamId, Action<bool>? callBack)
    {
        if (teamId == User.BossTeam)
        {
            callBack?.Invoke(false);
            return;
        }
        Gs.SetBossTeam(
            new() { TeamId = teamId },
            Waiting<Protocol.SetBossTeamResp>(
                "设置Boss队伍",
                result =>
                {
                    if (Logged(result, "设置Boss队伍", $":{result.Resp.BossTeamId}", $":{teamId}"))
                        User.BossTeam = result.Resp.BossTeamId;
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );
    }

    public static void SwitchToBossTeam()
    {
        if (User.BossTeam < 0 || User.TeamIndex == User.BossTeam)
            return;
        // Saved before MakeCurrent overwrites it. From team 0 with boss team 2 this gives
        // PreTeamIndex 0 and TeamIndex 2; SwitchToNormalTeam then restores 0, and a second call
        // finds the two equal and stops.
        User.PreTeamIndex = User.TeamIndex;
        MakeCurrent(User.BossTeam);
        bagsUI.UpdateBagMinerUI();
    }

    public static void SwitchToNormalTeam()
    {
        if (User.BossTeam < 0 || User.TeamIndex == User.PreTeamIndex)
            return;
        MakeCurrent(User.PreTeamIndex);
        bagsUI.UpdateBagMinerUI();
    }

    /// <summary>
    /// Looks up the weapon of the current team, and falls back to weaponNone when its id is not in
    /// coreDic.
    /// </summary>
    public static void SwitchWeaponByTeam() =>
        exchangeWeaponNow(Store.coreDic.GetValueOrDefault(Store.teamList[User.TeamIndex].weapon, Store.weaponNone));

    private static int Resolved(int teamId) => teamId == CurrentTeam ? User.TeamIndex : teamId;

    /// <summary>
    /// TeamIndex must be set before SwitchWeaponByTeam, which reads it, and the old index is kept
    /// so that the store can refresh both teams.
    /// </summary>
    private static void MakeCurrent(int team)
    {
        var previous = User.TeamIndex;
        User.TeamIndex = team;
        SwitchWeaponByTeam();
        Store.RefreshMinersWithTeam(team, previous);
    }
}
