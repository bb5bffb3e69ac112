using Tarnby.Engine;

namespace Tarnby.Gallery;

internal sealed class Studio(HeadlessHost host, string folder)
{
    public HeadlessHost Host => host;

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
