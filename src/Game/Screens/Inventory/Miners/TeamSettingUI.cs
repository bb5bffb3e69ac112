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
                    Row(
                        16,
                        Icon(96, "Icons/boss"),
                        Kit.Heading().Says("TeamBoss"),
                        Kit.HelpButton(out Button helpInfoBt)
                    ),
                    new TeamButtons(team => GlobalGame.SetBossTeam(team, _ => refreshBossTeamSelBtStates())).As(
                        out bossTeamSelBTs
                    )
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
}
