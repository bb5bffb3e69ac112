/*
 * Parses comma-separated tables into dictionaries keyed by ID and answers lookups from them. Each
 * Load method passes a reader, which turns a table name into text, down to the generic Load, which
 * clears the dictionary and fills it row by row. Bad rows and failed lookups are logged rather
 * than thrown, so callers must expect null. The boss table is also turned round into
 * bossUnlockDic, which has to be rebuilt with it.
 */
namespace Tarnby.Battle;

/// <summary>The definition tables, read once at start-up. Their rows are shared by everything that uses them.</summary>
public static class GlobalCSV
{
    private const int FallbackBossID = 120000;
    private const int LayersPerBoss = 10;
    private const int LayersPerBossGroup = 100;
    private const int LastTabledLayer = 1000;

    public static readonly Dictionary<int, EffectInfo> effectDic = [];
    public static readonly Dictionary<int, SkillInfo> skillDic = [];
    public static readonly Dictionary<int, UnitInfo> unitDic = [];
    public static readonly Dictionary<int, BuffInfo> buffDic = [];

    /// <summary>The bosses of each group of a hundred layers, ten layers each.</summary>
    public static readonly Dictionary<int, List<int>> bossTypeDic = [];

    /// <summary>The first layer that each boss guards.</summary>
    public static readonly Dictionary<int, int> bossUnlockDic = [];
    /// <summary>
    /// Filled by InitializeCSV but not by LoadCSV, so after LoadCSV alone MinerListWithBoss finds
    /// nothing.
    /// </summary>
    public static readonly Dictionary<int, List<int>> testDic = [];

    // csharpier-ignore
    private static readonly int[] BossRotation =
    [
        120800, 121500, 120400, 121700, 121800, 121900, 120100, 120500, 120000,
        120900, 120700, 120200, 121600, 121400, 122100, 121000, 122000, 121100,
    ];

    public static void LoadCSV() => LoadAll(Packaged);

    /// <summary>Loads the tables from assets that are already in memory, under bare keys such as "unit".</summary>
    public static void InitializeCSV(Func<string, string?> resourceForKey)
    {
        LoadAll(resourceForKey);
        LoadGroups(testDic, "test", resourceForKey);
    }

    /// <summary>
    /// Replaces the effect rows alone. Skills keep the EffectInfo objects they looked up when they
    /// were built, so LoadSkill has to run afterwards for them to see the new rows.
    /// </summary>
    public static void LoadEffect() => LoadEffect(Packaged);

    public static void LoadSkill() => LoadSkill(Packaged);

    public static void LoadUnit() => LoadUnit(Packaged);

    public static void LoadBuff() => LoadBuff(Packaged);

    public static void LoadBoss() => LoadBoss(Packaged);

    public static UnitInfo? UnitInfoWithID(int id) => Find(unitDic, id, "没有这个单位：");

    public static SkillInfo? SkillInfoWithID(int id) => Find(skillDic, id, "没有这个技能：");

    public static EffectInfo? EffectInfoWithID(int id) => Find(effectDic, id, "没有这个效果：");

    public static BuffInfo? BuffInfoWithID(int id) => Find(buffDic, id, "没有这个BUFF：");

    public static List<int>? MinerListWithBoss(int id) => Find(testDic, id, "没有这个boss：");

    /// <summary>The boss by the boss table. The running game picks its bosses by cave style instead.</summary>
    public static int BossIDWithLayer(int layer)
    {
        // Past the table the rotation repeats every 18 bosses. Layer 1025 gives 25 / 10 = 2, so
        // 120400; layer 1185 gives 18 % 18 = 0, so 120800.
        if (layer > LastTabledLayer)
            return BossRotation[(layer - LastTabledLayer) / LayersPerBoss % BossRotation.Length];
        // Layers count from 1, groups in the table too. Layer 237 becomes 236: group 2, within 36,
        // place 3, which is the fourth boss in row 3.
        var (group, within) = Math.DivRem(layer - 1, LayersPerBossGroup);
        var place = within / LayersPerBoss;
        if (!bossTypeDic.TryGetValue(group + 1, out var bosses) || place < 0 || place >= bosses.Count)
            return Log.Error($"未配置boss：{layer}", FallbackBossID);
        Log.Info($"BOSSID:{bosses[place]}");
        return bosses[place];
    }

    /// <summary>
    /// Lines are split at "\n", so with Windows line ends an empty last cell still holds "\r".
    /// </summary>
    public static bool IsNullCsv(string? cell) => cell is null or "" or "\r";

    public static void InitWords(string? words)
    {
        // Without the local words the server's list is not loaded either.
        if (words is null)
        {
            Log.Error("屏蔽词未null");
            return;
        }
        BattleHost.Texts.AddSensitiveWords(words.Split('\n'));
        BattleHost.Texts.LoadSensitiveWordsFromServer();
    }

    private static T? Find<T>(Dictionary<int, T> table, int id, string missing)
        where T : class => table.GetValueOrDefault(id) ?? Log.Error<T?>(missing + id, null);

    /// <summary>
    /// A missing asset is logged and gives null, which Load treats as a table without rows.
    /// </summary>
    private static string? Packaged(string table) =>
        BattleHost.ReadTable($"CSV/{table}") ?? Log.Error<string?>($"资源未找到: CSV/{table}", null);

    // Effects come first: skills and buffs look theirs up while they are read.
    private static void LoadAll(Func<string, string?> read)
    {
        LoadEffect(read);
        LoadSkill(read);
        LoadUnit(read);
        LoadBuff(read);
        LoadBoss(read);
    }

    private static void LoadEffect(Func<string, string?> read) =>
        LoadDefinitions(effectDic, "effect", read, EffectInfo.Columns, row => new(row));

    private static void LoadSkill(Func<string, string?> read) =>
        LoadDefinitions(skillDic, "skill", read, SkillInfo.Columns, SkillInfo.Read);

    private static void LoadUnit(Func<string, string?> read) =>
        LoadDefinitions(unitDic, "unit", read, UnitInfo.Columns, row => new(row));

    private static void LoadBuff(Func<string, string?> read) =>
        LoadDefinitions(buffDic, "buff", read, BuffInfo.Columns, BuffInfo.Read);

    private static void LoadBoss(Func<string, string?> read)
    {
        LoadGroups(bossTypeDic, "boss", read);
        bossUnlockDic.Clear();
        // The reverse of BossIDWithLayer: place 4 in group 3 gives 200 + 40 + 1 = 241. A boss
        // listed more than once keeps the layer that was met first.
        foreach (var (group, bosses) in bossTypeDic)
        foreach (var (place, id) in bosses.Index())
            bossUnlockDic.TryAdd(id, (group - 1) * LayersPerBossGroup + place * LayersPerBoss + 1);
    }

    private static void LoadDefinitions<T>(
        Dictionary<int, T> registry,
        string table,
        Func<string, string?> read,
        int columns,
        Func<CsvRow, T> build
    )
    {
        // The end is logged only when a row with an empty first cell was reached, as after a final
        // line break.
        if (Load(registry, table, read(table), firstRow: 2, stride: 1, BuildChecked))
            Log.Info($"读取{table}结束");

        T BuildChecked(CsvRow row)
        {
            var definition = build(row);
            // A wrong cell count is logged, but the row is still used; cells it lacks read as
            // empty.
            if (row.Count != columns)
                row.Reject($"读取异常：总长-{row.Count}\n当前-{columns}");
            return definition;
        }
    }

    // Below each group stands a row of names for the reader.
    private static void LoadGroups(Dictionary<int, List<int>> registry, string table, Func<string, string?> read) =>
        Load(registry, table, read(table), firstRow: 1, stride: 2, Members);

    /// <summary>
    /// An empty cell becomes 0 instead of being dropped, so the bosses after it keep their places
    /// and with them their layers.
    /// </summary>
    private static List<int> Members(CsvRow row) =>
        [.. Enumerable.Range(1, row.Count - 1).Select(cell => row.Int(cell))];

    /// <returns>Whether the table was ended by a row with an empty first cell.</returns>
    private static bool Load<T>(
        Dictionary<int, T> registry,
        string table,
        string? text,
        int firstRow,
        int stride,
        Func<CsvRow, T> build
    )
    {
        // Cleared before the text is looked at, so a failed read leaves the table empty rather
        // than stale.
        registry.Clear();
        var lines = text?.Split('\n') ?? [];
        for (var i = firstRow; i < lines.Length; i += stride)
        {
            var row = new CsvRow(lines[i].Split(','), $"CSV/{table}:{i + 1}");
            if (row.Text(0) == "")
                return true;
            // The row is built before TryAdd can refuse it, so a duplicate also logs its own cell
            // errors. The first row with an ID wins; a row whose ID can't be parsed is skipped.
            if (row.TryKey(out var key) && !registry.TryAdd(key, build(row)))
                row.Reject($"ID重复:{key}");
        }
        return false;
    }
}
