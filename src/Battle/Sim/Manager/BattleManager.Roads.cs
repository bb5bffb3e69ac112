using Side = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    private const int MostSearchRounds = 1999;
    private const int LongestRoad = 999;

    private static readonly Side[] RoadSides = [Side.Left, Side.Right, Side.Up, Side.Down];

    public static List<PointInfo> AroundPoints(PointInfo tile) =>
        [.. RoadSides.Select(tile.aroundList.GetValueOrDefault).OfType<PointInfo>()];

    /// <summary>How far a walker has to go to a tile that the search has reached.</summary>
    public static int DistanceInRoad(
        PointInfo tile,
        Dictionary<PointInfo, PointInfo> parents,
        Dictionary<PointInfo, int> startDistances
    ) =>
        parents.TryGetValue(tile, out var parent)
            ? DistanceInRoad(parent, parents, startDistances) + GameConfig.roomPointScale
        : startDistances.TryGetValue(tile, out var distance) ? distance
        : Log.Error("不应该走到这里", 0);

    /// <summary>
    /// A shortest road from a walker at <paramref name="pos"/>, on or just off <paramref name="start"/>, to the side of
    /// <paramref name="end"/>. It is reversed, so the next tile to enter is the last; null when there is no road.
    /// Ties are broken by the unseeded source, which keeps a crowd from walking in single file.
    /// </summary>
    public static List<PointInfo>? RoadList(PointInfo? start, PointInfo? end, LogicPoint pos)
    {
        if (start is null || end is null)
            return Log.Error<List<PointInfo>?>(start is null ? "开始点为null" : "结束点为null", null);

        var open = TilesUnder(start, pos);
        var startDistances = open.ToDictionary(
            tile => tile,
            tile => LogicMath.DistanceXYBetweenPoint(tile.Position, pos)
        );
        var parents = new Dictionary<PointInfo, PointInfo>();
        HashSet<PointInfo> reached = [.. open];
        for (var round = 0; open.Count > 0; round++)
        {
            if (round == MostSearchRounds)
            {
                Log.Error("循环次数超过2000");
                break;
            }
            var costs = open.ConvertAll(tile => DistanceInRoad(tile, parents, startDistances));
            var least = costs.Min();
            var current = BattleHost.Random.Pick([.. open.Where((_, i) => costs[i] == least)]);
            if (current == end)
                Log.Error($"目标点就在脸上:{start}\n{end}");
            else
                Expand(current);
            if (reached.Contains(end))
                return ReadBack(end, parents);
        }
        return Log.Error<List<PointInfo>?>($"无可用路径:初始--{start}结束--{end}当前--{pos}", null);

        void Expand(PointInfo current)
        {
            open.Remove(current);
            var neighbours = AroundPoints(current);
            while (neighbours.Count > 0)
            {
                var next = BattleHost.Random.Take(neighbours);
                if (!(next == end || next.IsPassable) || !reached.Add(next))
                    continue;
                parents[next] = current;
                open.Add(next);
                if (next == end)
                    return;
            }
        }
    }

    /// <summary>The walker's tile and, when it stands between two, the other one.</summary>
    private static List<PointInfo> TilesUnder(PointInfo tile, LogicPoint pos)
    {
        Side? toward = (pos - tile.Position) switch
        {
            (> 0, _) => Side.Right,
            (< 0, _) => Side.Left,
            (_, > 0) => Side.Up,
            (_, < 0) => Side.Down,
            _ => null,
        };
        return toward is { } side && tile.aroundList.TryGetValue(side, out var other) ? [tile, other] : [tile];
    }

    private static List<PointInfo> ReadBack(PointInfo end, Dictionary<PointInfo, PointInfo> parents)
    {
        List<PointInfo> road = [];
        for (var tile = parents.GetValueOrDefault(end); tile is not null; tile = parents.GetValueOrDefault(tile))
        {
            road.Add(tile);
            if (road.Count < LongestRoad)
                continue;
            Log.Error("循环次数超过1000");
            Log.Error("异常：" + string.Concat(parents.Select(link => $"\n{link.Key}的父亲是：{link.Value}")));
            break;
        }
        return road;
    }
}
