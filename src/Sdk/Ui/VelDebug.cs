/*
 * Gathers errors and exceptions from the log, shows them on screen and saves them to a file. While
 * the console is enabled, HangleLog adds each such entry to the error list and queues its message
 * and stack. Update then empties the queue into the file, so no file is touched while an entry is
 * being logged. InitVelDebug turns all of this on or off through Active.
 */
using Tarnby.Storage;

namespace Tarnby.Sdk;

/// <summary>A debug build's console of errors and exceptions, which it also writes to "outLog.txt".</summary>
public sealed partial class VelDebug : Screen
{
    private readonly Queue<string> mWriteTxt = [];
    private readonly string outpath = Path.Combine(Stage.Platform.DataDirectory, "outLog.txt");

    public static bool isDebug => obj.Active;

    private static VelDebug obj => Resident.In(Layer.Console, ref field);

    public static void InitVelDebug(bool debug) => obj.Active = debug;

    /// <summary>
    /// Paired with OnDisable, so a console that is switched off collects nothing and is not
    /// subscribed twice when it comes back.
    /// </summary>
    protected override void OnEnable() => Log.Received += HangleLog;

    protected override void OnDisable() => Log.Received -= HangleLog;

    protected override void Update()
    {
        try
        {
            // The line is only peeked at, and leaves the queue after the body has closed the file.
            // If writing throws, the loop's step is skipped, so the line stays at the head and the
            // order is kept.
            for (; mWriteTxt.TryPeek(out var line); mWriteTxt.Dequeue())
            {
                using var file = new StreamWriter(OwnerOnly.Open(outpath, FileMode.Append, FileAccess.Write));
                file.WriteLine(line);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The line stays queued for the next frame. Logging this would only queue another.
        }
    }

    private void HangleLog(LogEntry entry)
    {
        if (entry.Type is not (LogType.Error or LogType.Exception))
            return;
        errorDatas.Append(new VelLogdata(entry.Message, entry.Stack));
        mWriteTxt.Enqueue(entry.Message);
        // An empty stack is queued too and gives a blank line in the file, whereas on screen it
        // gets no label.
        mWriteTxt.Enqueue(entry.Stack);
    }

    /// <summary>Takes no room while empty, so that the game below stays within reach.</summary>
    private sealed class LogList : ScrollView
    {
        private readonly Color tint;

        public LogList(string kind, Color tint)
        {
            (Kind, this.tint) = (kind, tint);
            Content.Sprite = Sprite.White;
            Content.Color = Palette.Shade;
            this.High(380).Hidden();
        }

        public string Kind { get; }

        public bool IsShown
        {
            get;
            // The wish to show the list is kept even while it is empty; only Active depends on the
            // content.
            set => (field, Active) = (value, value && Content.Children.Count > 0);
        }

        public void Append(VelLogdata entry)
        {
            Content.Add(entry.Show(tint));
            // There is content now, so the wish alone decides.
            Active = IsShown;
        }

        public void Clear()
        {
            Content.DestroyChildren();
            // IsShown keeps its value, so the next Append brings a shown list back.
            Active = false;
        }
    }
}

internal sealed record VelLogdata(string output, string stack)
{
    /// <summary>
    /// Gives one label for the output and one for the stack, leaving out whichever is empty.
    /// </summary>
    public Node Show(Color tint) =>
        Column(
            0,
            [
                .. new[] { output, stack }
                    .Where(text => text is not "")
                    .Select(text => new Label(text, 30).Plain().Wrapping().Aligned(Anchor.TopLeft).Tinted(tint)),
            ]
        );
}
