namespace Tarnby.Game;

/// <summary>How the inventory's screens put things into words.</summary>
internal static class Wording
{
    /// <summary>The colour of what an upgrade adds.</summary>
    private const string GainColor = "#84bc1b";

    public static string Bracketed(string text) => VelString.BracketsCN(text)!;

    public static string InQuality(object text, QualityType quality) =>
        VelString.RichTextWithColor($"{text}", GlobalGame.colorWithQuality(quality));

    /// <summary>A thing of a quality, such as "Legendary Chest", in the word order of the display language.</summary>
    public static string Graded(QualityType quality, string nounKey) =>
        Tr("Graded", Tr($"{quality}").Trim(), Tr(nounKey));

    public static string Highlighted(object text) => VelString.RichTextWithColor($"{text}", Palette.Amber);

    public static string Gain(object amount) => $"<color={GainColor}>+{amount}</color>";

    public static string GemName(Data.GemData gem) => $"{Tr($"Gem{gem.Type}")}-{Tr("LV")}{gem.Value}";

    public static string GemPicture(Data.GemData gem) => $"Prefabs/gem_{(int)gem.Type}_{gem.LevelID()}";

    public static string OneDecimal(float number) => FormattableString.Invariant($"{number:f1}");

    /// <summary>"502M/m": the minute's unit without its number, straight after the slash.</summary>
    public static string PerMinute(string amount) => $"{amount}/{Tr("TimeM", "").TrimStart()}";

    public static void Toast(string key, params ReadOnlySpan<object?> values) => GlobalTips.addTipLite(Tr(key, values));

    /// <summary>Says why, when something could not be done.</summary>
    public static void ToastUnless(bool done, string key)
    {
        if (!done)
            Toast(key);
    }

    /// <summary>The question before something legendary is given away.</summary>
    public static string SellTip(string nounKey, string verbKey) =>
        Tr("SellTip", Tr(nounKey), InQuality(Tr("Legendary"), QualityType.Legendary), Tr(verbKey));

    /// <summary>The kinds that can be hired, in the order in which the mine brings them.</summary>
    public static IEnumerable<MinerType> MinerKinds =>
        from kind in GameConfig.minerActiveLayerWithTypeDic
        where kind.Key != MinerType.Me
        orderby kind.Value
        select kind.Key;

    /// <param name="layer">0 where none is known.</param>
    public static string UnlocksAt(int layer) =>
        layer == 0 ? Tr("Unknown") : Tr("Unlock", GlobalGame.layerToString(layer));
}
