/*
 * Turns deaths, touches and digging skills into short-lived effects. The handlers choose by the
 * tile's resource type, and the effect methods take an object from the pool, place it and start
 * its animation. Nuggets and amounts go back to the pool in the callback of their last tween.
 * GlobalPrefs.Effect switches off the chips and the nuggets of a dug tile, while the amounts still
 * float. CollectPiece is the exception among the visuals, as it also advances the player's saved
 * count and the guide.
 */
using System.Collections;
using static Tarnby.Game.GlobalPool;
using static Tarnby.Protocol.ResourceType;

namespace Tarnby.Game;

// What digging looks like: chips, leaping ore and floating amounts.
public sealed partial class BattleManagerUI
{
    /// <summary>
    /// ShowAmount indexes this directly, so a type that is passed there without an entry throws.
    /// </summary>
    public static readonly Dictionary<ResourceType, Color> resourceColorDic = new()
    {
        [ResourceGold] = Color.Hex(0xF2C056),
        [ResourceDiamond] = Color.Hex(0x61DEFF),
    };

    public void UnitModelDead(UnitModel unit)
    {
        // Units that stand for no tile leave nothing behind here.
        if (unit.pointInfo is not { } tile)
            return;
        switch (tile.typeMine)
        {
            case ResourceGold or ResourceDiamond:
                Shatter(unit.position, PrefabPoolType.PoolMinePiece, MineArt.Base("pMine"));
                // Only the yield depends on the view being active. A diamond piece below is
                // collected even when it is not, because that changes progress and not just the
                // picture.
                if (ActiveInHierarchy)
                    ShowYield(unit, tile);
                break;
            case ResourcePiece:
                Shatter(unit.position, PrefabPoolType.PoolDiamondPiece, MineArt.Styled("pPiece"));
                CollectPiece(unit);
                break;
            case ResourceDirt:
                Shatter(unit.position, PrefabPoolType.PoolMinePiece, MineArt.Base("pDirt"));
                break;
            // Miners, chests and stone are known and deliberately show nothing; a type that no
            // case handles is logged as an error.
            case not (ResourceMiner or ResourceChest or ResourceStone):
                Log.Error($"新增类型:{tile.typeMine}");
                break;
        }
    }

    public void UnitModelDamaged(UnitModel unit, ValuePower damage, GlobalEnum.EffectValueType type, bool isCritical)
    {
        // The pattern on pointInfo also fails on null, so a unit without a tile does not react,
        // and neither does one on a Secret point.
        if (
            ActiveInHierarchy
            && !battleManager.caveType.IsBattle()
            && !unit.IsDead()
            && unit.pointInfo is { typePoint: not CaveConfig.PointType.Secret }
        )
            uiWithUnitModel(unit)?.UnderTouch();
    }

    public void UnitUnderTouch(UnitModel unit)
    {
        if (unit.mineInfo is not { } mine)
            return;
        // The check reads the type from mineInfo, but the nugget takes its picture from the tile,
        // so both must be present.
        if (mine.mineType is ResourceGold or ResourceDiamond && unit.pointInfo is { } tile)
            UnitResourceJump(unit, tile);
        uiWithUnitModel(unit)?.UnderTouch();
    }

    public void UnitResourceJump(UnitModel unit, ResourceType rt, long count)
    {
        if (ActiveInHierarchy)
            StartRoutine(JumpOneByOne(unit, rt, count));
    }

    public void SkillDigEffect(UnitModel miner, ValuePower gold)
    {
        // A miner without a view gets no effect.
        if (uiWithUnitModel(miner) is null)
            return;
        var radius = miner.RadiusCurrent();
        // The effect starts one radius from the miner's centre, on the side given by
        // PositionOffsetFaced.
        var front = miner.position + new LogicPoint(radius * miner.PositionOffsetFaced(), 0);
        // The five nuggets are decoration; their number does not depend on the gold, which only
        // the text shows.
        for (var i = 0; i < 5; i++)
            AnimationResourceJump(ResourceGold, front, front + Scatter(radius));
        ShowAmount(front, gold.ValuePowerToString(), ResourceGold, doubled: false);
    }

    /// <summary>Throws one nugget, which bounces once and shrinks away.</summary>
    public void AnimationResourceJump(ResourceType rt, LogicPoint start, LogicPoint end)
    {
        var nugget = objectWithType<JumpSprite>(PrefabPoolType.PoolJumpSprite, this);
        (nugget.Picture.Sprite, nugget.SortingOrder) = (MineArt.Base($"{rt}"), GameManager.PositionSortingOrderMax());
        var landing = GameManager.PointPosition(end);
        nugget.InitEffectThrow(GameManager.PointPosition(start), landing, 0.8f, Bounce);

        // Start and end are the same point, so this second throw is a hop on the spot.
        void Bounce() => nugget.InitEffectThrow(landing, landing, 0.4f, Vanish);

        // The nugget is returned only after it has shrunk, since the pool may hand it out again at
        // once.
        void Vanish() => nugget.TweenScale(0, 0.2f).Eased(Ease.InFlash).OnComplete(() => objectDespawn(nugget));
    }

    public void AnimationCountText(Vector2 position, string text, Color color, bool doubled, float duration, float rise)
    {
        // A doubled amount starts at scale 0, pops to 0.3 and settles at 0.15; a plain one stays
        // at 0.1.
        var amount = objectWithType<Vel3DText>(PrefabPoolType.Pool3dText, this).Scaled(doubled ? 0 : 0.1f);
        (amount.LocalPosition, amount.SortingOrder) = (position, MineArt.FrontOrder);
        amount.text.Text = amount.textBg.Text = text;
        (amount.text.Color, amount.textBg.Color) = (color, Color.Black);
        amount.text.TweenColor(color.WithAlpha(0), duration).Eased(Ease.InFlash);
        // The shadow goes first, or it would show through the fading number and muddy it.
        amount.textBg.TweenColor(Color.Clear, duration / 2).Eased(Ease.InFlash);
        // The move lasts as long as the fade, and its end returns the text to the pool. The pop
        // takes 0.15 + 0.15 = 0.3 seconds, so a doubled text needs a longer duration than that, or
        // it would be scaled after its return.
        amount.TweenMoveBy(new(0, rise), duration).OnComplete(() => objectDespawn(amount));
        if (doubled)
            amount
                .TweenScale(0.3f, 0.15f)
                .Eased(Ease.OutFlash)
                .OnComplete(() => amount.TweenScale(0.15f, 0.15f).Eased(Ease.OutBack));
    }

    public void Shatter(LogicPoint point, PrefabPoolType kind, Sprite? material)
    {
        if (!GlobalPrefs.Effect)
            return;
        var chips = objectWithType<Particles>(kind, this).Scaled(0.5f);
        (chips.WorldPosition, chips.Material) = (GameManager.PointPosition(point), material);
        chips.SortingOrder = GameManager.PositionSortingOrderMax(-30);
    }

    private void ShowYield(UnitModel unit, PointInfo tile)
    {
        // The quality's numeric value is the number of nuggets. The setting is part of the loop
        // condition, so none fly when effects are off.
        for (var i = 0; i < (int)tile.typeQuality && GlobalPrefs.Effect; i++)
            UnitResourceJump(unit, tile);
        // The amount is worked out again for display and nothing is credited here. isDouble is a
        // multiplier, not a flag, and for diamonds the cast to long applies to the product.
        var amount =
            tile.typeMine == ResourceGold
                ? (
                    GlobalMath.mineCoinWithLayer(User.LayerAllMax(), tile.countMine, true) * tile.isDouble
                ).ValuePowerToString()
                : GlobalGame.diamondCountToString(
                    (long)(GlobalMath.mineDiamondWithLayer(User.LayerAllMax(), tile.countMine, true) * tile.isDouble),
                    false
                );
        ShowAmount(unit.position, amount, tile.typeMine, doubled: tile.isDouble > 1);
    }

    private static void CollectPiece(UnitModel unit)
    {
        // Once the set is complete, further pieces change nothing.
        if (User.ChestOpened >= RuleConfig.pieceDiamondCount)
            return;
        // The animation must come before the increment, because it uses the old count as the
        // index: the first piece goes to 0. With a pieceDiamondCount of 3, the third piece goes to
        // 2, raises the count to 3 and reports both DiamondPiece and Battle.
        GlobalController.mainUI.AnimatePieceForIndex(
            MainCamera2.uiPosition(GameManager.PointPosition(unit.position)),
            User.ChestOpened
        );
        GameManager.DoGuideProgress(ProgressType.DiamondPiece);
        if (++User.ChestOpened >= RuleConfig.pieceDiamondCount)
            GameManager.DoGuideProgress(ProgressType.Battle);
    }

    private void ShowAmount(LogicPoint at, string amount, ResourceType type, bool doubled) =>
        AnimationCountText(
            GameManager.PointPosition(at),
            "+" + amount,
            resourceColorDic[type],
            doubled,
            duration: 1.5f,
            rise: 1
        );

    private void UnitResourceJump(UnitModel unit, PointInfo tile) =>
        AnimationResourceJump(
            tile.typeMine,
            unit.position + new LogicPoint(0, unit.RadiusCurrent()),
            unit.position + Scatter(unit.RadiusCurrent())
        );

    /// <summary>
    /// Up to one and a half radii to either side and from 0 down to minus one and a half in y. A
    /// radius of 40 gives x from -60 to 60 and y from -60 to 0.
    /// </summary>
    private static LogicPoint Scatter(int radius) =>
        new((int)Rand.Range(-1.5f * radius, 1.5f * radius), (int)Rand.Range(-1.5f * radius, 0));

    private IEnumerator JumpOneByOne(UnitModel unit, ResourceType type, long count)
    {
        // The whole count appears at once, and the nuggets follow one every 0.2 seconds, so 5 of
        // them take a second. A count of 0 shows the text alone.
        ShowAmount(unit.position, $"{count}", type, doubled: true);
        for (; count > 0; count--)
        {
            yield return Wait.Seconds(0.2f);
            // Radius and position are read again after each wait, so the nuggets start from where
            // the unit is by then.
            var radius = unit.RadiusCurrent();
            var start = unit.position + new LogicPoint(Rand.Range(-radius, radius), Rand.Range(radius, 2 * radius));
            AnimationResourceJump(
                type,
                start,
                new(start.x + Rand.Range((int)(-1.5f * radius), (int)(1.5f * radius)), unit.position.y)
            );
        }
    }
}
