/*
 * Draws the state of one unit from its model. BuildHpUI binds the unit and fixes colours and
 * widths, UpdateHpUI reads the changing values, and ClearHpUI unbinds it and returns bars and
 * icons to the pool for the next unit. Each linked buff gets a pooled icon, which HpUI creates,
 * places, updates and returns, so the icons follow the unit's buff list without being told of
 * changes.
 */
using static Tarnby.Battle.GameConfig;
using static Tarnby.Game.GlobalPool;

namespace Tarnby.Game;

/// <summary>A unit's bars (hit points, energy, the progress of a cast) under a row of its buffs. Sizes are world units.</summary>
public sealed class HpUI : Node
{
    /// <summary>
    /// Keeps the icons in the order in which their buffs appeared, which is their order in the row,
    /// and finds them by buff.
    /// </summary>
    private readonly OrderedDictionary<BuffModel, BuffUI2> buffsDic = [];
    private readonly Image hpBg,
        hpCurrent,
        skillBg,
        energyCurrent,
        spellCurrent;
    /// <summary>
    /// Holds NoUnit rather than null while the bars are unbound.
    /// </summary>
    private UnitModel unitModel = UnitUI.NoUnit;

    public HpUI() =>
        AddAll(
            Solid(Palette.Outline).High(0.18f).As(out hpBg).Holding(Solid(Color.White).Fill(0.01f).As(out hpCurrent)),
            Solid(Palette.Outline)
                .High(0.1f)
                .At(0, -0.14f)
                .As(out skillBg)
                .Holding(Solid(Palette.Blue).Fill(0.01f).As(out energyCurrent)),
            Solid(Palette.Amber).High(0.08f).At(0, -0.14f).As(out spellCurrent)
        );

    public void BuildHpUI(UnitModel unit)
    {
        unitModel = unit;
        var definition = unit.statInfo!.unitInfo!;
        // Decided once per binding: a unit without an energy skill at this moment shows no energy
        // bar, and UpdateHpUI then skips it.
        skillBg.Active = unit.EnergySkillModelCurrent() is not null;
        hpCurrent.Color = definition.minerType.IsMiner()
            ? VelColor.ColorWithRGB(60, 200, 60)
            : VelColor.ColorWithRGB(200, 25, 25);
        // The bars are as wide as the unit, twice its radius.
        hpBg.Width = skillBg.Width = GameManager.PointPosition(2 * definition.radius, 0).X;
        // Must follow the line above, because the energy fill gets its width from skillBg. The
        // cast bar lies in the same place and so matches that fill.
        spellCurrent.Width = energyCurrent.Width;
    }

    public void UpdateHpUI()
    {
        if (!ActiveInHierarchy)
            return;
        hpCurrent.FillAmount = unitModel.hpCurrent / unitModel.HpMax();
        // The first trigger value is the energy that fills the bar. Without one the fill stays as
        // it was.
        if (skillBg.Active && unitModel.EnergySkillModelCurrent()?.skillInfo.triggerValueList is [var full, ..])
            energyCurrent.FillAmount = (float)unitModel.skillEnergyCurrent / full;
        UpdateCast();
        UpdateIcons();
    }

    public void UpdateHpSortingOrder(int order) => SortingOrder = order + 1;

    public void ClearHpUI()
    {
        // The icons are children of these bars, so they go back to the pool before the bars do.
        foreach (var icon in buffsDic.Values)
            objectDespawn(icon);
        buffsDic.Clear();
        unitModel = UnitUI.NoUnit;
        objectDespawn(this);
    }

    /// <summary>A single stroke fills the bar; a cast of several drains it.</summary>
    private void UpdateCast()
    {
        var cast = unitModel.skillCurrent;
        // A spellTimeEach of 0 hides the bar, which also keeps it out of the division below.
        spellCurrent.Active =
            cast is { skillInfo.spellTimeEach: not 0 } && cast.UnitStatus() == GlobalEnum.UnitStatusType.Spell;
        if (cast is null || !spellCurrent.Active)
            return;
        var skill = cast.skillInfo;
        // Time after the lead-in, as a share of all strokes. With a lead-in of 10 and strokes of
        // 20, one stroke at 20 gives 10 / 20 = 0.5; three strokes at 40 give 30 / 60 = 0.5, shown
        // as 1 - 0.5.
        var progress =
            (float)(cast.spellDuration - skill.spellTimeBefore) / (skill.spellTimeEach * skill.spellActCount);
        spellCurrent.FillAmount = skill.spellActCount > 1 ? 1 - progress : progress;
    }

    private void UpdateIcons()
    {
        // Backwards, since a removal shifts the later entries. Ended buffs go first, so the row is
        // centred below on those that remain.
        for (var i = buffsDic.Count - 1; i >= 0; i--)
        {
            var (buff, icon) = buffsDic.GetAt(i);
            if (!unitModel.buffCurrentList.Contains(buff) && buffsDic.Remove(buff))
                objectDespawn(icon);
        }
        foreach (var buff in unitModel.buffCurrentList)
        {
            // Buffs without uiIsLink get no icon, and a known buff keeps the one it has.
            if (buff.buffInfo.uiIsLink && !buffsDic.ContainsKey(buff))
                (buffsDic[buff] = objectWithType<BuffUI2>(PrefabPoolType.PoolBuff, this)).BuildBuffUI(buff);
        }
        for (var i = 0; i < buffsDic.Count; i++)
        {
            var icon = buffsDic.GetAt(i).Value;
            // Centres the row over the unit: three icons sit at -1, 0 and 1 steps, two at -0.5 and
            // 0.5. Dividing by 2f keeps the halves.
            icon.LocalPosition = new(
                (i - (buffsDic.Count - 1) / 2f) * (uiBuffLength + uiBuffOffset),
                uiBuffLength / 2 + 0.075f
            );
            icon.UpdateBuffUI();
        }
    }
}

/// <summary>One buff over a unit's bars: its picture, darkened by the time that has run out, and its stack count.</summary>
public sealed class BuffUI2 : Node
{
    private readonly Image buffIconBg,
        buffIconCurrent;
    private readonly Label countText;
    /// <summary>
    /// Null until BuildBuffUI, which must therefore run before any update.
    /// </summary>
    private BuffModel buffModel = null!;

    public BuffUI2() =>
        AddAll(
            Icon(uiBuffLength).Tinted(Color.White.Dimmed(0.4f)).As(out buffIconBg),
            Icon(uiBuffLength).As(out buffIconCurrent),
            Kit.Number(26).At(uiBuffLength / 3, -uiBuffLength / 3).As(out countText)
        );

    public void BuildBuffUI(BuffModel buff)
    {
        buffModel = buff;
        // Both images share one picture; the dimmed one shows wherever the other is not filled.
        buffIconBg.Sprite = buffIconCurrent.Sprite = Assets.Sprite($"Prefabs/Game/Buff/buff_{buff.buffInfo.ID}");
        UpdateBuffUI();
    }

    public void UpdateBuffUI()
    {
        // A single stack shows no number.
        countText.Text = buffModel.count > 1 ? $"{buffModel.count}" : "";
        buffIconCurrent.FillAmount = BuffProgress();
    }

    /// <summary>
    /// A durationMax of 0 counts as no time limit and keeps the icon full; otherwise 3 of 12 gives
    /// 0.25.
    /// </summary>
    public float BuffProgress() => buffModel.durationMax == 0 ? 1 : (float)buffModel.duration / buffModel.durationMax;
}
