using static Tarnby.Battle.CaveConfig;
using Guide = Tarnby.Battle.GlobalConfig.ProgressType;

namespace Tarnby.Battle;

public sealed partial class RandomRoom
{
    /// <summary>The odds of a block's kind, by resource type: gold 24, diamond 1, dirt 25.</summary>
    public static readonly IReadOnlyList<int> weightList = [0, 24, 1, 0, 0, 0, 0, 0, 0, 25];

    /// <summary>The odds of a block's quality.</summary>
    public static readonly IReadOnlyList<int> qualityWeightList = [0, 8, 4, 2, 1];

    /// <summary>The resource units in a block of each quality.</summary>
    public static readonly IReadOnlyDictionary<QualityType, int> countScaleDic = new Dictionary<QualityType, int>
    {
        [QualityType.QualityCommon] = 1,
        [QualityType.QualityRare] = 3,
        [QualityType.QualityEpic] = 6,
        [QualityType.QualityLegendary] = 10,
    };

    public readonly List<RoomInfo> roomLandformList = [];

    /// <summary>The tiles, by [x, y]. Empty until the resources have arrived.</summary>
    public PointInfo[,] roomData = new PointInfo[0, 0];
    public int roomDataMineCount;

    /// <summary>The resource units still to place. The last block may overdraw them.</summary>
    public readonly Dictionary<ResourceType, long> countDic = [];

    /// <summary>The blocks that have no quality yet.</summary>
    public readonly Dictionary<ResourceType, List<PointInfo>> pointDic = [];

    public int x => roomData.GetLength(0);
    public int y => roomData.GetLength(1);

    /// <summary>Fills the laid-out rooms. Without resources, every block is dirt.</summary>
    public void BuildResources(Protocol.SimpleRoom? resources)
    {
        RandomEvent(resources);
        AbsRoomList();
        BuildStyleRoom();
        BuildRoomPoint(resources ?? new());
        ConnectPoint();
    }

    public PointInfo? randomPointInRoom(RoomInfo? room)
    {
        if (room is null)
            return null;
        if (roomData.Length == 0)
            return Log.Error<PointInfo?>("房间数据还未创建", null);
        return roomData[
            room.rect.xMin + random.IntRange(0, room.x - 1),
            room.rect.yMin + random.IntRange(0, room.y - 1)
        ];
    }

    public PointInfo? randomPointInRoomMain() => randomPointInRoom(roomMain);

    private PointInfo Tile(LogicPoint at) => roomData[at.x, at.y];

    /// <summary>Moves the rooms onto a grid of wall that leaves a margin around them.</summary>
    private void AbsRoomList()
    {
        const int margin = GameConfig.roomLengthOffset;
        var bounds = Bounds();
        foreach (var room in roomListTrue)
            room.Move(new(margin - bounds.xMin, margin - bounds.yMin));
        roomData = new PointInfo[bounds.width + 2 * margin, bounds.height + 2 * margin];
        foreach (var (i, j) in new RoomRect(0, 0, x, y).Tiles())
            roomData[i, j] = new(i, j) { type = PointType.Wall };
    }

    private void ConnectPoint()
    {
        foreach (var tile in roomData)
            tile.LinkNeighbours(roomData);
    }

    /// <summary>Sets decorations into the larger rooms, where they can cut nothing off.</summary>
    private void BuildStyleRoom()
    {
        if (!HasLearnt(Guide.SaveMiner))
            return;
        foreach (var room in roomListTrue.Where(room => room is { typeRoom: RoomType.Normal, x: >= 3, y: >= 2 }))
        {
            if (!random.IsRandomDone(new(2, 3)))
                continue;
            var left = new LogicPoint(
                room.rect.xMin + random.IntRange(0, room.x - 2),
                room.rect.yMin + random.IntRange(1, room.y - 1)
            );
            var landform = new RoomInfo(2, 1);
            landform.Move(left - new LogicPoint(landform.rect.xMin, landform.rect.yMin));
            var obstacles = roomListTrue.Where(other => other != room).Concat(roomLandformList);
            if (obstacles.Any(other => isRectOverRect(landform.rect, other.rect, aroundIsOver: true)))
                continue;

            roomLandformList.Add(landform);
            foreach (var at in landform.rect.Tiles())
                Tile(at).type = PointType.Landform;
            Tile(left).typeQuality = random.IntRange(1, 4);
        }
    }

    /// <param name="resources">Null for an arena.</param>
    private void BuildRoomPoint(Protocol.SimpleRoom? resources)
    {
        foreach (
            var room in roomListTrue.Where(room => room.typeRoom is RoomType.Secret or RoomType.Main or RoomType.Event)
        )
        foreach (var at in room.rect.Tiles())
            Tile(at).type = PointType.Ground;
        if (resources is null)
            return;

        countDic[ResourceDiamond] = resources.DiamondCount;
        countDic[ResourceGold] = resources.GoldCount;
        countDic[ResourcePiece] = resources.PieceNum;
        foreach (var kind in Enum.GetValues<ResourceType>().Where(kind => kind.IsMine()))
            pointDic[kind] = [];

        roomListTrue.FindAll(room => room.typeRoom == RoomType.Normal).ForEach(FillWithBlocks);
        ShareOut(ResourceGold);
        ShareOut(ResourceDiamond);
        if (type == MapType.MapNormal && HasLearnt(Guide.UpgradeSelf))
            ScatterPieces();
        roomSecretList.ForEach(FurnishSecretRoom);
    }

    private void FillWithBlocks(RoomInfo room)
    {
        // The guide pays for the first upgrade with the diamond in the middle.
        var guideDiamond = HasLearnt(Guide.UpgradeSelf) ? null : Tile(room.rect.Middle);
        foreach (var tile in room.rect.Tiles().Select(Tile).Where(tile => tile.type != PointType.Landform))
        {
            tile.type = PointType.Mine;
            tile.typeMine =
                type == MapType.MapDiamondCave || tile == guideDiamond
                    ? ResourceDiamond
                    : (ResourceType)BattleHost.Random.Weighted(weightList);
            pointDic[tile.typeMine].Add(tile);
            roomDataMineCount++;
        }
    }

    /// <summary>Spreads a resource's units over its blocks as qualities. Blocks left without any become dirt.</summary>
    private void ShareOut(ResourceType kind)
    {
        var (least, most) = (countScaleDic[QualityType.QualityCommon], countScaleDic[QualityType.QualityLegendary]);
        var blocks = pointDic[kind];
        while (blocks.Count > 0)
        {
            var share = (float)countDic[kind] / blocks.Count;
            var tile = random.Take(blocks);
            if (countDic[kind] < least)
            {
                tile.typeMine = ResourceDirt;
                continue;
            }
            tile.typeQuality =
                share <= least ? (int)QualityType.QualityCommon
                : share >= most ? random.IntRange((int)QualityType.QualityCommon, (int)QualityType.QualityLegendary)
                : BattleHost.Random.Weighted(qualityWeightList);
            tile.countMine = countScaleDic[(QualityType)tile.typeQuality];
            countDic[kind] -= tile.countMine;
        }
    }

    // These are attempts: one that misses a block places nothing.
    private void ScatterPieces()
    {
        var limit = HasLearnt(Guide.Battle) ? Math.Min(roomDataMineCount / 20, 5) : Math.Min(roomDataMineCount / 2, 4);
        for (var attempt = 0; attempt < Math.Min(limit, countDic[ResourcePiece]); attempt++)
        {
            var room = random.Pick(roomListTrue);
            if (room.typeRoom == RoomType.Normal && randomPointInRoom(room) is { type: PointType.Mine } tile)
                (tile.typeMine, tile.countMine) = (ResourcePiece, 1);
        }
    }
}
