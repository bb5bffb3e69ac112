/*
 * Adds the miner's own controls to the header, details and actions that come from FindInfoUI, and
 * wires them to their handlers. This happens once, in the constructor, and Fill later sets the
 * contents and shows or hides controls for the miner at hand. Some controls stand in for each
 * other, such as the gem's icon and the empty slot, so they must be switched together.
 */
namespace Tarnby.Game;

public sealed partial class MinerInfoUI : FindInfoUI<MinerData>
{
    private readonly Label minerNameHeadText,
        minerLevelText,
        minerAttackText,
        minerSpecialText,
        gemInfoText;
    private readonly InputField minerNameInput;
    private readonly Box renameRow;
    private readonly VelButton lockBT;
    private readonly Button starBT,
        gemInfoObj;
    private readonly Image sellLockImage,
        gemIconImage;
    private readonly IconUI gemIconUI;

    public MinerInfoUI()
    {
        // m_ChangedImage is the closed lock, and Fill picks between the two images by passing
        // Locked to ChangeImage.
        header.Add(Kit.IconButton(out lockBT, "Icons/unlock").At(240, 0)).m_ChangedImage = Assets.Sprite("Kit/lock");
        details.AddAll(
            Row(
                    8,
                    Kit.Number(32).As(out minerNameHeadText),
                    new InputField()
                        .Wide(300)
                        .As(out minerNameInput)
                        .Holding(Icon(44, "Icons/rename").At(Anchor.Right, -32, 0))
                )
                .As(out renameRow),
            Row(12, Stat("Icons/tab_miners", out minerLevelText), Stat("Icons/attack", out minerAttackText)),
            Kit.Well(0, Kit.Body().As(out minerSpecialText)).Padded(24, 12),
            new Button { Gap = 20 }
                .On("Kit/row")
                .Padded(new Edges(16, 12, 16, 16))
                .As(out gemInfoObj)
                .Holding(
                    new IconUI(88).As(out gemIconUI),
                    Icon(88, "Icons/gem_slot").As(out gemIconImage),
                    Kit.Body(26).Aligned(Anchor.Left).Growing().As(out gemInfoText),
                    Icon(40, "Kit/chevron")
                )
        );
        actions.Add(Kit.Button(out starBT, Tone.Confirm, "Kit/star").High(104).Growing(1.4f));
        // The lock sits on the sell button itself, as a mark that a hired miner is locked. Fill
        // turns it on together with the button's grey look.
        sellBT.Add(Icon(44, "Kit/lock").At(Anchor.TopRight, -12, -8).As(out sellLockImage));

        // EndEdit also comes when the player leaves the field without a change, so Rename has to
        // sort that case out.
        minerNameInput.EndEdit += Rename;
        lockBT.Clicked += ToggleLock;
        starBT.Clicked += Improve;
        gemInfoObj.Clicked += OpenGemSlot;

        static Box Stat(string icon, out Label text) =>
            Kit.Chip(Icon(40, icon), Kit.Text().As(out text)).High(56).Growing();
    }
}
