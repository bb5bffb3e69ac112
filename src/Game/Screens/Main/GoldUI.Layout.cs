/*
 * Builds the bar: one counter for gold with a plus button, one for diamonds without. Each counter
 * stacks the balance above its rate. The constructor only creates the labels; their texts are
 * filled in later by UpdateGoldUI and ShowBalances.
 */
namespace Tarnby.Game;

public sealed partial class GoldUI
{
    /// <summary>
    /// Also the targets of flying icons and the parts that shake, so they must remain in the
    /// layout.
    /// </summary>
    private readonly Image goldIcon,
        diamondIcon;
    private readonly Label goldText,
        diamondText,
        goldSpeedText,
        diamondSpeedText;

    public GoldUI()
    {
        this.Fill()
            .Add(
                Row(
                        16,
                        Counter("Prefabs/gold", goldColor, out goldIcon, out goldText, out goldSpeedText)
                            .Holding(Kit.IconButton(out Button addGoldButton, "Kit/plus", 72)),
                        Counter("Prefabs/diamond", diamondColor, out diamondIcon, out diamondText, out diamondSpeedText)
                    )
                    .High(76)
                    .Across(1, -12, margin: 16)
            );
        addGoldButton.Clicked += () => GlobalController.shopsUI.Show(true);

        // The out parameters assign readonly fields, which C# allows only because the calls stand
        // in the constructor itself.
        static Box Counter(string picture, Color color, out Image icon, out Label amount, out Label speed) =>
            Row(
                    8,
                    Icon(68, picture).As(out icon),
                    Column(
                            -10,
                            Kit.Number(34).Tinted(color).Aligned(Anchor.Left).As(out amount),
                            Kit.Note(22).Aligned(Anchor.Left).High(30).As(out speed)
                        )
                        .Growing()
                )
                .On("Screens/counter")
                .Padded(new Edges(8, 0, 2, 2))
                .High(76)
                .Growing();
    }
}
