using System.Numerics;

namespace Tarnby.Battle;

/// <summary>A rectangle of whole tiles. The tiles at <see cref="xMax"/> and <see cref="yMax"/> lie outside it.</summary>
public readonly record struct RoomRect(int xMin, int yMin, int width, int height)
{
    public int xMax => xMin + width;
    public int yMax => yMin + height;

    /// <summary>The middle tile; of an even number of tiles, the upper or right one.</summary>
    public LogicPoint Middle => new(xMin + width / 2, yMin + height / 2);

    public bool SpansColumnsOf(RoomRect other) => xMin < other.xMax && other.xMin < xMax;

    public bool SpansRowsOf(RoomRect other) => yMin < other.yMax && other.yMin < yMax;

    /// <summary>Whether the two touch along some length. A common corner is not enough.</summary>
    public bool SharesEdgeWith(RoomRect other) =>
        (SpansColumnsOf(other) && (yMax == other.yMin || other.yMax == yMin))
        || (SpansRowsOf(other) && (xMax == other.xMin || other.xMax == xMin));

    /// <summary>Column by column, each from the bottom.</summary>
    public IEnumerable<LogicPoint> Tiles()
    {
        for (var x = xMin; x < xMax; x++)
        for (var y = yMin; y < yMax; y++)
            yield return new(x, y);
    }
}

/// <summary>One room of a layer.</summary>
public sealed class RoomInfo
{
    public bool isBig;

    /// <summary>Chosen as a destination: a path from the main room leads to it.</summary>
    public bool isSelect;

    /// <summary>Orders the rooms for placing: how far its centre lies from the origin.</summary>
    public float dis => Math.Abs(pos.X) + Math.Abs(pos.Y);
    public RoomRect rect;

    /// <summary>The rooms that share an edge with it.</summary>
    public readonly List<RoomInfo> aroundList = [];
    public RoomInfo? parent;
    public CaveConfig.RoomType typeRoom;
    public CaveConfig.DoorType typeDoor;

    // A secret room's treasure, the tile it lies on, and the corridor that leads there.
    public Protocol.RoomObject? secretItem;
    public PointInfo? pointCenter;
    public RoomInfo? passRoom;

    /// <summary>The side of the map that a corridor leaves from.</summary>
    public CaveConfig.DirectType dirDoor;

    // A corridor's first tile.
    public LogicPoint posDoor;
    public PointInfo? pointDoor;

    /// <summary>A room around the origin, as centred as whole corners allow.</summary>
    public RoomInfo(int width, int height) => rect = new(-(width / 2), -(height / 2), width, height);

    public int x => rect.width;
    public int y => rect.height;
    public Vector2 pos => new(rect.xMin + x / 2f, rect.yMin + y / 2f);

    public void Move(LogicPoint offset)
    {
        rect = rect with { xMin = rect.xMin + offset.x, yMin = rect.yMin + offset.y };
        posDoor += offset;
    }

    /// <summary>How many rooms the path search has passed to get here.</summary>
    public int G() => parent is null ? 0 : parent.G() + 1;
}
