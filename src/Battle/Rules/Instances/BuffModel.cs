namespace Tarnby.Battle;

/// <summary>One buff on one unit. Times are milliseconds.</summary>
public sealed class BuffModel
{
    public readonly BuffInfo buffInfo;
    public long duration;

    /// <summary>The duration of the last application; 0 means that the buff does not run out.</summary>
    public long durationMax;

    /// <summary>The time since it last fired.</summary>
    public long effectDuration;
    public int count;

    /// <summary>How far a knock-back moves its bearer in a step.</summary>
    public LogicPoint beatPower;
    public readonly UnitModel? unitFrom;

    /// <summary>For a buff that stacks once for each source: the sources in order, with the time each has left.</summary>
    public readonly OrderedDictionary<UnitModel, long> unitFromDic = [];

    public BuffModel(BuffInfo buffInfo, UnitModel? source, long duration, int count)
    {
        (this.buffInfo, unitFrom, this.count) = (buffInfo, source, count);
        this.duration = durationMax = duration;
        if (StacksBySource && source is not null)
            unitFromDic.Add(source, duration);
    }

    public IReadOnlyList<UnitModel> unitFromList => unitFromDic.Keys;

    private bool StacksBySource => buffInfo.multipleType == BuffMultipleCountFromUnit;

    /// <returns>Whether the buff fires.</returns>
    public bool UpdateBuffModel(long dt)
    {
        if (durationMax != 0)
        {
            duration = Math.Max(0, duration - dt);
            if (StacksBySource)
                AgeSources(dt);
        }
        if (buffInfo.buffType == BuffBeatBack)
            beatPower = new(beatPower.x * 98 / 100, beatPower.y * 98 / 100);

        if (buffInfo.effectDuration != 0)
        {
            if ((effectDuration += dt) < buffInfo.effectDuration)
                return false;
            effectDuration -= buffInfo.effectDuration;
            return true;
        }
        if (buffInfo.effectCostCount == 0 || count < buffInfo.effectCostCount)
            return false;
        count -= buffInfo.effectCostCount;
        return true;
    }

    public bool IsBuffFinish() => count <= 0 || (durationMax != 0 && duration <= 0);

    public void SetBuffFinish() => count = 0;

    /// <summary>A further application. It never shortens the buff, and a duration of 0 makes it endless.</summary>
    public void AddBuff(UnitModel? source, long newDuration, int stacks)
    {
        if (newDuration == 0 || duration < newDuration)
            duration = newDuration;
        durationMax = newDuration;

        if (buffInfo.multipleType == BuffMultipleCount)
            SetCount(count + stacks);
        else if (StacksBySource && source is not null)
        {
            if (unitFromDic.TryAdd(source, newDuration))
                SetCount(count + stacks);
            else
                unitFromDic[source] = Math.Max(unitFromDic[source], newDuration);
        }
    }

    /// <summary>Points the knock-back away from <paramref name="from"/>, sharing the power between the axes.</summary>
    public void SetBeatPower(LogicPoint from, LogicPoint self, int power)
    {
        if (buffInfo.buffType != BuffBeatBack)
        {
            Log.Error("非击退类型");
            return;
        }
        var (dx, dy) = self - from;
        var distance = Math.Abs(dx) + Math.Abs(dy);
        beatPower =
            distance == 0
                ? Log.Error("击退时两个单位重叠!", new LogicPoint(0, power))
                : new(power * dx / distance, power * dy / distance);
    }

    private void AgeSources(long dt)
    {
        for (var i = unitFromDic.Count - 1; i >= 0; i--)
        {
            var left = unitFromDic.GetAt(i).Value - dt;
            if (left > 0)
                unitFromDic.SetAt(i, left);
            else
                unitFromDic.RemoveAt(i);
        }
        SetCount(unitFromDic.Count);
    }

    private void SetCount(int stacks) =>
        count = buffInfo.multipleCountLimit > 0 ? Math.Min(stacks, buffInfo.multipleCountLimit) : stacks;
}
