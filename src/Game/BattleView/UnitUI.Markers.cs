/*
 * Handles what is drawn around a unit: the health bar, the marker of its body and the area of its
 * current spell. BuildMarkers takes the rectangles from the pool, and the update methods then
 * move, redraw or hide them. Each part is optional, and a missing one is skipped.
 */
using static Tarnby.Game.GlobalPool;

namespace Tarnby.Game;

// The optional bar, and the markers of a unit's body and reach.
public sealed partial class UnitUI
{
    private VelRectUI? rectRadius;
    private VelRectUI? rectSkillRange;
    /// <summary>
    /// The spell whose area was drawn last. It is kept after the spell ends, so the area stays in
    /// view.
    /// </summary>
    private SkillInfo? skillCurrent;

    /// <summary>
    /// Yellow for a tank stance, white for other stances and for none.
    /// </summary>
    private Color StanceColor =>
        VelColor.ColorWithRGBA(255, 255, unitModel.battleStanceInfo is { isTankStance: true } ? 0 : 255, 100);

    public void SetHighlight(bool highlight)
    {
        var ring = unitModel.PositionRect();
        // Nine tenths of the stance radius: 500 gives 450.
        ring.radiusBoreX = (int)(0.9f * GameConfig.battleStanceRadius);
        rectRadius?.BuildVelRectUI(
            ring,
            highlight ? VelColor.ColorWithRGBA(255, 0, 0, 100) : StanceColor,
            GameManager.PositionSortingOrderGround(3)
        );
    }

    private void BuildMarkers()
    {
        var isBareStance = Definition is null && unitModel.battleStanceInfo is not null;
        // A stance with no unit on it is marked even when isShowRect is off. The null check keeps
        // a second build from taking another rectangle.
        if (rectRadius is null && (GameConfig.isShowRect || isBareStance))
        {
            var color = Definition is null ? StanceColor : VelColor.ColorWithRGBA(255, 255, 255, 150);
            rectRadius = objectWithType<VelRectUI>(PrefabPoolType.PoolRect, this);
            rectRadius.BuildVelRectUI(unitModel.PositionRect(), color, GameManager.PositionSortingOrderGround(3));
        }
        if (GameConfig.isShowRect && Definition is not null && unitModel is { mineInfo: null, pointInfo: null })
            rectSkillRange ??= objectWithType<VelRectUI>(PrefabPoolType.PoolRect, this);
    }

    private void UpdateMarkers()
    {
        rectRadius?.Active = !unitModel.IsDead();
        rectRadius?.UpdateVelRectUI(unitModel.PositionRect());
        if (rectSkillRange is null)
            return;
        // The area is rebuilt only when the spell changes, not every frame.
        if (CurrentSpell is { } spell && spell != skillCurrent)
        {
            skillCurrent = spell;
            rectSkillRange.BuildVelRectUI(
                unitModel.SkillRect(spell),
                VelColor.ColorWithRGBA(0, 0, 0, 100),
                GameManager.PositionSortingOrderGround(2)
            );
        }
        rectSkillRange.Active = !unitModel.IsDead() && skillCurrent is not null;
    }

    private void UpdateBar()
    {
        hpUI?.UpdateHpUI();
        hpUI?.Active = !unitModel.IsDead();
    }
}
