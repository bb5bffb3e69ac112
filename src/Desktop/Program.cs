using System.Globalization;
using Tarnby.Desktop;
using Tarnby.Engine;

try
{
    var options = Options.Parse(args);
    if (options.Help)
        Console.WriteLine(Options.Usage);
    else
        Play(options);
    return 0;
}
catch (StartupException reason)
{
    Console.Error.WriteLine($"Tarnby: {reason.Message}");
    return 1;
}

static void Play(Options options)
{
    var platform = new DesktopPlatform(options.DataDirectory);
    CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
    using var claim = DataFolder.Claim(options.DataDirectory);
    using var window = new GameWindow();
    using var audio = new AudioDevice();
    Stage.Open(platform);
    // TODO: start the game here.
    Stage.Layer(Layer.Main).Add(Kit.Dialog(600, out var title, out Button close, new InputField()));
    title.Text = "Tarnby 矿工";
    close.Clicked += platform.Quit;
    window.Run(platform);
    Stage.Close();
}
