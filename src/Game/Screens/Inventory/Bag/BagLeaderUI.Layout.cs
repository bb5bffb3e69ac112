/*
 * Builds the leader page: the miner's row on top, three parts below it that take turns, and a
 * tooltip shared by the overview rows and the weapon list. The overview starts visible and the
 * other two hidden. The tab buttons hand their part and title key to Open, which swaps them.
 */
namespace Tarnby.Game;

public sealed partial class BagLeaderUI
{
    private readonly MinerUI minerUI = new();
    private readonly InfoUI infoUI = new();
    private readonly BuffUI[] overview;
    private readonly ScrollView leaderContent;
    private readonly ContentWeaponUI weaponContent;
    private readonly ContentTrinketUI tinkitContent = new();
    private readonly BagButtonUI leaderInfoBT,
        leaderWeaponBT,
        leaderTinkitBT;
    private readonly Image redDotWeapon,
        redDotTrinket;
    private readonly Button vipImage;

    public BagLeaderUI()
    {
        // One row for each value from 0 up to, but not including, All. The scroll view below takes
        // the rows, so they are made first.
        overview =
        [
            .. Enumerable.Range(0, (int)OverViewType.All).Select(type => new BuffUI((OverViewType)type, infoUI)),
        ];
        toolbar.AddAll(
            new Button().Sized(72).As(out vipImage),
            new BagButtonUI("Icons/info").As(out leaderInfoBT),
            new BagButtonUI("Icons/weapon").Holding(Kit.Dot().As(out redDotWeapon)).As(out leaderWeaponBT),
            new BagButtonUI("Icons/trinket").Holding(Kit.Dot().As(out redDotTrinket)).As(out leaderTinkitBT)
        );
        AddAll(
            minerUI.High(MinerUI.RowHeight),
            Scroll(2, [.. overview]).Growing().As(out leaderContent),
            new ContentWeaponUI(infoUI).Growing().Hidden().As(out weaponContent),
            tinkitContent.Growing().Hidden(),
            infoUI
        );
        vipImage.Clicked += () => GlobalController.vipInfoUI.Build();
        // The tooltip belongs to a row, so it goes once the rows move.
        leaderContent.Scrolled += HideInfoUI;
        leaderInfoBT.Clicked += () => Open(leaderInfoBT, leaderContent, "Leader");
        leaderWeaponBT.Clicked += () => Open(leaderWeaponBT, weaponContent, "Weapon");
        leaderTinkitBT.Clicked += () => Open(leaderTinkitBT, tinkitContent, "Trinket");
    }
}
