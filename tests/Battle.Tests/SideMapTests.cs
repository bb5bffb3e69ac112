/*
 * Checks SideMap, a dictionary keyed by sides, and the SideOrder that is handed to its
 * constructor. The order fixes both which sides a map accepts and how it lists them, while
 * reading, adding and clearing follow the rules of an ordinary dictionary.
 */
using Side = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Battle.Tests;

public class SideMapTests
{
    // The walks over a tile's neighbours decide a fight, so the listing must not depend on the order of writing.
    [Theory]
    [InlineData("Down Left Up")]
    [InlineData("Up Down Left")]
    [InlineData("Left Down Up Left")]
    public void ListsInItsOwnOrderWhateverTheOrderOfWriting(string written)
    {
        var map = new SideMap<string>(new(Side.Left, Side.Down, Side.Up, Side.Right));
        // The third case writes Left twice. The indexer overwrites, so the count stays at 3.
        foreach (var side in written.Split(' ').Select(Enum.Parse<Side>))
            map[side] = side.ToString().ToLowerInvariant();

        Assert.Equal([Side.Left, Side.Down, Side.Up], map.Select(pair => pair.Key));
        Assert.Equal(["left", "down", "up"], map.Values);
        Assert.Equal(3, map.Count);
        Assert.False(map.TryGetValue(Side.Right, out _));
        Assert.Null(map.GetValueOrDefault(Side.Right));
        Assert.Throws<KeyNotFoundException>(() => map[Side.Right]);
        // Unlike the indexer, Add refuses a side that is already there.
        Assert.Throws<ArgumentException>(() => map.Add(Side.Up, "again"));

        map.Clear();
        Assert.Empty(map);
        Assert.False(map.ContainsKey(Side.Left));
    }

    [Fact]
    public void RefusesSidesOutsideItsOrder()
    {
        var corners = new SideMap<int>(new(Side.LeftUp, Side.LeftDown, Side.RightUp, Side.RightDown));
        // Left is a valid side but has no place among the four corners.
        Assert.Throws<ArgumentOutOfRangeException>(() => corners[Side.Left] = 1);
        // Left and Up are refused as an order of their own, although both stand in the full order
        // used above.
        Assert.Throws<ArgumentException>(() => new SideOrder(Side.Left, Side.Up));
        Assert.Throws<ArgumentException>(() => new SideOrder(Side.Left, Side.Right, Side.Left));
    }
}
