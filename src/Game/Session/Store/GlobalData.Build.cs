/*
 * Fills the store from the player record the rules deliver. Init replaces the collections step by
 * step, and the order matters: InitUser makes the user that later steps add to, and InitMiners
 * supplies the miners and minerMe that InitTeams reads. The dictionaries get their full set of
 * keys first and the record's values second, so whatever the record omits keeps a default. Chests,
 * stones, gems and cores go in through the same methods that add them during play.
 */
using System.Globalization;
using Player = Tarnby.Protocol.Player;

namespace Tarnby.Game;

public sealed partial class GlobalData
{
    /// <summary>
    /// Ids run from 0 to 2 and double as indexes into teamList.
    /// </summary>
    private const int Teams = 3;

    /// <summary>Rebuilds the store. It keeps the record's own miners, not copies.</summary>
    public void Init(Player player)
    {
        (diamondCostList, goldCostList) = ([], []);
        InitUser(player);
        InitProgress(player);
        InitAutoSell(player);
        InitMiners(player);
        InitTeams(player);
        InitFinds(player);
        InitItems(player);
        InitCores(player);
    }

    /// <summary>
    /// Walks the declared values between both ends, inclusive, so numbers that the enum leaves out
    /// are not produced.
    /// </summary>
    private static IEnumerable<T> Through<T>(T first, T last)
        where T : struct, Enum =>
        Enum.GetValues<T>().Where(value => value.CompareTo(first) >= 0 && value.CompareTo(last) <= 0);

    /// <summary>
    /// Calls make once per type, so that no two types share a list. A type outside Gold to Bomb has
    /// no key.
    /// </summary>
    private static Dictionary<MinerType, T> ByMinerType<T>(Func<T> make) =>
        Through(MinerType.Gold, MinerType.Bomb).ToDictionary(type => type, _ => make());

    /// <summary>
    /// The best quality is included, and anything above it has no key. Chests and items end at
    /// Legendary, miners and stones at God.
    /// </summary>
    private static Dictionary<QualityType, T> ByQuality<T>(QualityType best, Func<QualityType, T> make) =>
        Through(QualityType.Common, best).ToDictionary(quality => quality, make);

    private void InitUser(Player player)
    {
        user = new()
        {
            Name = player.Name,
            RenameTime = player.RenameTimes,
            CreatedAt = player.CreatedAt,
            CoinValue = new(player.GoldValue, player.GoldPower),
            Diamond = player.Diamond,
            CoreCount = player.CoreCount,
            Event = player.MagicCaveNum,
            ChestOpened = player.PieceNum,
            JumpPoint = player.OfflineJumpPoint,
            TeamIndex = player.ActiveTeam,
            PreTeamIndex = player.ActiveTeam,
            BossTeam = player.BossTeam,
            Weapon = player.Weapon,
            BuffDiamond = player.BuyDiamondMultiple,
            BuffItem = player.BuyBuffItem,
            Gift = player.CanAutoBattle,
            RateAble = !player.IsRateRewardGotten,
            CanBackInTime = player.CanBackInTime,
            VipDay = player.VipDay,
            VipTimestamp = player.VipExpireAt,
        };
        weaponNone = null!;
        UpdateLayer(player.Layer);
        UpdateReachedLayer(player.ReachedMaxLayer);
        // This list is refilled rather than replaced, so without the Clear a second Init would
        // append to the old entries.
        iapDoubleList.Clear();
        iapDoubleList.AddRange(player.DoubleIapList);
    }

    private void InitProgress(Player player)
    {
        // Each declared step starts as unfinished, so a step missing from the record can still be
        // looked up.
        progressDic = Enum.GetValues<ProgressType>().ToDictionary(step => step, _ => false);
        foreach (var (step, finished) in player.CourseProgressMap)
            progressDic[(ProgressType)step] = finished;

        // A skill without an entry in the record keeps 0. The record's times are multiplied by
        // 1000, so 5 is stored as 5000.
        skillTimeDic = Through(SkillType.Dig, SkillType.FastTime).ToDictionary(skill => skill, _ => 0L);
        foreach (var skill in player.SkillManager?.Skills ?? [])
            skillTimeDic[(SkillType)skill.SkillType] = skill.LastUseTime * 1000;

        buffsList = [.. player.BuffMgr?.Buffs.Select(buff => new Data.BuffData(buff)) ?? []];
        caveEvent = (EventType)player.MagicCaveEventType;
        caveQuality = player.MagicCaveQuality;
        roomID = player.MapGenTotalTimes;
    }

    /// <summary>
    /// Builds autoDic as kind, then subtype, then quality, with a switch for each combination. The
    /// record lists only those that are on, as text: "2.0.3" turns on quality 3 of subtype 0 of
    /// kind 2.
    /// </summary>
    private void InitAutoSell(Player player)
    {
        var switchedOn = (player.AutoSellConfig?.Config ?? []).Select(ParseSwitch).ToHashSet();
        autoDic = Enum.GetValues<AutoType>()
            .ToDictionary(kind => kind, kind => SubTypes(kind).ToDictionary(sub => sub, sub => Switches(kind, sub)));

        // Only miners are switched per type; the other kinds have the single subtype 0.
        static IEnumerable<int> SubTypes(AutoType kind) =>
            kind == AutoType.Miner ? Through(MinerType.Gold, MinerType.Bomb).Select(type => (int)type) : [0];

        Dictionary<QualityType, AutoData> Switches(AutoType kind, int sub) =>
            ByQuality(
                QualityType.Legendary,
                quality => new AutoData
                {
                    Type = kind,
                    subType = sub,
                    Quality = quality,
                    IsAuto = switchedOn.Contains(((int)kind, sub, (int)quality)),
                }
            );

        // Text without exactly three parts gives null, which equals no combination and so switches
        // nothing on.
        static (int, int, int)? ParseSwitch(string text) =>
            text.Split('.') is [var kind, var sub, var quality] ? (Parse(kind), Parse(sub), Parse(quality)) : null;

        static int Parse(string part) => int.TryParse(part, CultureInfo.InvariantCulture, out var number) ? number : -1;
    }

    private void InitMiners(Player player)
    {
        (miners, minersNone, minerWithIDDic) = ([], [], []);
        minersDic = ByMinerType(() => ByQuality(QualityType.God, _ => new List<MinerData>()));
        // Refreshing is put off until the end of InitTeams, when miners and teams are both in
        // place.
        foreach (var miner in player.Miners)
            AddMinerData(miner, refresh: false);
        // The record must hold a miner of type Me, or Last throws. If there are several, the last
        // one counts.
        minerMe = player.Miners.Last(miner => miner.Type == (int)MinerType.Me);
    }

    private void InitTeams(Player player)
    {
        teamList = [.. Enumerable.Range(0, Teams).Select(id => new Data.TeamData { Id = id })];
        // Teams with other ids are skipped, and a team missing from the record stays empty.
        foreach (var team in player.Teams.Where(team => team.Id is >= 0 and < Teams))
        {
            teamList[team.Id].weapon = (CoreType)team.Weapon;
            teamList[team.Id].TeamList.AddRange(team.MinerIds);
        }
        // Looks the members up by id, so the miners have to be stored already. Ids without a miner
        // add no type.
        teamList.ForEach(team => team.UpdateTypeCount());

        var level = GlobalEnum.MinerLevel(minerMe);
        // One team is free, and each threshold reached adds another: with thresholds of 10 and 20,
        // level 15 gives 2.
        user.TeamCount = 1 + RuleConfig.upgradeTeamCountList.Count(needed => level >= needed);
        RefreshMiners();
    }

    private void InitFinds(Player player)
    {
        (chestsList, stonesList, gemsList) = ([], [], []);
        chestsDic = ByQuality(QualityType.Legendary, _ => new List<ChestDataNew>());
        stonesDic = ByQuality(QualityType.God, _ => new List<Data.StoneData>());
        gemsDic = ByMinerType(() => new List<Data.GemData>());
        foreach (var chest in player.Chests)
            AddChestData(chest);
        foreach (var stone in player.Stones)
            AddStoneData(stone);
        foreach (var gem in player.Gems)
            AddGem(gem);
    }

    private void InitItems(Player player)
    {
        itemsDic = Through(ItemType.CorePiece, ItemType.Hoop)
            .ToDictionary(type => type, type => ByQuality(QualityType.Legendary, q => new ItemDataNew(type, 0, q)));
        // Counts are set, not added, so the last of repeated entries wins. Unknown types and
        // qualities are passed over.
        foreach (var item in player.Items)
        {
            if (
                itemsDic.GetValueOrDefault((ItemType)item.ItemType)?.GetValueOrDefault((QualityType)item.Quality) is
                { } held
            )
                held.Count = item.Num;
        }
        // Bonuses are added to the totals of the user that InitUser has just made, so this may run
        // only once per user. Holdings of 0 add nothing.
        foreach (var held in itemsDic.Values.SelectMany(byQuality => byQuality.Values))
            AddItemBuffValue(held);
    }

    private void InitCores(Player player)
    {
        // Two ranges, because the types between CoreTroll and CoreDiary get no entry.
        // UpdateCoreDate ignores cores of a type without one.
        coreDic = Through(CoreType.CoreGold, CoreType.CoreTroll)
            .Concat(Through(CoreType.CoreDiary, CoreType.CoreShoe))
            .ToDictionary(type => type, type => new CoreDataNew { CoreType = (int)type });
        hasCore = false;
        foreach (var core in player.CoreItems)
            UpdateCoreDate((CoreType)core.CoreType, (QualityType)core.Quality, core.LegendaryTimes);
    }
}
