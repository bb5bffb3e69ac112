using System.Globalization;
using System.Text;
using Tarnby.Engine;
using Tarnby.Scripting;

namespace Tarnby.Backend;

/// <summary>
/// The diagnostic log of the backend and the rule scripts, for any thread. It also takes in the engine's errors, and
/// is uploaded after an exception, so nothing secret may be written to it. Only errors are kept.
/// </summary>
public sealed class Logger : IDisposable
{
    static readonly Lock _instanceLock = new();
    static volatile Logger? _instance;

    readonly Lock _lock = new();
    IWriter? _writer = LogToFile ? new FileWriter() : new InMemoryWriter((int)Cfg.MaxUploadSize);
    bool hasException;
    bool isFirstException = true;
    double lastUploadAt;

    Logger() => Log.Received += OnEngineLog;

    /// <summary>Whether the next logger writes to a file a day rather than to memory.</summary>
    public static bool LogToFile { get; set; }

    public static Logger GetLogger()
    {
        lock (_instanceLock)
            return _instance ??= new Logger();
    }

    /// <summary>An error's message as a log may show it: the one of a bound guest account holds a session token.</summary>
    public static string Masked(int code, string msg) =>
        code == (int)Consts.ErrorCode.GuestBindAccountErr ? "***" : msg;

    public void Debug(params object?[] values) { }

    public void Trace(params object?[] values) { }

    public void Warn(params object?[] values) { }

    public void Info(params object?[] values) { }

    public void Error(params object?[] values) => Write("[Error]", values);

    /// <summary>Writes the line and quits the application.</summary>
    public void Fatal(params object?[] values)
    {
        Write("[Fatal]", values);
        Dispose();
        Stage.Platform.Quit();
    }

    public byte[] GetUploadData()
    {
        lock (_lock)
            return _writer?.GetUploadData() ?? [];
    }

    /// <summary>Every frame: uploads the log after an exception, the first time at once, then at most every ten minutes.</summary>
    public void Update(Node host)
    {
        if (!hasException || !(isFirstException || Time.Running - lastUploadAt > Cfg.UploadCDSecond))
            return;
        host.StartRoutine(Api.UploadLog(OnUploaded, (_, _) => Error("上传日志失败")));
        (lastUploadAt, hasException, isFirstException) = (Time.Running, false, false);

        void OnUploaded()
        {
            Info("上传日志成功");
            Log.Info("上传ok");
        }
    }

    /// <summary>Closes this logger. The next <see cref="GetLogger"/> starts a fresh one.</summary>
    public void Dispose()
    {
        Log.Received -= OnEngineLog;
        lock (_instanceLock)
            _instance = _instance == this ? null : _instance;
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    internal static void DisposeCurrent() => _instance?.Dispose();

    void OnEngineLog(LogEntry entry)
    {
        if (entry.Type == LogType.Error)
            Error("Error" + entry.Message);
        else if (entry.Type == LogType.Exception)
        {
            Error($"Exception{entry.Message} {entry.Stack}");
            hasException = true;
        }
    }

    void Write(string tag, object?[] values)
    {
        var time = Time.Clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var line = Encoding.UTF8.GetBytes($"{time} {tag} {LogLine.Of(values)}\n");
        lock (_lock)
        {
            _writer?.Write(line, 0, line.Length);
            _writer?.Flush();
        }
    }
}
