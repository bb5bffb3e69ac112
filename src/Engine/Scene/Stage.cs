using System.Numerics;

namespace Tarnby.Engine;

/// <summary>The scene and its frame. A host opens it, then calls <see cref="Tick"/> and draws, over and over.</summary>
public static partial class Stage
{
    private static IPlatform? platform;
    private static Node[] layers = [];

    static Stage() => CreateRoots();

    /// <summary>The interface's size in its own units. The origin is at the centre and y points up.</summary>
    public static Vector2 Size => new(750, 1334);

    public static IPlatform Platform =>
        platform ?? throw new InvalidOperationException("No host has opened the stage.");

    /// <summary>The parent of everything in the mine.</summary>
    public static Node World { get; private set; }

    public static Node Ui { get; private set; }

    /// <summary>The parent of invisible nodes that only want frames, routines or pause events.</summary>
    public static Node Services { get; private set; }

    public static Camera Camera { get; private set; }

    /// <summary>From 0 to 1. Below 1 the picture is darkened, as a phone dims its screen.</summary>
    public static float Brightness { get; set; } = 1;

    /// <summary>The most frames a second that the host should run.</summary>
    public static int TargetFrameRate { get; set; } = 60;

    /// <summary>A full-screen parent at one height of the interface.</summary>
    public static Node Layer(Layer layer) => layers[(int)layer];

    /// <summary>Starts with an empty scene on a host, whose thread becomes the main thread.</summary>
    public static void Open(IPlatform host)
    {
        Close();
        platform = host;
        (BeforeQuit, IsQuitting) = (null, false);
        Dispatcher.Reset();
        Prefs.Open(host.DataDirectory);
    }

    /// <summary>Destroys the scene, which lets every node shut down what it runs.</summary>
    public static void Close()
    {
        Ui.Destroy();
        World.Destroy();
        Services.Destroy();
        Tween.KillAll();
        Input.Reset();
        CreateRoots();
    }

    public static void Tick(float delta)
    {
        Time.Advance(delta);
        Dispatcher.Drain();
        Input.BeginFrame();
        Node.UpdateAll();
        Routine.StepAll();
        Tween.StepAll(delta);
    }

    public static void SetPaused(bool paused)
    {
        Services.NotifyPause(paused);
        World.NotifyPause(paused);
        Ui.NotifyPause(paused);
    }

    /// <summary>Opens an http or https address in the browser. Anything else is refused.</summary>
    public static bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return false;
        Platform.OpenBrowser(uri);
        return true;
    }

    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(World), nameof(Ui), nameof(Services), nameof(Camera))]
    private static void CreateRoots()
    {
        Services = Node.CreateRoot(nameof(Services));
        World = Node.CreateRoot(nameof(World));
        Camera = World.Add(new Camera());
        Ui = Node.CreateRoot(nameof(Ui));
        Ui.Size = Size;
        layers = [.. Enum.GetNames<Layer>().Select(name => Ui.Add(new Node { Name = name }.Fill()))];
        Brightness = 1;
    }
}
