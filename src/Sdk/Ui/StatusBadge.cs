namespace Tarnby.Sdk;

/// <summary>An icon with a short text, there only while it has something to tell. A tap explains it.</summary>
public abstract class StatusBadge : Node
{
    private readonly VelButton button;
    private readonly Label text;

    protected StatusBadge(string icon, string name, Action explain)
    {
        this.Sized(88, 96)
            .Add(Kit.IconButton(out button, icon, 72, name).Docked(Anchor.Top).Hidden())
            .Add(Kit.Number(24).At(Anchor.Bottom, 0, -6).As(out text));
        button.Clicked += explain;
    }

    /// <summary>Null hides the badge.</summary>
    protected abstract string? Status { get; }

    protected override void Update()
    {
        var status = Status;
        (button.Active, text.Text) = (status is not null, status);
    }
}
