namespace Tarnby.Sdk;

/// <summary>Blocks the screen while at least one reason to wait is registered. The oldest reason decides the look.</summary>
public partial class WaitOverlay : Node
{
    /// <summary>How long a wait goes unmarked before its spinner shows, in seconds.</summary>
    public const float loadingDuration = 1;

    /// <param name="SpinnerDelay">In seconds; infinite for no spinner.</param>
    /// <param name="Caption">The text under the spinner.</param>
    /// <param name="NetworkError">Whether to warn of the connection.</param>
    public readonly record struct Style(float SpinnerDelay, string Caption = "", bool NetworkError = false);

    private readonly OrderedDictionary<string, Style> reasons = [];
    private float untilSpinner;

    public bool IsWaiting => reasons.Count > 0;
    public bool ShowsSpinner => IsWaiting && loadingAnimateObj.Active;
    public IEnumerable<string> Reasons => reasons.Keys;

    public void Register(string reason, Style style)
    {
        if (!reasons.TryAdd(reason, style))
            Log.Error("loading重复的ID");
        else if (reasons.Count == 1)
            Refresh();
    }

    public void Remove(string reason)
    {
        if (reasons.Remove(reason))
            Refresh();
        else
            Log.Error($"loading不存在的ID:{reason}");
    }

    public void RemoveAll()
    {
        reasons.Clear();
        Refresh();
    }

    protected override void Update()
    {
        untilSpinner -= Time.Delta;
        loadingAnimateObj.Active = untilSpinner <= 0;
    }

    private void Refresh()
    {
        loadingObj.Active = IsWaiting;
        if (!IsWaiting)
            return;
        (untilSpinner, loadingText.Text, warning.Active) = reasons.GetAt(0).Value;
        loadingText.Active = loadingText.Text is not "";
        loadingText.Width = Math.Min(loadingText.PreferredWidth, 480);
        loadingAnimateObj.Active = untilSpinner <= 0;
    }
}
