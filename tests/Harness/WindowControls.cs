using System.Numerics;

namespace Tarnby.Harness;

/// <summary>Where a player clicks in the window, as the same steps played headless found the controls.</summary>
/// <param name="Guest">The guest button, which the title's start shares.</param>
/// <param name="Tip">The button of the notice that a stored guest gets at the title's start.</param>
/// <param name="Quit">The quit dialog's quit button.</param>
public sealed record WindowControls(Vector2 Guest, Vector2 Tip, Vector2 Quit)
{
    /// <param name="save">The player that the device logs in with; without it, a new guest.</param>
    public static WindowControls Rehearse(Device device, Save? save = null)
    {
        Vector2 guest = default,
            tip = default,
            quit = default;
        device.Launch(game =>
        {
            game.Host.Tap("startBT");
            guest = PlaceOf(game, "guestBT");
            if (save is { } prepared)
                game.LogIn(prepared);
            else
                game.LogIn();
            game.Host.Press(Key.Back);
            quit = PlaceOf(game, "quitBT");
        });
        device.Launch(game =>
        {
            game.Host.Tap("startBT");
            tip = PlaceOf(game, "button");
        });
        return new(guest, tip, quit);
    }

    private static Vector2 PlaceOf(TestGame game, string control)
    {
        game.Host.RunUntil(() => game.Host.Find(control) is not null);
        game.Host.Advance(1);
        return game.Host.Find(control)!.WorldBounds.Center;
    }
}
