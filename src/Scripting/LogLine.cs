using System.Globalization;

namespace Tarnby.Scripting;

/// <summary>How the values that a script logs become one line.</summary>
public static class LogLine
{
    public static string Of(object?[] values) =>
        string.Join(' ', values.Select(value => Convert.ToString(value ?? "nil", CultureInfo.InvariantCulture)));
}
