/*
 * Lays out the shop as a masked dialog with one scroll view that holds the groups and then a note.
 * The groups exist by then, because C# runs the initializer of groupDic before this constructor.
 */
namespace Tarnby.Game;

public sealed partial class ShopsUI : Screen
{
    private const float ViewportHeight = 1019;

    /// <summary>
    /// Public because the groups open it through GlobalController when their help button is tapped.
    /// </summary>
    public readonly HelpInfoUI helpInfoUI;
    private readonly ScrollView scrollView;
    private readonly Label cnText;

    public ShopsUI()
    {
        Log.Info("创建shopUI");
        AddAll(
            Kit.Dialog(
                    width: 710,
                    title: out var titleText,
                    close: out Button closeBT,
                    Scroll(0, [.. groupDic.Values, Kit.Note().High(96).Says("kShopNote").As(out cnText)])
                        .High(ViewportHeight)
                        .As(out scrollView),
                    Picture("Screens/awning").Docked(Anchor.Top, 0, 12)
                )
                .WithMask(out var mask)
                .WithPanel(out var panel),
            new HelpInfoUI().As(out helpInfoUI)
        );
        panel.Padded(new Edges(16, 76, 16, 24)).At(0, -44);
        titleText.Says("Shop");
        ClosedBy(closeBT, mask);
    }
}
