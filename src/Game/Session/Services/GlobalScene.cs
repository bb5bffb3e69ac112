/*
 * Keeps one scene at a time on the main layer and swaps it by name. ChangeScene notes the target
 * and shows the loading scene, whose Start runs AsyncLoadLevel: it makes the target, waits for
 * Update to bring the bar to 100, then activates it. The bar also counts the preload of
 * GlobalResources, so the target never shows before that is complete.
 */
using System.Collections;

namespace Tarnby.Game;

/// <summary>Switches between named scenes, directly or through the scene "load", which is this class.</summary>
public sealed class GlobalScene : Node
{
    public const float loadResourceScale = 0.9f;
    public const float loadSceneScale = 0.1f;
    private const string LoadingScene = "load";

    /// <summary>How each scene is made, by name.</summary>
    public static readonly Dictionary<string, Func<Node>> scenes = new() { [LoadingScene] = () => new GlobalScene() };

    private static Node? current;

    private readonly Label textLabel;
    private readonly Image progressImage;
    private int displayProgress;
    private float sceneLoadProgress;

    private GlobalScene() =>
        this.Fill()
            .Blocking()
            .AddAll(
                Solid(Palette.Panel).Fill(),
                Column(16, Kit.Number(36).As(out textLabel), Kit.Bar(out progressImage)).Wide(520)
            );

    public static string nextSceneName { get; private set; } = "";

    /// <summary>
    /// The name is looked up only later, in AsyncLoadLevel, and must be a key of scenes by then.
    /// </summary>
    public static void ChangeScene(string name)
    {
        nextSceneName = name;
        ChangeSceneNext(LoadingScene);
    }

    public static void ChangeSceneNext() => ChangeSceneNext(nextSceneName);

    /// <summary>
    /// The new scene is made before the old one is destroyed, so an unknown name throws with the
    /// old scene still in place.
    /// </summary>
    public static void ChangeSceneNext(string name) => Activate(scenes[name]());

    /// <summary>Makes the next scene, and holds it back until the bar is full.</summary>
    public IEnumerator AsyncLoadLevel()
    {
        yield return null;
        var next = scenes[nextSceneName]();
        sceneLoadProgress = 1;
        yield return Wait.Until(() => displayProgress >= 100);
        Activate(next);
    }

    protected override void Start() => StartRoutine(AsyncLoadLevel());

    protected override void Update()
    {
        var progress = GlobalResources.resourcesLoadProgress * loadResourceScale + sceneLoadProgress * loadSceneScale;
        var toProgress = (int)(progress * 100);
        // Requests added during the preload lower its ratio; the maximum keeps the bar from
        // running backwards.
        displayProgress = Math.Max(displayProgress, toProgress);
        textLabel.Text = $"{displayProgress}%";
        progressImage.FillAmount = displayProgress / 100f;
    }

    private static void Activate(Node scene)
    {
        current?.Destroy();
        current = Stage.Layer(Layer.Main).Add(scene);
    }
}

public sealed class GlobalShare : Node;

public sealed class GlobalTransport : Node;
