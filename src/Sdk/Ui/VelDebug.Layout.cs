/*
 * Lays out the debug console as a bar above three log lists. The bar's open button toggles a row
 * of tools: one that clears all three lists, and a show switch for each list.
 */
namespace Tarnby.Sdk;

public sealed partial class VelDebug
{
    private const float ButtonSide = 150;
    private readonly LogList logDatas = new("log", Color.White);
    /// <summary>
    /// Marked as shown from the start, yet it takes no room until an entry arrives, because the
    /// setter also asks for content.
    /// </summary>
    private readonly LogList errorDatas = new("error", new(1, 0, 0)) { IsShown = true };
    private readonly LogList warningDatas = new("warning", new(1, 0.92156863f, 0.015686275f));
    private readonly Box tools;

    public VelDebug()
    {
        LogList[] lists = [logDatas, errorDatas, warningDatas];
        tools = Row(0, [Tool(() => "清理", () => Array.ForEach(lists, list => list.Clear())), .. lists.Select(Switch)]);
        var buttons = Row(0, Tool(() => ">>Open", () => tools.Active = !tools.Active), tools.Hidden());
        Add(Column(0, [buttons.Aligned(Anchor.Left), .. lists]).Across(1));
        Log.Info(outpath);
        // Each new console starts with a fresh file, as Update only appends. A file that does not
        // exist is no error here.
        File.Delete(outpath);
    }

    /// <summary>
    /// A tap flips the list and also closes the tools. The caption is a function, so it can follow
    /// IsShown.
    /// </summary>
    private Node Switch(LogList list) =>
        Tool(() => $"显示{list.Kind}日志:{list.IsShown}", () => (list.IsShown, tools.Active) = (!list.IsShown, false));

    private static Node Tool(Func<string> caption, Action action)
    {
        var button = Kit.Button(out Button tool, Tone.Quiet).Sized(ButtonSide).Padded(12);
        button.Label.Plain().Wrapping().Showing(caption).Growing().FontSize = 22;
        tool.Clicked += action;
        return button;
    }
}
