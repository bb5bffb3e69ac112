/*
 * Builds the rich text that explains a skill, an effect or a buff, from table rows and translated
 * phrases. A skill's text runs from title, targets and trigger through its effects and cast counts
 * to the skills that follow it, and ends with notes on the buffs it applies. Linked skills are
 * described by recursion through SkillInfo.ToStringInfo. Helpers return "" when they have nothing
 * to say, and Break and Rule leave empty text alone, so callers can join the pieces without
 * checks.
 */
using System.Globalization;

namespace Tarnby.Battle;

/// <summary>Describes skills, effects and buffs to the player, as rich text in the current language.</summary>
internal static class Descriptions
{
    /// <summary>The act count that stands for a cast without end.</summary>
    private const int Continuous = 9999;

    private static readonly string Separator = Sized(Coloured(new('-', 30), "#50505050"), 30);

    public static string Of(SkillInfo skill)
    {
        var text = Header(skill);
        // A sub skill starts straight at its effects. A buff-triggered one has no title either,
        // but still names its targets.
        if (skill.triggerType != SkillTriggerSub)
            text += Targets(skill) + Trigger(skill);

        if (skill.effectInfoList is [])
            Log.Error($"技能没有任何效果{skill.ID}");
        var shown = skill.effectInfoList.Where(effect => !effect.ui_IsIgnoreTranslate).ToList();
        // The last two factors are raised to at least 1, so an unset count does not wipe out the
        // product. With 2 aims, 3 points and an effectActCount of 0 this gives 2 * 3 * 1 = 6.
        var summoned = skill.spellAimCount * Math.Max(1, skill.spellPointMathCount) * Math.Max(1, skill.effectActCount);
        foreach (var (index, effect) in shown.Index())
        {
            text += Of(effect, isFirst: index == 0);
            // Replace works on the whole text, but the placeholders of earlier summons are already
            // filled by now. A handwritten effect text may use {0} too.
            if (effect.skillType == SkillUnit)
                text = text.Replace("{0}", $"{summoned}");
        }

        if (skill is { spellActCountEach: > 1, spellPointMathCount: 1 })
            text += Format("kSkillSpellEachCount", skill.spellActCountEach);
        if (skill.spellActCount > 1)
            text +=
                skill.spellActCount == Continuous
                    ? Text("kSkillSpell")
                    : Format("kSkillSpellCount", skill.spellActCount);
        if (skill is { spellTimeEach: > 0, isSpellCanBreak: true })
            text = Break(text) + Red(Text("kSkillBreak"));
        // SkillText gives "" for ID 0, so the blank test covers both a missing next skill and one
        // without text. The next skill's text brings its own successors along.
        if (SkillText(skill.skillNextID) is var next && !string.IsNullOrWhiteSpace(next))
            text = Break(text) + Text("kAndThen") + next;
        if (skill.skillNewID != 0)
            text = Break(text) + Text("kSkillNew") + SkillText(skill.skillNewID);
        // Hidden effects are left out here too, so the buffs they apply get no note.
        return WithBuffNotes(text, shown, Rule);
    }

    public static string Of(EffectInfo effect, bool isFirst)
    {
        // A handwritten text is returned as it stands, without the joining word or the
        // probability.
        if (Override(effect.ID) is { } written)
            return written;
        var text = isFirst ? "" : Text("kSkillAnd");
        if (effect.probability > 0)
            text += Format("kSkillProbability", effect.probability);
        return text
            + effect.skillType switch
            {
                SkillDamage => Damage(effect),
                // The placeholder stays for the skill, which knows how many are summoned.
                SkillUnit => Format("kSkillUnit", "{0}", Red(Text(effect.unitInfoID))),
                SkillBuff => Application(effect),
                SkillCleanAdvantage or SkillCleanDisAdvantage or SkillBreak or SkillSuicide or SkillEat => Format(
                    "kSkillEffect",
                    Red(Text(effect.skillType))
                ),
                _ => Log.Error($"未处理类型：{effect.skillType}", ""),
            };
    }

    /// <summary>
    /// Gives null for a buff with neither a handwritten text nor a translated name.
    /// </summary>
    public static string? Of(BuffInfo buff)
    {
        if (Override(buff.ID) is { } written)
            return written;
        if (!Has(buff.ID))
            return null;

        var body = Modifiers(buff);
        // Break adds a line end only when there are modifiers, so a buff that just fires does not
        // begin with a blank line.
        if (buff.effectInfoList is not null || buff.effectSkillID != 0)
            body = Break(body) + Firing(buff);
        var cleaning =
            (buff.isCanClean ? "kBuffClean" : "kBuffCantClean") + (buff.isAdvantage ? "Advantage" : "DisAdvantage");
        var text = Break(Title(Text(buff.ID)) + body + Stacking(buff));
        text += buff.isCanClean ? Red(Text(cleaning)) : Text(cleaning);
        return WithBuffNotes(text, buff.effectInfoList ?? [], Break);
    }

    private static string Header(SkillInfo skill) =>
        skill.triggerType switch
        {
            SkillTriggerSub or SkillTriggerBuff => "",
            SkillTriggerNone => Title($"{Text(skill.ID)}【{Text("kSkillNormal")}】"),
            SkillTriggerEnergy => Title($"{Text(skill.ID)}【{Text("kSkill")}】"),
            SkillTriggerTime or SkillTriggerHp => Title($"{Text(skill.ID)}【{Text("kSkillPassive")}】"),
            _ => Log.Error($"新技能触发{skill.triggerType}", Title(Text(skill.ID))),
        };

    private static string Targets(SkillInfo skill)
    {
        var text = "";
        // A combined flags value prints as names joined by ", ", and each name is itself a
        // translation key. Two types come out as two translated names with a slash between them.
        if (skill.aimUnitType != UnitNone)
            text += Format(
                "kSkillPriority",
                Red(string.Join('/', skill.aimUnitType.ToString().Split(", ").Select(Text)))
            );
        if (skill is { spellAimCount: > 1, isSpellAimUnit: true })
            text += Format("kSkillAimTarget", Red($"{skill.spellAimCount}"));
        if (skill.aimPriorityType == AimPriorityUnitID)
            text += Format("kSkillAimUnit", Red(Text(skill.aimPriorityBuffID)));

        var hasArea = skill.effectRangeRadius != default || skill.effectRangeRadiusBore != default;
        // A count of 0 means all. With spellAimCount 0 the text says all targets whatever the
        // area; with spellAimCount 1, effectAimCount 0 and a radius set, it says all in range.
        if (skill.spellAimCount == 0 || skill.effectAimCount == 0)
            text += Text(skill.spellAimCount != 0 && hasArea ? "kSkillAimTargetRange" : "kSkillAimTargetAll");
        return Break(text);
    }

    private static string Trigger(SkillInfo skill)
    {
        // The first trigger value alone is described, and a missing list counts as 0, so a
        // hit-point trigger without values reads as on death. From 100 up it reads as at birth; 1
        // to 99 show as a percentage. Null marks a trigger that gets no phrase.
        var condition = (skill.triggerType, skill.FirstTriggerValue) switch
        {
            (SkillTriggerEnergy, var energy) => Format("kSkillEnergy", energy),
            (SkillTriggerTime, var period) => Format("kSkillTime", Seconds(period)),
            (SkillTriggerHp, >= 100) => Text("kSkillBorn"),
            (SkillTriggerHp, <= 0) => Text("kSkillDeath"),
            (SkillTriggerHp, var percent) => Format("kSkillHp", percent),
            (SkillTriggerNone or SkillTriggerBuff, _) => null,
            _ => Log.Error<string?>($"新技能触发{skill.triggerType}", null),
        };
        return condition is null ? "" : $"({condition})\n";
    }

    private static string Damage(EffectInfo effect)
    {
        (string Key, int Percent)[] parts =
        [
            ("kSkillDamage", effect.damageWithAttackPer),
            ("kSkillDamageCurrentHp", effect.damageWithAimHpCurrentPer),
            ("kSkillDamageMaxHp", effect.damageWithAimHpMaxPer),
        ];
        // Shares of 0 are dropped, and the key ends in the name of the value type. An attack share
        // of 150 with a maximum-hit-point share of 5 gives two phrases joined by kSkillAnd.
        var text = string.Join(
            Text("kSkillAnd"),
            parts.Where(part => part.Percent > 0).Select(part => Format(part.Key + effect.valueType, part.Percent))
        );
        if (effect.damageLimitPer > 0)
            text += $"({Format("kSkillDamageLimit", effect.damageLimitPer)})";
        if (effect.damageToHealPer > 0)
            text += Format("kSkillDamageHealOrArmor", effect.damageToHealPer, Text(EffectValueHeal));
        if (effect.damageToArmorPer > 0)
            text += Format("kSkillDamageHealOrArmor", effect.damageToArmorPer, Text(EffectValueArmor));
        return text;
    }

    private static string Application(EffectInfo effect)
    {
        // The lookup has already logged a missing buff, so its phrase is simply left out.
        if (GlobalCSV.BuffInfoWithID(effect.buffInfoID) is not { } buff)
            return "";
        var key = buff.isAdvantage ? "kSkillBuff" : "kSkillDeBuff";
        // A buff without a translated name goes by its type.
        var name = Red(Has(buff.ID) ? Text(buff.ID) : Text(buff.buffType));
        var duration = effect.buffDuration <= 0 ? Text("kEndless") : Seconds(effect.buffDuration);
        return effect.buffCount > 1
            ? Format(key + "More", effect.buffCount, name, duration)
            : Format(key, name, duration);
    }

    private static string Modifiers(BuffInfo buff)
    {
        var text = "";
        // Modifiers of 0 are skipped. The format forces a sign: 20 becomes "+20" and -15 stays
        // "-15".
        foreach (var type in Enum.GetValues<BuffEffectType>())
            if (buff.ValueWithBuffEffectType(type) is not 0 and var percent)
                text += Format(type.ToString(), percent.ToString("+0;-0", CultureInfo.InvariantCulture));
        return buff.buffType == BuffConstantSpeed ? text + Text($"{BuffConstantSpeed}_Info") : text;
    }

    private static string Firing(BuffInfo buff)
    {
        if (buff is { effectDuration: > 0, effectCostCount: > 0 })
            Log.Error("时间和层数都触发？");
        // When both conditions are set, the period wins and the layer count goes unmentioned.
        var condition =
            buff.effectDuration > 0 ? $"({Format("kSkillTime", Seconds(buff.effectDuration))})"
            : buff.effectCostCount > 0 ? $"({Format("kBuffLayer", buff.effectCostCount)})"
            : "";
        var effects = (buff.effectInfoList ?? []).Select((effect, index) => Of(effect, isFirst: index == 0));
        return condition + string.Concat(effects) + SkillText(buff.effectSkillID);
    }

    private static string Stacking(BuffInfo buff)
    {
        if (buff.multipleType is not (BuffMultipleCount or BuffMultipleCountFromUnit))
            return "";
        // Without a limit, a buff that has an effectCostCount gets no phrase here; one without it
        // is said to stack freely.
        var limit =
            buff.multipleCountLimit > 0 ? Format("kBuffLayerLimit", Red($"{buff.multipleCountLimit}"))
            : buff.effectCostCount == 0 ? Text("kBuffLayerNoLimit")
            : "";
        return buff.multipleType == BuffMultipleCountFromUnit ? limit + Text("kBuffLayerLimitUnit") : limit;
    }

    /// <summary>Appends the description of every named buff that the effects apply.</summary>
    private static string WithBuffNotes(string text, IEnumerable<EffectInfo> effects, Func<string, string> close) =>
        effects
            .Where(effect => effect.skillType == SkillBuff)
            .Select(effect => GlobalCSV.BuffInfoWithID(effect.buffInfoID)?.ToStringInfo())
            .Where(note => !string.IsNullOrEmpty(note))
            .Aggregate(text, (all, note) => close(all) + note);

    /// <summary>
    /// 0 means no skill and is answered before the lookup, which would log it as missing.
    /// </summary>
    private static string SkillText(int id) => id == 0 ? "" : GlobalCSV.SkillInfoWithID(id)?.ToStringInfo() ?? "";

    /// <summary>A description written by hand takes the place of the built one.</summary>
    private static string? Override(int id) => Has($"{id}】") ? Text($"{id}】") : null;

    /// <summary>
    /// Keys may be strings, IDs or enum values. An enum value turns into its member name, so
    /// renaming a member changes the key that is looked up.
    /// </summary>
    private static bool Has(object key) => BattleHost.Texts.HasTranslate($"{key}");

    private static string Text(object key) => BattleHost.Texts.Translate($"{key}");

    /// <summary>
    /// The translated phrase is a format string, so its placeholders must fit the values passed.
    /// Inserted values are not parsed again, which lets a literal "{0}" come through as text.
    /// </summary>
    private static string Format(string key, params object[] values) =>
        string.Format(CultureInfo.InvariantCulture, Text(key), values);

    /// <summary>
    /// 1500 gives "1.5" and 2000 gives "2".
    /// </summary>
    private static string Seconds(int milliseconds) =>
        Format("TimeS", (milliseconds / 1000f).ToString("G7", CultureInfo.InvariantCulture));

    private static string Title(string text) => Break(Coloured(Sized(text, 24), "#603E0BFF")) + Sized("\n", 5);

    private static string Red(string text) => Coloured(text, "#FF0000FF");

    private static string Coloured(string text, string colour) => $"<color={colour}>{text}</color>";

    private static string Sized(string text, int size) => $"<size={size}>{text}</size>";

    /// <summary>
    /// Empty text stays empty, so a part that came out blank leaves no empty line.
    /// </summary>
    private static string Break(string text) => text == "" ? "" : text + "\n";

    private static string Rule(string text) => text == "" ? "" : $"{text}\n{Separator}\n";
}
