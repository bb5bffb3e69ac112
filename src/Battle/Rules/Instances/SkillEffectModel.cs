namespace Tarnby.Battle;

/// <summary>What one launch of a cast sends to one unit or one point, after waiting <c>wait</c> milliseconds.</summary>
public sealed class SkillEffectModel(UnitModel caster, SkillInfo skillInfo, LogicPoint point, long wait)
{
    /// <summary>Set when the effect is dropped, so that its view goes too.</summary>
    public bool isUnlink;
    public readonly UnitModel unitModel = caster;
    public readonly SkillInfo skillInfo = skillInfo;

    /// <summary>Negative while it waits.</summary>
    public long effectDuration = -wait;
    public int effectCountCurrent;
    public readonly UnitModel? effectUnit;
    public readonly LogicPoint effectPoint = point;
    public List<UnitModel> effectUnitList = [];
    public List<LogicPoint> effectPointList = [];
    public SkillStageType effectStageType = SkillStageEffectIng;

    public SkillEffectModel(UnitModel caster, SkillInfo skillInfo, UnitModel target, long wait)
        : this(caster, skillInfo, target.position, wait) => effectUnit = target;

    public void UpdateSkillEffect(long dt) => effectDuration += dt;

    public bool NeedWait() => effectDuration < 0;

    /// <returns>Whether the stage changed.</returns>
    public bool CheckSkillEffectStage()
    {
        switch (effectStageType)
        {
            case SkillStageEffectIng when effectDuration >= skillInfo.effectTimeEach * (effectCountCurrent + 1):
                effectStageType = SkillStageEffectAction;
                return true;
            case SkillStageEffectAction:
                effectStageType =
                    ++effectCountCurrent < skillInfo.effectActCount ? SkillStageEffectIng : SkillStageEffectOver;
                return true;
            case SkillStageEffectIng or SkillStageEffectOver:
                return false;
            default:
                return Log.Error("施法阶段异常", false);
        }
    }
}
