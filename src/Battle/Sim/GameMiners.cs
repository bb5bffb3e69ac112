namespace Tarnby.Battle;

/// <summary>
/// The roster: one template unit for each of the player's miners. Units in the mine share a template's stats and so
/// follow every change at once; units in a fight take a copy.
/// </summary>
public sealed class GameMiners : BattleManagerLogicDelegate
{
    // The boss of a fight that the session starts in test mode.
    public const int testLayer = 235;
    public const int testBossID = 0;

    public readonly UnitModel minerMe = Template(BattleHost.Player.MinerMe);
    public readonly Dictionary<int, UnitModel> minersDic = [];
    public StatInfo? collectionStatInfo;
    public Dictionary<MinerType, StatInfo>? skinStatInfoDic;
    public long bossStatMax;
    public int cellUpgradeOffset;

    public GameMiners() => Refreshed(minerMe).Stats.collectionStat = collectionStatInfo;

    /// <param name="teamID">Ignored: the battle manager asks for a team's miners one by one.</param>
    public GameMiners(int teamID)
        : this() { }

    public List<UnitModel> MinersWithTeamID(int teamID) => [.. BattleHost.Player.TeamList(teamID).Select(MinerWithID)];

    public UnitModel MinerWithID(int minerID)
    {
        if (!minersDic.TryGetValue(minerID, out var miner))
            minersDic[minerID] = miner = Template(BattleHost.Player.MinerDataWithID(minerID));
        return Refreshed(miner);
    }

    public UnitModel MinerMe() => minerMe;

    public long BossStatMax() => bossStatMax;

    public void MinerDataChangedHandler(MinerData miner)
    {
        var template = ReferenceEquals(miner, minerMe.Stats.minerData)
            ? minerMe
            : minersDic.GetValueOrDefault(miner.Id);
        template?.Stats.UpdateStatInfo();
    }

    public void LevelChangedHandle()
    {
        minerMe.Stats.level = 1;
        minerMe.Stats.UpdateStatInfo();
        CheckSkins();
    }

    public void CheckSkins() => skinStatInfoDic ??= [];

    // Teams, skins and collections have no part in a template's stats, so their changes need no answer.
    public void InitHandler() { }

    public void NextLayerHandle() { }

    public void CheckTeamCount() { }

    public void CheckTeamCount(int teamID) { }

    public void CheckCollections() { }

    public void CheckSkinWithMinerType(MinerType type) { }

    public void CheckTeamData() { }

    public void CheckTeamDataTeam() { }

    public void CheckTeamDataCell() { }

    public void CheckDataCell() { }

    public void SkinUpgradeLevelHandle() { }

    public void TeamAddHandle() { }

    public void CollectionDataChangedHandle() { }

    private static UnitModel Template(MinerData? miner)
    {
        var template = new UnitModel(level: 1, star: 0);
        template.Stats.SetMinerData(miner, talentID: 0);
        return template;
    }

    private static UnitModel Refreshed(UnitModel template)
    {
        template.Stats.UpdateStatInfo();
        return template;
    }
}
