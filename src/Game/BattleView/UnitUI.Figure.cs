/*
 * Builds the figure of a miner or boss and keeps it in step with the simulation. UpdateFigure runs
 * once a frame: it moves unitPosition towards the model, places and sizes the figure, picks the
 * animation, applies the buffs and sets the pace. Its result turns true when a dead figure has
 * been shown for long enough. The shown position is separate from the model's, so that movement
 * between simulation steps looks smooth.
 */
using static Tarnby.Battle.GlobalEnum;
using BuffType = Tarnby.Battle.GlobalEnum.BuffType;

namespace Tarnby.Game;

// Miners and bosses: place, size, buffs and death.
public sealed partial class UnitUI
{
    /// <summary>
    /// Counted in updates, not seconds, so the real time depends on the frame rate.
    /// </summary>
    private const int FramesShownDead = 160;

    private float uiScaleValueCurrent;
    private VelEffectThrow? effectThrow;
    /// <summary>
    /// The buff that effectThrow belongs to; another buff starts a new throw.
    /// </summary>
    private BuffModel? buffThrow;

    /// <summary>The player's own miner takes the shape of his new weapon's kind.</summary>
    public void ChangeWeapon()
    {
        if (!IsMinerMe || skeleton is null || Definition is not { } definition)
            return;
        // Only the figure inside the skeleton changes, so obj and skeleton stay valid. Scale and
        // gem colour are set again for it, and the reset below makes ChooseAnimations start its
        // animation.
        skeleton.Figure = Assets.Figure(MineArt.UnitPath(definition));
        skeleton.SetScale(definition.uiSkeletonScale);
        skeleton.TintGems(MinerSkeleton.OwnTint);
        (skeletonAnimate, skillType) = (UnitStatusType.None, GlobalConfig.SkillType.All);
    }

    private void BuildFigure(UnitInfo definition)
    {
        var size = definition.unitType.IsOverlaps(UnitType.UnitBoss) ? GameConfig.uiBossSizeScale : 1;
        // A scale of 0 or less marks a unit that is drawn as a still picture. The field skeleton
        // then stays null.
        if (definition.uiSkeletonScale <= 0)
        {
            var sprite = GlobalResources.resourceForKey(MineArt.UnitPath(definition));
            obj = MineArt
                .Spawn(this)
                .Showing(sprite, WorldPosition, size, GameManager.PositionSortingOrder(unitModel.position));
            return;
        }
        obj = skeleton = Add(new MinerSkeleton(definition).Scaled(definition.uiSkeletonScale * size));
        if (Miner is { } miner)
            skeleton.TintGems(
                IsMinerMe ? MinerSkeleton.OwnTint : GlobalGame.colorWithQuality((QualityType)miner.Quality)
            );
    }

    private bool UpdateFigure(MinerSkeleton figure, float speed)
    {
        UpdateMarkers();
        // Must come before placing and sorting, which use unitPosition. LocalPosition is zeroed
        // below so that an arc ends once its buff is gone, and ShowBuffs sets it again while the
        // buff lasts.
        FollowModel(speed);
        var order = GameManager.PositionSortingOrder(unitPosition);
        (WorldPosition, figure.LocalPosition, figure.SortingOrder) = (
            GameManager.PointPosition(unitPosition),
            Vector2.Zero,
            order
        );
        hpUI?.UpdateHpSortingOrder(order);
        figure.FlipX = unitModel.PositionOffsetFaced() > 0;
        Resize(figure);
        // StoneScale is the share still flesh: 0.25 makes the figure three quarters stone.
        MakeStone(1 - unitModel.StoneScale(), 1);
        ChooseAnimations(figure, speed);

        var (stunned, petrified) = skeletonAnimate == UnitStatusType.None ? default : ShowBuffs(figure, speed);
        // A stunned figure in any status but Stun keeps its last TimeScale.
        if (skeletonAnimate != UnitStatusType.None && (!stunned || skeletonAnimate == UnitStatusType.Stun))
            PaceAnimation(figure, speed);
        // While petrified, the second half is not evaluated, so the count of dead frames pauses
        // and the statue remains.
        return !petrified && HasLainLongEnough();
    }

    private void FollowModel(float speed)
    {
        var gap = unitModel.position - unitPosition;
        var distance = Math.Abs(gap.x) + Math.Abs(gap.y);
        var step = (int)(Time.Delta * speed * unitModel.MoveSpeedCurrent() / GameConfig.dtBattle);
        // Outside battle, or when one step covers the gap, the figure jumps to the model. A
        // distance of 0 ends here too, before it could be a divisor.
        if (!caveType.IsBattle() || distance <= step)
        {
            unitPosition = unitModel.position;
            return;
        }
        // At most half the gap is covered, so the figure slows as it arrives: a step of 15 over 20
        // becomes 10.
        step = Math.Min(step, distance / 2);
        // The step is split in proportion to the gap. For a gap of (30, -10) and a step of 12,
        // sideways is 12 * 30 / 40 = 9 and the move is (9, -3).
        var sideways = step * Math.Abs(gap.x) / distance;
        unitPosition += new LogicPoint(Math.Sign(gap.x) * sideways, Math.Sign(gap.y) * (step - sideways));
    }

    private void Resize(MinerSkeleton figure)
    {
        var wanted = unitModel.ScaleSize().ToFloat();
        // Once the wanted size is reached, the scale is not touched again.
        if (wanted == uiScaleValueCurrent)
            return;
        uiScaleValueCurrent = Towards(uiScaleValueCurrent, wanted, 0.01f);
        figure.SetScale(Definition!.uiSkeletonScale * uiScaleValueCurrent);
    }

    /// <summary>
    /// Goes through the buffs once. Stun and stone add up over the list, while the last buff with
    /// an animation of its own decides which one plays.
    /// </summary>
    private (bool Stunned, bool Petrified) ShowBuffs(MinerSkeleton figure, float speed)
    {
        var (stunned, petrified, animation) = (false, false, 0);
        foreach (var buff in unitModel.buffCurrentList)
        {
            var type = buff.buffInfo.buffType;
            animation = buff.buffInfo.uiSkeletonBuffID > 0 ? buff.buffInfo.uiSkeletonBuffID : animation;
            stunned |= type is BuffType.BuffStun or BuffType.BuffBeatBack or BuffType.BuffBeatFly;
            petrified |= type == BuffType.BuffStone;
            switch (type)
            {
                // The buffs of the fallen and of the cheering never run out, and push nobody any more.
                case BuffType.BuffBeatBack when !unitModel.IsDead() && unitModel.statusType != UnitStatusType.Win:
                    // The part of a simulation step that this frame covers. At a fifth, a
                    // beatPower.x of 50 pushes by 10. The figure is already placed, so the push
                    // shows in the next frame.
                    var share = Time.Delta * speed / GameConfig.dtBattle;
                    unitPosition += new LogicPoint((int)(share * buff.beatPower.x), (int)(share * buff.beatPower.y));
                    break;
                case BuffType.BuffBeatFly:
                    // Start and end are both zero, so the figure comes down where it stood;
                    // durationMax is in milliseconds.
                    if (effectThrow is null || buffThrow != buff)
                        (effectThrow, buffThrow) = (new(Vector2.Zero, Vector2.Zero, buff.durationMax / 1000f), buff);
                    figure.LocalPosition = effectThrow.UpdateVelEffectThrow(Time.Delta * speed);
                    break;
                case BuffType.BuffDisappear:
                    Active = false;
                    break;
                // Types up to BuffConstantSpeed without a case need nothing here; those after it
                // in the enum are logged.
                case > BuffType.BuffConstantSpeed:
                    Log.Error($"新的类型:{type}");
                    break;
            }
        }
        PlayBuffAnimation(figure, animation);
        return (stunned, petrified);
    }

    // Asked afresh every frame, so that a revived miner starts over.
    private bool HasLainLongEnough()
    {
        // Uses isDead from the frame before, so the first dead frame counts as 0 and the result
        // turns true on the 161st.
        deadFrame = isDead ? deadFrame + 1 : 0;
        isDead = unitModel.IsDead();
        return isDead && deadFrame >= FramesShownDead;
    }
}
