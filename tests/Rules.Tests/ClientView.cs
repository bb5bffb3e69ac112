/*
 * Lets the client's static battle code compute with the session's player. The constructor
 * registers the instance as both player state and rules, then loads the configuration tables that
 * the formulas look up. All answers come from a held copy of the player, which changes only in
 * Refresh. Requests reach the session at once, but their replies wait in a queue until
 * DeliverReplies, so the caller decides when callbacks run.
 */
using System.Text.Json.Nodes;
using Tarnby.Battle;
using Tarnby.Engine;
using Tarnby.Protocol;

namespace Tarnby.Rules.Tests;

/// <summary>The client's formulas and simulation, looking at the session's player.</summary>
internal sealed class ClientView : IPlayerState, IGameRules
{
    /// <summary>The client's side is static, so the tests that use it share one collection.</summary>
    public const string Collection = "Client";

    private readonly Session session;
    private readonly Queue<Action> replies = [];
    private Player player;

    /// <summary>
    /// BattleHost is static, so a newer view takes the place of an earlier one for all client code.
    /// </summary>
    public ClientView(Session session)
    {
        this.session = session;
        player = session.Player;
        Tuning = session.Scripts.Lua.ReadTable<RuleTuning>("config")!;
        (BattleHost.Player, BattleHost.Rules) = (this, this);
        GameConfig.InitGameConfig(JsonNode.Parse(Assets.Text("game_config_client")!));
        GameConfig.InitItemConfig();
    }

    public RuleTuning Tuning { get; }
    public GlobalConfig.CoreType Weapon => (GlobalConfig.CoreType)player.Weapon;
    /// <summary>
    /// Whole-number division: with an offset of 10, layers 1 to 10 give 0 and layer 11 gives 1.
    /// </summary>
    public int Difficulty => (player.Layer - 1) / GameConfig.DifficultyLayerOffset();
    public int LayerReached => player.ReachedMaxLayer;
    public int TeamIndex { get; set; }
    public int BossTeam => player.BossTeam;
    /// <summary>
    /// Counts full steps beyond the threshold, and none below it. With a threshold of 100 and steps
    /// of 5, a record of 123 gives 4.
    /// </summary>
    public long WeaponNoneValue =>
        Math.Max(0, LayerReached - session.Tuning("backInTimeBackLayer")) / session.Tuning("backInTimeAttackEach");
    public MinerData MinerMe => player.Miners[0];

    /// <summary>Takes over the session's player. Miner records are updated in place, as the simulation holds them.</summary>
    public void Refresh()
    {
        // Lookups in the loop still search the old player, so the field may be replaced only at
        // the end. Known miners keep their old object with merged values; new ones come in with
        // the record just read.
        var latest = session.Player;
        for (var i = 0; i < latest.Miners.Count; i++)
            if (MinerDataWithID(latest.Miners[i].Id) is { } held)
            {
                held.MergeFrom(latest.Miners[i]);
                latest.Miners[i] = held;
            }
        player = latest;
    }

    public void DeliverReplies()
    {
        // A reply may send another request; its own reply joins the queue and is delivered in this
        // same loop.
        while (replies.TryDequeue(out var reply))
            reply();
    }

    public void TakeResource(TakeResourceReq request, Action<RuleReply<TakeResourceResp>> reply) => Ask(request, reply);

    public void RoomSettle(RoomSettleReq request, Action<RuleReply<RoomSettleResp>> reply) => Ask(request, reply);

    /// <summary>
    /// Refreshes before queueing, so the callback finds the player as the request left it.
    /// </summary>
    private void Ask<TResp>(Google.Protobuf.IMessage request, Action<RuleReply<TResp>> reply)
    {
        var resp = session.Do<TResp>(request);
        Refresh();
        replies.Enqueue(() => reply(new(resp)));
    }

    /// <summary>
    /// Null for an unknown id. TeamTypeCount relies on each id in a team having a miner.
    /// </summary>
    public MinerData? MinerDataWithID(int id) => player.Miners.FirstOrDefault(miner => miner.Id == id);

    public IReadOnlyList<int> TeamList(int teamIndex) => player.Teams[teamIndex].MinerIds;

    public int TeamTypeCount(int teamIndex) => TeamList(teamIndex).DistinctBy(id => MinerDataWithID(id)!.Type).Count();

    /// <summary>
    /// A core that the player lacks counts as quality 0.
    /// </summary>
    public GlobalConfig.QualityType CoreQuality(GlobalConfig.CoreType type) =>
        (GlobalConfig.QualityType)(player.CoreItems.FirstOrDefault(core => core.CoreType == (int)type)?.Quality ?? 0);

    public int LayerAll() => player.Layer;

    public int LayerAllMax() => Math.Max(player.Layer, player.ReachedMaxLayer);

    /// <summary>
    /// The styles repeat after four: with an offset of 10, layer 35 gives 3 and layer 41 gives 0
    /// again.
    /// </summary>
    public int StyleWithLayer() => (player.Layer - 1) / (int)Tuning.styleLayerOffset % 4;

    public bool IsVip() => false;

    public bool IsGuideProgressFinish(GlobalConfig.ProgressType step) =>
        player.CourseProgressMap.ContainsKey((int)step);

    public bool HasBuff(GlobalConfig.BuffType type) => BuffValue(type) > 0;

    public long BuffValue(GlobalConfig.BuffType type) =>
        player.BuffMgr.Buffs.Where(buff => buff.BuffType == (int)type).Sum(buff => buff.Value);

    public float BuffAttackAll() => BuffAttackAllGoldMiner(0);

    /// <summary>
    /// minerValue is the percentage of the gold bonus that counts towards attack. Gold 40,
    /// minerValue 50 and attack 10 make 20 + 10 percent, a factor of 1.3.
    /// </summary>
    public float BuffAttackAllGoldMiner(int minerValue) =>
        1
        + (
            Percent(GlobalConfig.ItemBuffType.GoldOutput) * minerValue / 100f
            + Percent(GlobalConfig.ItemBuffType.AttackAll)
        ) / 100f;

    public float BuffItemAll() => 1 + (player.BuyBuffItem + Percent(GlobalConfig.ItemBuffType.ItemValue)) / 100f;

    public float BuffGoldAll() => 1 + Percent(GlobalConfig.ItemBuffType.GoldOutput) / 100f;

    public float BuffDiamondAll() => 1 + player.BuyDiamondMultiple / 100f;

    public void StoreLayerBonuses(int diamondCaveTimes, int buffDiamond) { }

    public void StoreSettlement(int pieceCount, long diamond, ValuePower gold) { }

    /// <summary>
    /// Adds up percentage points over the stacks whose type carries this buff: a value of 3 held 4
    /// times adds 12.
    /// </summary>
    private long Percent(GlobalConfig.ItemBuffType buff) =>
        player.Items.Sum(stack =>
            GameConfig.itemConfigDic[(GlobalConfig.ItemType)stack.ItemType] is var item && item.buff == buff
                ? (long)item.valueDic[(GlobalConfig.QualityType)stack.Quality] * stack.Num
                : 0
        );
}
