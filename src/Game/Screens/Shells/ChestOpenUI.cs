/*
 * Puts up a mask that closes the screen again when it is tapped.
 */
namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class ChestOpenUI : Screen
{
    public ChestOpenUI() => ClosedBy(Add(Kit.Mask(out _)));

    public void Build() => Active = true;

    public void Build(ChestDataNew chest, ItemDataNew item, bool returnBack, bool canOpenNext) => Active = true;

    /// <summary>
    /// A batch without items hides the screen, where the other two overloads open it.
    /// </summary>
    public void Build(List<ChestDataNew> chestList, List<ItemDataNew> itemList, bool returnBack, bool batch) =>
        Active = itemList.Count > 0;
}
