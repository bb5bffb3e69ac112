/*
 * Offers the main screen's controls as ready-made fields, so other code can subscribe to the
 * buttons or set the labels as soon as the screen is constructed. The controls are not added to
 * the screen here, and the methods have empty bodies.
 */
namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class MainUI : Screen
{
    /// <summary>
    /// Nothing in this class changes or reads it.
    /// </summary>
    public bool canBattle = true;

    public readonly Button battleBT = new();

    public readonly Node battleHP = new();

    public readonly Label battleHPName = new();

    public readonly Image battleHPCurrent = new();

    public void BuildMainUI() { }

    public void UpdateAutoBattle(bool forceActive) { }

    public void UpdateFloorText() { }

    public void UpdatePiecesActive() { }

    public void UpdatePiece(int count) { }

    public void RemoveBuffs() { }

    public void AddBuffs() { }

    public void UpdateBuffIconUI() { }

    public void AddBuffIconUI(Data.BuffData buff) { }

    public void RemoveBuffIconUI(Data.BuffData buff) { }

    public readonly Button minersBT = new();

    public void UpdateBagRedDot() { }

    public void AnimatePieceForIndex(Vector2 position, int index) { }
}
