namespace Tarnby.Engine;

public enum LogType
{
    Info,
    Warning,
    Error,
    Exception,
}

public readonly record struct LogEntry(string Message, string Stack, LogType Type);

/// <summary>The engine log. Any thread may write; listeners hear of each line on the main thread.</summary>
public static class Log
{
    /// <summary>While off, only exceptions are logged.</summary>
    public static bool Enabled { get; set; } = true;

    public static event Action<LogEntry>? Received;

    [ThreadStatic]
    private static bool delivering;

    public static void Info(string message) => Write(new(message, "", LogType.Info));

    public static void Warning(string message) => Write(new(message, "", LogType.Warning));

    public static void Error(string message) => Write(new(message, "", LogType.Error));

    /// <summary>Logs the error and gives <paramref name="neutral"/> back, for the caller to go on with.</summary>
    public static T Error<T>(string message, T neutral)
    {
        Error(message);
        return neutral;
    }

    public static void Exception(Exception exception) =>
        Write(new($"{exception.GetType().Name}: {exception.Message}", exception.ToString(), LogType.Exception));

    /// <summary>Runs a callback so that its failure is logged and the frame goes on.</summary>
    public static void Guard(Action? action) => Guard(action, static action => action?.Invoke());

    /// <inheritdoc cref="Guard(Action)"/>
    public static void Guard<T>(T state, Action<T> action)
    {
        try
        {
            action(state);
        }
        catch (Exception exception)
        {
            Exception(exception);
        }
    }

    private static void Write(LogEntry entry)
    {
        if (!Enabled && entry.Type != LogType.Exception)
            return;
        if (Dispatcher.IsMainThread)
            Deliver(entry);
        else
            DeliverLater(entry);
    }

    private static void DeliverLater(LogEntry entry) => Dispatcher.Post(() => Deliver(entry));

    private static void Deliver(LogEntry entry)
    {
        // A listener that logs, or fails, must not feed itself.
        if (delivering)
            return;
        delivering = true;
        Guard(entry, static entry => Received?.Invoke(entry));
        delivering = false;
    }
}
