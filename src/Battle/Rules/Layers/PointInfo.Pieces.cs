using Piece = Tarnby.Battle.CaveConfig.MapObjectType;
using Side = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Battle;

// Walls and fog are both drawn as four corner pieces, chosen by which neighbours are open.
public sealed partial class PointInfo
{
    /// <summary>The corners in the order in which a tile lists its pieces.</summary>
    public static readonly SideOrder CornerOrder = new(Side.LeftUp, Side.LeftDown, Side.RightUp, Side.RightDown);

    private static readonly Corner[] Corners =
    [
        new(Side.LeftUp, Side.Left, Side.Up, Piece.LeftUpOut, Piece.LeftUpIn),
        new(Side.LeftDown, Side.Left, Side.Down, Piece.LeftDownOut, Piece.LeftDownIn),
        new(Side.RightUp, Side.Right, Side.Up, Piece.RightUpOut, Piece.RightUpIn),
        new(Side.RightDown, Side.Right, Side.Down, Piece.RightDownOut, Piece.RightDownIn),
    ];

    private static readonly string[] FogPaths = Paths("Base/fog");
    private static readonly string[][] WallPaths = [.. Enumerable.Range(1, 4).Select(style => Paths($"{style}/map"))];

    // The view redraws what is dirty and resets the flag.
    public bool isObjDirty;
    public bool isFogDirty;
    public bool showFog = true;

    public readonly SideMap<WallStruct> wallStructs = new(CornerOrder);
    public readonly SideMap<string> fogNames = new(CornerOrder);

    /// <param name="name">The picture's path.</param>
    /// <param name="type">The piece's number.</param>
    /// <param name="add">1 for the lower corners, which are drawn over the upper ones.</param>
    public readonly record struct WallStruct(string name, int type, int add);

    public Piece LeftUp => WallPiece(Side.LeftUp);
    public Piece LeftDown => WallPiece(Side.LeftDown);
    public Piece RightUp => WallPiece(Side.RightUp);
    public Piece RightDown => WallPiece(Side.RightDown);

    /// <summary>Gives the tile its first wall pieces and fog.</summary>
    public void BuildGameObject(bool initNow)
    {
        updateWallObject(reset: false, initNow: false);
        buildFog();
        isObjDirty |= initNow;
    }

    public void UpdateGameObject()
    {
        updateWallObject(reset: true, initNow: false);
        isObjDirty = true;
    }

    /// <summary>Chooses a wall's pieces in the current cave style.</summary>
    /// <param name="reset">Forgets the pieces chosen before. Needed whenever the tile has any.</param>
    public void updateWallObject(bool reset, bool initNow)
    {
        if (typePoint != CaveConfig.PointType.Wall)
            return;
        var paths = WallPaths[BattleHost.Player.StyleWithLayer()];
        foreach (var corner in Corners)
        {
            var piece = (int)ChoosePiece(corner, reset ? Piece.None : WallPiece(corner.Diagonal), IsNoWall);
            wallStructs[corner.Diagonal] = new(paths[piece], piece, corner.Vertical == Side.Down ? 1 : 0);
        }
        isObjDirty |= initNow;

        static bool IsNoWall(PointInfo tile) => tile.typePoint != CaveConfig.PointType.Wall;
    }

    public void buildFog()
    {
        if (isActive)
            return;
        foreach (var corner in Corners)
            fogNames[corner.Diagonal] = FogPaths[(int)Piece.None];
    }

    /// <summary>Reveals the tile if it borders on revealed open ground, and otherwise thins its fog to match.</summary>
    public void UpdateFog()
    {
        if (isActive)
        {
            isFogDirty |= fogNames.Count > 0;
            fogNames.Clear();
        }
        else if (BordersOnRevealedOpening())
            setActive();
        else
        {
            foreach (var corner in Corners)
                if (fogNames.ContainsKey(corner.Diagonal))
                    fogNames[corner.Diagonal] = FogPaths[(int)ChoosePiece(corner, Piece.None, tile => tile.isActive)];
            isFogDirty = true;
        }
    }

    private static string[] Paths(string family) =>
        [.. Enum.GetValues<Piece>().Select(piece => $"Prefabs/Cave/{family}_{piece:D}")];

    private Piece WallPiece(Side corner) => (Piece)wallStructs.GetValueOrDefault(corner).type;

    private bool BordersOnRevealedOpening()
    {
        foreach (var tile in aroundList.Values)
            if (tile is { isActive: true, isActiveAble: true })
                return true;
        return false;
    }

    private Piece ChoosePiece(Corner corner, Piece piece, Func<PointInfo, bool> isOpen)
    {
        foreach (var side in (ReadOnlySpan<Side>)[corner.Horizontal, corner.Vertical])
            if (IsOpen(side))
                piece = piece == Piece.None ? Piece.Left + (side - Side.Left) : corner.Outer;
        return piece == Piece.None && IsOpen(corner.Diagonal) ? corner.Inner : piece;

        bool IsOpen(Side side) => aroundAllList.TryGetValue(side, out var tile) && isOpen(tile);
    }

    private sealed record Corner(Side Diagonal, Side Horizontal, Side Vertical, Piece Outer, Piece Inner);
}
