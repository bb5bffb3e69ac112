namespace Tarnby.Game;

/// <summary>The time until a reward is due again, which also rules the button that claims it.</summary>
public sealed class Countdown : Box
{
    private readonly Label cdText;

    public Countdown() => Add(Kit.Chip(Icon(40, "Icons/clock"), Kit.Heading(28).As(out cdText)));

    /// <param name="dueAt">In server seconds.</param>
    public void Show(bool isDue, long dueAt, Button getBT)
    {
        (Active, getBT.Interactable) = (!isDue, isDue);
        getBT.Label.Text = isDue ? Tr("Accept") : Tr("Tomorrow");
        if (!isDue)
            cdText.Text = Wording.Bracketed(
                GlobalGame.TimestampToString(int.CreateSaturating(dueAt - GlobalGame.TimeNow()))
            );
    }
}
