using System.Collections.Frozen;

namespace Tarnby.Server;

/// <summary>The zones that the game's settings can choose, by the names that the client gives them.</summary>
static class ZoneNames
{
    public const string Dev = "Dev";
    public const string Test = "Test";
    public const string CnReview = "CnReview";
    public const string Review = "Review";
    public const string FormalGlobal = "FormalGlobal";
    public const string FormalCn = "FormalCn";

    /// <summary>The zone of a request that names none.</summary>
    public const string Default = FormalGlobal;

    /// <summary>
    /// Every zone, each with a player of its own for every account. Any other name is no zone: a caller could otherwise
    /// make a player, and all that a player may keep, under each name it makes up.
    /// </summary>
    public static readonly FrozenSet<string> All = FrozenSet.Create(
        StringComparer.Ordinal,
        Dev,
        Test,
        CnReview,
        Review,
        FormalGlobal,
        FormalCn
    );

    /// <summary>The zones that players live in, between which a player may move.</summary>
    public static readonly string[] Formal = [FormalGlobal, FormalCn];
}
