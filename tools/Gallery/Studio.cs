using Tarnby.Engine;
using Tarnby.Harness;
using Tarnby.Sdk;

namespace Tarnby.Gallery;

internal sealed class Studio(HeadlessHost host, string folder) : IDisposable
{
    private TestGame? game;

    public HeadlessHost Host => host;

    /// <summary>The whole game, started at the first use.</summary>
    public TestGame Game => game ??= new TestGame(host);

    /// <summary>Plays up to the mine.</summary>
    public TestGame LogIn(
        Save save,
        VelEnum.LanguageType language = VelEnum.LanguageType.En,
        Action<Protocol.Player>? edit = null
    )
    {
        Game.Speak(language);
        Game.LogIn(save, edit);
        return Game;
    }

    public void Dispose() => game?.Dispose();

    /// <summary>Lets animations settle, saves the screen, and reports labels that do not fit.</summary>
    public void Shoot(string name, float settleSeconds = 0.5f)
    {
        host.Advance(settleSeconds);
        var file = Path.Combine(folder, name + ".png");
        HeadlessHost.Screenshot(file);
        Console.WriteLine(file);
        foreach (var label in Stage.Ui.FindAll<Label>().Where(label => label.Overflows))
            Console.WriteLine($"  does not fit: {label} \"{label.Text}\"");
    }
}
