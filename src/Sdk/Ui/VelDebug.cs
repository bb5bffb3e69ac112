namespace Tarnby.Sdk;

/// <summary>A debug build's console of errors and exceptions, which it also writes to "outLog.txt".</summary>
public sealed class VelDebug : Screen
{
    const float ButtonSide = 150;

    readonly Queue<string> mWriteTxt = [];
    readonly string outpath = Path.Combine(Stage.Platform.DataDirectory, "outLog.txt");
    readonly LogList logDatas = new("log", Color.White);
    readonly LogList errorDatas = new("error", new(1, 0, 0)) { IsShown = true };
    readonly LogList warningDatas = new("warning", new(1, 0.92156863f, 0.015686275f));
    readonly Box tools;

    public VelDebug()
    {
        LogList[] lists = [logDatas, errorDatas, warningDatas];
        tools = Row(0, [Tool(() => "清理", () => Array.ForEach(lists, list => list.Clear())), .. lists.Select(Switch)]);
        var buttons = Row(0, Tool(() => ">>Open", () => tools.Active = !tools.Active), tools.Hidden());
        Add(Column(0, [buttons.Aligned(Anchor.Left), .. lists]).Across(1));
        Log.Info(outpath);
        File.Delete(outpath);
    }

    public static bool isDebug => obj.Active;

    static VelDebug obj => Resident.In(Layer.Console, ref field);

    public static void InitVelDebug(bool debug) => obj.Active = debug;

    protected override void OnEnable() => Log.Received += HangleLog;

    protected override void OnDisable() => Log.Received -= HangleLog;

    protected override void Update()
    {
        try
        {
            for (; mWriteTxt.TryPeek(out var line); mWriteTxt.Dequeue())
                File.AppendAllLines(outpath, [line]);
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            // The line stays queued for the next frame. Logging this would only queue another.
        }
    }

    void HangleLog(LogEntry entry)
    {
        if (entry.Type is not (LogType.Error or LogType.Exception))
            return;
        errorDatas.Append(new VelLogdata(entry.Message, entry.Stack));
        mWriteTxt.Enqueue(entry.Message);
        mWriteTxt.Enqueue(entry.Stack);
    }

    Node Switch(LogList list) =>
        Tool(() => $"显示{list.Kind}日志:{list.IsShown}", () => (list.IsShown, tools.Active) = (!list.IsShown, false));

    static Node Tool(Func<string> caption, Action action)
    {
        var button = Kit.Button(out Button tool, Tone.Quiet).Sized(ButtonSide).Padded(12);
        button.Label.Plain().Wrapping().Showing(caption).Growing().FontSize = 22;
        tool.Clicked += action;
        return button;
    }

    /// <summary>Takes no room while empty, so that the game below stays within reach.</summary>
    sealed class LogList : ScrollView
    {
        readonly Color tint;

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
            set => (field, Active) = (value, value && Content.Children.Count > 0);
        }

        public void Append(VelLogdata entry)
        {
            Content.Add(entry.Show(tint));
            Active = IsShown;
        }

        public void Clear()
        {
            Content.DestroyChildren();
            Active = false;
        }
    }
}

sealed record VelLogdata(string output, string stack)
{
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
