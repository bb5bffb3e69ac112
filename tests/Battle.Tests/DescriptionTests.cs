/*
 * Checks the text that skills and buffs give of themselves, with short made-up phrases in place of
 * the translations. Each test adds its rows through Rows, calls ToStringInfo and compares the
 * result, mostly after Plain has removed the colour and size tags. The constructor installs a
 * Texts that reads the phrases dictionary at each call, so a test can still add phrases later.
 */
using System.Text.RegularExpressions;

namespace Tarnby.Battle.Tests;

public class DescriptionTests : BattleTest
{
    private readonly Dictionary<string, string> phrases = new()
    {
        ["TimeS"] = "{0}s",
        ["kSkillTime"] = "every {0}",
        ["kSkillAnd"] = "&",
        ["kSkillUnit"] = "summon {0} {1}",
        ["kSkillProbability"] = "{0}%:",
        ["kSkillDamageEffectValueDamage"] = "hit {0}",
        ["kSkillDamageMaxHpEffectValueDamage"] = "cut {0}",
        ["kSkillDeBuffMore"] = "{0}x{1} for {2}",
        ["kBuffLayerLimit"] = "max {0}",
        ["BuffEffectAttack"] = "attack {0};",
        ["BuffEffectMoveSpeed"] = "walk {0};",
    };

    /// <summary>
    /// A key without a phrase translates to itself while HasTranslate denies it, which is why raw
    /// keys such as kSkillPassive stand in the expected texts.
    /// </summary>
    public DescriptionTests() =>
        BattleHost.Texts = new Texts(key => phrases.GetValueOrDefault(key, key), phrases.ContainsKey);

    [Fact]
    public void ASkillListsItsTriggerEffectsAndBuffs()
    {
        phrases["1"] = "Curse";
        Rows.Buff(1, "attackPer=20 moveSpeedPer=-10 multipleType=BuffMultipleCount multipleCountLimit=5");
        Rows.Effect(1, "ui_IsIgnoreTranslate=1");
        Rows.Effect(2, "valueType=EffectValueDamage damageWithAttackPer=150 damageWithAimHpMaxPer=3");
        Rows.Effect(3, "skillType=SkillBuff probability=30 buffInfoID=1 buffCount=2 buffDuration=250");
        // Times are in thousandths: 1500 becomes 1.5s and the buff's 250 becomes 0.25s. Effect 1
        // is flagged to be left out and leaves no trace, not even a joining "&".
        var text = Rows.Skill(
                9,
                "effectInfoList=1-2-3 triggerType=SkillTriggerTime triggerValueList=1500 spellActCount=9999"
            )
            .ToStringInfo();

        Assert.StartsWith("<color=#603E0BFF><size=24>9【kSkillPassive】</size></color>\n<size=5>\n</size>", text);
        Assert.Equal(
            $"9【kSkillPassive】\n\n(every 1.5s)\nhit 150&cut 3&30%:2xCurse for 0.25skSkillSpell\n{new string('-', 30)}\n"
                + "Curse\n\nwalk -10;attack +20;max 5\nkBuffCantCleanDisAdvantage",
            Plain(text)
        );
    }

    [Fact]
    public void AFollowUpIsBareAndCountsWhatItSummons()
    {
        Rows.Effect(1, "skillType=SkillUnit unitInfoID=77");
        Rows.Skill(8, "effectInfoList=1 triggerType=SkillTriggerSub spellAimCount=3 effectActCount=2");
        // Neither skill has a title or a trigger line. The 6 is three aims times two acts, and 77
        // is the bare id of a unit without a phrase.
        Assert.Equal(
            "hit 100\nkAndThensummon 6 77",
            Plain(Rows.Skill(9, "triggerType=SkillTriggerSub skillNextID=8").ToStringInfo())
        );
    }

    [Fact]
    public void AnUnnamedBuffHasNoTextUnlessOneIsWrittenForIt()
    {
        var buff = Rows.Buff(1, "attackPer=20");
        Assert.Null(buff.ToStringInfo());
        // The key for a buff's own text is its id followed by the closing bracket.
        phrases["1】"] = "Just so.";
        Assert.Equal("Just so.", buff.ToStringInfo());
    }

    private static string Plain(string richText) => Regex.Replace(richText, "<[^>]*>", "");

    /// <summary>
    /// ContentTests uses this with the real translations; the word-filter methods do nothing.
    /// </summary>
    internal sealed class Texts(Func<string, string> translate, Func<string, bool> has) : ITextService
    {
        public string Translate(string key) => translate(key);

        public bool HasTranslate(string key) => has(key);

        public void AddSensitiveWords(IEnumerable<string> words) { }

        public void LoadSensitiveWordsFromServer() { }
    }
}
