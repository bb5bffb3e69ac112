/*
 * Checks how RandomRoom lays out a cave and how its tiles are revealed, dressed with walls and
 * fog, and walked. Layout tests set Player first, since the constructor of RandomRoom reads the
 * layer and the guide steps, and then call BuildResources to spread a grant over the blocks.
 * AssertSound floods a finished map to prove that it can be dug out. Tile tests draw a small map
 * as text and let Grid turn it into linked tiles.
 */
using static Tarnby.Battle.CaveConfig;
using Guide = Tarnby.Battle.GlobalConfig.ProgressType;
using Map = Tarnby.Protocol.MapType;
using Side = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Battle.Tests;

public class LayerTests : BattleTest
{
    /// <summary>
    /// Also serves as the grant for the digging tests, which look for exactly this chest quality
    /// again.
    /// </summary>
    internal static Protocol.SimpleRoom WithChest(int gold = 60) =>
        new()
        {
            GoldCount = gold,
            PieceNum = 2,
            Objects =
            {
                new Protocol.RoomObject
                {
                    Type = (int)Protocol.PointType.PointChest,
                    ChestData = new() { Quality = 3 },
                },
            },
        };

    /// <summary>
    /// The same layer 37 has more rooms as a diamond cave than as a normal one, 27 against 22.
    /// </summary>
    [Theory]
    [InlineData(Map.MapNormal, 1, 15, 3)]
    [InlineData(Map.MapNormal, 37, 22, 5)]
    [InlineData(Map.MapDiamondCave, 37, 27, 6)]
    [InlineData(Map.MapNormal, 900, 30, 6)]
    public void DeeperLayersHaveMoreRooms(Map map, int layer, int rooms, int destinations)
    {
        Player.Layer = layer;
        var generated = new RandomRoom(map);
        Assert.Equal(
            (rooms, destinations),
            (generated.roomList.Count, generated.roomList.Count(room => room.isSelect))
        );
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(1, false)]
    [InlineData(40, false)]
    [InlineData(100, false)]
    public void EveryBlockAndTreasureCanBeReached(int layer, bool isGuided)
    {
        Player.Layer = layer;
        if (isGuided)
            Player.UnfinishedSteps.Add(Guide.SaveMiner);
        // Each map draws a new seed, so many are needed to meet rare layouts. AssertSound prints
        // the seed of a map that fails.
        for (var i = 0; i < 1500; i++)
            AssertSound(new(Map.MapNormal));
        Assert.Empty(Errors);
    }

    // These seeds first offer a corridor that touches the map by a corner only.
    [Theory]
    [InlineData(1, 720699892)]
    [InlineData(40, 1396097826)]
    public void ACorridorAlwaysHasAWayIn(int layer, int seed)
    {
        (Player.Layer, BattleHost.Random) = (layer, new FixedSeed(seed));
        AssertSound(new(Map.MapNormal));
    }

    [Fact]
    public void TheFirstLayerIsTwoSmallRoomsWithADiamondInTheMiddle()
    {
        Player.UnfinishedSteps.UnionWith([Guide.SaveMiner, Guide.UpgradeSelf]);
        var map = new RandomRoom(Map.MapNormal);
        map.BuildResources(new() { DiamondCount = 9, PieceNum = 4 });
        // Single also proves that there is just one room besides the main one.
        var middle = map.roomListTrue.Single(room => room != map.roomMain).rect.Middle;
        Assert.Equal((18, ResourceDiamond), (map.roomSize, map.roomData[middle.x, middle.y].typeMine));
        // Four pieces were granted, yet the guided layer places none.
        Assert.DoesNotContain(Tiles(map), tile => tile.typeMine == ResourcePiece);
    }

    /// <summary>
    /// A small grant is met exactly, while 60 may end anywhere from 40 to 69.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 5, 5)]
    [InlineData(60, 40, 69)]
    public void BlocksHoldWhatWasGranted(int granted, int least, int most)
    {
        for (var i = 0; i < 50; i++)
        {
            var map = new RandomRoom(Map.MapDiamondCave);
            map.BuildResources(
                new()
                {
                    DiamondCount = granted,
                    GoldCount = 50,
                    PieceNum = 5,
                }
            );
            // The sum runs over all tiles, so gold or pieces placed by mistake would show up here
            // or in the type check below.
            Assert.InRange(Tiles(map).Sum(tile => tile.countMine), least, most);
            Assert.All(
                Tiles(map),
                tile => Assert.Equal(tile.countMine > 0 ? ResourceDiamond : ResourceDirt, tile.typeMine)
            );
        }
    }

    [Fact]
    public void AnArenaIsOpenGround()
    {
        var arena = new RandomRoom(Map.MapBoss);
        Assert.Equal((11, 14, 70), (arena.x, arena.y, Tiles(arena).Count(tile => tile.isReach)));
        Assert.Equal(new(2, 2, 7, 3), arena.roomMain.rect);
    }

    [Fact]
    public void RevealingStopsAtTheFirstClosedTiles()
    {
        // Coordinates count from the bottom left, so the open row "#..M.#" is y = 2 and its block
        // is at x = 3.
        var grid = Grid("######", "#..M.#", "#.####", "######");
        grid[1, 2].setActiveAndConnect();
        // The block itself becomes visible, but the ground behind it does not.
        Assert.Equal([true, true, false], new[] { grid[2, 2], grid[3, 2], grid[4, 2] }.Select(tile => tile.isActive));
        // Being visible is not being connected: the ground around the corner at (1, 1) is
        // connected, the closed block is not.
        Assert.Equal([true, false], new[] { grid[1, 1], grid[3, 2] }.Select(tile => tile.isConnect));
        Assert.Empty(grid[3, 2].fogNames);
        Assert.Equal("1 1 0 0", Pieces(grid[4, 2].fogNames.Values));
        // This wall touches the revealed block only by its lower left corner, and gets a different
        // fog piece for that.
        Assert.Equal("0 10 0 0", Pieces(grid[4, 3].fogNames.Values));

        // Clearing the block carries the reveal on to the ground behind it, without another call.
        grid[3, 2].Clear();
        Assert.True(grid[4, 2] is { isActive: true, isConnect: true });
    }

    [Fact]
    public void WallPiecesFollowTheOpenSides()
    {
        var grid = Grid("######", "#..M.#", "#.####", "######");
        // The wall at (2, 1) has ground to its left and above it, and walls to its right and
        // below.
        Assert.Equal("5 1 3 0", Pieces(grid[2, 1].wallStructs.Values.Select(wall => wall.name)));
        Assert.Equal(new("Prefabs/Cave/2/map_12", 12, 1), grid[0, 3].wallStructs[Side.RightDown]);
    }

    [Fact]
    public void RoadsAreShortestAndEndBesideTheBlock()
    {
        // Two ways lead to the block at (5, 1): six tiles straight along y = 2, or ten around the
        // top.
        var grid = Grid("......M", ".####.#", "......#", "#####M#", "#####M#");
        var start = grid[0, 2];
        start.setActiveAndConnect();
        // The road is listed backwards, from the tile beside the block to the start, so a walker
        // takes its steps from the end.
        Assert.Equal(
            [5, 4, 3, 2, 1, 0],
            BattleManager.RoadList(start, grid[5, 1], start.Position)!.Select(tile => tile.x)
        );

        // A walker who has already set off towards the next tile does not turn back.
        Assert.Equal(
            grid[1, 2],
            BattleManager.RoadList(start, grid[5, 1], start.Position + new LogicPoint(10, 0))![^1]
        );
        // The block at (5, 0) lies behind another block. Without an open tile beside it the answer
        // is null, not an empty list.
        Assert.Null(BattleManager.RoadList(start, grid[5, 0], start.Position));
    }

    private static void AssertSound(RandomRoom map)
    {
        map.BuildResources(WithChest());
        // Corridors to secret rooms are added by hand, as their tiles could otherwise be dropped
        // by the wall filter below.
        var corridor = map.roomSecretList.SelectMany(secret => secret.passRoom!.pointDoor!.doorPassList);
        var unreached = Tiles(map)
            .Where(tile => tile.type is not (PointType.Wall or PointType.Landform))
            .Concat(corridor)
            .ToHashSet();
        var front = new Stack<PointInfo>([map.randomPointInRoomMain()!]);
        // Remove returns true only the first time, so it filters and marks a tile as visited in
        // one go. The starting tile is struck off when the flood looks back at it from a
        // neighbour.
        while (front.TryPop(out var tile))
            foreach (var next in tile.aroundList.Values.Where(unreached.Remove))
                front.Push(next);
        Assert.True(unreached.Count == 0 && map.roomDataMineCount > 0, $"seed {map.seed}");
        // No tile may belong to two rooms.
        var covered = map.roomListTrue.SelectMany(room => room.rect.Tiles()).ToList();
        Assert.Equal(covered.Count, covered.Distinct().Count());
    }

    private static IEnumerable<PointInfo> Tiles(RandomRoom map) => map.roomData.Cast<PointInfo>();

    /// <summary>
    /// Keeps what follows the first underscore: "Prefabs/Cave/2/map_12" becomes "12".
    /// </summary>
    private static string Pieces(IEnumerable<string> paths) =>
        string.Join(' ', paths.Select(path => path.Split('_')[1]));

    /// <param name="rows">From the top.</param>
    private static PointInfo[,] Grid(params string[] rows)
    {
        var grid = new PointInfo[rows[0].Length, rows.Length];
        // The index from the end turns the drawing over, so that y = 0 reads the last row.
        foreach (var (x, y) in new RoomRect(0, 0, rows[0].Length, rows.Length).Tiles())
            grid[x, y] = new(x, y)
            {
                type = rows[^(y + 1)][x] switch
                {
                    '.' => PointType.Ground,
                    'M' => PointType.Mine,
                    _ => PointType.Wall,
                },
            };
        // Linking looks into the grid, so it has to wait until all the tiles exist.
        foreach (var tile in grid)
        {
            tile.LinkNeighbours(grid);
            tile.BuildGameObject(initNow: true);
        }
        return grid;
    }

    private sealed class FixedSeed(int seed) : Random(0)
    {
        /// <summary>
        /// Only this overload is fixed. It supplies the seed from which a map is generated.
        /// </summary>
        public override int Next() => seed;
    }
}
