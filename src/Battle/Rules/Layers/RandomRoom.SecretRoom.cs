/*
 * Hides a treasure in a closed 5 by 5 room at the end of a corridor one tile wide. BuildResources
 * calls RandomEvent before the rooms move onto the grid: the layout's outer edge is listed side by
 * side, then random edge tiles are tried until a corridor and a room fit there. Both join
 * roomListTrue, so AbsRoomList makes the grid large enough for them. FurnishSecretRoom runs last
 * in BuildRoomPoint, because it needs tiles to write to.
 */
using static Tarnby.Battle.CaveConfig;
using Side = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Battle;

public sealed partial class RandomRoom
{
    private const int SecretRoomLength = 5;
    private const int ShortestCorridor = 3;
    private const int LongestCorridor = 5;

    /// <summary>The outermost tiles on the left, the right, the top and the bottom.</summary>
    public readonly List<List<LogicPoint>> posListMax = [];

    /// <summary>The secret rooms still closed: one at most.</summary>
    public readonly List<RoomInfo> roomSecretList = [];

    /// <summary>Hides the layer's first object in a secret room, if there is a place for one.</summary>
    private void RandomEvent(Protocol.SimpleRoom? resources)
    {
        FindOutermostTiles();
        if (resources is null)
            Log.Error("矿洞obj数据为null");
        else if (resources.Objects is [var treasure, ..])
            RandomEventRoom(treasure);
    }

    private void FindOutermostTiles()
    {
        var bounds = Bounds();
        var rects = roomListTrue.ConvertAll(room => room.rect);
        // The lists are indexed by Side, so there must be one each for Left, Right, Up and Down,
        // in that order.
        posListMax.AddRange([], [], [], []);
        for (var row = bounds.yMin; row < bounds.yMax; row++)
        {
            // The bounds take in the origin, so a row may cross no room. The default rectangle
            // then gives column 0 on the left and -1 on the right, where an empty list would make
            // Min throw.
            var crossed = rects.Where(rect => rect.yMin <= row && row < rect.yMax).DefaultIfEmpty().ToList();
            posListMax[(int)Side.Left].Add(new(crossed.Min(rect => rect.xMin), row));
            posListMax[(int)Side.Right].Add(new(crossed.Max(rect => rect.xMax) - 1, row));
        }
        for (var column = bounds.xMin; column < bounds.xMax; column++)
        {
            var crossed = rects.Where(rect => rect.xMin <= column && column < rect.xMax).DefaultIfEmpty().ToList();
            posListMax[(int)Side.Up].Add(new(column, crossed.Max(rect => rect.yMax) - 1));
            posListMax[(int)Side.Down].Add(new(column, crossed.Min(rect => rect.yMin)));
        }
    }

    private void RandomEventRoom(Protocol.RoomObject treasure)
    {
        // Shorter corridors come first. Each length draws its side afresh, so a side may come up
        // twice; if all three lengths fail, the layer gets no secret room.
        for (var length = ShortestCorridor; length <= LongestCorridor; length++)
        {
            var side = (Side)random.IntRange((int)Side.Left, (int)Side.Down);
            // A copy, because Take removes what it draws, which also ends the loop.
            List<LogicPoint> edges = [.. posListMax[(int)side]];
            while (edges.Count > 0)
                if (TryPlaceSecretRoom(treasure, random.Take(edges), side, length))
                    return;
        }
    }

    private bool TryPlaceSecretRoom(Protocol.RoomObject treasure, LogicPoint edge, Side side, int length)
    {
        var outward = PointInfo.Step(side);
        // From edge (7, 2) going right with length 3, the door is (8, 2) and the end (10, 2), so
        // the corridor measures 3 by 1.
        var (door, end) = (edge + outward, edge + outward * length);
        var span = door.GapTo(end);
        var corridor = new RoomInfo(span.x + 1, span.y + 1)
        {
            typeRoom = RoomType.Pass,
            typeDoor = DoorType.Light,
            dirDoor = side,
        };
        corridor.Move(new(Math.Min(door.x, end.x) - corridor.rect.xMin, Math.Min(door.y, end.y) - corridor.rect.yMin));
        corridor.posDoor = door;

        var secret = new RoomInfo(SecretRoomLength, SecretRoomLength)
        {
            typeRoom = RoomType.Secret,
            typeDoor = DoorType.Light,
            secretItem = treasure,
            passRoom = corridor,
        };
        // Three steps past the end: a room of 5 centred there reaches 2 tiles back and starts
        // right beside the corridor.
        secret.Move(end + outward * (SecretRoomLength / 2 + 1));

        // A corridor that met its room by a corner only could never be entered, and the layer would never end.
        if (
            RoomsTouching(corridor) is not [{ typeRoom: not (RoomType.Pass or RoomType.Secret) } entrance]
            || !corridor.rect.SharesEdgeWith(entrance.rect)
            || RoomsTouching(secret) is not []
        )
            return false;
        // Added only once both fit. Were the corridor in the list earlier, the secret room would
        // touch it and be refused.
        roomListTrue.AddRange(corridor, secret);
        roomSecretList.Add(secret);
        return true;
    }

    private List<RoomInfo> RoomsTouching(RoomInfo room) =>
        roomListTrue.FindAll(other => isRectOverRect(room.rect, other.rect, aroundIsOver: true));

    private void FurnishSecretRoom(RoomInfo secret)
    {
        var centre = secret.pointCenter = Tile(secret.rect.Middle);
        // Replaces the ground that BuildRoomPoint has laid here, so the middle can be neither
        // walked on nor seen through.
        centre.type = PointType.Secret;
        var treasure = centre.secretItem = secret.secretItem!;
        switch ((Protocol.PointType)treasure.Type)
        {
            case Protocol.PointType.PointMiner:
                centre.minerData = treasure.MinerData;
                (centre.typeMine, centre.typeQuality) = (ResourceMiner, treasure.MinerData?.Quality ?? 0);
                break;
            case Protocol.PointType.PointChest:
                (centre.typeMine, centre.typeQuality) = (ResourceChest, treasure.ChestData?.Quality ?? 0);
                break;
            case Protocol.PointType.PointStone:
                (centre.typeMine, centre.typeQuality) = (ResourceStone, treasure.StoneData?.Quality ?? 0);
                break;
            default:
                Log.Error($"未处理类型:{treasure.Type}");
                break;
        }

        var corridor = secret.passRoom!;
        var door = corridor.pointDoor = Tile(corridor.posDoor);
        door.typeDoor = corridor.typeDoor;
        // The door has distance 0 and so comes first; a corridor of 3 gives 0, 1, 2. These tiles
        // are still wall, as BuildRoomPoint lays no ground in Pass rooms.
        door.doorPassList = [.. corridor.rect.Tiles().Select(Tile).OrderBy(door.WeightValue)];
    }
}
