/*
 * Draws the still scenery of one tile from pooled sprites, with wall and fog pieces kept by corner
 * and the landform in a field of its own. BuildGameObjectNow makes the pieces, and CheckDirty
 * later redraws what the tile's two dirty flags ask for. Both reuse a sprite that is already in
 * place, so a redraw takes no second one from the pool. Clear hands the sprites back and leaves
 * the view ready to be built again.
 */
using static Tarnby.Battle.GameConfig;

namespace Tarnby.Game;

/// <summary>The still parts of one tile: walls, landform and fog. What can be dug is a unit, with a view of its own.</summary>
public sealed class PointInfoUI(Node objParent, PointInfo tile)
{
    private const float WallVariantChance = 0.1f;

    private readonly SideMap<SpriteView> fogObjs = new(PointInfo.CornerOrder);
    private readonly SideMap<SpriteView> wallObjs = new(PointInfo.CornerOrder);
    private SpriteView? otherGameObject;

    public PointInfo pointInfo => tile;

    public void CheckDirty()
    {
        if (tile.isObjDirty)
            BuildGameObjectNow(buildFog: false);
        // Fog is only repainted here; new fog pieces come from BuildGameObjectNow with buildFog
        // set.
        if (tile.isFogDirty)
            buildFogObject(onlyUpdate: true);
    }

    public void BuildGameObjectNow(bool buildFog)
    {
        tile.isObjDirty = false;
        switch (tile.typePoint)
        {
            case CaveConfig.PointType.Wall:
                buildWallObject();
                break;
            // A landform of quality 0 matches no case, so nothing is drawn or cleared for it.
            case CaveConfig.PointType.Landform when tile.typeQuality > 0:
                var place = GameManager.PointPositionMine(tile.x + 0.5f, tile.y);
                otherGameObject ??= MineArt.Spawn(objParent);
                otherGameObject.Showing(
                    MineArt.Styled($"landform_{(int)tile.typeQuality}"),
                    place,
                    roomScale,
                    GameManager.layer(place.Y)
                );
                break;
            case CaveConfig.PointType.Ground:
                // Clear drops the fog as well, so fog has to be built after this switch, not
                // before it.
                Clear();
                break;
        }
        if (buildFog)
            buildFogObject(onlyUpdate: false);
    }

    public void buildWallObject()
    {
        if (tile.typePoint != CaveConfig.PointType.Wall)
            return;
        // The pieces all sort by the height of the tile itself, whichever corner they stand at.
        var height = GameManager.PointPositionMine(tile.x, tile.y).Y;
        foreach (var (corner, wall) in tile.wallStructs)
        {
            // Only Down pieces roll for the variant, whose picture has the same name with an
            // underscore added. The roll is repeated at each build, so a redraw may swap the
            // picture.
            var variant =
                (CaveConfig.MapObjectType)wall.type == CaveConfig.MapObjectType.Down
                && VelMath.isRandomDone(WallVariantChance);
            if (!wallObjs.TryGetValue(corner, out var piece))
                wallObjs[corner] = piece = MineArt.Spawn(objParent);
            var sprite = GlobalResources.resourceForKey(variant ? wall.name + "_" : wall.name);
            piece.Showing(
                sprite,
                GameManager.pointWallPosition(tile.x, tile.y, corner),
                roomScale,
                GameManager.wallLayerID(height, (CaveConfig.MapObjectType)wall.type, wall.add)
            );
        }
    }

    /// <param name="onlyUpdate">Change the pictures of the pieces that exist, and add none.</param>
    public void buildFogObject(bool onlyUpdate)
    {
        tile.isFogDirty = false;
        if (tile.isActive)
        {
            // An active tile shows no fog, so its pieces go back to the pool.
            Release(fogObjs);
            return;
        }
        foreach (var (corner, path) in tile.fogNames)
        {
            if (!fogObjs.TryGetValue(corner, out var piece))
            {
                if (onlyUpdate)
                    continue;
                fogObjs[corner] = piece = MineArt.Spawn(objParent);
                // showFog is read only when a piece is made; a repaint leaves Active as it was.
                piece.Active = tile.showFog;
            }
            piece.Showing(
                GlobalResources.resourceForKey(path),
                GameManager.pointFogPosition(tile.x, tile.y, corner),
                roomScale,
                GameManager.PositionSortingOrderMax(-20)
            );
        }
    }

    public void Clear()
    {
        MineArt.Release(ref otherGameObject);
        Release(fogObjs);
        Release(wallObjs);
    }

    private static void Release(SideMap<SpriteView> pieces)
    {
        foreach (var piece in pieces.Values)
            GlobalPool.objectDespawn(piece);
        pieces.Clear();
    }
}
