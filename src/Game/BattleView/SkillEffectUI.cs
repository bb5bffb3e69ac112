/*
 * Plays one skill effect as a pooled view, and draws the area that an enemy's skill will hit.
 * BuildSkillEffectUI must come first, then UpdateSkillEffectUI once a frame until it returns true,
 * then ClearSkillEffectUI, which gives the parts and the view itself back to the pool. Each update
 * adds to the clock, moves a thrown effect through Fly, and lets CheckStatus step through the
 * phases. The particle class at the end stands apart from this and only destroys itself when it
 * stops.
 */
using static Tarnby.Battle.GlobalEnum;
using static Tarnby.Battle.GlobalEnum.SkillEffectOrderType;
using static Tarnby.Battle.GlobalEnum.SkillEffectStatusType;
using static Tarnby.Game.GlobalPool;

namespace Tarnby.Game;

/// <summary>Shows one skill effect, thrown or in place, through its three phases: fade in, loop, fade out.</summary>
public sealed class SkillEffectUI : Node
{
    /// <summary>
    /// Compared with a squared length, so it stands for a movement of 0.00001.
    /// </summary>
    private const float Negligible = 1e-10f;

    private SkillEffectModel skillEffectModel = null!;
    private Node? effect;
    private VelRectUI? rectEffect;
    private VelEffectThrow? effectThrow;
    private SkillEffectStatusType status;
    private Vector2 posStart;
    private Vector2 posThrowLast;
    /// <summary>
    /// Seconds shown so far, without the time spent waiting; it starts again from 0 at the fade
    /// out.
    /// </summary>
    private double duration;
    private bool isThrowMaxed;
    private bool isInit;

    private SkillInfo Skill => skillEffectModel.skillInfo;

    private UnitModel Caster => skillEffectModel.unitModel;

    /// <summary>
    /// Runs from 0 to 1. With 3 acts of 1000 each, an effectDuration of 1500 gives 0.5; the cast
    /// keeps the fraction, and Math.Min holds overtime at exactly 1, which CheckStatus tests for.
    /// </summary>
    public static float SkillEffectProgress(SkillEffectModel model) =>
        model.skillInfo.IsInstantEffect()
            ? 1
            : Math.Min(
                1,
                (float)model.effectDuration / (model.skillInfo.effectActCount * model.skillInfo.effectTimeEach)
            );

    /// <summary>
    /// The node may have been used before, so its state is reset here. The fields effect and
    /// rectEffect are not, and count on ClearSkillEffectUI having emptied them.
    /// </summary>
    public void BuildSkillEffectUI(SkillEffectModel model)
    {
        (skillEffectModel, duration, status, effectThrow, isThrowMaxed, isInit) = (
            model,
            0,
            SkillEffectStatusNone,
            null,
            false,
            false
        );
        var start = Skill.uiIsEffectStartPointBySelf ? Caster.position : model.effectPoint;
        // The faced factor turns the sideways offset to suit the caster's direction; the height is
        // multiplied by 1 and stays.
        posThrowLast = posStart =
            GameManager.PointPosition(start)
            + Skill.uiEffectStartPointOffset * new Vector2(Caster.PositionOffsetFaced(), 1);
        // An ID of 0 or an unknown key leaves effect null. The phases and the range mark still run
        // without it.
        if (Skill.uiEffectID != 0 && $"skill_{Skill.uiEffectID}" is var key && HasObjectWithKey(key))
        {
            effect = objectWithKey(key, this)?.Scaled(Skill.uiEffectScale);
            effect?.LocalPosition = posStart;
            (effect as Skeleton)?.Initialize();
        }
        UpdateSortingOrder(start);
    }

    /// <returns>True when the view has nothing more to show.</returns>
    public bool UpdateSkillEffectUI(float dt)
    {
        if (skillEffectModel.isUnlink)
            return true;
        // A waiting effect is hidden and its clock stands still, so no part of the fade in is
        // lost.
        Active = !skillEffectModel.NeedWait();
        if (!Active)
            return false;
        duration += dt;
        if (Skill.effectType == SkillEffectType.SkillEffectGravity)
            Fly(dt);
        else if (Skill.effectType == SkillEffectType.SkillEffectNormal && !isInit)
            MarkRange(posStart);
        isInit = true;
        return CheckStatus();
    }

    public void ClearSkillEffectUI()
    {
        MineArt.Release(ref effect);
        MineArt.Release(ref rectEffect);
        objectDespawn(this);
    }

    /// <summary>
    /// Without an effect the right side is not evaluated, so an unknown order type is then not
    /// logged either.
    /// </summary>
    public void UpdateSortingOrder(LogicPoint point) =>
        effect?.SortingOrder = Skill.uiEffectOrderType switch
        {
            SkillEffectOrderUp => GameManager.PositionSortingOrder(point, 2),
            SkillEffectOrderDown => GameManager.PositionSortingOrder(point, -1),
            SkillEffectOrderTop => GameManager.PositionSortingOrderMax(-5),
            SkillEffectOrderBottom => GameManager.PositionSortingOrderGround(1),
            var unknown => UnknownOrder(unknown),
        };

    /// <summary>Moves on through the phases, several in one frame where they are over already.</summary>
    public bool CheckStatus()
    {
        // Separate ifs let one call pass through several phases. With all three times 0, the first
        // call goes from None through FadeIn and Loop to FadeOut and returns true.
        if (status == SkillEffectStatusNone)
            Enter(FadeIn, Skill.uiEffectStartTime);
        if (status == FadeIn && duration >= Skill.uiEffectStartTime)
            Enter(Loop, Skill.uiEffectEachTime);
        if (status == Loop && (Skill.uiEffectEachTime == 0 || SkillEffectProgress(skillEffectModel) == 1))
        {
            Enter(FadeOut, Skill.uiEffectFinishTime);
            // The fade out is timed from its own start, and a thrown picture is set upright for
            // it.
            duration = 0;
            effect?.Rotation = 0;
        }
        return status == FadeOut && duration >= Skill.uiEffectFinishTime;
    }

    /// <summary>Only an enemy's areas are marked, and each once.</summary>
    public bool IsShowSkillRect() =>
        rectEffect is null
        && GameConfig.isShowRectEffect
        && (Skill.effectRangeRadius != default || Skill.effectRangeRadiusBore != default)
        && Caster.statInfo?.unitInfo?.minerType.IsMiner() == false;

    private static int UnknownOrder(SkillEffectOrderType type)
    {
        Log.Error($"新类型:{type}");
        return 0;
    }

    /// <summary>
    /// The phase's enum name is also the animation's name. An animation of 2 seconds in a phase of
    /// 0.5 runs at TimeScale 4; a phase without time returns before that division.
    /// </summary>
    private void Enter(SkillEffectStatusType phase, float seconds)
    {
        status = phase;
        if (seconds <= 0 || effect is not Skeleton skeleton)
            return;
        skeleton.Play(phase.ToString(), loop: phase == Loop);
        skeleton.TimeScale = skeleton.Duration(phase.ToString()) / seconds;
    }

    private void Fly(float dt)
    {
        var target = GameManager.PointPosition(skillEffectModel.effectPoint);
        // Times are in milliseconds: 3 acts of 500 make a flight of 1.5 seconds. The throw keeps
        // the target it was created with.
        effectThrow ??= new VelEffectThrow(posStart, target, Skill.effectTimeEach * Skill.effectActCount / 1000f);
        var position = effectThrow.UpdateVelEffectThrow(dt);
        var movement = position - posThrowLast;
        posThrowLast = position;
        // The first drop in height means that the top of the arc is passed. From then on the
        // effect sorts by its landing point, and the area there is marked.
        if (movement.Y < 0 && !isThrowMaxed)
        {
            isThrowMaxed = true;
            UpdateSortingOrder(skillEffectModel.effectPoint);
            MarkRange(target);
        }
        effect?.LocalPosition = position;
        // A movement of almost nothing has no usable direction, so the last angle is kept.
        if (Skill.uiIsEffectRotate && movement.LengthSquared() >= Negligible)
            effect?.Rotation = VelMath.getRotationBetweenPoint(Vector2.Zero, movement);
    }

    private void MarkRange(Vector2 position)
    {
        if (!IsShowSkillRect())
            return;
        // The area grows with the caster: a radius of 1000 at size 1.5 becomes 1500.
        int Sized(int radius) => (radius * Caster.ScaleSize()).ToInt();
        var (outer, bore) = (Skill.effectRangeRadius, Skill.effectRangeRadiusBore);
        var range = new VelRect(default, Sized(outer.x), Sized(outer.y), Sized(bore.x), Sized(bore.y));
        rectEffect = objectWithType<VelRectUI>(PrefabPoolType.PoolRect, this);
        rectEffect.BuildVelRectUI(
            range,
            VelColor.ColorWithRGBA(255, 0, 0, 100),
            GameManager.PositionSortingOrderGround(4)
        );
        rectEffect.WorldPosition = position;
    }
}

/// <summary>A burst of particles that removes itself once it has died out.</summary>
public sealed class VelParticle : Particles
{
    /// <summary>
    /// The flag is read when the particles stop, so it can still be changed after construction.
    /// </summary>
    public VelParticle(string path)
        : base(path) =>
        Stopped += () =>
        {
            if (audoDestory)
                Destroy();
        };

    public bool audoDestory { get; set; } = true;
}
