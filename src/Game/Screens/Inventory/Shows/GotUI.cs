/*
 * Presents one reward as a picture, a name and a line of text on the RewardScreen base. Each
 * public method turns its kind of reward into those parts and passes them to Show, directly or
 * through Counted, which adds the amount. The caller's callBack runs when the player taps to close
 * or when another reward takes this one's place; disabling the screen from outside drops it.
 */
namespace Tarnby.Game;

/// <summary>Announces a single reward.</summary>
public sealed class GotUI : RewardScreen
{
    private readonly Image itemImage = Icon(300);
    /// <summary>
    /// Shares the pedestal with itemImage; Show keeps exactly one of the two active.
    /// </summary>
    private readonly Skeleton coreSkeleton = new Skeleton("Prefabs/coreBox") { TimeScale = 0.5f }.Scaled(0.5f);

    public GotUI() => pedestal.AddAll(itemImage, coreSkeleton);

    public void BuildDiamond(long count, Action? callBack = null) => Counted("diamond", Tr("Diamond"), count, callBack);

    public void BuildStone(long count, QualityType quality, Action? callBack = null) =>
        Counted($"ui_stone_{(int)quality}", Wording.Graded(quality, "Stone"), count, callBack);

    public void BuildChest(long count, QualityType quality, Action? callBack = null) =>
        Counted($"ui_chest_{(int)quality}", Wording.Graded(quality, "Chest"), count, callBack);

    public void BuildGem(Protocol.GemData gd, Action? callBack = null)
    {
        var name = Tr($"Gem{(MinerType)gd.Type}");
        // The picture goes by the LevelID of the value, but the text gives the value itself.
        Show($"gem_{gd.Type}_{Data.GemData.LevelID(gd.Value)}", name, $"{name}-{Tr("LV")}{gd.Value}", callBack);
    }

    public void BuildItem(ItemDataNew item, Action? callBack = null)
    {
        var config = GameConfig.itemConfigDic[item.Type];
        // A configured value of 20 gives "+20%", followed directly by the buff's translated name.
        var bonus = $"+{config.valueDic[item.Quality]}%{Tr($"{config.buff}")}";
        Show(
            $"item_{(int)item.Type}",
            Tr($"{config.type}"),
            bonus,
            callBack,
            GlobalGame.colorWithQuality(item.Quality)
        );
    }

    public void BuildCore(int count, Action? callBack = null)
    {
        Show(null, Tr("Core"), $"{Tr("Core")}×{count}", callBack);
        // Follows Show, which has just made the figure active because the picture is null.
        coreSkeleton.Play("stand", loop: true);
    }

    public void BuildCave(Action? callBack = null) => Show("cave", Tr("Cave"), "", callBack);

    /// <summary>
    /// The store ID serves both as the picture's name and as the translation key.
    /// </summary>
    public void BuildProduct(ProductType pt, string str, Action? callBack = null) =>
        Show(VelIAP.StoreId(pt), Tr(VelIAP.StoreId(pt)), str, callBack);

    public void BuildVipGM(string str, Action? callBack = null) =>
        Show(VelIAP.StoreId(ProductType.ProductVip3), Tr("PayVip"), str, callBack);

    private void Counted(string picture, string name, long count, Action? callBack) =>
        Show(picture, name, $"{name}×{GlobalGame.diamondCountToString(count)}", callBack);

    /// <param name="picture">Null for the core's figure.</param>
    private void Show(string? picture, string name, string info, Action? callBack, Color? color = null)
    {
        // Must come before the labels are set: it runs the last reward's pending callback, which
        // may present something on this same screen and would overwrite them.
        Present(color ?? Palette.Amber, callBack);
        (itemImage.Active, coreSkeleton.Active) = (picture is not null, picture is null);
        if (picture is not null)
            itemImage.Sprite = GlobalResources.resourceForKey("Prefabs/" + picture);
        (nameText.Text, infoText.Text) = (name, info);
        // Without a colour the text falls back to Palette.Text but the light to Amber. BuildItem
        // passes its quality's colour for both.
        nameText.Color = infoText.Color = color ?? Palette.Text;
    }
}
