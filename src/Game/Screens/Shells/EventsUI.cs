/*
 * Accepts calls meant for the events screen without acting on them: the refresh and pick methods
 * have empty bodies, and the EventUI fields exist from construction but are not added to the
 * screen here.
 */
namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class EventsUI : Screen
{
    public readonly EventUI caveEvent = new(),
        caveDiamondEvent = new(),
        dailyEvent = new(),
        giftEvent = new(),
        rewardEvent = new(),
        newsEvent = new(),
        minerEvent = new(),
        chestEvent = new(),
        stoneEvent = new(),
        shoeEvent = new();

    public void RefreshCave(bool isfirst) { }

    public void RefreshChests(bool isfirst) { }

    public void RefreshMiners(bool isfirst) { }

    public void RefreshStones(bool isfirst) { }

    public void RefreshCaveDiamond(bool isfirst) { }

    public void RefreshJumpPoint(bool first) { }

    public void RefreshCore(bool isfirst) { }

    public void RefreshEmail() { }

    public void pickMinerAnimation(Node g) { }

    public void pickChestAnimation(Node g) { }

    public void pickStoneAnimation(Node g) { }

    /// <summary>
    /// The default Vector2 is (0, 0), so a caller gets the origin.
    /// </summary>
    public Vector2 pickCorePos() => default;
}
