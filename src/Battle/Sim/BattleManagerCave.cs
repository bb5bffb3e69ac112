/*
 * Collects the value of dug blocks and sends it off in batches. AddResourceCount adds to the open
 * batch, SettleResource moves that batch to the queue and sends it, and Settled takes it off the
 * queue when the reply comes and stores the balances from it. A batch is therefore either open or
 * queued until it is answered, and the two offset methods add up both places.
 */
using RoomSettleReq = Tarnby.Protocol.RoomSettleReq;
using RoomSettleResp = Tarnby.Protocol.RoomSettleResp;
using TakeResourceResp = Tarnby.Protocol.TakeResourceResp;

namespace Tarnby.Battle;

/// <summary>A batch of dug value.</summary>
public record struct CaveResource(ValuePower resourceGold, long resourceDiamond)
{
    public void ClearResource() => this = default;
}

/// <summary>
/// Turns dug blocks into gold and diamonds and settles them with the rules in batches. Until a batch is confirmed,
/// screens add the offsets to the stored balances. What is unsettled carries over from one cave to the next.
/// </summary>
public sealed class BattleManagerCave(BattleManager battleManager) : BattleManagerCaveDelegate
{
    /// <summary>
    /// Counts calls to AddResourceCount, not units: one pickup of 5 gold adds 1.
    /// </summary>
    private const int PickupsPerBatch = 30;

    public readonly BattleManager battleManager = battleManager;

    // Dug since the last settlement was sent: its value, its units by kind, and the number of blocks.
    public CaveResource resourceClient;
    public readonly Dictionary<ResourceType, long> resourceDic = Enum.GetValues<ResourceType>()
        .ToDictionary(type => type, _ => 0L);
    public int resourceCountAll;

    /// <summary>Sent and not yet answered, oldest first.</summary>
    public readonly Queue<CaveResource> resourceSettleing = [];

    /// <summary>
    /// Moving a batch from open to queued leaves this sum unchanged, so the shown gold does not
    /// jump when a batch is sent.
    /// </summary>
    public ValuePower ResourceGoldOffset() =>
        resourceSettleing.Aggregate(resourceClient.resourceGold, (sum, batch) => sum + batch.resourceGold);

    public long ResourceDiamondOffset() =>
        resourceClient.resourceDiamond + resourceSettleing.Sum(batch => batch.resourceDiamond);

    public override long ResourceValueScale(ResourceType type, int layer) => GlobalMath.ResourceValueScale(type, layer);

    public override void AddResourceCount(ResourceType type, int count, double multiplier)
    {
        resourceDic[type] = resourceDic.GetValueOrDefault(type) + count;
        resourceCountAll++;
        // Value is fixed at pickup from the player's LayerAllMax, so a later change of that layer
        // does not touch what is already in the batch. Diamonds are cut to whole numbers at each
        // pickup: 4.5 adds 4.
        var layer = BattleHost.Player.LayerAllMax();
        if (type == ResourceGold)
            resourceClient.resourceGold += GlobalMath.mineCoinWithLayer(layer, count, addBuff: true) * multiplier;
        else if (type == ResourceDiamond)
            resourceClient.resourceDiamond += (long)(
                GlobalMath.mineDiamondWithLayer(layer, count, addBuff: true) * multiplier
            );
        else if (type != ResourcePiece)
            Log.Error($"类型异常：{type}");

        // Pieces and caves go out at once, along with whatever was waiting; other kinds wait for
        // the thirtieth pickup.
        if (type is ResourcePiece or ResourceCave || resourceCountAll >= PickupsPerBatch)
            SettleResource(null);
    }

    /// <summary>
    /// The callback runs at once when there is nothing to settle, otherwise after the reply,
    /// whether that was accepted or refused.
    /// </summary>
    public override void SettleResource(Action? callBack)
    {
        if (resourceCountAll <= 0)
        {
            Log.Info("无可以结算的资源");
            callBack?.Invoke();
            return;
        }
        // Has to come before ClearResource, because the request takes its gold and diamond values
        // from the open batch.
        var request = TakeCounts();
        resourceCountAll = 0;
        // Queued before sending, so that the reply finds its batch even if it arrives during the
        // call. The struct is copied, so clearing the open batch leaves the queued one intact.
        resourceSettleing.Enqueue(resourceClient);
        resourceClient.ClearResource();
        Log.Info($"{request}");
        BattleHost.Rules.RoomSettle(
            request,
            reply =>
            {
                // Balances are stored first, so the callback already sees the new ones.
                Settled(reply);
                callBack?.Invoke();
            }
        );
    }

    public override void RequestTakeResources(
        MapType mapType,
        int roomSize,
        Action<bool, TakeResourceResp>? callBack
    ) =>
        BattleHost.Rules.TakeResource(
            new() { MapType = (int)mapType, Percent = roomSize },
            reply =>
            {
                if (reply.Code != 0)
                    Log.Error($"请求资源失败：{reply.Msg}");
                // Runs on failure too, with false, so the caller must check the flag before using
                // the response.
                callBack?.Invoke(reply.Code == 0, reply.Resp);
            }
        );

    private RoomSettleReq TakeCounts()
    {
        var request = new RoomSettleReq();
        // ToList takes a snapshot, since the loop sets the counts back to 0 as it goes.
        foreach (var (type, count) in resourceDic.Where(dug => dug.Value > 0).ToList())
        {
            resourceDic[type] = 0;
            switch (type)
            {
                case ResourceGold:
                    request.GoldCount = (int)count;
                    request.GoldValue = resourceClient.resourceGold.value;
                    request.GoldPower = resourceClient.resourceGold.power;
                    break;
                case ResourceDiamond:
                    request.DiamondCount = (int)count;
                    request.Diamond = (int)resourceClient.resourceDiamond;
                    break;
                case ResourcePiece:
                    request.PieceNum = (int)count;
                    request.HasCave = request.HasDiamondCave = true;
                    break;
                default:
                    // The count has been reset by now, so a kind without a case is logged and
                    // dropped from the request.
                    Log.Error($"类型异常：{type}");
                    break;
            }
        }
        return request;
    }

    private void Settled(RuleReply<RoomSettleResp> reply)
    {
        // Replies are matched to batches by order alone: the oldest is taken as the one answered.
        // It leaves the queue on a refusal too, and its value then drops out of the offsets.
        if (!resourceSettleing.TryDequeue(out _))
            Log.Error("异常：结算中的资源不存在");

        // A refusal carries no balances; storing its zeros would show the player as penniless.
        if (reply is not { Code: 0, Resp: var settled })
        {
            Log.Error($"结算资源失败：{reply.Msg}");
            return;
        }
        if (settled.DiamondCaveCountDelta > 0)
            battleManager.battleManagerGameDelegate?.FoundDiamondCave();
        if (settled.MagicCaveDelta > 0)
            battleManager.battleManagerGameDelegate?.FoundSecretCave(settled.MagicCaveDelta);
        // The batch is already off the queue, so its value is not counted both in the stored
        // balance and in the offset.
        BattleHost.Player.StoreSettlement(
            settled.PieceCount,
            settled.Diamond,
            new(settled.GoldValue, settled.GoldPower)
        );
    }
}
