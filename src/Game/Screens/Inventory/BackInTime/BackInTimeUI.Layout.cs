/*
 * Builds the dialog once and wires its buttons; the other half of the class fills it each time it
 * opens. From top to bottom it holds the pickaxe with the record depth, the bonus rows, the table
 * of milestones and the button to go.
 */
namespace Tarnby.Game;

public sealed partial class BackInTimeUI : Screen
{
    private readonly IconUI pickaxeIcon;
    private readonly Label highestText,
        infoText;
    /// <summary>
    /// Holds one BackInUI for each value of BackInUI.RewardType. The rows are found again through
    /// this box, so a new value gets its row, refresh and tooltip without further wiring here.
    /// </summary>
    private readonly Box backInParent;
    private readonly BackInTimeTableView tableView;
    private readonly Button doBT;
    /// <summary>
    /// One tooltip shared by all the bonus rows.
    /// </summary>
    private readonly InfoUI infoUI;
    private readonly HelpInfoUI helpInfo;

    public BackInTimeUI()
    {
        AddAll(
            Kit.Dialog(
                    width: 690,
                    title: out var titleText,
                    close: out Button closeBT,
                    Row(
                        20,
                        new IconUI(124).With(icon => icon.Tappable = false).As(out pickaxeIcon),
                        Column(
                                4,
                                Kit.Heading(28).Aligned(Anchor.Left).As(out highestText),
                                Kit.Note(22).Aligned(Anchor.Left).As(out infoText)
                            )
                            .Growing()
                    ),
                    Column(2, [.. Enum.GetValues<BackInUI.RewardType>().Select(type => new BackInUI(type))])
                        .As(out backInParent),
                    Kit.Well(0, new BackInTimeTableView().High(236).As(out tableView)).Padded(12, 8),
                    Row(
                        16,
                        Kit.Button(out doBT, Tone.Confirm, "Icons/event_back_in_time").Says("BackInTimeDo").Growing(),
                        Kit.HelpButton(out Button helpInfoBT)
                    )
                )
                .WithMask(out var maskBT)
                .With(dialog => dialog.Panel.At(0, -32).Gap = 16),
            new InfoUI().As(out infoUI),
            new HelpInfoUI().As(out helpInfo)
        );
        titleText.Says("BackInTime");
        infoUI.strText.Align = Anchor.Left;
        ClosedBy(closeBT, maskBT);
        doBT.Clicked += AskToGo;
        helpInfoBT.Clicked += helpInfo.Show;
        // The text is read at the tap and not here, since myText is still empty now and changes
        // with each UpdateWithLayer.
        foreach (var row in backInParent.FindAll<BackInUI>())
            row.Clicked += () => infoUI.Tell(row, row.myText, width: 500);
    }
}
