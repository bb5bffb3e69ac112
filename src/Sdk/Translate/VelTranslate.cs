using System.Collections;
using System.Globalization;
using static Tarnby.Sdk.VelEnum;

namespace Tarnby.Sdk;

/// <summary>Every text that the player reads, by key. A row holds the key and then one text for each column.</summary>
public static class VelTranslate
{
    private const string Literal = "TODO";
    private const int English = 1;
    private const int Simplified = 2;
    private const int Traditional = 3;

    private static readonly Dictionary<string, string[]> translateStaticDic = [];
    private static readonly Dictionary<string, string[]> translateDic = [];

    static VelTranslate()
    {
        foreach (var path in (string[])["CSV/translate_sdk", "CSV/translate_util", .. VelConfig.translateList])
            InitVelTranslate(Assets.Text(path) ?? Log.Error($"加载失败：{path}", ""), isStatic: true);
    }

    /// <summary>Whether the asynchronous loader has finished.</summary>
    public static bool IsInit { get; private set; }

    /// <summary>Falls back to English, and for an unknown key to the key itself.</summary>
    public static string Translate(string key, LanguageType lan = LanguageType.Key)
    {
        if (lan == LanguageType.Key)
            lan = VelConfig.language;
        if (Row(key) is not { } row)
        {
            return key.StartsWith(Literal, StringComparison.Ordinal)
                ? key[Literal.Length..]
                : Log.Error($"翻译失败Key：{key}", key);
        }
        if (Index(lan) < row.Length && !VelString.IsNullCsv(row[Index(lan)]))
            return row[Index(lan)];
        if (row.Length <= English)
            return Log.Error($"没有英语：{key}", key);
        Log.Info($"翻译本地化失败Key：{key}\n语言：{lan}");
        return row[English];
    }

    /// <summary>The text in the current language, with the arguments in place of {0}, {1} and so on.</summary>
    public static string Translate(string key, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, Translate(key), args);

    // A literal 0 converts to any enumeration, and would otherwise be taken for a language.
    /// <inheritdoc cref="Translate(string, object[])"/>
    public static string Translate(string key, long number) => Translate(key, [number]);

    public static bool HasTranslate(string key) => Row(key) is not null;

    public static int Index(LanguageType lt) =>
        lt switch
        {
            LanguageType.Zh_Hans => Simplified,
            LanguageType.Zh_Hant => Traditional,
            LanguageType.Id => 4,
            LanguageType.Th => 5,
            _ => English,
        };

    /// <summary>Whether the tables hold a column for the language; every other language reads the English one.</summary>
    public static bool HasColumn(LanguageType lt) => lt == LanguageType.En || Index(lt) != English;

    public static void ClearTranslate(bool isStatic) => (isStatic ? translateStaticDic : translateDic).Clear();

    /// <summary>Adds one table file. Of two rows with one key the first stays.</summary>
    public static void InitVelTranslate(string table, bool isStatic) =>
        Parse(table, isStatic ? translateStaticDic : translateDic, "翻译数据异常，重复的KEY：");

    /// <summary>Loads further tables, which take precedence, and the sensitive words, over several frames.</summary>
    public static IEnumerator InitVelTranslate(string[] names, Action callback)
    {
        if (IsInit)
        {
            callback();
            Log.Info("CSV翻译数据已读取");
            yield break;
        }
        Log.Info(FormattableString.Invariant($"开始CSV翻译数据读取{Time.Running}"));
        foreach (var name in names)
            yield return Load($"CSV/translate_{name}", table => Parse(table, translateDic, "翻译数据异常:"));
        yield return Load("CSV/words", words => AntiIndulgence.Api.AddSensitiveWords(words.Split('\n')));
        Log.Info(FormattableString.Invariant($"完成CSV翻译数据读取{Time.Running}"));
        IsInit = true;
        callback();
    }

    private static IEnumerator Load(string path, Action<string> use)
    {
        var loading = Task.Run(() => Assets.Text(path));
        yield return Wait.For(loading);
        use(loading.Result ?? Log.Error($"加载失败：{path}", ""));
    }

    private static string[]? Row(string key) =>
        translateDic.GetValueOrDefault(key) ?? translateStaticDic.GetValueOrDefault(key);

    private static void Parse(string table, Dictionary<string, string[]> rows, string duplicateError)
    {
        foreach (var line in table.Split('\n').Skip(1))
        {
            string[] row = [.. line.Split(',').Select(Unescape)];
            if (!rows.TryAdd(row[0], row))
                Log.Error(duplicateError + row[0]);
        }
    }

    // The files have no quoting. In Chinese the full-width comma is the proper one, so it stays.
    private static string Unescape(string cell, int column) =>
        column switch
        {
            0 => cell,
            Simplified or Traditional => cell.Replace("【】", "\n"),
            _ => cell.Replace('，', ',').Replace("【】", "\n"),
        };
}
