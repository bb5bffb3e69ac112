/*
 * Slides a ranking of fighters in and out. Show with a list opens the drawer and fills it, Show
 * with null slides it away, and Hide shuts it without the slide. UpdateDPS ranks the last list
 * again while the panel is active.
 */
namespace Tarnby.Game;

/// <summary>The panel that ranks the miners by their damage during a boss fight.</summary>
public sealed class DPSsUI : Screen
{
    private readonly Box content;
    private readonly Button closeBT;
    private readonly Label titleText;
    private readonly DPSTableView tableView;
    /// <summary>
    /// True while the drawer slides. Show drops calls made in that time and does not queue them.
    /// </summary>
    private bool isAnimate;

    public DPSsUI()
    {
        Add(
            Drawer
                .Panel(
                    520,
                    Row(
                        8,
                        Icon(56, "Icons/damage_meter"),
                        Kit.Heading().Aligned(Anchor.Left).Growing().As(out titleText),
                        Kit.IconButton(out Button settingBt, "Icons/settings", 72),
                        Kit.CloseButton(out closeBT)
                    ),
                    new DPSTableView().Growing().As(out tableView)
                )
                .As(out content)
        );
        closeBT.Clicked += () => Show(null);
        settingBt.Clicked += () => GlobalController.settingUI.ShowSetting();
    }

    /// <param name="list">The fighters, or null to slide away.</param>
    public void Show(List<UnitModel>? list)
    {
        if (isAnimate)
            return;
        var open = list is not null;
        // A new list for a panel that is already open skips the slide and only refills the table.
        if (!open || !Active)
        {
            (isAnimate, Active, closeBT.Enabled) = (true, true, open);
            // When closing, Active falls only after the slide, so the drawer stays visible on its
            // way out.
            Drawer.Slide(content, open).OnComplete(() => (isAnimate, Active) = (false, open));
        }
        if (open)
            Build(list);
    }

    public void Hide()
    {
        if (!Active)
            return;
        Drawer.Shut(content);
        isAnimate = Active = false;
    }

    public void UpdateDPS() => Build(null);

    public void Build(List<UnitModel>? list)
    {
        // Show sets Active before it calls Build; in the other order this check would leave the
        // table unfilled.
        if (!Active)
            return;
        tableView.Reload(list);
        titleText.Text = Tr("SettingDps");
    }
}
