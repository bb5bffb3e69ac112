namespace Tarnby.Scripting;

/// <summary>
/// A script failed, and the message ends with its traceback; or a value cannot cross between script and host.
/// </summary>
public sealed class LuaException(string message, bool overBudget = false) : Exception(message)
{
    /// <summary>The call went past one of its <see cref="ScriptLimits"/>, and the interpreter may still hold much.</summary>
    public bool OverBudget { get; } = overBudget;
}
