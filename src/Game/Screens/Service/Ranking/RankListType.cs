using System.Globalization;

namespace Tarnby.Game;

/// <summary>The leaderboards, in the order of their tabs. Each name is the key of its title.</summary>
public enum RankListType
{
    /// <summary>The players who began on the same day as this one.</summary>
    RankLayerDate,
    RankLayer,
    Max,
}

public static class RankListTypeExtensions
{
    /// <summary>The board's name at the web service.</summary>
    public static string Str(this RankListType type, bool isFormal) =>
        type switch
        {
            RankListType.RankLayerDate => "layer.date."
                + DateTimeOffset.FromUnixTimeSeconds(User.CreatedAt).ToString("yyyyMMdd", CultureInfo.InvariantCulture),
            RankListType.RankLayer => isFormal ? "layer.formal" : "layer",
            _ => Log.Error($"新类型:{type}", ""),
        };

    /// <summary>How many entries to ask for.</summary>
    public static int Num(this RankListType type) => type < RankListType.Max ? 100 : 0;
}
