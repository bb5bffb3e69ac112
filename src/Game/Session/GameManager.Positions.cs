/*
 * Turns logic points and tiles into world positions, and world heights into sorting orders. Room,
 * wall and fog sizes are divided by 100 for world units and by 200 for half a size, while logic
 * points are divided by logicDistanceScale. Ground, walls and objects share one scale of orders:
 * ground starts from -32767, walls from -20000 and objects from 0, so an added offset must not
 * carry one band into the next.
 */
using static Tarnby.Battle.GameConfig;
using Direction = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Game;

// Tiles and logic points as places in the world, and the orders that draw what is lower in front.
public sealed partial class GameManager
{
    private const int OrderRange = 32767;

    public static Vector2 PointPosition(LogicPoint point) => PointPosition(point.x, point.y);

    public static Vector2 PointPosition(float x, float y) => new Vector2(x, y) / logicDistanceScale;

    public static Vector2 PointPositionMine(float x, float y) => new(roomWidth * x / 100, roomHeight * y / 100);

    public static LogicPoint PointWithPointInfo(PointInfo p) => p.Position;

    public static Vector2 pointWallPosition(float x, float y, Direction dir) =>
        PointPositionMine(x, y) + WallOffset(dir, drop: roomHeight / 300);

    public static Vector2 pointFogPosition(float x, float y, Direction dir) => PointPositionMine(x, y) + FogOffset(dir);

    /// <summary>The depth of a height in the world: ten to a tile, and lower higher up.</summary>
    public static int layer(float y)
    {
        // 1.25 tiles below zero is a depth of -12.5, rounded up to -12 and negated to 12; two
        // tiles above zero gives -20, further back. Infinity has no int value, so either sign gets
        // the lowest order.
        var depth = y / (roomHeight / 1000);
        return float.IsInfinity(depth) ? int.MinValue : -(int)MathF.Ceiling(depth);
    }

    public static int layer(float x, float y) => layer(y);

    public static int PositionSortingOrder(LogicPoint point, int offset = 0) => offset + layer(PointPosition(point).Y);

    public static int PositionSortingOrderGround(int offset = 0) => offset - OrderRange;

    public static int PositionSortingOrderMax(int offset = 0) => offset + OrderRange;

    /// <summary>
    /// With add 0, a wall at y = 0 gets -20000 and one a tile higher -20010, both in front of the
    /// -32667 for None.
    /// </summary>
    public static int wallLayerID(float y, CaveConfig.MapObjectType t, int add = 0) =>
        t == CaveConfig.MapObjectType.None ? PositionSortingOrderGround(100) : add + layer(y) - 20000;

    internal static Vector2 WallOffset(Direction dir, float drop)
    {
        var corner = Corner(dir);
        // Lower corners sit another half tile down. A direction without a corner gets no offset at
        // all, not even the drop.
        var top = roomWallHeight / 200 - drop;
        return corner == Vector2.Zero
            ? corner
            : new(corner.X * roomWallWidth / 200, corner.Y > 0 ? top : top - roomHeight / 200);
    }

    internal static Vector2 FogOffset(Direction dir) => Corner(dir) * new Vector2(roomFogWidth, roomFogHeight) / 200;

    private static Vector2 Corner(Direction dir) =>
        dir switch
        {
            Direction.LeftUp => new(-1, 1),
            Direction.LeftDown => new(-1, -1),
            Direction.RightUp => new(1, 1),
            Direction.RightDown => new(1, -1),
            _ => Vector2.Zero,
        };
}
