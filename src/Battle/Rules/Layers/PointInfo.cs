using static Tarnby.Battle.CaveConfig;
using Side = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Battle;

/// <summary>One tile of a layer. Revealing and connecting spread from tile to tile, and neither is ever undone.</summary>
public sealed partial class PointInfo(int x, int y)
{
    // The neighbours are listed in this order, which every walk over them follows.
    private static readonly SideOrder LinkOrder = new(
        Side.Left,
        Side.LeftDown,
        Side.Down,
        Side.LeftUp,
        Side.Up,
        Side.Right,
        Side.RightDown,
        Side.RightUp
    );

    private static readonly SideOrder StraightOrder = new(Side.Left, Side.Down, Side.Up, Side.Right);

    public readonly int x = x;
    public readonly int y = y;
    public PointType typePoint;

    /// <summary>Units can stand on it.</summary>
    public bool isReach;

    /// <summary>The miners can get here.</summary>
    public bool isConnect;

    /// <summary>Revealing spreads through it.</summary>
    public bool isActiveAble;

    /// <summary>Revealed.</summary>
    public bool isActive;

    /// <summary>The unit on it has been dug out.</summary>
    public bool isDead;

    /// <summary>The neighbours on the four straight sides.</summary>
    public readonly SideMap<PointInfo> aroundList = new(StraightOrder);

    /// <summary>The neighbours on all eight sides.</summary>
    public readonly SideMap<PointInfo> aroundAllList = new(LinkOrder);

    public ResourceType typeMine = ResourceDirt;

    /// <summary>The quality of a block or a treasure, or the variant of a landform.</summary>
    public int typeQuality;

    /// <summary>The resource units that its block yields.</summary>
    public int countMine;

    /// <summary>Multiplies the yield; a gold miner's last blow raises it.</summary>
    public double isDouble = 1;
    public Protocol.RoomObject? secretItem;
    public MinerData? minerData;

    public DoorType typeDoor;

    /// <summary>For a door: the tiles of its corridor that are still closed, itself first.</summary>
    public List<PointInfo> doorPassList = [];
    public PointInfo? parent;

    /// <summary>Belongs to the view.</summary>
    public object? gameObject;

    // The simulation neither sets nor reads these.
    public List<PointInfo>? chestList;
    public PointInfo? chestParent;
    public int userData;
    public int aimLevel;
    public bool isAimed;
    public bool needPlayer;
    public object? bossTweener;

    /// <summary>Setting the kind also sets whether the tile can be walked on and seen through.</summary>
    public PointType type
    {
        get => typePoint;
        set
        {
            typePoint = value;
            isReach = value is PointType.Ground or PointType.Stair;
            isActiveAble = isReach || value is PointType.Landform;
        }
    }

    /// <summary>Where the tile lies on the logic plane.</summary>
    public LogicPoint Position => new LogicPoint(x, y) * GameConfig.roomPointScale;

    /// <summary>Reveals the tile, and with it the whole open area it belongs to and that area's border.</summary>
    public void setActive()
    {
        isActive = true;
        CheckConnect();
        UpdateFog();
        foreach (var tile in aroundAllList.Values)
            if (!tile.isActive)
                tile.UpdateFog();
    }

    /// <summary>Starts the connected area here.</summary>
    public void setActiveAndConnect()
    {
        isConnect = true;
        setActive();
    }

    /// <summary>Opens the tile as revealed ground.</summary>
    public void Clear()
    {
        type = PointType.Ground;
        setActive();
        isObjDirty = true;
    }

    /// <summary>Joins the connected area if the tile is passable and borders on it, and passes that on.</summary>
    public void CheckConnect()
    {
        if (isConnect || !IsPassable || !isConnectWhenSelect())
            return;
        isConnect = true;
        foreach (var tile in aroundList.Values)
            tile.CheckConnect();
    }

    /// <summary>Whether a miner can get beside it.</summary>
    public bool isConnectWhenSelect()
    {
        foreach (var tile in aroundList.Values)
            if (tile.isConnect)
                return true;
        return false;
    }

    public bool isAroundActive(Side side) => aroundAllList.TryGetValue(side, out var tile) && tile.isActive;

    public int G() => parent is null ? 0 : parent.G() + 1;

    public int WeightValue(PointInfo aim) => Math.Abs(aim.x - x) + Math.Abs(aim.y - y);

    public int Value(PointInfo aim) => WeightValue(aim) + G();

    /// <summary>The distance when a diagonal step costs one and a half.</summary>
    public float WeightValueGiant(PointInfo aim) =>
        WeightValue(aim) - 0.5f * Math.Min(Math.Abs(aim.x - x), Math.Abs(aim.y - y));

    public override string ToString() => $"PointInfo(x:{x},y:{y})";

    internal bool IsPassable => isDead || (isActive && isReach);

    internal static LogicPoint Step(Side side) =>
        side switch
        {
            Side.Left => new(-1, 0),
            Side.Right => new(1, 0),
            Side.Up => new(0, 1),
            Side.Down => new(0, -1),
            Side.LeftUp => new(-1, 1),
            Side.LeftDown => new(-1, -1),
            Side.RightUp => new(1, 1),
            _ => new(1, -1),
        };

    internal void LinkNeighbours(PointInfo[,] grid)
    {
        foreach (var side in LinkOrder.Sides)
        {
            var (i, j) = new LogicPoint(x, y) + Step(side);
            if (i < 0 || j < 0 || i >= grid.GetLength(0) || j >= grid.GetLength(1))
                continue;
            aroundAllList.Add(side, grid[i, j]);
            if (side <= Side.Down)
                aroundList.Add(side, grid[i, j]);
        }
    }
}
