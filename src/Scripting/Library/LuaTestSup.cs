/*
 * Hands each report to the writer as one line; a fatal one is written before quitting, so its
 * reason gets out.
 */
namespace Tarnby.Scripting;

/// <summary>What the scripts' self-tests report through.</summary>
public sealed class LuaTestSup(Action<string> writeLine, Action quit)
{
    public void Log(params object?[] values) => writeLine(LogLine.Of(values));

    public void Fatal(params object?[] values)
    {
        Log(values);
        quit();
    }
}
