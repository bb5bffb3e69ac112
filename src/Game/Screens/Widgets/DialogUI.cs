namespace Tarnby.Game;

/// <summary>The guide's speech box, with the speaker's head on its top edge.</summary>
public sealed class DialogUI : Screen
{
    private const float WaitSeconds = 1;

    // Room under the text for the marker in the corner, so that a long last line never runs into it.
    private const float TextBottom = 60;
    private static readonly string[] Markers = [">", ">>", ">>>"];

    public readonly Button nextBT;
    private readonly Label dialogText,
        nextText;
    private readonly Image headImage,
        aeraContent;
    private Action? callBack;
    private bool needWait;
    private float duration;

    public DialogUI()
    {
        AddAll(
            Kit.Mask(out nextBT).Tinted(Palette.Shade.WithAlpha(0.3f)),
            Picture("Screens/speech")
                .Across(0, 232, margin: 24)
                .As(out aeraContent)
                .Holding(
                    Kit.Body(30).Aligned(Anchor.Left).Fill(new Edges(44, 35, 44, TextBottom)).As(out dialogText),
                    Kit.Heading(34).Aligned(Anchor.Left).Wide(72).Docked(Anchor.BottomRight, -24, 20).As(out nextText),
                    Icon(200).At(Anchor.TopLeft, 128, -20).Pivoted(Anchor.Bottom).As(out headImage)
                )
        );
        nextBT.Clicked += Next;
    }

    /// <param name="nameString">Not shown: the head says who speaks.</param>
    /// <param name="_needWait">Ignore taps for a second, so that a busy player does not skip the text unread.</param>
    public void Build(string nameString, string dialogString, MinerType type, Action? _callBack, bool _needWait)
    {
        (needWait, duration, callBack, Active) = (_needWait, 0, _callBack, true);
        dialogText.Text = dialogString;
        aeraContent.Height = Math.Max(250, dialogText.PreferredHeight + 35 + TextBottom);
        headImage.Scale = new(type == MinerType.Me ? -1 : 1, 1);
        headImage.Sprite = GlobalResources.resourceForKey(
            $"Prefabs/head_{(type == MinerType.Me ? User.Weapon : (int)type)}"
        );
        Update();
    }

    protected override void Update()
    {
        duration += Time.Delta;
        if (needWait && duration >= WaitSeconds)
            (needWait, duration) = (false, duration - WaitSeconds);
        nextText.Active = !needWait;
        nextText.Text = Markers[(int)(2 * duration) % Markers.Length];
    }

    private void Next()
    {
        if (needWait)
            return;
        if (callBack is null)
            Active = false;
        else
            callBack();
    }
}
