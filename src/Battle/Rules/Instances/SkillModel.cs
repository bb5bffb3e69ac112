namespace Tarnby.Battle;

/// <summary>A unit's slot for one trigger value of a skill.</summary>
public sealed class SkillModel
{
    public readonly SkillInfo skillInfo;
    public readonly int triggerIndex;
    public long coolDown;

    public SkillModel(SkillInfo skillInfo, int triggerIndex)
    {
        (this.skillInfo, this.triggerIndex) = (skillInfo, triggerIndex);
        ResetCD();
    }

    public int TriggerValue() => skillInfo.triggerValueList?[triggerIndex] ?? 0;

    public void ResetCD() => coolDown = TriggerValue();

    /// <returns>Whether the slot is ready.</returns>
    public bool UpdateSkillCD(long dt) => coolDown <= 0 || (coolDown -= dt) <= 0;
}
