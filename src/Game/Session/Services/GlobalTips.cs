namespace Tarnby.Game;

/// <summary>The game's modal dialogs and its toast. Dialogs stack, the newest on top.</summary>
public static class GlobalTips
{
    private const float ToastGap = 16;

    /// <summary>How far a dialog's title ribbon stands above its panel.</summary>
    private const float RibbonRise = 48;

    /// <summary>The open dialogs, oldest first.</summary>
    public static IReadOnlyList<TipUI> tipsList => tips.Dialogs;

    /// <summary>The toast's text while it shows.</summary>
    public static string? tipLiteText => tips.Toast.Active ? tips.Toast.Text : null;

    private static TipLayer tips => Resident.In(Layer.Tips, ref field);

    /// <param name="autoClose">False leaves it to the callback to close the dialog.</param>
    public static TipUI addTip(string content, string buttonString, Action? callBack = null, bool autoClose = true) =>
        addTip(Tr("Tip"), content, buttonString, callBack, autoClose);

    public static TipUI addTip(string title, string content, string buttonString, Action? callBack, bool autoClose) =>
        addTipBase(title, content, buttonString).Do(callBack, autoClose);

    /// <summary>A dialog whose buttons do nothing yet.</summary>
    public static TipUI addTipBase(string title, string content, string buttonString)
    {
        var tip = tips.Add(new TipUI().Build(title, content, buttonString));
        tips.Dialogs.Add(tip);
        tips.Toast.SetAsLastSibling();
        PlaceToast();
        tips.Active = true;
        return tip;
    }

    /// <summary>Asks before acting. The close button and the mask decline.</summary>
    public static TipUI Confirm(string content, Action confirmed) => addTip(content, Tr("OK"), confirmed).Close(null);

    public static void removeTip(TipUI tip)
    {
        if (!tips.Dialogs.Remove(tip))
            return;
        tip.Destroy();
        HideTips();
    }

    /// <summary>Hides the layer if it is empty. A toast keeps its time.</summary>
    public static void HideTips() => tips.Active = IsTipShowing();

    public static bool IsTipShowing() => tips.Dialogs.Count > 0 || tips.Toast.Active;

    public static void addTipLite(string text) => ShowToast(text, timed: true);

    /// <summary>A toast that stays until <see cref="hideTipLite"/>.</summary>
    public static void showTipLite(string text) => ShowToast(text, timed: false);

    public static void hideTipLite()
    {
        tips.Toast.Hide();
        HideTips();
    }

    public static void Clear()
    {
        tips.Dialogs.ToList().ForEach(removeTip);
        hideTipLite();
    }

    private static void ShowToast(string text, bool timed)
    {
        tips.Active = true;
        tips.Toast.Show(text, timed);
        PlaceToast();
    }

    /// <summary>In the middle of the screen, or beside the newest dialog where it would hide what that says.</summary>
    private static void PlaceToast()
    {
        var toast = tips.Toast;
        var (half, screen, y) = (toast.Height / 2, Stage.Ui.Bounds, 0f);
        if (tips.Dialogs is [.., var newest] && newest.panel.WorldBounds is var panel)
        {
            var (bottom, top) = (panel.Min.Y, panel.Max.Y + RibbonRise);
            if (-half < top && half > bottom)
            {
                var (below, above) = (bottom - ToastGap - half, top + ToastGap + half);
                var (lowest, highest) = (screen.Min.Y + ToastGap + half, screen.Max.Y - ToastGap - half);
                // A dialog too tall for either side still has only its button at the bottom.
                y =
                    below >= lowest ? below
                    : above <= highest ? above
                    : lowest;
            }
        }
        toast.AnchoredPosition = new(0, y);
    }

    private sealed class TipLayer : Screen
    {
        public readonly List<TipUI> Dialogs = [];
        public readonly Toast Toast;

        public TipLayer() => Toast = Add(new Toast());
    }
}
