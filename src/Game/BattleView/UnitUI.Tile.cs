/*
 * Shows the units that belong to a tile: blocks to dig, loose pieces and the find in a secret
 * room. BuildCaveUnit chooses the picture, which is a sprite or, for a trapped miner, a frozen
 * stone figure. UpdateTile then runs each frame to show damage and play the hop that UnderTouch
 * starts, and returns true once the unit is dead. GetCaveUnit passes a find on to its caller,
 * after which this view no longer holds it.
 */
using static Tarnby.Battle.GameConfig;
using static Tarnby.Protocol.ResourceType;

namespace Tarnby.Game;

// Blocks, pieces, and what lies in a secret room.
public sealed partial class UnitUI
{
    private VelEffectThrow? touchThrow;

    public void BuildCaveUnit()
    {
        if (unitModel.pointInfo is not { } tile)
            return;
        var quality = (int)tile.typeQuality;
        switch (tile.typePoint)
        {
            // Has to stand first: a find that is already shown is left alone, so a second build
            // adds no second figure.
            case CaveConfig.PointType.Secret when obj is not null:
                break;
            // A miner without minerData fails this pattern and gets a plain picture from the next
            // case.
            case CaveConfig.PointType.Secret when tile is { typeMine: ResourceMiner, minerData: { } trapped }:
                BuildTrappedMiner(trapped);
                break;
            case CaveConfig.PointType.Secret:
                ShowTile(MineArt.Base($"{tile.typeMine}_{quality}"), 3.75f * roomScale);
                break;
            case CaveConfig.PointType.Mine:
                // Pieces take the style of the present depth. Dirt has one picture for all
                // qualities, while another type, say 3 of quality 2, uses mine_3_2.
                var sprite = tile.typeMine switch
                {
                    ResourcePiece => MineArt.Styled(nameof(ResourcePiece)),
                    ResourceDirt => MineArt.Base($"mine_{(int)ResourceDirt}"),
                    _ => MineArt.Base($"mine_{(int)tile.typeMine}_{quality}"),
                };
                ShowTile(sprite, roomScale);
                break;
        }
    }

    /// <summary>Makes the picture hop.</summary>
    public void UnderTouch()
    {
        // Start and end are the same point, so the picture lands where it was after 0.2 seconds. A
        // new touch starts the hop again.
        if (obj is not null && GlobalPrefs.Effect)
            touchThrow = new VelEffectThrow(Vector2.Zero, Vector2.Zero, 0.2f);
    }

    /// <summary>Hands the picture of a secret room's find over to the caller, where it stands.</summary>
    public Node? GetCaveUnit()
    {
        if (unitModel.pointInfo?.typePoint != CaveConfig.PointType.Secret)
        {
            Log.Error("不是特殊资源");
            return null;
        }
        // Both fields are emptied so that this view does not go on using a node that now belongs
        // to the caller.
        var picture = obj;
        (obj, skeleton) = (null, null);
        // Moved up to this view's parent, so it no longer depends on this node.
        picture?.SetParent(Parent, keepWorldPosition: true);
        return picture;
    }

    public void UpdateUnitUIWithCaveTypeChanged(int caveID)
    {
        // Only sprites of gold, diamond and dirt change with the cave; the rest keep their
        // picture.
        if (
            obj is SpriteView picture
            && unitModel.mineInfo is { mineType: ResourceGold or ResourceDiamond or ResourceDirt } mine
        )
        {
            // Drawn anew at each call, so blocks of one kind can look different.
            var variant = Rand.Range(1, mineRandomStyleCount + 1);
            picture.Sprite = GlobalResources.resourceForKey(
                $"Prefabs/Cave/{caveID}/mine_{(int)mine.mineType}_{(int)mine.qualityType}_{variant}"
            );
        }
    }

    /// <summary>
    /// Reuses a sprite that is already there, so building again changes the picture without adding
    /// a node.
    /// </summary>
    private void ShowTile(Sprite? sprite, float scale) =>
        obj = (obj as SpriteView ?? MineArt.Spawn(this)).Showing(
            sprite,
            WorldPosition,
            scale,
            GameManager.layer(WorldPosition.Y)
        );

    private void BuildTrappedMiner(MinerData miner)
    {
        // Without a definition for this miner type nothing is built, and obj stays null.
        if (GlobalCSV.UnitInfoWithID(GlobalEnum.MinerID((Protocol.MinerType)miner.Type, 0)) is not { } definition)
            return;
        // TimeScale 0 holds the figure still; MakeStone below then turns it fully to stone.
        obj = skeleton = Add(
            new MinerSkeleton(definition) { TimeScale = 0, SortingOrder = GameManager.layer(WorldPosition.Y) }
        );
        skeleton.SetScale(1.5f * definition.uiSkeletonScale);
        skeleton.TintGems(GlobalGame.colorWithQuality((QualityType)miner.Quality));
        MakeStone(1, 1);
    }

    private bool UpdateTile(PointInfo tile, float speed)
    {
        if (unitModel.IsDead())
            return true;
        // The pattern both tests the ratio and names it, so an undamaged unit gets no damage
        // picture.
        if (unitModel.hpCurrent / unitModel.HpMax() is < 1 and var health)
            ShowDamage(tile, health);
        if (touchThrow is not null && obj is not null)
        {
            obj.LocalPosition = touchThrow.UpdateVelEffectThrow(Time.Delta * speed);
            // The cracks have to hop along with the block that they lie on.
            obj2?.LocalPosition = obj.LocalPosition;
        }
        return false;
    }

    private void ShowDamage(PointInfo tile, float health)
    {
        if (tile.typePoint == CaveConfig.PointType.Secret)
        {
            // Digging frees the miner by degrees: he is 1 stone at full health, 0.75 at half and
            // close to 0.5 at the end. Other finds show no damage.
            if (tile.typeMine == ResourceMiner)
                MakeStone(0.5f + 0.5f * health, 1);
            return;
        }
        // Made at the first damage and then reused, one order above the block so that the cracks
        // are visible.
        obj2 ??= MineArt.Spawn(this).Showing(null, WorldPosition, roomScale, GameManager.layer(WorldPosition.Y) + 1);
        // Cracks start at about half strength and grow solid: health 0.5 gives 0.75, and 0 gives
        // 1. The picture changes when health is down to 0.5.
        obj2.Color = Color.White.WithAlpha(1 - health / 2);
        obj2.Sprite = GlobalResources.resourceForKey(
            health > 0.5f ? "Prefabs/Cave/Base/crack_0" : "Prefabs/Cave/Base/crack_1"
        );
    }
}
