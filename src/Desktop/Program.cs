/*
 * Starts the game and turns a StartupException into one line on the error stream and exit code 1.
 * Play sets up what the game needs in order, runs the window's frame loop until the platform
 * quits, and lets the using declarations release everything in reverse.
 */
using System.Data.Common;
using System.Globalization;
using Tarnby.Desktop;
using Tarnby.Engine;
using Tarnby.Game;

try
{
    var options = Options.Parse(args);
    if (options.Help)
        Console.WriteLine(Options.Usage);
    else
        Play(options);
    return 0;
}
catch (StartupException reason)
{
    Console.Error.WriteLine($"Tarnby: {reason.Message}");
    return 1;
}

static void Play(Options options)
{
    var platform = new DesktopPlatform(options.DataDirectory);
    // Registered before the slow parts of the start, so that a signal during loading is remembered
    // and acted on in the first pass of the frame loop.
    using var signals = new QuitSignals(platform);
    CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
    var settings = Settings.Load(options);
    using var claim = DataFolder.Claim(options.DataDirectory);
    using var memoryReport = MemoryReport.Listen();
    using var trimming = NativeHeap.KeepTrimmed();
    using var window = LibraryOutput.Hushed(() => new GameWindow());
    using var audio = LibraryOutput.Hushed(() => new AudioDevice());
    if (audio.IsOpen)
        GlobalAudio.MakeAhead(GlobalAudio.MusicType.MusicType_Init);
    using var application = Start(platform, settings);
    window.Run(platform);
    // The music fades out before the game stops it.
    audio.Dispose();
}

static Application Start(DesktopPlatform platform, Settings settings)
{
    try
    {
        // Errors of the files or the database become a message for the user. Others pass through
        // with their stack trace.
        Stage.Open(platform);
        return new Application(settings, Console.Error.WriteLine);
    }
    catch (Exception error) when (error is IOException or UnauthorizedAccessException or DbException)
    {
        throw new StartupException($"cannot start on the data folder {platform.DataDirectory}: {error.Message}");
    }
}
