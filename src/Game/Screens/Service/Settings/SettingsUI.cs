/*
 * Builds the settings dialog once, with a grid of switches over a row of tiles, and leaves their
 * contents to each opening. ShowSetting has every row and tile it finds read its state again.
 */
using static Tarnby.Game.SettingUI.SettingType;

namespace Tarnby.Game;

/// <summary>The settings panel: the switches, and under them a row of menu tiles.</summary>
public sealed class SettingsUI : Screen
{
    // csharpier-ignore
    private static readonly SettingUI.SettingType[] Switches =
    [
        Music, Sound, Effect, Shake, Light, AD, Dps, Number, UpgradeMe, Upgrade, AutoShoe, DiamondCave,
    ];

    /// <summary>
    /// Forum and QQGroup don't show together, since one needs IsAbroad and the other its opposite.
    /// </summary>
    private static readonly SettingUI.SettingType[] Menu = [Language, Account, Forum, QQGroup, ForumTapTap, Share];

    private readonly Label settingText;

    public SettingsUI()
    {
        Add(
            Kit.Dialog(
                    width: 700,
                    title: out settingText,
                    close: out Button closeBT,
                    Grid(2, new(313, 96), 10, [.. Switches.Select(type => new SettingSelectUI(type))]),
                    Kit.Divider(),
                    Row(10, [.. Menu.Select(type => new SettingUI(type).Growing())])
                )
                .WithMask(out var maskBT)
        );
        ClosedBy(closeBT, maskBT);
    }

    /// <summary>A switch that was hidden once stays hidden until the next start.</summary>
    public void ShowSetting()
    {
        (Active, settingText.Text) = (true, Tr("SettingSetting"));
        // This search passes over inactive rows, while the one for tiles includes them, so a
        // hidden tile can come back.
        FindAll<SettingSelectUI>().ToList().ForEach(row => row.Build());
        FindAll<SettingUI>(includeInactive: true).ToList().ForEach(tile => tile.Build());
    }
}
