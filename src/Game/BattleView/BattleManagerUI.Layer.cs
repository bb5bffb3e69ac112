/*
 * Builds, restyles and removes the still scenery of a cave. BuildRoomCave clears what is there
 * before it adds tiles, ground and border, so it can be called again for the next room, but
 * battleManager.room must be set by then. The three lists hold what was spawned, and ClearRoomCave
 * releases it through them.
 */
using static Tarnby.Battle.GameConfig;

namespace Tarnby.Game;

// The layer's tiles, its ground, and the darkness around it.
public sealed partial class BattleManagerUI
{
    // A hair over a half, so that neighbouring tiles overlap instead of leaving a gap.
    private const float groundScaleMore = 0.5005f;
    private const float groundHeightEach = 3;
    private const float groundWidthEach = 6;
    private const float BorderSide = 10000;

    /// <summary>
    /// Room sizes are in hundredths of a world unit, so dividing by 200 converts and halves in one
    /// step: a width of 300 gives 1.5.
    /// </summary>
    private static readonly Vector2 HalfCell = new Vector2(roomWidth, roomHeight) / 200;

    private readonly List<PointInfoUI> roomUI = [];
    private readonly List<SpriteView> groundList = [];
    private readonly List<SpriteView> groundBlackList = [];

    public void BuildRoomCave()
    {
        ClearRoomCave();
        var room = battleManager.room;
        foreach (var tile in room!.roomData)
        {
            roomUI.Add(new PointInfoUI(this, tile));
            roomUI[^1].BuildGameObjectNow(buildFog: true);
        }
        var size =
            GameManager.PointPositionMine(room.x - 1, room.y - 1)
            + new Vector2(roomWidth / 100, HalfCell.Y + roomWallHeight / 100);
        LayGround(size);
        Surround(GameManager.PointPositionMine(room.x, room.y));
    }

    public void ClearRoomCave()
    {
        roomUI.ForEach(tile => tile.Clear());
        roomUI.Clear();
        MineArt.ReleaseAll(groundList);
        MineArt.ReleaseAll(groundBlackList);
        // Running skill effects belong to the old room and go with it.
        ClearEffects();
    }

    /// <summary>
    /// Swaps pictures in place instead of building anew. Fog and the black border are left alone;
    /// the border uses Base art, which is not chosen by style.
    /// </summary>
    public void UpdateCaveStyle()
    {
        groundList.ForEach(ground => ground.Sprite = MineArt.Styled("caveGround"));
        foreach (var tile in roomUI)
        {
            tile.pointInfo.updateWallObject(true, false);
            tile.BuildGameObjectNow(buildFog: false);
        }
        unitList.ForEach(view => view.BuildCaveUnit());
    }

    /// <summary>Like bricks, every other row shifted by half a tile, which hides the repetition.</summary>
    private void LayGround(Vector2 size)
    {
        var sprite = MineArt.Styled("caveGround");
        // Odd rows start at -6 / 2 = -3, so their first piece still covers the left edge. The
        // loops run until the size is covered: a height of 7 takes three rows of 3, the last
        // reaching past it.
        for (var row = 0; row * groundHeightEach < size.Y; row++)
        for (var left = row % 2 * -groundWidthEach / 2; left < size.X; left += groundWidthEach)
        {
            var centre = new Vector2(left + groundWidthEach / 2, (row + 0.5f) * groundHeightEach) - HalfCell;
            groundList.Add(
                MineArt.Spawn(this).Showing(sprite, centre, groundScaleMore, GameManager.PositionSortingOrderGround())
            );
        }
    }

    /// <summary>Continues the fog outwards, from the middle of the outermost tiles.</summary>
    private void Surround(Vector2 size)
    {
        var centre = size / 2 - HalfCell;
        // Half of BorderSide moves each square out so far that its near edge, not its centre,
        // meets the fog. On either axis the near edges come to 0 and to the size less one cell.
        // Multiplying by a unit vector shifts a square along one axis only.
        var reach = size / 2 + new Vector2(BorderSide / 2) - HalfCell;
        foreach (var side in (ReadOnlySpan<Vector2>)[Vector2.UnitY, -Vector2.UnitY, -Vector2.UnitX, Vector2.UnitX])
        {
            var piece = MineArt.Spawn(this);
            groundBlackList.Add(
                piece.Showing(
                    MineArt.Base("map_black"),
                    centre + side * reach,
                    BorderSide,
                    GameManager.PositionSortingOrderMax(-10)
                )
            );
        }
    }
}
