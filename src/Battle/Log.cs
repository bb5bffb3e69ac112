using System.Globalization;
using System.Runtime.CompilerServices;

namespace Tarnby.Battle;

/// <summary>Bad input is logged here and answered with a neutral result; the simulation never throws over it.</summary>
internal static class Log
{
    public static void Info(string line) => BattleHost.LogInfo?.Invoke(line);

    public static void Info(ref InfoLine line) => BattleHost.LogInfo?.Invoke(line.Finish());

    public static void Error(string line) => BattleHost.LogError?.Invoke(line);

    /// <summary>Logs the line and gives <paramref name="neutral"/> back, for the last arm of a switch.</summary>
    public static T Error<T>(string line, T neutral)
    {
        Error(line);
        return neutral;
    }

    /// <summary>An interpolated line that costs nothing while nobody listens.</summary>
    [InterpolatedStringHandler]
    public ref struct InfoLine
    {
        private DefaultInterpolatedStringHandler text;

        public InfoLine(int literalLength, int formattedCount, out bool isWanted)
        {
            isWanted = BattleHost.LogInfo is not null;
            if (isWanted)
                text = new(literalLength, formattedCount, CultureInfo.InvariantCulture);
        }

        public void AppendLiteral(string literal) => text.AppendLiteral(literal);

        public void AppendFormatted<T>(T value) => text.AppendFormatted(value);

        public string Finish() => text.ToStringAndClear();
    }
}
