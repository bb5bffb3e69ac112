/*
 * Lets the player choose the boss team and opens a help panel. Show marks the current team before
 * the screen appears, and a choice goes through GlobalGame, whose callback marks the buttons
 * again.
 */
namespace Tarnby.Game;

/// <summary>Chooses the team that fights the bosses.</summary>
public sealed class TeamSettingUI : Screen
{
    private readonly TeamButtons bossTeamSelBTs;
    private readonly HelpInfoUI helpInfoUI = new();

    public TeamSettingUI()
    {
        AddAll(
            Kit.Dialog(
                    width: 600,
                    title: out var title,
                    close: out Button closeBt,
                    new Node(new Halo(280).Tinted(Palette.Red), Icon(140, "Icons/boss").At(0, 0)).High(160),
                    Row(8, Kit.Heading().Says("TeamBoss"), Kit.HelpButton(out Button helpInfoBt)),
                    new TeamButtons(Choose, new(160, 96), gap: 16).As(out bossTeamSelBTs)
                )
                .WithMask(out var maskBt),
            helpInfoUI
        );
        title.Says("TeamSetting");
        ClosedBy(closeBt, maskBt);
        helpInfoBt.Clicked += helpInfoUI.Show;
    }

    public void Show()
    {
        refreshBossTeamSelBtStates();
        Active = true;
        helpInfoUI.Build(Tr("TeamSettingHelpTitle"), Tr("TeamSettingHelpContent"));
    }

    public void refreshBossTeamSelBtStates() => bossTeamSelBTs.Mark(User.BossTeam);

    /// <summary>
    /// The callback ignores its argument and marks whatever User.BossTeam then holds, so the
    /// buttons follow the stored team and not merely the click.
    /// </summary>
    private void Choose(int team) => GlobalGame.SetBossTeam(team, _ => refreshBossTeamSelBtStates());
}
