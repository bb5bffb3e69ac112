/*
 * Builds the list of asset paths that Preload requests. Paths gathers fixed names, numbered ranges
 * and names drawn from the game's tables; In puts a folder in front, and Numbered writes out the
 * ranges. The whole list is built before the first request goes out, so the GlobalCSV and
 * RuleConfig tables have to be filled by then. A listed path without an asset is stored as null,
 * which resourceForKey returns without logging an error.
 */
namespace Tarnby.Game;

// What is preloaded. Not every path of a family holds an asset.
public static partial class GlobalResources
{
    /// <summary>
    /// An inclusive end for Numbered, so the number of All itself is requested too.
    /// </summary>
    private const int LastQuality = (int)QualityType.All;
    private const int LastWall = (int)CaveConfig.MapObjectType.RightDownIn;

    private static IEnumerable<string> Paths() =>
        [
            .. In("Prefabs/Game/Pool/", PoolTemplates()),
            .. In("Prefabs/Cave/Base/", CaveBase()),
            .. Enumerable.Range(1, 4).SelectMany(style => In($"Prefabs/Cave/{style}/", CaveStyle(style))),
            .. GlobalCSV.unitDic.Values.Select(unit => $"Prefabs/Game/Unit/unit_{unit.uiID}"),
            .. In("Prefabs/", Pictures()),
            .. Numbered("Audio/sound", 0, (int)GlobalAudio.SoundType.SoundType_Cave),
            .. Numbered("Audio/BGM", 0, (int)GlobalAudio.MusicType.MusicType_Battle),
            "Material/Gray",
            .. Assets.List("art", ".svg").Where(path => path.StartsWith("Icons/", StringComparison.Ordinal)),
            .. Assets.List("figures", ".svg"),
        ];

    /// <summary>
    /// Effect 0 means that a skill has no prefab. Skills that share an effect repeat its name,
    /// which is harmless because addRequestForKey skips a path already requested.
    /// </summary>
    private static IEnumerable<string> PoolTemplates() =>
        [
            .. Enum.GetNames<GlobalPool.PrefabPoolType>(),
            .. from skill in GlobalCSV.skillDic.Values where skill.uiEffectID != 0 select $"skill_{skill.uiEffectID}",
        ];

    private static IEnumerable<string> CaveBase() =>
        [
            "map_black",
            .. Numbered("crack_", 0, 1),
            .. Numbered("fog_", 0, LastWall),
            .. Enum.GetValues<ResourceType>().SelectMany(ResourcePictures),
            "pDirt",
            "pMine",
        ];

    /// <summary>
    /// The four types listed have a plain picture, one per quality and their ProtoName; the others
    /// have only ProtoName with a quality number behind it.
    /// </summary>
    private static IEnumerable<string> ResourcePictures(ResourceType type) =>
        type
            is ResourceType.ResourceGold
                or ResourceType.ResourceDiamond
                or ResourceType.ResourcePiece
                or ResourceType.ResourceDirt
            ? [$"mine_{(int)type}", .. Numbered($"mine_{(int)type}_", 0, LastQuality), type.ProtoName()]
            : Numbered(type.ProtoName() + "_", 0, LastQuality);

    private static IEnumerable<string> CaveStyle(int style)
    {
        Log.Info($"加载矿洞资源：{style}");
        return
        [
            "ui_main_hp",
            "caveGround",
            .. Numbered("map_", 0, LastWall),
            $"map_{(int)CaveConfig.MapObjectType.Down}_",
            ResourceType.ResourcePiece.ProtoName(),
            "pPiece",
            "pStone",
            .. Numbered("landform_", 0, LastQuality),
            .. Numbered("piece_", 1, MainUI.MedallionWedges),
            "pieceBT",
        ];
    }

    // csharpier-ignore
    private static IEnumerable<string> Pictures() =>
    [
        .. Numbered("buff_", 0, 5), .. Numbered("buffIcon_", 0, 1), .. Numbered("ui_skill", 0, 2),
        .. Numbered("gem_", 1, 5).SelectMany(gem => Numbered(gem + "_", 1, 6)),
        .. Numbered("ui_chest_", 0, 5), .. Numbered("chestUI_", 0, 5), .. Numbered("ui_stone_", 0, 5),
        .. Numbered("head_", 0, 5), "item_", .. Numbered("item_", 0, (int)ItemType.Hoop),
        .. Numbered("core_", 0, (int)CoreType.CoreTroll),
        .. Numbered("core_", (int)CoreType.CoreDiary, (int)CoreType.CoreShoe),
        "email", "cave", "core", "coin", "diamond", "gold", "ui_normal_iconTeam",
        .. RuleConfig.payConfigByProductTypeMap.Values.Select(product => product.id).Where(id => id != ""),
        "tarnby_gold1", "tarnby_gold10", "tarnby_gold100",
    ];

    /// <summary>
    /// An empty name would become the bare folder, which addRequestForKey does not filter out, so
    /// Pictures drops empty product ids beforehand.
    /// </summary>
    private static IEnumerable<string> In(string folder, IEnumerable<string> names) =>
        names.Select(name => folder + name);

    /// <summary>
    /// Both ends are included: ("crack_", 0, 1) gives crack_0 and crack_1. A last more than one
    /// below first makes Enumerable.Range throw.
    /// </summary>
    private static IEnumerable<string> Numbered(string stem, int first, int last) =>
        Enumerable.Range(first, last - first + 1).Select(number => stem + number);
}
