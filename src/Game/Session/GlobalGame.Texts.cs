using System.Globalization;

namespace Tarnby.Game;

// The server's clock, and durations and depths as the player reads them.
public static partial class GlobalGame
{
    private const int Minute = 60;
    private const int Hour = 60 * Minute;
    private const int Day = 24 * Hour;

    /// <summary>Server seconds; 0 before the first synchronisation.</summary>
    public static long TimeNow() => TimeNowMill() / 1000;

    public static long TimeNowMill() => ServerTime.GetServerTime();

    public static string TimestampToString(int seconds) =>
        seconds switch
        {
            < Minute => Tr("TimeS", seconds),
            < Hour => TwoUnits("TimeM", "TimeS", seconds, 60),
            < Day => TwoUnits("TimeH", "TimeM", seconds / Minute, 60),
            _ => TwoUnits("TimeD", "TimeH", seconds / Hour, 24),
        };

    /// <summary>A countdown, which shows tenths in its last minute.</summary>
    public static string TimestampToStringCD(float seconds) =>
        seconds < Minute
            ? Tr("TimeS", seconds.ToString("F1", CultureInfo.InvariantCulture))
            : TimestampToString((int)seconds);

    /// <summary>A full hour still reads as 60 minutes, and a full day as 24 hours.</summary>
    public static string TimestampToStringMin(int minutes) =>
        minutes switch
        {
            <= 60 => Tr("TimeM", minutes),
            <= 24 * 60 => TwoUnits("TimeH", "TimeM", minutes, 60),
            _ => TwoUnits("TimeD", "TimeH", minutes / 60, 24),
        };

    /// <summary>
    /// The same without a blank to break the line at: "1h1m", or "1 jam 1 mnt" held together by no-break blanks where a
    /// language writes its units apart from their numbers, and "1jam1mnt" would be hard to read.
    /// </summary>
    public static string TimestampToStringMinUnbroken(int minutes) =>
        TimestampToStringMin(minutes).Replace(" ", Tr("TimeM", "").StartsWith(' ') ? "\u00A0" : "");

    /// <summary>An absolute depth as its difficulty block and the layer in that block.</summary>
    public static string layerToString(int layer)
    {
        var block = BlockOf(layer);
        return $"【{block + 1}-{layer - GameConfig.DifficultyLayerOffset() * block}】";
    }

    public static string diffculityNameWithDifficulty(int diffIndex)
    {
        var beyond = diffIndex - (int)DifficultyType.Endless;
        return beyond > 0 ? $"{Tr(nameof(DifficultyType.Endless))}+{beyond}" : Tr($"{(DifficultyType)diffIndex}");
    }

    public static string difficulityNameWithLayerAll(int layer) => diffculityNameWithDifficulty(BlockOf(layer));

    /// <summary>Whether this is the last layer of a style, and new ground.</summary>
    public static bool isStyleBoss() =>
        User.LayerAll() >= User.LayerReached && User.Layer % RuleConfig.styleLayerOffset == 0;

    private static int BlockOf(int layer) =>
        GameConfig.DifficultyLayerOffset() is not 0 and var offset ? (layer - 1) / offset : 0;

    private static string TwoUnits(string large, string small, int count, int perLarge) =>
        Tr(large, count / perLarge) + (count % perLarge == 0 ? "" : " " + Tr(small, count % perLarge));
}
