using System.Globalization;
using static Tarnby.Battle.GlobalEnum;
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// Miners' levels: gold for the hired ones, diamonds for the player's own. The level rises at once, and its price is
// held as pending until the rules answer.
public static partial class GlobalGame
{
    /// <summary>A longer run of levels is priced as so many times its last one.</summary>
    private const int MostLevelsSummed = 100;
    private const int SteepLevel = 10_000;
    private const int AutoUpgradeBisections = 3;

    private static long MaxLevel => (long)RuleConfig.minerMaxLevel;
    private static long MaxLevelsAtOnce => (long)RuleConfig.maxUpgradeLevel;

    /// <summary>The gold for one level, before quality and stars.</summary>
    public static ValuePower cardCoinWithLevel(long level)
    {
        var digits = Digits(level);
        var exponent = Math.Max(0, digits - 2) + (digits >= 2 ? level / Math.Pow(10, digits) : 0);
        float steepness = level < SteepLevel ? 1 : Digits(level - SteepLevel);
        return new ValuePower(level) * new ValuePower(level) * Math.Pow(10, exponent) * steepness;
    }

    /// <summary>The gold for a hired miner's next levels.</summary>
    public static ValuePower cardCoinWithData(MinerData miner, long count)
    {
        count = Math.Min(count < 0 ? 1 : count, MaxLevelsAtOnce);
        var level = MinerLevel(miner);
        var sum =
            count > MostLevelsSummed
                ? (float)count * cardCoinWithLevel(level + count - 1)
                : Enumerable
                    .Range(0, (int)count)
                    .Aggregate(ValuePower.Zero, (sum, i) => sum + cardCoinWithLevel(level + i));
        return sum * (float)(miner.Quality << miner.Star);
    }

    /// <summary>The diamonds for the next levels of the player's own miner.</summary>
    public static long cardDiamondWithLevel(long level, long count)
    {
        count = Math.Min(count, MaxLevelsAtOnce);
        return count is < 0 or 1 ? level : count * (count + 2 * level) / 2;
    }

    /// <summary>The largest step of 1, 10, 100 and so on that the player can pay for; 1 if there is none.</summary>
    public static long upgradeMinerAbledLevel(MinerData miner) =>
        Math.Min(IsOwn(miner) ? OwnStep(MinerLevel(miner)) : HiredStep(miner), MaxLevelsAtOnce);

    public static void UpgradeMiner(MinerData miner, long addLevel)
    {
        if (MinerLevel(miner) + addLevel > MaxLevel)
            return;
        if (IsOwn(miner))
            UpgradeOwn(miner, addLevel);
        else
            UpgradeHired(miner, addLevel);
    }

    public static void ReqMinerUpgrade(MinerData miner, long addLevel) =>
        Gs.MinerUpgrade(
            new() { MinerId = miner.Id, UpgradeLevel = (int)addLevel },
            result =>
            {
                if (IsOwn(miner))
                    Store.UpgradeMinerWithDiamondEnd();
                else
                    Store.UpgradeMinerWithGoldEnd();

                if (!Logged(result, "矿工升级"))
                {
                    miner.LevelNew -= addLevel;
                    bagsUI.UpdateMiner(miner);
                    return;
                }
                GameManager.MinerDataChangeHandler(miner);
                Store.UpdateUserDiamond(result.Resp.Diamond);
                Store.UpdateUserGold(result.Resp.GoldValue, result.Resp.GoldPower);
                if (IsOwn(miner))
                    UpdateTeamCount(result.Resp.TeamMaxMinerCnt);
            }
        );

    /// <summary>Goes by the stored diamonds, so that it never makes the cave settle for more than one level.</summary>
    public static void upgradeMinerMeAuto()
    {
        var level = MinerLevel(Store.minerMe);
        var most = Math.Min(MaxLevelsAtOnce, MaxLevel - level);
        if (!GlobalPrefs.AutoUpgradeMe || most < 1)
            return;
        var count = 1L;
        for (var step = 1L; count < most; step *= 10)
        {
            var next = Math.Min(count + step, most);
            if (User.Diamond < cardDiamondWithLevel(level, next))
                break;
            count = next;
        }
        UpgradeMiner(Store.minerMe, count);
    }

    /// <summary>Raises the current team and the boss team toward the player's own level, the lowest first.</summary>
    public static void upgradeMinersAuto()
    {
        if (!GlobalPrefs.AutoUpgrade)
            return;
        var ownLevel = MinerLevel(Store.minerMe);
        var behind = Store.miners.Where(miner => MinerLevel(miner) < ownLevel && IsAtWork(miner));
        foreach (var miner in behind.OrderBy(MinerLevel).ToList())
        {
            if (AffordableLevels(miner, Math.Min(MaxLevelsAtOnce, ownLevel - MinerLevel(miner))) is > 0 and var count)
                UpgradeMiner(miner, count);
        }

        static bool IsAtWork(MinerData miner) =>
            Store.TeamContainsMiner(miner) || Store.TeamContainsMiner(miner, User.BossTeam);
    }

    private static void UpgradeHired(MinerData miner, long addLevel)
    {
        if (MinerLevel(miner) + addLevel > MinerLevel(Store.minerMe))
        {
            GlobalTips.addTipLite(Tr("kLevelOutTip"));
            return;
        }
        if (!CanPayLevels(miner, addLevel))
            return;
        var cost = cardCoinWithData(miner, addLevel);
        GameManager.DoGuideProgress(ProgressType.UpgradeMiner);
        Store.UpgradeMinerWithGold(cost.value, cost.power);
        goldUI.UpdateCoin();
        miner.LevelNew += addLevel;
        GameManager.CheckGoldEnough(cost, () => ReqMinerUpgrade(miner, addLevel));
    }

    private static void UpgradeOwn(MinerData miner, long addLevel)
    {
        var cost = cardDiamondWithLevel(MinerLevel(miner), addLevel);
        if (GameManager.DiamondValueAll() < cost)
            return;
        GameManager.GuideActionDone(ProgressType.UpgradeSelf, false);
        GameManager.DoGuideProgress(ProgressType.Skill);
        miner.LevelNew += addLevel;
        Store.UpgradeMinerWithDiamond(cost);
        goldUI.UpdateDiamond();
        GameManager.CheckDiamondEnough(cost, () => ReqMinerUpgrade(miner, addLevel));
    }

    /// <summary>The step never has more digits than the level.</summary>
    private static long OwnStep(long level)
    {
        var best = 1L;
        for (var step = 1L; step <= level && level + step <= MaxLevel; step *= 10)
        {
            if (GameManager.DiamondValueAll() < cardDiamondWithLevel(level, step))
                break;
            best = step;
        }
        return best;
    }

    /// <summary>A step that would pass the player's own miner is cut to end there.</summary>
    private static long HiredStep(MinerData miner)
    {
        var (level, best) = (MinerLevel(miner), 1L);
        var gap = MinerLevel(Store.minerMe) - level;
        for (var step = 1L; level + best < MaxLevel; step *= 10)
        {
            if (gap > 0 && step > gap)
                return CanPayLevels(miner, gap) ? gap : best;
            if (!CanPayLevels(miner, step))
                break;
            best = step;
        }
        return best;
    }

    /// <summary>Roughly the most levels that the gold covers; 0 if not even one.</summary>
    private static long AffordableLevels(MinerData miner, long most)
    {
        var (low, high) = (Math.Min(1, most), most);
        for (var i = 0; i < AutoUpgradeBisections && low + 1 < high; i++)
        {
            var middle = (low + high) / 2;
            (low, high) = CanPayLevels(miner, middle) ? (middle, high) : (low, middle);
        }
        return CanPayLevels(miner, high) ? high
            : CanPayLevels(miner, low) ? low
            : 0;
    }

    private static bool CanPayLevels(MinerData miner, long count) =>
        GameManager.GoldValueAll() >= cardCoinWithData(miner, count);

    private static int Digits(long number) => number.ToString(CultureInfo.InvariantCulture).Length;
}
