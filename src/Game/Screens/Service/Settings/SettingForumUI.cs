/*
 * Shows the community links as a grid of four setting tiles. The tiles are created once with the
 * screen, and BuildSettingForumUI builds them again at each opening, so call it instead of setting
 * Active alone.
 */
using static Tarnby.Game.SettingUI.SettingType;

namespace Tarnby.Game;

/// <summary>The links to the game's communities.</summary>
public sealed class SettingForumUI : Screen
{
    private readonly List<SettingUI> tiles =
    [
        new(ForumDiscord),
        new(ForumFacebook),
        new(ForumTwitter),
        new(ForumReddit),
    ];

    public SettingForumUI()
    {
        Add(
            Kit.Dialog(
                    width: 580,
                    title: out var titleText,
                    close: out Button closeBT,
                    Grid(2, new(250, 168), 16, [.. tiles])
                )
                .WithMask(out var maskBT)
        );
        titleText.Says("SettingForum");
        ClosedBy(closeBT, maskBT);
    }

    public void BuildSettingForumUI()
    {
        Active = true;
        tiles.ForEach(tile => tile.Build());
    }
}
