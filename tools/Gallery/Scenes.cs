namespace Tarnby.Gallery;

internal static class Scenes
{
    /// <summary>A scene sets the stage and takes any number of shots.</summary>
    public static readonly Dictionary<string, Action<Studio>> All = new([.. MineScenes.All, .. ServiceScenes.All])
    {
        ["kit"] = KitScene.Run,
        ["title"] = SessionScenes.Title,
        ["main-en"] = studio => MainScenes.Run(studio, Sdk.VelEnum.LanguageType.En),
        ["main-zh"] = studio => MainScenes.Run(studio, Sdk.VelEnum.LanguageType.Zh_Hans),
        ["main-th"] = studio => MainScenes.Run(studio, Sdk.VelEnum.LanguageType.Th),
        ["tips"] = SessionScenes.Tips,
        ["inventory-en"] = studio => InventoryScenes.Run(studio, Sdk.VelEnum.LanguageType.En),
        ["inventory-zh"] = studio => InventoryScenes.Run(studio, Sdk.VelEnum.LanguageType.Zh_Hans),
        ["inventory-th"] = studio => InventoryScenes.Run(studio, Sdk.VelEnum.LanguageType.Th),
        ["inventory-id"] = studio => InventoryScenes.Run(studio, Sdk.VelEnum.LanguageType.Id),
        ["sdk-en"] = studio => SdkScene.Run(studio, Sdk.VelEnum.LanguageType.En),
        ["sdk-zh"] = studio => SdkScene.Run(studio, Sdk.VelEnum.LanguageType.Zh_Hans),
        ["sdk-th"] = studio => SdkScene.Run(studio, Sdk.VelEnum.LanguageType.Th),
        ["sdk-id"] = studio => SdkScene.Run(studio, Sdk.VelEnum.LanguageType.Id),
        ["art-pictures"] = ArtSheets.Pictures,
        ["art-figures"] = ArtSheets.Figures,
    };
}
