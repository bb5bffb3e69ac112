/*
 * Answers the battle's questions about the player and plays the rules' side of its requests, all
 * in memory. Install loads the shipped configuration and tables, then sets one object as both
 * BattleHost.Player and BattleHost.Rules. Plain queries return at once from the properties, which
 * a test may change at any time. TakeResource and RoomSettle only queue their replies, and nothing
 * reaches the battle until Answer is called. What the battle stores or sends is kept for tests to
 * inspect.
 */
using System.Text.Json.Nodes;
using Tarnby.Engine;
using Tarnby.Protocol;
using CoreKind = Tarnby.Battle.GlobalConfig.CoreType;

namespace Tarnby.Battle.Tests;

/// <summary>A player and the rules that answer for them, held in plain properties. The benchmark uses it too.</summary>
public sealed class FakePlayer : IPlayerState, IGameRules
{
    /// <summary>
    /// Replies in the order of their requests, each a closure that calls the requester back.
    /// </summary>
    private readonly Queue<Action> replies = [];

    public GlobalConfig.CoreType Weapon { get; set; }
    public int Difficulty { get; set; }
    public int Layer { get; set; } = 20;
    public int LayerReached { get; set; }
    public int TeamIndex { get; set; }
    public int BossTeam { get; set; } = -1;
    public long WeaponNoneValue { get; set; }
    public bool Vip { get; set; }
    public float GoldBuff { get; set; } = 1;
    public MinerData MinerMe { get; } =
        new()
        {
            Id = 1,
            Quality = 1,
            Level = 1,
            Value = 25,
        };
    public Dictionary<int, MinerData> Miners { get; } = [];
    public List<int>[] Teams { get; } =
    [
        [],
        [],
        [],
    ];
    public Dictionary<CoreKind, GlobalConfig.QualityType> Cores { get; } = [];
    public Dictionary<GlobalConfig.BuffType, long> Buffs { get; } = [];
    /// <summary>
    /// Lists the exceptions: a step counts as finished unless it is in here, so a new player has
    /// finished them all.
    /// </summary>
    public HashSet<GlobalConfig.ProgressType> UnfinishedSteps { get; } = [];

    /// <summary>
    /// Null until the battle first stores something, which tells "not stored" from "stored as
    /// zero". A later call replaces the earlier values.
    /// </summary>
    public (int DiamondCaveTimes, int BuffDiamond)? LayerBonuses { get; private set; }
    public (int Pieces, long Diamond, ValuePower Gold)? Balances { get; private set; }

    public required RuleTuning Tuning { get; set; }

    /// <summary>What the rules put into every layer.</summary>
    public SimpleRoom Grant { get; set; } = new() { GoldCount = 60, DiamondCount = 5 };
    public bool Refuses { get; set; }
    public List<RoomSettleReq> Settlements { get; } = [];
    public int LayersAsked { get; private set; }

    /// <summary>
    /// Parses anew on each call, so a caller may alter the result without touching anyone else's.
    /// </summary>
    public static JsonNode ShippedConfig() => JsonNode.Parse(Assets.Text("game_config_client")!)!;

    /// <summary>Loads the shipped tables and makes a new player the current one.</summary>
    public static FakePlayer Install()
    {
        // The same node feeds GameConfig and the core properties in Tuning below, so both agree on
        // the shipped numbers.
        var config = ShippedConfig();
        GameConfig.InitGameConfig(config);
        GlobalCSV.LoadCSV();
        var player = new FakePlayer
        {
            Tuning = new()
            {
                styleLayerOffset = 10,
                minerStarMax = 5,
                legendaryMinerStarMax = 15,
                itemLayerOffset = 15,
                bossHpScale = 1,
                mineHPWithLayerStrong = 2000,
                backInTimeAttackPer = 50,
                gemAttackBase = 2,
                gemAttackBaseTable = [1.5, 2, 3],
                coreTypePropertiesDic = config["coreTypeProperties"]!
                    .AsObject()
                    .ToDictionary(
                        core => (int)Enum.Parse<CoreKind>(core.Key),
                        core => System.Text.Json.JsonSerializer.Deserialize<CoreProperties>(core.Value)!
                    ),
            },
        };
        (BattleHost.Player, BattleHost.Rules) = (player, player);
        return player;
    }

    /// <summary>
    /// Adds the miner to both Miners and a team, which must stay in step: TeamTypeCount looks up
    /// each team member in Miners and throws if one is missing. The team must be 0, 1 or 2.
    /// </summary>
    public MinerData Hire(GlobalConfig.MinerType kind, int level = 1, int value = 20, int team = 0)
    {
        // Numbers start at 2 because MinerMe has 1. They stay unique only while no miner is
        // removed from Miners, since they follow from its count.
        var miner = new MinerData
        {
            Id = Miners.Count + 2,
            Type = (int)kind,
            Quality = 1,
            Level = level,
            Value = value,
        };
        Miners.Add(miner.Id, miner);
        Teams[team].Add(miner.Id);
        return miner;
    }

    /// <summary>Hires that many miners, going round the kinds.</summary>
    public void HireCrew(int size, int level = 1)
    {
        // Five kinds in a row starting at Gold, so a crew of seven has Gold and its successor
        // twice. They all join team 0.
        for (var i = 0; i < size; i++)
            Hire(GlobalConfig.MinerType.Gold + i % 5, level);
    }

    /// <summary>Delivers the replies that are waiting, as the main thread does between two steps.</summary>
    public void Answer()
    {
        // Runs until the queue is empty, so a request made from inside a reply is answered in the
        // same call.
        while (replies.TryDequeue(out var reply))
            reply();
    }

    public MinerData? MinerDataWithID(int id) => Miners.GetValueOrDefault(id);

    public IReadOnlyList<int> TeamList(int teamIndex) => Teams[teamIndex];

    public int TeamTypeCount(int teamIndex) => Teams[teamIndex].DistinctBy(id => Miners[id].Type).Count();

    /// <summary>
    /// A core that is not in the dictionary gets the enum's zero value.
    /// </summary>
    public GlobalConfig.QualityType CoreQuality(CoreKind type) => Cores.GetValueOrDefault(type);

    public int LayerAll() => Layer;

    public int LayerAllMax() => Math.Max(Layer, LayerReached);

    /// <summary>
    /// Four styles take turns, ten layers each: layers 1 to 10 give 0, the default layer 20 gives
    /// 19 / 10 = 1, and layer 41 is back at 0.
    /// </summary>
    public int StyleWithLayer() => (Layer - 1) / 10 % 4;

    public bool IsVip() => Vip;

    public bool IsGuideProgressFinish(GlobalConfig.ProgressType step) => !UnfinishedSteps.Contains(step);

    /// <summary>
    /// The key alone decides, so a buff stored with the value 0 still counts as held.
    /// </summary>
    public bool HasBuff(GlobalConfig.BuffType type) => Buffs.ContainsKey(type);

    public long BuffValue(GlobalConfig.BuffType type) => Buffs.GetValueOrDefault(type);

    public float BuffAttackAll() => 1;

    /// <summary>
    /// The miner's value is the percentage of the gold bonus that applies: with GoldBuff 3 and a
    /// value of 20 the factor is 1 + 2 * 20 / 100 = 1.4. The default GoldBuff of 1 gives 1 for any
    /// value.
    /// </summary>
    public float BuffAttackAllGoldMiner(int minerValue) => 1 + (GoldBuff - 1) * minerValue / 100;

    public float BuffItemAll() => 1;

    public float BuffGoldAll() => GoldBuff;

    public float BuffDiamondAll() => 1;

    public void StoreLayerBonuses(int diamondCaveTimes, int buffDiamond) =>
        LayerBonuses = (diamondCaveTimes, buffDiamond);

    public void StoreSettlement(int pieceCount, long diamond, ValuePower gold) =>
        Balances = (pieceCount, diamond, gold);

    public void TakeResource(TakeResourceReq request, Action<RuleReply<TakeResourceResp>> reply)
    {
        // Counts requests when they are made, including those that will be refused.
        LayersAsked++;
        Queue(
            reply,
            new()
            {
                Room = Grant,
                DiamondCaveAddonTimes = 2,
                BuyDiamondMultiple = 30,
            }
        );
    }

    public void RoomSettle(RoomSettleReq request, Action<RuleReply<RoomSettleResp>> reply)
    {
        // Recorded at the time of the request, so a test can see a settlement before its reply is
        // delivered. The reply gives fixed balances but returns the request's own PieceNum as
        // MagicCaveDelta.
        Settlements.Add(request);
        Queue(
            reply,
            new()
            {
                Diamond = 700,
                GoldValue = 900,
                PieceCount = 3,
                MagicCaveDelta = request.PieceNum,
            }
        );
    }

    /// <summary>
    /// Refuses is read when the reply is delivered, not when it is queued, so a test can still
    /// change the outcome between request and Answer. The response itself is built at the request.
    /// </summary>
    private void Queue<T>(Action<RuleReply<T>> reply, T response)
        where T : new() => replies.Enqueue(() => reply(Refuses ? new(new(), 20, "no") : new(response)));
}
