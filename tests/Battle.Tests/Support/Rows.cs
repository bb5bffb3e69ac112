/*
 * Builds table rows from short text and puts them straight into GlobalCSV's dictionaries,
 * replacing any row with the same ID. Row takes the column order from the packaged table, so a
 * test names only the cells it cares about and the others stay empty. The tables must be loaded
 * first, since a later load could discard the additions.
 */
namespace Tarnby.Battle.Tests;

/// <summary>Adds rows to the loaded tables, written as "column=cell" pairs under the shipped column names.</summary>
internal static class Rows
{
    private const string Once =
        "aimTeamType=TeamEnemy spellActCount=1 spellActCountEach=1 spellAimCount=1 isSpellAimUnit=1 "
        + "effectActCount=1 effectAimCount=1 isEffectAimUnit=1 effectInfoList=310000";

    /// <summary>
    /// The column names stand on the table's second line.
    /// </summary>
    public static string[] Columns(string table) =>
        BattleHost.ReadPackagedTable($"CSV/{table}")!.Split('\n')[1].Split(',');

    public static EffectInfo Effect(int id, string cells) => GlobalCSV.effectDic[id] = new(Row("effect", id, cells));

    public static BuffInfo Buff(int id, string cells = "") => GlobalCSV.buffDic[id] = new(Row("buff", id, cells));

    /// <summary>Unless the cells say otherwise: an instant blow at one enemy.</summary>
    public static SkillInfo Skill(int id, string cells) =>
        GlobalCSV.skillDic[id] = new(Row("skill", id, $"{Once} {cells}"));

    public static UnitInfo Unit(int id, string cells) => GlobalCSV.unitDic[id] = new(Row("unit", id, cells));

    private static CsvRow Row(string table, int id, string pairs)
    {
        var columns = Columns(table);
        var cells = columns.Select(_ => "").ToArray();
        // A later pair overwrites an earlier one, which is how a caller's cells win over the
        // defaults in Once. Spaces separate pairs, so a cell can't contain one, and a misspelt
        // column throws because IndexOf gives -1.
        foreach (
            var pair in $"ID={id} {pairs}"
                .Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(pair => pair.Split('='))
        )
            cells[Array.IndexOf(columns, pair[0])] = pair[1];
        return new(cells, table);
    }
}
