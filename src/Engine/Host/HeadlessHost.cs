using System.Globalization;
using Tarnby.Storage;

namespace Tarnby.Engine;

/// <summary>Runs the stage without a window on a hand-driven clock, for tests, benchmarks and the gallery.</summary>
public sealed partial class HeadlessHost : IPlatform, IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    private readonly bool ownsData;

    /// <param name="dataDirectory">Without one, a temporary folder that goes with the host.</param>
    public HeadlessHost(string? dataDirectory = null, DrivenClock? clock = null)
    {
        ownsData = dataDirectory is null;
        DataDirectory = (
            dataDirectory is null ? Directory.CreateTempSubdirectory("tarnby-") : OwnerOnly.Folder(dataDirectory)
        ).FullName;
        Clock = clock ?? new DrivenClock(DateTimeOffset.UtcNow);
        Stage.Open(this);
        Log.Received += Logged.Add;
    }

    public string DataDirectory { get; }

    public string PicturesDirectory => Path.Combine(DataDirectory, "pictures");

    public DrivenClock Clock { get; }

    TimeProvider IPlatform.Clock => Clock;

    /// <summary>Counted from a fixed day, so that it goes on from one run to the next as a machine's does.</summary>
    public TimeSpan Uptime => Clock.Started - new DateTimeOffset(2020, 1, 1, 0, 0, 0, default) + Clock.Elapsed;

    public CultureInfo SystemLanguage { get; set; } = CultureInfo.GetCultureInfo("en-US");

    public string Clipboard { get; set; } = "";

    public List<Uri> OpenedUrls { get; } = [];

    public List<LogEntry> Logged { get; } = [];

    /// <summary>What the engine caught and logged while frames went on. A test usually wants none.</summary>
    public IEnumerable<string> Exceptions =>
        Logged.Where(entry => entry.Type == LogType.Exception).Select(entry => entry.Stack);

    public bool HasQuit { get; private set; }

    public float FrameSeconds { get; set; } = 1 / 60f;

    /// <summary>Whether a frame first waits for <see cref="BackgroundWork"/>. Switch it off to test time-outs.</summary>
    public bool WaitsForBackground { get; set; } = true;

    public void OpenBrowser(Uri url) => OpenedUrls.Add(url);

    public void Quit() => HasQuit = true;

    public void Frame()
    {
        if (WaitsForBackground && !BackgroundWork.WaitUntilIdle(Patience))
            throw new TimeoutException("Background work never ended.");
        Clock.Advance(TimeSpan.FromSeconds(FrameSeconds));
        Stage.Tick(FrameSeconds);
    }

    public void Advance(float seconds)
    {
        for (var frames = MathF.Ceiling(seconds / FrameSeconds); frames > 0; frames--)
            Frame();
    }

    /// <summary>
    /// Runs frames until the game itself, in its frames, has brought a condition about, and fails when it has not after
    /// so much game time. For work on other threads there is <see cref="WaitFor"/>.
    /// </summary>
    public void RunUntil(
        Func<bool> condition,
        float seconds = 30,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = ""
    )
    {
        for (var deadline = Time.Running + seconds; !condition(); Frame())
        {
            if (Time.Running > deadline)
                throw new TimeoutException(
                    $"Still false after {seconds} s: {what}\n{string.Join('\n', Exceptions.Take(3))}"
                );
        }
    }

    /// <summary>
    /// Runs frames until work on other threads has brought a condition about: a login, the server, an upload, a
    /// restart. It fails after so much real time, however many frames that took, since a busy machine slows that work
    /// and not the hand-driven clock. The clock runs ahead freely for <paramref name="freeSeconds"/> of game time, and
    /// after that no faster than real time, so that a slow wait does not turn into hours of game time.
    /// </summary>
    public void WaitFor(
        Func<bool> condition,
        TimeSpan? within = null,
        float freeSeconds = 30,
        [System.Runtime.CompilerServices.CallerArgumentExpression(nameof(condition))] string what = ""
    )
    {
        var limit = within ?? Patience;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        var free = Time.Running + freeSeconds;
        while (!condition())
        {
            if (waited.Elapsed > limit)
                throw new TimeoutException(
                    $"Still false after {limit.TotalSeconds:0} s of real time: {what}\n{string.Join('\n', Exceptions.Take(3))}"
                );
            if (Time.Running - free > waited.Elapsed.TotalSeconds)
                Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds));
            Frame();
        }
    }

    public void Dispose()
    {
        Stage.Close();
        Log.Received -= Logged.Add;
        if (ownsData)
            Directory.Delete(DataDirectory, recursive: true);
    }
}
