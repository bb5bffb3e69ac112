namespace Tarnby.Engine;

// The quit that the player asks for, as against the platform's, which ends the program after the frame.
public static partial class Stage
{
    /// <summary>How long a quit takes at most, from the player's tap until the program has ended.</summary>
    public static readonly TimeSpan QuitPatience = TimeSpan.FromSeconds(2);

    // After the last frame the sound fades out, the backend stops, the database closes and the process ends.
    private static readonly TimeSpan EndingTime = TimeSpan.FromSeconds(0.75);

    /// <summary>How long a quit waits for <see cref="BeforeQuit"/> to finish, so that the program still ends in time.</summary>
    public static TimeSpan BeforeQuitPatience => QuitPatience - EndingTime;

    /// <summary>
    /// What a quit finishes first. It is handed the end of the program, to call once it is done; frames go on
    /// meanwhile. Without the call the program ends after <see cref="BeforeQuitPatience"/> all the same.
    /// </summary>
    public static Action<Action>? BeforeQuit { get; set; }

    /// <summary>From <see cref="Quit"/> until the program ends.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>Ends the program as the player asks to: once <see cref="BeforeQuit"/> is done. Main thread only.</summary>
    public static void Quit()
    {
        if (IsQuitting)
            return;
        IsQuitting = true;
        Services.Add(new QuitDeadline());
        if (BeforeQuit is { } finish)
            finish(Platform.Quit);
        else
            Platform.Quit();
    }

    private sealed class QuitDeadline : Node
    {
        private readonly long started = Time.Clock.GetTimestamp();

        protected override void Update()
        {
            if (Time.Clock.GetElapsedTime(started) < BeforeQuitPatience)
                return;
            Log.Error("退出前的工作未完成");
            Platform.Quit();
            Destroy();
        }
    }
}
