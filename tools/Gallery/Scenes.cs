namespace Tarnby.Gallery;

internal static class Scenes
{
    /// <summary>A scene sets the stage and takes any number of shots.</summary>
    public static readonly Dictionary<string, Action<Studio>> All = new()
    {
        ["kit"] = KitScene.Run,
        ["art-pictures"] = ArtSheets.Pictures,
        ["art-figures"] = ArtSheets.Figures,
    };
}
