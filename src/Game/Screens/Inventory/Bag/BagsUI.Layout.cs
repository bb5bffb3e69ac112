/*
 * Puts the bag together: a drawer panel with the tab row and the four pages, and the guide arrow
 * beside it. A click on a tab ends in Turn, and the close button starts the closing slide.
 */
namespace Tarnby.Game;

public sealed partial class BagsUI
{
    private readonly BagLeaderUI leader = new();
    private readonly BagMinerUI miners = new();
    private readonly BagItemUI items = new();
    private readonly BagSettingUI settings = new();
    private readonly ArrowUI guideArrow = new();
    private readonly BagContentUI[] contents;
    private readonly TabButtonUI[] pageBTs;
    private readonly Box content;
    private readonly Button closeBT;

    public BagsUI()
    {
        // Both arrays follow the order of PageType, whose values index them: Item is 2, so items
        // and its tab stand third.
        contents = [leader, miners, items, settings];
        pageBTs = [Tab("leader", "Leader"), Tab("miners", "Crew"), Tab("items", "Item"), Tab("settings", "Setting")];
        AddAll(
            Drawer
                .Panel(
                    GameConfig.uiBagHeight,
                    Row(6, [.. pageBTs, Spacer(), Kit.CloseButton(out closeBT)]),
                    new Node([.. contents]).Growing()
                )
                .As(out content),
            guideArrow
        );
        closeBT.Clicked += () => ShowMinersUI(false);
        foreach (var (index, tab) in pageBTs.Index())
        {
            // True is the look of a tab that is not current, the same value setPage gives the tab
            // it leaves.
            tab.ChangeImage(true);
            tab.Clicked += () => Turn((PageType)index);
        }
        SetActiveBTs();

        static TabButtonUI Tab(string name, string captionKey) =>
            new TabButtonUI($"Icons/tab_{name}", captionKey).Named($"{name}Tab");
    }
}
