/*
 * Builds the cave screen's widget tree once and wires its buttons. The blocking dark fill lies
 * outside the node all, so it stays visible when all is switched off, and infoUI is a sibling
 * added after both. Story, options and OK button share all, and the Build methods in the class
 * switch them on and off to show either an event or its result.
 */
namespace Tarnby.Game;

public sealed partial class CaveEnterUI : Screen
{
    private const int MostOptions = 3;

    private readonly Node all;
    private readonly Image contentCurrent;
    private readonly Box story,
        btGroup;
    private readonly Label infoText,
        resultText;
    private readonly GridBox iconParent;
    private readonly Button okBT;
    private readonly List<EventBT> bts = [];
    private readonly InfoUI infoUI;

    public CaveEnterUI()
    {
        AddAll(
            Solid(Color.Hex(0x140E1A)).Fill().Blocking(),
            new Node(
                new Image().Sized(750, 480).Docked(Anchor.Top, 0, -150).As(out contentCurrent),
                Kit.Ribbon(Kit.Number(36).Says("Cave")).Wide(440).Docked(Anchor.Top, 0, -104),
                Kit.Panel(
                        20,
                        Kit.Body(30).As(out infoText),
                        Kit.Body(30).As(out resultText),
                        Grid(5, new(104), 12).As(out iconParent)
                    )
                    .Padded(36, 40)
                    .Across(1, -606, margin: 24)
                    .As(out story),
                Column(12).Across(0, 48, margin: 56).As(out btGroup),
                Kit.Button(out okBT).Says("OK").Wide(340).Docked(Anchor.Bottom, 0, 96)
            )
                .Fill()
                .As(out all),
            new InfoUI().As(out infoUI)
        );
        foreach (var index in Enumerable.Range(0, MostOptions))
        {
            bts.Add(btGroup.Add(new EventBT()));
            // The foreach variable is new in each turn, so each handler keeps its own index, while
            // eventCurrent and quality are read at the moment of the tap.
            bts[index].button.Named($"option{index}").Clicked += () =>
                GlobalGame.SelectCave(eventCurrent, quality, index);
        }
        okBT.Clicked += Leave;
    }
}
