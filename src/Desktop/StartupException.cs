namespace Tarnby.Desktop;

/// <summary>A reason not to start that the user can act on. It is shown as one line, without a stack trace.</summary>
internal sealed class StartupException(string message) : Exception(message);
