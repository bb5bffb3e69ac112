using Side = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    private const int MostSearchRounds = 1999;
    private const int LongestRoad = 999;

    private static readonly Side[] RoadSides = [Side.Left, Side.Right, Side.Up, Side.Down];

    // A large crew looks for roads several times a frame, so the search keeps its lists.
    [ThreadStatic]
    private static RoadSearch? roadSearch;

    /// <param name="around">A list to add the neighbours to, in place of a new one.</param>
    public static List<PointInfo> AroundPoints(PointInfo tile, List<PointInfo>? around = null)
    {
        around ??= [];
        foreach (var side in RoadSides)
        {
            if (tile.aroundList.TryGetValue(side, out var neighbour))
                around.Add(neighbour);
        }
        return around;
    }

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

        var search = (roadSearch ??= new()).From(TilesUnder(start, pos), pos);
        for (var round = 0; search.IsOpen; round++)
        {
            if (round == MostSearchRounds)
            {
                Log.Error("循环次数超过2000");
                break;
            }
            var current = search.PickNearest();
            if (current == end)
                Log.Error($"目标点就在脸上:{start}\n{end}");
            else
                search.Expand(current, end);
            if (search.HasReached(end))
                return ReadBack(end, search.Parents);
        }
        return Log.Error<List<PointInfo>?>($"无可用路径:初始--{start}结束--{end}当前--{pos}", null);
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

    private sealed class RoadSearch
    {
        private readonly List<PointInfo> open = [];
        private readonly List<PointInfo> candidates = [];
        private readonly Dictionary<PointInfo, int> startDistances = [];

        public Dictionary<PointInfo, PointInfo> Parents { get; } = [];

        public bool IsOpen => open.Count > 0;

        public RoadSearch From(List<PointInfo> tiles, LogicPoint pos)
        {
            open.Clear();
            startDistances.Clear();
            Parents.Clear();
            open.AddRange(tiles);
            foreach (var tile in tiles)
                startDistances[tile] = LogicMath.DistanceXYBetweenPoint(tile.Position, pos);
            return this;
        }

        public bool HasReached(PointInfo tile) => Parents.ContainsKey(tile) || startDistances.ContainsKey(tile);

        public PointInfo PickNearest()
        {
            var least = int.MaxValue;
            foreach (var tile in open)
            {
                var distance = DistanceInRoad(tile, Parents, startDistances);
                if (distance < least)
                    candidates.Clear();
                least = Math.Min(least, distance);
                if (distance == least)
                    candidates.Add(tile);
            }
            return BattleHost.Random.Pick(candidates);
        }

        public void Expand(PointInfo current, PointInfo end)
        {
            open.Remove(current);
            candidates.Clear();
            AroundPoints(current, candidates);
            while (candidates.Count > 0 && !HasReached(end))
            {
                var next = BattleHost.Random.Take(candidates);
                if (HasReached(next) || !(next == end || next.IsPassable))
                    continue;
                Parents[next] = current;
                open.Add(next);
            }
        }
    }
}
