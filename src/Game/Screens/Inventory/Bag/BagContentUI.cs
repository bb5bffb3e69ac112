namespace Tarnby.Game;

/// <summary>A page of the bag: a title with the page's buttons beside it, and what the page adds below.</summary>
public abstract class BagContentUI : Box
{
    protected readonly Button titleBT;
    protected readonly Box toolbar;

    protected BagContentUI()
    {
        (Vertical, Gap) = (true, 8);
        this.Fill()
            .Hidden()
            .Add(
                Row(
                        8,
                        new Button { Sinks = false }
                            .Aligned(Anchor.Left)
                            .Padded(8, 0)
                            .Growing()
                            .As(out titleBT)
                    )
                    .High(72)
                    .As(out toolbar)
            );
        titleText.Color = Palette.Amber;
    }

    protected Label titleText => titleBT.Label;

    public abstract void Build();

    public virtual void Show()
    {
        Active = true;
        Build();
    }

    public void Hide() => Active = false;
}
