/*
 * Sells, merges, equips and takes off gems, and works out the attack factor shown for a gem's
 * level. Each operation leaves the client's records alone until its answer comes. Selling and
 * merging then pass the stacks in the answer to TakeStack, even after a failure, while payments
 * and miners change only on success. Equipping and taking off read no stack from the answer, so
 * they move one gem between the store and the miner's GemLevel themselves.
 */
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Gems. A worn gem belongs to no stack: it is its miner's gem level.
public static partial class GlobalGame
{
    /// <summary>The factor by which a gem multiplies attack.</summary>
    public static string GemAttackText(int level) =>
        level <= GameConfig.gemAttackWithLevelMax
            ? Plain(TabledGemAttack(level))
            : BeyondGemTable(new((long)TabledGemAttack(level)), level).ValuePowerToString();

    /// <param name="position">Where the price flies in from.</param>
    public static void SellGem(Data.GemData gem, int count, Vector2 position, Action<bool>? callBack)
    {
        // Asking to sell 5 from a stack of 3 is refused here, without a request.
        if (gem.Count < count)
        {
            callBack?.Invoke(false);
            return;
        }
        Gs.SellGem(
            new()
            {
                Type = (int)gem.Type,
                GemValue = gem.Value,
                SellCount = count,
            },
            Waiting<Protocol.SellGemResp>(
                "出售宝石",
                result =>
                {
                    TakeStack(result.Resp.Gem);
                    bagsUI.UpdateGems();
                    if (result.Succeeded)
                        Earn(result.Resp.Price, position);
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );
    }

    /// <param name="count">How many gems of the next level to make.</param>
    public static void MergeGem(Data.GemData gem, int count, long cost, Action<bool>? callBack)
    {
        // MergedNum counts the gems made, not those used up. What is left of each stack comes with
        // the answer, so nothing is worked out here.
        var request = new Protocol.MergeGemReq
        {
            Type = (int)gem.Type,
            GemValue = gem.Value,
            MergedNum = count,
        };
        var answer = Waiting<Protocol.MergeGemResp>(
            "合成宝石",
            result =>
            {
                foreach (var stack in result.Resp.Gems)
                    TakeStack(stack);
                bagsUI.UpdateGems();
                if (result.Succeeded)
                    Pay(result.Resp.Cost);
                callBack?.Invoke(result.Succeeded);
            }
        );
        // The cost passed in serves only this check; the amount paid is the one in the answer.
        GameManager.CheckDiamondEnough(cost, () => Gs.MergeGem(request, answer));
    }

    /// <summary>Raises the gem that a miner wears by one level.</summary>
    public static void MergeGemOnMiner(MinerData miner, long cost, Action<bool>? callBack)
    {
        var answer = Waiting<Protocol.MergeGemOnMinerResp>(
            "合成宝石2",
            result =>
            {
                TakeStack(result.Resp.Gem);
                if (result.Succeeded)
                {
                    // The new level is counted up here, as only the stack and the cost are taken
                    // from the answer.
                    miner.GemLevel++;
                    Pay(result.Resp.Cost);
                }
                callBack?.Invoke(result.Succeeded);
            }
        );
        GameManager.CheckDiamondEnough(cost, () => Gs.MergeGemOnMiner(new() { MinerId = miner.Id }, answer));
    }

    /// <summary>For a miner that wears no gem.</summary>
    public static void EquipGem(MinerData miner, Data.GemData gem, Action<bool>? callBack) =>
        Gs.EquipGem(
            new() { MinerId = miner.Id, GemValue = gem.Value },
            Waiting<Protocol.EquipGemResp>(
                "装备宝石",
                result =>
                {
                    if (result.Succeeded)
                    {
                        // Overwrites the level without returning a gem worn before, hence the need
                        // for a bare miner. The gem must also be of the miner's type, because
                        // ReturnGem rebuilds it from that type.
                        miner.GemLevel = gem.Value;
                        Store.AddGemData(Gems(gem.Type, gem.Value, -1));
                    }
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );

    public static void UnEquipGem(MinerData miner, Action<bool>? callBack) =>
        Gs.UnEquipGem(
            new() { MinerId = miner.Id },
            Waiting<Protocol.UnEquipGemResp>(
                "卸下宝石",
                result =>
                {
                    if (result.Succeeded)
                    {
                        // Must come before the level is cleared: ReturnGem reads it, and at 0
                        // would return nothing.
                        ReturnGem(miner);
                        miner.GemLevel = 0;
                    }
                    callBack?.Invoke(result.Succeeded);
                }
            )
        );

    /// <summary>
    /// Describes a change to a stack rather than a stack: a count of -1 takes one gem out, 1 puts
    /// one in.
    /// </summary>
    private static Data.GemData Gems(MinerType type, int level, int count) =>
        new()
        {
            Type = type,
            Value = level,
            Count = count,
        };

    private static void ReturnGem(MinerData miner)
    {
        if (miner.GemLevel >= 1)
            Store.AddGemData(Gems((MinerType)miner.Type, miner.GemLevel, 1));
    }

    private static void TakeStack(Protocol.GemData? stack)
    {
        // An answer may hold no stack, in which case the store is left as it is.
        if (stack is not null)
            Store.UpdateGem(stack);
        Log.Error($"同步宝石变化:{stack}");
    }

    /// <summary>1 without a gem, and the table's last factor beyond its end.</summary>
    private static float TabledGemAttack(int level) =>
        GameConfig.gemAttackWithLevelDic.GetValueOrDefault(Math.Min(level, GameConfig.gemAttackWithLevelMax), 1);

    private static ValuePower BeyondGemTable(ValuePower value, int level)
    {
        // Multiplies once for each level past the table: three levels beyond its end give the
        // value times the base cubed. GemAttackText passes in the last tabled factor with its
        // fraction cut off.
        for (var reached = GameConfig.gemAttackWithLevelMax; reached < level; reached++)
            value *= RuleConfig.gemAttackBase;
        return value;
    }
}
