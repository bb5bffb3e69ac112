/*
 * Reduces two stores to the same sequence of named texts and reports each pair whose texts differ.
 * One side is the running game's global store, the other a fresh GlobalData filled from the record
 * by Init. Facts reads both in the same way, with Describe and Sorted shaping miners and unordered
 * collections so that content decides and not the order of entries.
 */
namespace Tarnby.Harness;

/// <summary>Compares the live store with one built from a record, in everything that a login would bring back.</summary>
internal static class StoreComparison
{
    /// <summary>
    /// Pairs facts by position, so Facts must yield the same names in the same order for every
    /// store; a fact yielded only sometimes would shift the later pairs. Diamonds of 5 against 7
    /// give "diamonds: live 5, stored 7", and equal stores give an empty list.
    /// </summary>
    public static List<string> Differences(Protocol.Player record)
    {
        var rebuilt = new GlobalData();
        rebuilt.Init(record);
        return
        [
            .. Facts(Store)
                .Zip(Facts(rebuilt))
                .Where(pair => pair.First.Value != pair.Second.Value)
                .Select(pair => $"{pair.First.Name}: live {pair.First.Value}, stored {pair.Second.Value}"),
        ];
    }

    // Left out: the guide, which the rules finish a moment early, and the boss pieces, which wait for a settlement.
    private static IEnumerable<(string Name, string Value)> Facts(GlobalData store)
    {
        var user = store.user;
        yield return ("diamonds", $"{user.Diamond}");
        yield return ("gold", user.CoinValue.ValuePowerAllToString());
        yield return ("layer", $"{user.LayerAll()} of {user.LayerReached}, return {user.CanBackInTime}");
        yield return ("cores, caves, jump points", $"{user.CoreCount} {user.Event} {user.JumpPoint}");
        yield return ("bonuses", $"{user.BuffGold} {user.BuffAttack} {user.BuffItem} {user.BuffDiamond}");
        yield return ("team", $"{user.PreTeamIndex}, boss {user.BossTeam}, size {user.TeamCount}");
        yield return ("weapon", $"{user.Weapon}");
        yield return ("account", $"{user.Name} {user.RenameTime} {user.Gift} {user.VipDay} {user.VipTimestamp}");
        yield return ("leader", Describe(store.minerMe));
        yield return ("hired", Sorted(store.miners.Select(Describe)));
        yield return ("found", Sorted(store.minersNone.Select(Describe)));
        // Only the teams are sorted. Members keep their places, so 3+7 and 7+3 differ.
        yield return (
            "teams",
            Sorted(store.teamList.Select(team => $"{team.Id}:{team.weapon}:{string.Join('+', team.TeamList)}"))
        );
        yield return ("chests", Sorted(store.chestsList.Select(chest => $"{chest.Id}:{chest}")));
        yield return ("stones", Sorted(store.stonesList.Select(stone => $"{stone.Id}:{stone}")));
        // Not sorted, so the order of the gems counts too.
        yield return ("gems", string.Join(' ', store.gemsList));
        yield return (
            "cores",
            Sorted(store.coreDic.Values.Where(core => core.Quality != 0).Select(core => $"{core}:{core.LegendCount}"))
        );
        // An entry with a count of zero equals a missing one.
        yield return (
            "items",
            Sorted(
                store
                    .itemsDic.Values.SelectMany(kind => kind.Values)
                    .Where(item => item.Count != 0)
                    .Select(item => $"{item.Type}:{item.Quality}:{item.Count}")
            )
        );
        // A rule that is switched off equals one that is absent.
        yield return (
            "automatic sales",
            Sorted(
                store
                    .autoDic.Values.SelectMany(kind => kind.Values)
                    .SelectMany(type => type.Values)
                    .Where(rule => rule.IsAuto)
                    .Select(rule => $"{rule.Type}.{rule.subType}.{rule.Quality}")
            )
        );
        yield return ("buffs", Sorted(store.buffsList.Select(buff => $"{buff}:{buff.Layer}")));
    }

    /// <summary>
    /// Leaves out whether the miner is hired: one that changes lists shows under both "hired" and
    /// "found".
    /// </summary>
    private static string Describe(Protocol.MinerData miner) =>
        $"{miner.Id}:{miner.Name}:{miner.Type}:q{miner.Quality}:s{miner.Star}:v{miner.Value}:"
        + $"l{Battle.GlobalEnum.MinerLevel(miner)}:g{miner.GemLevel}:{(miner.Locked ? "locked" : "free")}";

    /// <summary>
    /// Ordinal order puts "10:" before "9:", which is harmless because both sides sort alike.
    /// Duplicates stay, and no entries give "[]".
    /// </summary>
    private static string Sorted(IEnumerable<string> entries) =>
        $"[{string.Join(' ', entries.Order(StringComparer.Ordinal))}]";
}
