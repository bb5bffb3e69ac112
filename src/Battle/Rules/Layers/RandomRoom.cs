/*
 * Lays out a layer as rectangles, before any tile exists. Rooms of random size are sorted, pushed
 * apart until none overlap and linked where they share an edge; then a main room and other
 * destinations are chosen, and only rooms on the paths between them go into roomListTrue, which
 * the later steps turn into tiles. The layout draws from the seeded generator, so adding, dropping
 * or reordering a draw changes the layer that a seed gives. A boss arena skips all this and builds
 * its two rooms directly.
 */
using static Tarnby.Battle.CaveConfig;
using Guide = Tarnby.Battle.GlobalConfig.ProgressType;

namespace Tarnby.Battle;

/// <summary>
/// One generated layer or boss arena. The constructor lays out the rooms; <see cref="BuildResources"/> turns them into
/// tiles once the rules have said what a layer of that size holds. An arena is complete at once.
/// </summary>
public sealed partial class RandomRoom
{
    private const int MostRooms = 30;

    public readonly int lengthMin = 1;
    public readonly int lengthMax = 5;
    /// <summary>
    /// A room is big when both its sides reach this length.
    /// </summary>
    public readonly int lengthBig = 3;
    public readonly int roomCount = 100;

    /// <summary>How many destinations there are.</summary>
    public readonly int roomCountBig = 20;

    /// <summary>All rooms drawn.</summary>
    public readonly List<RoomInfo> roomList = [];
    public readonly List<RoomInfo> roomBigList = [];

    /// <summary>The rooms that the map keeps.</summary>
    public readonly List<RoomInfo> roomListTrue = [];
    public RoomInfo roomMain = null!;

    /// <summary>The area of the kept rooms, in tiles.</summary>
    public readonly int roomSize;
    public readonly float isX = 0.5f;
    public readonly MapType type;
    public readonly EventType eventType = EventType.None;
    public readonly MersenneTwister random;
    public readonly int seed = BattleHost.Random.Next();

    public RandomRoom(MapType map)
    {
        type = map;
        random = new(seed);
        // An arena leaves here, so its roomSize stays 0 and its room counts keep their initial
        // values.
        if (bossRoom())
            return;

        roomCount = countOfMapWithLayer(eventType);
        if (!HasLearnt(Guide.UpgradeSelf))
            lengthMin = lengthMax = lengthBig;
        // A fifth of the rooms, rounded up, but two where there are two rooms, since a path needs
        // both ends: 15 rooms give 3, 30 give 6, and 2 give 2.
        roomCountBig = Math.Max((roomCount + 4) / 5, Math.Min(roomCount, 2));
        randomRoomList();
        linedRoomList();
        // Taken before BuildResources adds a secret room and its corridor, so their area is not
        // included.
        roomSize = roomListTrue.Sum(room => room.x * room.y);
    }

    /// <param name="aroundIsOver">Whether touching, even by a corner, counts as meeting.</param>
    public static bool isRectOverRect(RoomRect r1, RoomRect r2, bool aroundIsOver) =>
        aroundIsOver
            ? r1.xMin <= r2.xMax && r2.xMin <= r1.xMax && r1.yMin <= r2.yMax && r2.yMin <= r1.yMax
            : r1.SpansColumnsOf(r2) && r1.SpansRowsOf(r2);

    /// <summary>
    /// With 50 layers a normal map gets 50 / 5 + 15 = 25 rooms and a diamond cave 30; from 75
    /// layers on, both stay at the cap of 30.
    /// </summary>
    public int countOfMapWithLayer(EventType eventType) =>
        HasLearnt(Guide.SaveMiner)
            ? Math.Min(BattleHost.Player.LayerAllMax() / 5 + (type == MapType.MapDiamondCave ? 20 : 15), MostRooms)
            : 2;

    private static bool HasLearnt(Guide step) => BattleHost.Player.IsGuideProgressFinish(step);

    /// <summary>Builds the fixed arena, if this map is one: the boss's room above the miners'.</summary>
    private bool bossRoom()
    {
        if (type != MapType.MapBoss)
            return false;
        var lair = new RoomInfo(GameConfig.roomBattleX, GameConfig.roomBattleY) { typeRoom = RoomType.Event };
        roomMain = new(GameConfig.roomBattleMainX, GameConfig.roomBattleMainY) { typeRoom = RoomType.Main };
        // Half the joint height: with heights 5 and 7 the main room goes down 6 rows, which sets
        // two rooms centred on the same point edge to edge.
        roomMain.Move(new(0, (-roomMain.y - lair.y) / 2));
        roomListTrue.AddRange(lair, roomMain);
        // The grid must exist before tiles can be given a kind or linked. Null resources lay the
        // floors and place no blocks.
        AbsRoomList();
        BuildRoomPoint(null);
        ConnectPoint();
        return true;
    }

    private void randomRoomList()
    {
        var drawn = new List<RoomInfo>();
        for (var i = 0; i < roomCount; i++)
        {
            var room = new RoomInfo(random.IntRange(lengthMin, lengthMax), random.IntRange(lengthMin, lengthMax));
            room.isBig = room.isSelect = room.x >= lengthBig && room.y >= lengthBig;
            drawn.Add(room);
        }
        roomBigList.AddRange(drawn.Where(room => room.isBig));
        // This order decides which rooms are placed first and which small rooms ChooseDestinations
        // prefers.
        roomList.AddRange(drawn.OrderBy(room => room.dis));
    }

    private void linedRoomList()
    {
        for (var i = 1; i < roomList.Count; i++)
            PushClear(roomList[i], placed: i);
        // Waits until every room is in its final place, since a push would make the links wrong.
        foreach (var room in roomList)
            room.aroundList.AddRange(roomList.Where(other => room.rect.SharesEdgeWith(other.rect)));

        var destinations = ChooseDestinations();
        roomMain = random.Pick(destinations);
        roomMain.typeRoom = RoomType.Main;
        foreach (var destination in destinations)
            if (destination != roomMain && !roomListTrue.Contains(destination))
                KeepPathTo(destination);
        // The main room is kept only as the end of a path, so the list stays empty if no
        // destination was reached.
        if (roomListTrue is [])
            Log.Error("异常：没有任何房间!");
    }

    /// <summary>Shoves the room right or up until it overlaps none of the rooms placed before it.</summary>
    private void PushClear(RoomInfo room, int placed)
    {
        for (var i = 0; i < placed; i++)
        {
            var other = roomList[i].rect;
            // Tossed before the overlap test, so each comparison uses up one draw even when
            // nothing moves.
            var goesRight = random.IsHeads();
            if (!isRectOverRect(room.rect, other, aroundIsOver: false))
                continue;
            room.Move(goesRight ? new(other.xMax - room.rect.xMin, 0) : new(0, other.yMax - room.rect.yMin));
            // The push may have run into a room already checked, so the scan starts over. It ends
            // because every push goes right or up, past a fixed set of rooms.
            i = -1;
        }
    }

    private List<RoomInfo> ChooseDestinations()
    {
        List<RoomInfo> destinations = [.. roomBigList];
        // With a limit of 6 and 4 big rooms, two small ones are added. With 8 big rooms the count
        // is negative, Take yields nothing, and the loop below drops two at random.
        foreach (var room in roomList.Where(room => !room.isBig).Take(roomCountBig - destinations.Count))
        {
            room.isSelect = true;
            destinations.Add(room);
        }
        while (destinations.Count > roomCountBig)
            random.Take(destinations).isSelect = false;
        return destinations;
    }

    private void KeepPathTo(RoomInfo destination)
    {
        List<RoomInfo> open = [roomMain];
        HashSet<RoomInfo> closed = [];
        // Each step costs one and the nearest room is expanded first, so the first route to reach
        // the destination is already a shortest one.
        while (open.Count > 0 && !open.Contains(destination))
        {
            var current = open.MinBy(room => room.G())!;
            open.Remove(current);
            closed.Add(current);
            foreach (var next in current.aroundList.Where(room => !closed.Contains(room)))
            {
                var isNew = !open.Contains(next);
                if (isNew)
                    open.Add(next);
                // Parents remain from earlier searches, so a room new to this one has its parent
                // replaced without comparing.
                if (isNew || current.G() + 1 < next.G())
                    next.parent = current;
                if (next == destination)
                    break;
            }
        }

        if (destination.parent is null)
            return;
        // Ends at the main room, which is closed first and so never gets a parent. Paths may share
        // rooms; a duplicate would be moved twice by AbsRoomList.
        for (var room = destination; room is not null; room = room.parent)
            if (!roomListTrue.Contains(room))
                roomListTrue.Add(room);
    }

    /// <summary>The box around the kept rooms and the origin.</summary>
    private RoomRect Bounds()
    {
        // The default rectangle brings in the origin and keeps the list from being empty. A single
        // room over columns 2 to 6 gives left 0 and width 7.
        var rects = roomListTrue.Select(room => room.rect).Append(default).ToList();
        var (left, bottom) = (rects.Min(rect => rect.xMin), rects.Min(rect => rect.yMin));
        return new(left, bottom, rects.Max(rect => rect.xMax) - left, rects.Max(rect => rect.yMax) - bottom);
    }
}
