namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class ChestOpenUI : Screen
{
    public void Build() { }

    public void Build(ChestDataNew chest, ItemDataNew item, bool returnBack, bool canOpenNext) { }

    public void Build(List<ChestDataNew> chestList, List<ItemDataNew> itemList, bool returnBack, bool batch) { }
}
