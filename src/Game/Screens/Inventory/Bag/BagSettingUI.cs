/*
 * Shows a three-column grid of seven SettingUI buttons, and a toolbar button that opens the
 * settings screen. Build rewrites the title and has the grid's buttons build themselves.
 */
using static Tarnby.Game.SettingUI.SettingType;

namespace Tarnby.Game;

/// <summary>The menu: automatic selling, and the ways to the settings and the services.</summary>
public sealed class BagSettingUI : BagContentUI
{
    /// <summary>
    /// Kept in a field because the guide arrow needs its centre during the AutoSell step; the other
    /// six are reached through FindAll.
    /// </summary>
    private readonly SettingUI settingAuto = new(SettingUI.SettingType.Auto);

    public BagSettingUI()
    {
        toolbar.Add(new BagButtonUI("Icons/settings").As(out var settingBT));
        Add(
            Grid(
                    columns: 3,
                    cell: new(230, 156),
                    gap: 12,
                    settingAuto,
                    new SettingUI(Setting),
                    new SettingUI(Account),
                    new SettingUI(Language),
                    new SettingUI(SettingUI.SettingType.News),
                    new SettingUI(WXGroup),
                    new SettingUI(Share)
                )
                .Growing()
        );
        settingBT.Clicked += () => GlobalController.settingUI.ShowSetting();
    }

    public Vector2 autoSettingPos() => settingAuto.WorldBounds.Center;

    public override void Build()
    {
        titleText.Text = Tr("Setting");
        // Inactive buttons are included, so one that is hidden at this moment is refreshed as
        // well.
        foreach (var button in FindAll<SettingUI>(includeInactive: true))
            button.Build();
    }
}
