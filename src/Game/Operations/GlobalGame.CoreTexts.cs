using System.Globalization;

namespace Tarnby.Game;

// What cores do, in words. A weapon has one effect while it is owned (the key that ends in "Info_") and another while
// it is wielded ("Info").
public static partial class GlobalGame
{
    /// <summary>Writes the amount that a core gives, from what it gives for each step of quality.</summary>
    private delegate string CoreAmount(float perStep);

    /// <summary>Of a weapon, only what owning it gives.</summary>
    public static string coreDataToStringLite(CoreDataNew core) =>
        (CoreType)core.CoreType switch
        {
            CoreType.WeaponNone => Tr("WeaponNoneInfo_"),
            var type when isCoreWeapon(type) => OwnedText(type, AmountOf(core)),
            _ => coreDataToString(core),
        };

    /// <summary>A core that is not owned is described as a common one.</summary>
    public static string coreDataToString(CoreDataNew core) =>
        (CoreType)core.CoreType switch
        {
            CoreType.WeaponNone => WeaponText(string.Join('\n', PickaxeLines()), Tr("WeaponNoneInfo_")),
            var type => CoreText(type, AmountOf(core)),
        };

    /// <summary>Lists each amount for the four qualities, in their colours.</summary>
    public static string coreTypeToString(CoreType type)
    {
        return type == CoreType.WeaponNone ? Tr("WeaponNoneInfo") : CoreText(type, AtEachQuality);

        string AtEachQuality(float perStep) =>
            string.Join(
                ' ',
                from quality in Enum.GetValues<QualityType>()
                where quality is >= QualityType.Common and <= QualityType.Legendary
                select VelString.RichTextWithColor(AmountText(type, perStep, quality), colorWithQuality(quality))
            );
    }

    private static CoreAmount AmountOf(CoreDataNew core) =>
        perStep => AmountText((CoreType)core.CoreType, perStep, (QualityType)Math.Max(1, (int)core.Quality));

    private static string AmountText(CoreType type, float perStep, QualityType quality)
    {
        var steps = GameConfig.countScaleOfCoreByQuality[quality];
        return type switch
        {
            CoreType.CoreBit => (perStep / 10 * steps).ToString("f1", CultureInfo.InvariantCulture) + "%",
            CoreType.CoreBox => Tr("LV") + Plain(perStep * steps),
            _ => Plain(perStep * steps) + "%",
        };
    }

    private static string CoreText(CoreType type, CoreAmount amount)
    {
        var (config, key) = (GameConfig.coreConfigDic[type], $"{type}Info");
        return isCoreWeapon(type)
            ? WeaponText(
                OwnedText(type, amount),
                Tr(key, amount(config.value - config.valueBase), amount(config.valueSub))
            )
            : Tr(key, amount(config.value));
    }

    private static string OwnedText(CoreType type, CoreAmount amount) =>
        Tr($"{type}Info_", amount(GameConfig.coreConfigDic[type].valueBase));

    private static string WeaponText(string owned, string wielded) =>
        $"{owned}\n{VelString.BracketsCN(Tr("CoreEquiped"))}\n{wielded}";

    private static IEnumerable<string> PickaxeLines()
    {
        var pickaxe = Store.weaponNone;
        yield return $"{Tr("WeaponNoneCave")}+{pickaxe.CaveCountMax}";
        if (RuleConfig.stoneAppearLayer >= User.LayerAll())
            yield break;
        yield return $"{Tr("WeaponNoneLevel")}+{pickaxe.CutGemSuccessTimes}";
        (string Key, double Percent)[] bonuses =
        [
            ("WeaponNoneAttack", RuleConfig.backInTimeAttackPer * pickaxe.Value),
            ("WeaponNonePro", GameConfig.weaponNoneProByQuality[pickaxe.Quality]),
            ("WeaponNoneDiamond", pickaxe.DoubleDiamond),
        ];
        foreach (var (key, percent) in bonuses.Where(bonus => bonus.Percent != 0))
            yield return FormattableString.Invariant($"{Tr(key)}+{percent:G15}%");
    }
}
