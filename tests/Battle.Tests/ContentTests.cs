/*
 * Checks the game's tables for broken references, columns read into the wrong field, missing
 * animations and texts with unfilled placeholders. The tests walk the dictionaries of GlobalCSV,
 * which BattleTest is expected to have ready, and compare them with the loaders, the figures and
 * the translations. Several checks only make a lookup and then rely on Errors staying empty, so a
 * change in how lookups report a missing row would weaken them.
 */
using System.Collections;
using System.Globalization;

namespace Tarnby.Battle.Tests;

/// <summary>The shipped tables, checked against what the simulation and the views take for granted.</summary>
public class ContentTests : BattleTest
{
    [Fact]
    public void EverythingLoadsAndEveryReferenceLeadsSomewhere()
    {
        foreach (var id in GlobalCSV.unitDic.Values.SelectMany(unit => unit.skillList))
            GlobalCSV.SkillInfoWithID(id);
        // The buff id is followed just for effects of the type SkillBuff.
        foreach (var effect in GlobalCSV.effectDic.Values.Where(effect => effect.skillType == SkillType.SkillBuff))
            GlobalCSV.BuffInfoWithID(effect.buffInfoID);
        foreach (var id in GlobalCSV.bossUnlockDic.Keys)
            GlobalCSV.UnitInfoWithID(id);
        Assert.Empty(Errors);
        Assert.Equal(
            (20, 6, 3),
            (GameConfig.coreConfigDic.Count, GameConfig.minerConfigDic.Count, GameConfig.skillConfigDic.Count)
        );
        Assert.Equal(6, GameConfig.countScaleOfCoreByQuality.Count);
    }

    // The sources name their columns and the loader counts them; this is what keeps the two in step.
    [Theory]
    [InlineData("effect", typeof(EffectInfo))]
    [InlineData("skill", typeof(SkillInfo))]
    [InlineData("unit", typeof(UnitInfo))]
    [InlineData("buff", typeof(BuffInfo))]
    public void EachColumnFillsTheFieldOfItsName(string table, Type type)
    {
        var columns = Rows.Columns(table);
        foreach (var column in columns.Where(column => column != "label"))
        {
            // One column is filled and the others are left empty, so the value can reach the field
            // of the column's name only if the loader reads that very position.
            var row = Activator.CreateInstance(
                type,
                new CsvRow([.. columns.Select(c => c == column ? "310000" : "")], table)
            );
            // The part before the dot names the field, and an ending in x or y picks the half of a
            // point. A column without such a public field fails here on the null.
            var value = type.GetField(column.Split('.')[0])!.GetValue(row);
            // A flag counts as right when it is true, a list when it holds exactly one item, and a
            // list of effects by the ID of the effect found. An enum prints the number, since no
            // member has that value.
            var text = value switch
            {
                true => "310000",
                IEnumerable items =>
                    $"{items.Cast<object>().Select(item => item is EffectInfo effect ? effect.ID : item).Single()}",
                LogicPoint point => $"{(column[^1] == 'x' ? point.x : point.y)}",
                System.Numerics.Vector2 point => $"{(column[^1] == 'x' ? point.X : point.Y)}",
                _ => Convert.ToString(value, CultureInfo.InvariantCulture),
            };
            Assert.Equal((column, "310000"), (column, text));
        }
    }

    [Fact]
    public void EveryFigureHasTheAnimationsThatItsSkillsAskFor()
    {
        foreach (var unit in GlobalCSV.unitDic.Values)
        foreach (
            var skill in unit.skillList.Select(id => GlobalCSV.skillDic[id]).Where(skill => !skill.IsInstantSpell())
        )
        {
            var kind =
                skill.uiSpellSkeletonAnimationType == SkillSkeletonAnimationType.SkillSkeletonAnimationAtk
                    ? "Atk"
                    : "Skill";
            // The name needed is the kind followed by the number, such as Atk1 or Skill2.
            Assert.Contains(kind + skill.uiSpellSkeletonAnimationID, Animations($"Unit/unit_{unit.uiID}"));
        }
        foreach (var skill in GlobalCSV.skillDic.Values.Where(skill => skill.uiEffectID != 0))
        {
            (string Name, float Time)[] phases =
            [
                ("FadeIn", skill.uiEffectStartTime),
                ("Loop", skill.uiEffectEachTime),
                ("FadeOut", skill.uiEffectFinishTime),
            ];
            // A phase with no time is not played, so its animation may be missing.
            foreach (var phase in phases.Where(phase => phase.Time > 0))
                Assert.Contains(phase.Name, Animations($"Pool/skill_{skill.uiEffectID}"));
        }

        static IEnumerable<string> Animations(string path) =>
            Engine.Assets.Figure($"Prefabs/Game/{path}")!.Animations.Keys;
    }

    [Theory]
    [InlineData(1), InlineData(2), InlineData(3), InlineData(4), InlineData(5)]
    public void EverySkillDescribesItselfInEveryLanguage(int language)
    {
        var texts = TranslationTables.Rows().ToDictionary(row => row.Key, row => row.Value[language - 1]);
        // The indexer throws for an unknown key, so a missing text fails the test, as does a
        // placeholder left in a description.
        BattleHost.Texts = new DescriptionTests.Texts(key => texts[key], texts.ContainsKey);
        Assert.All(GlobalCSV.skillDic.Values, skill => Assert.DoesNotContain("{", skill.ToStringInfo()));
        Assert.Empty(Errors);
    }
}
