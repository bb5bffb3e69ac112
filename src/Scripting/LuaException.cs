namespace Tarnby.Scripting;

/// <summary>
/// A script failed, and the message ends with its traceback; or a value cannot cross between script and host.
/// </summary>
public sealed class LuaException(string message) : Exception(message);
