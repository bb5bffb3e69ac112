using System.Numerics;

namespace Tarnby.Harness;

/// <summary>Taps, drags, scrolls and presses Escape at random, then checks that the game can still be played.</summary>
public sealed class Monkey(TestGame game, int seed)
{
    private readonly Random random = new(seed);

    private HeadlessHost Host => game.Host;

    /// <returns>
    /// What went wrong: exceptions, and a screen or overlay that could not be left. A quit that a tap asked for ends
    /// the run once the program has ended; see <see cref="HeadlessHost.HasQuit"/>.
    /// </returns>
    public IReadOnlyList<string> Run(int inputs)
    {
        for (var i = 0; i < inputs && !Stage.IsQuitting; i++)
            Act();
        // The mine stands still while a quit settles, and the program ends after it: no one plays on.
        if (Stage.IsQuitting)
        {
            Host.RunUntil(() => Host.HasQuit);
            return [.. Host.Exceptions.Distinct()];
        }
        return
        [
            .. Host.Exceptions.Distinct(),
            .. FindsItsWayBack()
                ? []
                : (string[])
                    [
                        $"Stuck at: {string.Join(" | ", Host.Texts)}; waiting for: {string.Join(", ", GlobalLoading.loadingList)}",
                    ],
        ];
    }

    private void Act()
    {
        switch (random.Next(20))
        {
            case 0:
                Host.Drag(Anywhere(), Anywhere(), seconds: 0.1f);
                break;
            case 1:
                Input.Wheel(Anywhere(), random.Next(-9, 10));
                break;
            case 2 when random.Next(4) == 0:
                Host.Press(Key.Back);
                break;
            case 3:
                Host.Tap(Anywhere());
                break;
            case 4:
                Input.TextTyped("<b>{0}矿");
                break;
            default:
                TapAControl();
                break;
        }
        Host.Advance(random.NextSingle() * 0.3f);
    }

    private void TapAControl()
    {
        var buttons = Stage.Ui.FindAll<Button>().ToArray();
        random.Shuffle(buttons);
        if (buttons.Select(HeadlessHost.TapPoint).FirstOrDefault(point => point is not null) is { } point)
            Host.Tap(point);
    }

    private Vector2 Anywhere() =>
        (new Vector2(random.NextSingle(), random.NextSingle()) - new Vector2(0.5f)) * Stage.Size;

    private bool FindsItsWayBack()
    {
        var player = new Newcomer(game);
        for (var tries = 0; tries < 200; tries++, Host.Advance(0.5f))
        {
            if (
                GameManager.isPlaying
                && (Host.Find("minersBT") ?? Host.Find("leaderTab")) is not null
                && !Newcomer.IsInterrupted
            )
                return true;
            if ((Host.Find("guestBT") ?? Host.Find("startBT") ?? Host.Find("confirmBT")) is { } onwards)
                Host.Tap(onwards);
            else
                player.Answer(leave: true);
        }
        return false;
    }
}
