/*
 * Builds the node tree of the main screen and keeps the nodes that the rest of MainUI changes
 * later. The constructor lists the children from back to front, and each As(out ...) stores one in
 * its field while the tree is being put together. Once they stand, Wire adds the skill buttons and
 * connects the clicks. The texts and the styled pictures are filled in from Start, and Update then
 * decides from frame to frame what shows.
 */
namespace Tarnby.Game;

public sealed partial class MainUI
{
    /// <summary>
    /// The medallion's picture, its button and the piece markers share this size and so cover each
    /// other exactly. The socket is 28 wider, 184 in all, which leaves a rim of 14 on each side.
    /// </summary>
    private const float MedallionSide = 156;

    public readonly Button minersBT,
        battleBT,
        closeAreaBT;
    public readonly Node battleHP;
    public readonly Image battleHPCurrent;
    public readonly Label battleHPName;
    private readonly Button autoBattleBT,
        difficultyBT;
    private readonly FloorUI floorUI;
    private readonly Box downArea,
        buffsParent,
        reqUI;
    private readonly Image battleSocket,
        battleEffect,
        minersBTRedDot,
        autoBattleIcon;
    private readonly Label battleBTText,
        autoBattleText,
        bagText,
        reqText;
    /// <summary>
    /// Field initialisers run before the constructor's body, so the arrows exist when the tree
    /// below takes them in. guideArrowSkill is not placed there: Wire hangs it on the Dig button.
    /// </summary>
    private readonly ArrowUI guideArrowUpgrade = new(),
        guideArrowBattle = new(-1),
        guideArrowSkill = new(),
        guideArrowRank = new(-1);

    public MainUI()
    {
        // The close area comes first so that it lies behind the other children; placed later, it
        // would cover their buttons whenever it is shown.
        this.Fill()
            .AddAll(
                new Button { Sinks = false }
                    .Fill()
                    .Hidden()
                    .As(out closeAreaBT),
                // The top: depth, and the way to the boss.
                Icon(MedallionSide + 28, "Screens/socket").At(Anchor.Top, 0, -268).As(out battleSocket),
                Icon(MedallionSide).At(Anchor.Top, 0, -268).As(out battleEffect),
                new Button()
                    .Sized(MedallionSide)
                    .At(Anchor.Top, 0, -268)
                    .As(out battleBT)
                    .Holding(Kit.Number(28).Wide(200).At(Anchor.Bottom, 0, 0).As(out battleBTText), guideArrowBattle),
                new Button { Vertical = true, Gap = -8 }
                    .On("Screens/plaque")
                    .Sized(132, 104)
                    .Padded(8, 0)
                    .At(Anchor.Top, 176, -252)
                    .As(out autoBattleBT)
                    .Holding(
                        Icon(52, "Kit/box").Holding(Icon(56, "Kit/check").At(4, 5).As(out autoBattleIcon)),
                        Kit.Number(22).Wrapping().High(52).As(out autoBattleText)
                    ),
                Picture("Screens/boss_bar")
                    .Sized(480, 56)
                    .At(Anchor.Top, 12, -128)
                    .Hidden()
                    .As<Node>(out battleHP)
                    .Holding(
                        new Image { Stretch = true }
                            .Fill(10)
                            .As(out battleHPCurrent),
                        Icon(76, "Icons/boss").At(Anchor.Left, 4, 2),
                        Kit.Number(26).Fill(new Edges(48, 0)).As(out battleHPName)
                    ),
                new FloorUI().At(Anchor.Top, 0, -138).As(out floorUI).Holding(guideArrowRank),
                new Button()
                    .On("Screens/plaque")
                    .Sized(76)
                    .At(Anchor.Top, 164, -138)
                    .As(out difficultyBT)
                    .Holding(Icon(56, "Icons/layers")),
                Kit.Chip(Kit.Number(26).As(out reqText)).Padded(24, 12).At(Anchor.Top, 0, -280).Hidden().As(out reqUI),
                // The bottom: buffs and notices above the skills and the bag.
                Row(8).Docked(Anchor.BottomLeft, 16, 204).As(out buffsParent),
                Row(8, new VelAntiIndulgence(), new VelNetworkBT()).Docked(Anchor.BottomRight, -16, 204),
                Row(
                        16,
                        Row(28).Growing().As(out downArea),
                        Kit.Button(out minersBT, Tone.Price).Sized(200, 148).Padded(new Edges(12, 4, 12, 18))
                    )
                    .On("Screens/dock")
                    .Padded(new Edges(8, 28, 24, 4))
                    .High(196)
                    .Across(0)
                    .Blocking()
            );
        (minersBT.Vertical, minersBT.Gap, bagText) = (true, -6, minersBT.Label);
        // The button already holds its label, so the icon is moved ahead of it to stand above the
        // text in the vertical layout.
        minersBT.Add(Icon(88, "Icons/bag")).SetAsFirstSibling();
        minersBT.AddAll(Kit.Dot().As(out minersBTRedDot), guideArrowUpgrade);
        // Has to come last, because Wire uses floorUI, downArea and the buttons that the tree
        // above assigns.
        Wire();
    }
}
