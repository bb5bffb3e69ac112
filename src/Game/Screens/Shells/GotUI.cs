/*
 * Shows itself for a product and waits for a tap on its mask, which closes it and runs the
 * callback from the latest BuildProduct. The other Build methods are empty and leave it as it is.
 */
namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class GotUI : Screen
{
    private Action? closed;

    public GotUI() =>
        Add(Kit.Mask(out _)).Clicked += () =>
        {
            // Closed before the callback, so a callback that calls BuildProduct again leaves the
            // screen open.
            Active = false;
            closed?.Invoke();
        };

    public void BuildCore(int count, Action? callBack = null) { }

    public void BuildVipGM(string text) { }

    public void BuildProduct(ProductType product, string text, Action? callBack = null) =>
        (Active, closed) = (true, callBack);

    public void BuildDiamond(long count, Action? callBack = null) { }

    public void BuildStone(int count, QualityType quality) { }

    public void BuildChest(int count, QualityType quality) { }

    public void BuildCave() { }

    public void BuildGem(Protocol.GemData gem) { }
}
