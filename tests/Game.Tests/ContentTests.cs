/*
 * Checks the names that hold pictures and texts together, and the wording of the translation
 * table. Names come from two sources: regexes run over the game's sources find literal ones, while
 * number ranges and enum members supply those that the code puts together at run time. Asset paths
 * are then looked up through Assets, and text keys in the table that the class loads once. The
 * remaining tests compare the table's columns with each other, or with fixed lists of words.
 * Except for the test of blank pictures, they gather the faulty names and pass them to AssertNone,
 * so one failure lists them together.
 */
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using SkiaSharp;
using Tarnby.Battle.Tests;

namespace Tarnby.Game.Tests;

/// <summary>Pictures and texts are named by strings, which no compiler checks. These tests do.</summary>
public partial class ContentTests
{
    /// <summary>
    /// Each row is indexed by language, in the order of the array below: 0 is "en", 1 "zh", 2 "tw",
    /// 3 "id" and 4 "th". The numbers in the InlineData rows are these indexes, so a change of
    /// order would point them at another language.
    /// </summary>
    private static readonly Dictionary<string, string[]> Texts = TranslationTables.Rows();
    private static readonly string[] Languages = ["en", "zh", "tw", "id", "th"];

    /// <summary>
    /// Pictures are painted in parallel, which works because IsBlank makes a bitmap and a canvas of
    /// its own for each path.
    /// </summary>
    [Fact]
    public void EveryPictureDrawsSomething() =>
        Assert.Empty(Assets.List("art", ".svg").AsParallel().Where(IsBlank).ToList());

    /// <summary>
    /// Only whole literal paths are caught here. "Caves/" is passed over because the last character
    /// must be a letter or digit, and so is a literal followed by a plus.
    /// EveryFamilyOfPicturesIsComplete covers such families by listing their members.
    /// </summary>
    [Fact]
    public void EveryPathThatTheCodeNamesHoldsAnAsset() => AssertNone(Literals(AssetPath()).Where(IsMissing));

    [Fact]
    public void EveryFamilyOfPicturesIsComplete()
    {
        // These names are needed once per cave style: 6 single ones and 13 + 4 + 6 numbered ones
        // make 29, so the four styles ask for 116 assets, from "Cave/1/caveGround" to
        // "Cave/4/piece_6".
        string[] styled =
        [
            "caveGround",
            "map_4_",
            "ResourcePiece",
            "pPiece",
            "pieceBT",
            "ui_main_hp",
            .. Numbered("map_", 0, 12),
            .. Numbered("landform_", 1, 4),
            .. Numbered("piece_", 1, 6),
        ];
        // Nested calls give two-part numbers: "gem_" yields gem_1 to gem_5, and each of these
        // yields six more, from gem_1_1 to gem_5_6, 30 in all. A family that grows in the game
        // needs its range widened here, or the new members go unchecked.
        string[] prefabs =
        [
            .. Numbered("Cave/", 1, 4).SelectMany(style => styled.Select(name => $"{style}/{name}")),
            .. Numbered("Cave/Base/fog_", 0, 12),
            .. Numbered("Cave/Base/mine_", 1, 2).SelectMany(ore => Numbered($"{ore}_", 1, 4)),
            .. Numbered("Cave/Base/ResourceChest_", 1, 4),
            .. Numbered("Cave/Base/ResourceStone_", 1, 5),
            .. Numbered("gem_", 1, 5).SelectMany(gem => Numbered($"{gem}_", 1, 6)),
            .. Numbered("item_", 0, 43),
            .. Numbered("core_", 101, 115),
            .. Numbered("ui_skill", 0, 2),
            .. Numbered("buffIcon_", 0, 1),
            .. ((string[])["core_", "head_", "buff_", "ui_chest_", "ui_stone_", "chestUI_"]).SelectMany(stem =>
                Numbered(stem, 0, 5)
            ),
        ];
        // Taken from the enum, so a new event fails the test until it has an asset under Caves.
        var caves = Named<EventType>().Select(cave => $"Caves/{cave}");
        AssertNone(prefabs.Select(name => $"Prefabs/{name}").Concat(caves).Where(IsMissing));
    }

    [Fact]
    public void EveryKeyThatTheCodeNamesHasAText()
    {
        // The game may look these keys up by enum name, which no search for literals can find.
        // Events carry a prefix, so GoldBuff needs the key "EventGoldBuff", and only those core
        // types whose names start with "Core" are asked for.
        string[] families =
        [
            .. Named<QualityType>(),
            .. Named<MinerType>(),
            .. Named<ItemType>(),
            .. Named<ItemBuffType>(),
            .. Named<OverViewType>(),
            .. Named<CoreType>().Where(core => core.StartsWith("Core", StringComparison.Ordinal)),
            .. Named<EventType>().Select(cave => $"Event{cave}"),
        ];
        AssertNone(Literals(TextKey()).Concat(families).Where(key => !Texts.ContainsKey(key)));
    }

    [Fact]
    public void ATextHasTheSamePlaceholdersInEveryLanguage()
    {
        // Reduces a text to its set of placeholders, sorted, so that languages may reorder or
        // repeat them: "{1} of {0}" and "{0}: {1}, {0}" both give "{0{1". A translation that drops
        // one gives a different string and is reported.
        static string Placeholders(string text) =>
            string.Concat(Placeholder().Matches(text).Select(match => match.Value).Distinct().Order());
        AssertNone(
            Texts
                .Where(text => text.Value.Contains("") || text.Value.DistinctBy(Placeholders).Count() > 1)
                .Select(text => text.Key)
        );
    }

    // Words that each language has settled against, with the word it uses instead.
    [Theory]
    [InlineData(0, @"\bAuto[ -][a-z]", "title case: Auto-Fight, Auto-Level Miners")]
    [InlineData(0, @"\b[Dd]ismiss", "fire")]
    [InlineData(0, @"(?i)\bboss\b.*\bshards?\b", "pieces for the boss, shards for cores")]
    [InlineData(0, @"\b[Cc]ollection\b", "items")]
    [InlineData(1, "跳跃点", "神行点")]
    [InlineData(1, "收藏品", "藏品")]
    [InlineData(1, "时光回溯", "时光穿梭")]
    [InlineData(1, "[个剩余]矿洞", "a room is 矿室")]
    [InlineData(1, "离开矿洞", "the mine is 矿井")]
    [InlineData(1, "(?<!首领|核心|传送门)碎片", "首领碎片 for the boss, 核心碎片 for cores")]
    [InlineData(1, "设置页", "the bag's tab is 菜单, and 设置 the settings")]
    [InlineData(1, "队员们|全员", "矿工 for the crew")]
    [InlineData(2, "跳躍點", "神行點")]
    [InlineData(2, "收藏品", "藏品")]
    [InlineData(2, "時光回溯", "時光穿梭")]
    [InlineData(2, "[個剩餘]礦洞", "a room is 礦室")]
    [InlineData(2, "離開礦洞", "the mine is 礦井")]
    [InlineData(2, "神祕", "神秘")]
    [InlineData(2, "(?<!首領|核心|傳送門)碎片", "首領碎片 for the boss, 核心碎片 for cores")]
    [InlineData(2, "設定頁", "the bag's tab is 選單, and 設定 the settings")]
    [InlineData(2, "雇", "僱")]
    [InlineData(2, "隊員們|全員", "礦工 for the crew")]
    [InlineData(3, "Pencabut(?! Nyawa)", "Pencabut Nyawa")]
    [InlineData(3, @"\b[Oo]to\b|\bAuto", "Otomatis")]
    [InlineData(3, @"\b[Gg]im\b", "game")]
    [InlineData(3, "[Kk]eahlian", "skill")]
    [InlineData(3, @"\b[Pp]ecahan", "kepingan for the boss, serpihan for cores")]
    [InlineData(3, @"\b[Tt]im(mu)?\b", "regu")]
    [InlineData(3, @"\b[Kk]oleksi|\b[Pp]usaka", "barang")]
    [InlineData(3, @"\batau jimat\b", "aksesori for a trinket, jimat for the talisman")]
    [InlineData(4, "คนเหมือง|นักขุด", "คนงาน")]
    [InlineData(4, "ผู้เยี่ยมชม", "แขก")]
    [InlineData(4, "เศษเพชร", "ชิ้นส่วนบอส for the boss, เศษแกน for cores")]
    [InlineData(4, "เลิกจ้าง", "ไล่ออก")]
    [InlineData(4, "เลื่อน\u200B?คุณภาพ", "เลื่อนระดับ")]
    [InlineData(
        4,
        "หัวหน้างาน|เคล็ดลับ\u200B?หัวหน้า(?!\u200B?คนงาน)",
        "หัวหน้า for the leader, หัวหน้าคนงาน for the foreman"
    )]
    [InlineData(
        4,
        "ทั้ง\u200B?ทีม|ทีม\u200B?ขุด|ร่วม\u200B?ทีม|ทีม\u200B(?:จะ|เดิน|เร็ว|กลาย|ชำนาญ|แกร่ง|เป็น)",
        "ลูกน้อง for the crew, ทีม for a team"
    )]
    [InlineData(4, "อาวุธ\u200B?หรือ\u200B?เครื่องราง", "เครื่องประดับ for a trinket, เครื่องราง for the talisman")]
    public void ALanguageCallsOneThingByOneWord(int language, string rejected, string instead)
    {
        // Only the column of the given language is searched, and case counts unless the pattern
        // says (?i). A pattern without a closing \b also rejects longer words: the one for
        // "dismiss" catches "dismissed" too.
        var found = Texts.Where(text => Regex.IsMatch(text.Value[language], rejected)).Select(text => text.Key);
        AssertNone(found.Select(key => $"{key} (use {instead})"));
    }

    // Thai has a word for the crew as a whole and one for a miner, and a line about the crew alone needs the first.
    [Fact]
    public void TheCrewIsNotCalledMinersInThai() =>
        AssertNone(
            Texts
                .Where(text =>
                    Regex.IsMatch(text.Value[0], @"(?i)\bcrew\b")
                    && !Regex.IsMatch(text.Value[0], @"(?i)\bminers?\b")
                    && text.Value[4].Contains("คนงาน", StringComparison.Ordinal)
                )
                .Select(text => $"{text.Key} (use ลูกน้อง)")
        );

    // Things that sit side by side, and that no language may call alike.
    [Theory]
    [InlineData("Setting", "SettingSetting")]
    [InlineData("Trinket", "Talisman")]
    public void TwoThingsHaveTwoNames(string one, string other) =>
        AssertNone(Languages.Where((_, language) => Texts[one][language] == Texts[other][language]));

    // A duration shows its units' letters alone, so "10d" must not be ten seconds here and ten days in English.
    [Theory]
    [InlineData(0), InlineData(1), InlineData(2), InlineData(3), InlineData(4)]
    public void EachUnitOfTimeReadsAsItself(int language)
    {
        // The usual abbreviations of seconds, minutes, hours and days in the languages that the game speaks.
        string[][] usual =
        [
            ["s", "sec", "secs", "dtk", "det", "秒", "วิ", "วินาที"],
            ["m", "min", "mins", "mnt", "分", "分钟", "分鐘", "น.", "นาที"],
            ["h", "hr", "hrs", "j", "jam", "小时", "小時", "ชม.", "ชั่วโมง"],
            ["d", "day", "days", "hari", "天", "วัน"],
        ];
        // The order must be that of the rows above, since a key's position here picks its row.
        string[] keys = ["TimeS", "TimeM", "TimeH", "TimeD"];
        var units = keys.Select(key => Texts[key][language].Replace("{0}", "").Trim()).ToList();
        // A unit passes if it stands in its own row and in no other, compared exactly. "{0}d"
        // under TimeD is cut to "d" and found in row 3; the same text under TimeS would be sought
        // in row 0 and reported. The second condition guards against a word being entered under
        // two units.
        AssertNone(
            keys.Where(
                (key, unit) =>
                    !usual[unit].Contains(units[unit])
                    || usual.Where((_, other) => other != unit).Any(others => others.Contains(units[unit]))
            )
        );
    }

    /// <summary>
    /// The joined names double as the failure message, and a name that was found in several places
    /// is shown once.
    /// </summary>
    private static void AssertNone(IEnumerable<string> faulty)
    {
        var names = string.Join(", ", faulty.Distinct());
        Assert.True(names == "", names);
    }

    /// <summary>
    /// Both ends are included: 0 to 12 gives 13 names, hence the + 1.
    /// </summary>
    private static IEnumerable<string> Numbered(string stem, int first, int last) =>
        Enumerable.Range(first, last - first + 1).Select(number => $"{stem}{number}");

    /// <summary>
    /// None and All are left out, so they need neither a text nor an asset.
    /// </summary>
    private static IEnumerable<string> Named<T>()
        where T : struct, Enum => Enum.GetNames<T>().Except(["None", "All"]);

    /// <summary>
    /// One hit among the three kinds is enough, because a path does not tell whether it names a
    /// sprite, a figure or particles.
    /// </summary>
    private static bool IsMissing(string path) =>
        Assets.Sprite(path) is null && Assets.Figure(path) is null && Assets.Particles(path) is null;

    private static bool IsBlank(string path)
    {
        var sprite = Assets.Sprite(path)!;
        using var bitmap = new SKBitmap(32, 32);
        using var canvas = new SKCanvas(bitmap);
        // The count of transparent pixels below means something only if the bitmap starts out
        // fully transparent.
        canvas.Clear();
        // Each axis is scaled by itself so that the whole picture lands on the 32 by 32 bitmap:
        // one of 64 by 128 is scaled by 0.5 and 0.25. The distortion does no harm, as only the
        // presence of paint is tested.
        canvas.Scale(32 / sprite.Size.X, 32 / sprite.Size.Y);
        sprite.Paint(canvas);
        return bitmap.Pixels.All(pixel => pixel.Alpha == 0);
    }

    /// <summary>
    /// The compiler fills in thisFile with the path of this source file, and src is found relative
    /// to it. The tests therefore need the sources on disk where they were compiled. Each pattern
    /// must capture the wanted name in group 1.
    /// </summary>
    private static IEnumerable<string> Literals(Regex pattern, [CallerFilePath] string thisFile = "") =>
        Directory
            .EnumerateFiles(
                Path.Combine(Path.GetDirectoryName(thisFile)!, "../../src"),
                "*.cs",
                SearchOption.AllDirectories
            )
            .SelectMany(file => pattern.Matches(File.ReadAllText(file)))
            .Select(match => match.Groups[1].Value);

    // A path that ends in a separator, or has something added to it, is only the stem of a family.
    [GeneratedRegex(
        """(?<!(?:In|Numbered)\(\s*)"((?:Prefabs|Icons|Kit|Screens|Caves|Title|Sdk)/[\w/]*[A-Za-z0-9])"(?!\s*\+)"""
    )]
    private static partial Regex AssetPath();

    /// <summary>
    /// The key must be a plain literal and the whole first argument, as a comma or bracket has to
    /// follow it. A key that is joined or interpolated is not matched, so its family belongs in the
    /// list of EveryKeyThatTheCodeNamesHasAText.
    /// </summary>
    [GeneratedRegex("""\b(?:Tr|Translate|Says)\(\s*"(\w+)"\s*[,)]""")]
    private static partial Regex TextKey();

    /// <summary>
    /// Stops after the digits, so "{0}" and "{0:N1}" count as the same placeholder.
    /// </summary>
    [GeneratedRegex(@"\{\d+")]
    private static partial Regex Placeholder();
}
