using Tarnby.Scripting;

namespace Tarnby.Server;

/// <summary>The scripts' global <c>Logger</c> on the server. As on a device, only errors are written.</summary>
sealed class ScriptLogger(Action<string> log)
{
    public void Debug(params object?[] values) { }

    public void Trace(params object?[] values) { }

    public void Warn(params object?[] values) { }

    public void Info(params object?[] values) { }

    public void Error(params object?[] values) => log(LogLine.Of(values));

    public void Fatal(params object?[] values) => Error(values);
}
