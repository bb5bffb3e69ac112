namespace Tarnby.Game;

public sealed partial class GlobalData
{
    /// <summary>As a team id: the team that is on the map.</summary>
    public const int CurrentTeam = -1;

    public MinerData? MinerDataWithID(int id) => minerWithIDDic.GetValueOrDefault(id);

    /// <param name="refresh">False appends a hired miner unsorted.</param>
    public MinerData AddMinerData(MinerData miner, bool refresh)
    {
        minerWithIDDic.TryAdd(miner.Id, miner);
        if (miner.Type == (int)MinerType.Me)
            return miner;
        if (!miner.Status)
        {
            minersNone.Add(miner);
            UnhiredLike(miner)?.Add(miner);
        }
        else if (refresh)
            RefreshMiner(miner);
        else
            miners.Add(miner);
        return miner;
    }

    /// <summary>Leaves the teams to the caller. <see cref="MinerDataWithID"/> still finds the miner.</summary>
    public void RemoveMiner(MinerData miner)
    {
        if (!Remove(miners, miner))
            Remove(minersNone, miner);
        Remove(UnhiredLike(miner), miner);
    }

    public void HireMinerData(MinerData miner)
    {
        miner.Status = true;
        if (!IsListed(miner))
            RefreshMiner(miner);
        Remove(minersNone, miner);
        Remove(UnhiredLike(miner), miner);
    }

    /// <summary>Puts a miner in its place among the hired ones.</summary>
    public void RefreshMiner(MinerData miner)
    {
        Remove(miners, miner);
        var rank = Rank(miner);
        InsertBefore(miners, miner, other => rank.CompareTo(Rank(other)) > 0);
    }

    /// <summary>Sorts the hired miners into a new list.</summary>
    public void RefreshMiners() => miners = [.. miners.OrderByDescending(Rank)];

    /// <summary>After a change of team, moves the only miners whose rank it has changed.</summary>
    public void RefreshMinersWithTeam(int team1, int team2)
    {
        if (!HasTeam(team1) || !HasTeam(team2))
            return;
        var moved = miners.FindAll(IsMember);
        miners.RemoveAll(IsMember);
        moved.ForEach(RefreshMiner);

        bool IsMember(MinerData miner) => TeamContainsMiner(miner, team1) || TeamContainsMiner(miner, team2);
    }

    public bool TeamContainsMiner(MinerData miner, int teamId = CurrentTeam) =>
        TeamWithID(teamId == CurrentTeam ? user.TeamIndex : teamId)?.TeamList.Contains(miner.Id) ?? false;

    public bool TeamAddMiner(MinerData miner, int teamID)
    {
        if (TeamWithID(teamID) is not { } team)
            return false;
        if (team.TeamList.Count >= user.TeamCount)
            return Log.Error($"矿工队伍:{teamID}人数达到上限", false);
        if (team.TeamList.Contains(miner.Id))
            return Log.Error($"矿工队伍:{teamID}已存在矿工ID:{miner.Id}", false);
        team.TeamList.Add(miner.Id);
        team.UpdateTypeCount();
        RefreshMiner(miner);
        return true;
    }

    public bool TeamRemoveMiner(MinerData miner, int teamID)
    {
        if (TeamWithID(teamID) is not { } team)
            return false;
        if (!team.TeamList.Remove(miner.Id))
            return Log.Error($"矿工队伍:{teamID}不存在矿工ID:{miner.Id}", false);
        team.UpdateTypeCount();
        if (IsListed(miner))
            RefreshMiner(miner);
        return true;
    }

    internal bool HasTeam(int teamID) => teamID >= 0 && teamID < teamList.Count;

    // Messages compare by value, which is slow, and wrong for a record that changes.
    private static bool Remove(List<MinerData>? list, MinerData miner) =>
        list?.RemoveAll(listed => ReferenceEquals(listed, miner)) > 0;

    private bool IsListed(MinerData miner) => miners.Contains(miner, ReferenceEqualityComparer.Instance);

    private Data.TeamData? TeamWithID(int teamID) =>
        HasTeam(teamID) ? teamList[teamID] : Log.Error<Data.TeamData?>($"不存在的矿工队伍ID:{teamID}", null);

    private List<MinerData>? UnhiredLike(MinerData miner) =>
        minersDic.GetValueOrDefault((MinerType)miner.Type)?.GetValueOrDefault((QualityType)miner.Quality);

    /// <summary>The higher rank stands first.</summary>
    private (bool, int, int, int, bool, int, int) Rank(MinerData m) =>
        (TeamContainsMiner(m), m.Quality, m.Star, -ActiveLayer((MinerType)m.Type), m.Locked, m.Value, m.Id);
}
