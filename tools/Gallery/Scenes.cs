using Language = Tarnby.Sdk.VelEnum.LanguageType;

namespace Tarnby.Gallery;

internal static class Scenes
{
    /// <summary>The languages that the game is translated into, by the short name that a scene ends with.</summary>
    private static readonly (string Code, Language Language)[] Languages =
    [
        ("en", Language.En),
        ("zh", Language.Zh_Hans),
        ("tw", Language.Zh_Hant),
        ("id", Language.Id),
        ("th", Language.Th),
    ];

    /// <summary>A scene sets the stage and takes any number of shots.</summary>
    public static readonly Dictionary<string, Action<Studio>> All = new([
        .. MineScenes.All,
        .. InEach("title", SessionScenes.Title),
        .. InEach("tips", SessionScenes.Tips),
        .. InEach("fight", SessionScenes.Fight),
        .. InEach("main", MainScenes.Run),
        .. InEach("inventory", InventoryScenes.Run),
        .. InEach("services", ServiceScenes.Run),
        .. InEach("sdk", SdkScene.Run),
    ])
    {
        ["kit"] = KitScene.Run,
        ["art-pictures"] = ArtSheets.Pictures,
        ["art-figures"] = ArtSheets.Figures,
    };

    /// <summary>One scene for each language, named <c>NAME-CODE</c>.</summary>
    private static IEnumerable<KeyValuePair<string, Action<Studio>>> InEach(
        string name,
        Action<Studio, Language> run
    ) =>
        Languages.Select(each =>
            KeyValuePair.Create<string, Action<Studio>>($"{name}-{each.Code}", studio => run(studio, each.Language))
        );
}
