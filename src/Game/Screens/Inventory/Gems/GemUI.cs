/*
 * Draws the two kinds of row in the gem list: a stack of gems and the header of a kind. The table
 * reuses cells, so each constructor builds the controls and subscribes to the click once, and
 * Build then swaps in the data and the action for the row at hand. The header also reads its
 * group's isShow again on Update, since the group can open or close without a new Build.
 */
namespace Tarnby.Game;

/// <summary>The row of one stack of gems.</summary>
public sealed class GemUI : VelTableViewCell
{
    public const float RowHeight = 95;

    private readonly Button maskBT;
    private readonly IconUI iconUI;
    private readonly Label nameText,
        countText;
    /// <summary>
    /// The click handler reads this field at the moment of the tap, so a reused cell runs the
    /// action of its latest Build. Subscribing in Build instead would pile up handlers of earlier
    /// rows.
    /// </summary>
    private Action? callBack;

    public GemUI()
    {
        Add(
            new Button { Gap = 16, Sinks = false }
                .Padded(new Edges(12, 0, 24, 4))
                .Fill(new Edges(0, 3))
                .As(out maskBT)
                .Holding(
                    new IconUI(72).As(out iconUI),
                    Kit.Text().Aligned(Anchor.Left).Growing().As(out nameText),
                    Kit.Number(30).As(out countText)
                )
        );
        maskBT.Clicked += () => callBack?.Invoke();
    }

    public void Build(Data.GemData data, bool showBg, Action tapped)
    {
        (callBack, maskBT.Sprite) = (tapped, showBg ? Assets.Sprite("Kit/row") : null);
        (nameText.Text, countText.Text) = (Wording.GemName(data), $"×{data.Count}");
        nameText.Color = countText.Color = GlobalGame.colorWithQuality(data.Quality());
        iconUI.BuildGem(data, false);
    }
}

/// <summary>The header of one kind of gem.</summary>
public sealed class GemGroupUI : VelTableViewCell
{
    private readonly Image selectImage,
        iconImage;
    private readonly Label nameText,
        countText;
    private GemGroupInfo? data;
    private Action? callBack;

    public GemGroupUI()
    {
        Add(
            new Button { Gap = 12, Sinks = false }
                .On("Kit/tab_off")
                .Padded(new Edges(16, 0, 24, 4))
                .Fill(new Edges(0, 3))
                .As(out var maskBT)
                .Holding(
                    Icon(36, "Kit/chevron").As(out selectImage),
                    Icon(52).As(out iconImage),
                    Kit.Number().Aligned(Anchor.Left).Growing().As(out nameText),
                    Kit.Heading(28).As(out countText)
                )
        );
        maskBT.Clicked += () => callBack?.Invoke();
    }

    /// <summary>
    /// The number is the sum of gems over the kind's stacks, not the number of stacks: stacks of 3
    /// and 4 show 7. UpdateUI comes last because it reads the data set here.
    /// </summary>
    public void Build(GemGroupInfo info, Action call)
    {
        (data, callBack) = (info, call);
        iconImage.Sprite = GlobalResources.resourceForKey($"Prefabs/gem_{(int)info.type}_3");
        (nameText.Text, countText.Text) = (Tr($"Gem{info.type}"), $"{Store.gemsDic[info.type].Sum(gem => gem.Count)}");
        UpdateUI();
    }

    /// <summary>
    /// Before the first Build data is null, and the chevron stays in its closed position.
    /// </summary>
    public void UpdateUI() => selectImage.Rotation = data is { isShow: true } ? -90 : 0;

    protected override void Update() => UpdateUI();
}
