/*
 * Adds, changes and removes what the player holds. Chests, stones and gems each live in a flat
 * list and in a dictionary of lists, which share the same objects, so a change must reach both.
 * Items have a fixed slot per type and quality, and their bonuses are added to the user's totals
 * as they arrive. Cores have one slot per type, which only a better core overwrites.
 * GlobalData.Init creates these collections and must run first.
 */
using System.Diagnostics.CodeAnalysis;

namespace Tarnby.Game;

// Chests, stones, gems, collectibles and cores.
public sealed partial class GlobalData
{
    private const int LegendCountMax = 10;

    public ChestDataNew AddChestData(Protocol.ChestData chest)
    {
        var record = new ChestDataNew
        {
            Id = chest.Id,
            Quality = (QualityType)chest.Quality,
            Layer = chest.Layer,
            ItemList = [.. chest.ItemTypePool.Order().Select(type => (ItemType)type)],
        };
        chestsList.Add(record);
        // A quality without a key leaves the record in the flat list only.
        chestsDic.GetValueOrDefault(record.Quality)?.Add(record);
        return record;
    }

    public void RemoveChest(ChestDataNew chest)
    {
        chestsList.Remove(chest);
        chestsDic.GetValueOrDefault(chest.Quality)?.Remove(chest);
    }

    [return: NotNullIfNotNull(nameof(stone))]
    public Data.StoneData? AddStoneData(Protocol.StoneData? stone)
    {
        if (stone is null)
            return null;
        var record = new Data.StoneData
        {
            Id = stone.Id,
            Quality = (QualityType)stone.Quality,
            Value = stone.Value,
        };
        stonesList.Add(record);
        stonesDic.GetValueOrDefault(record.Quality)?.Add(record);
        return record;
    }

    /// <summary>
    /// Stones compare by reference, so this needs the stored object, not a copy with the same Id.
    /// Its Quality picks the list and must not have changed since it was added.
    /// </summary>
    public void RemoveStone(Data.StoneData stone)
    {
        stonesList.Remove(stone);
        stonesDic.GetValueOrDefault(stone.Quality)?.Remove(stone);
    }

    /// <returns>The gems added, which is not the stored stack if they joined one.</returns>
    public Data.GemData AddGem(Protocol.GemData gem)
    {
        var stack = new Data.GemData(gem);
        AddGemData(stack);
        return stack;
    }

    /// <summary>
    /// Keeps at most one stack per type and level. A match takes over the count, which may be
    /// negative: 5 held and -5 added leaves 0, and the stack goes. Otherwise the object passed in
    /// is itself stored. Types without a key are ignored.
    /// </summary>
    public void AddGemData(Data.GemData stack)
    {
        if (!gemsDic.TryGetValue(stack.Type, out var ofType))
            return;
        if (GemStack(stack.Type, stack.Value) is { } held)
        {
            SetCount(held, held.Count + stack.Count);
            return;
        }
        // A count of none or below means that the player holds none of these.
        if (stack.Count <= 0)
            return;
        InsertBefore(gemsList, stack, other => Rank(stack).CompareTo(Rank(other)) > 0);
        InsertBefore(ofType, stack, other => stack.Value > other.Value);

        // A higher level ranks first, and within a level the lower ActiveLayer: (5, -10) ranks
        // above (5, -30).
        static (int, int) Rank(Data.GemData gem) => (gem.Value, -ActiveLayer(gem.Type));
    }

    /// <summary>Takes the rules' count of one stack.</summary>
    public void UpdateGem(Protocol.GemData gem)
    {
        // Sets the count where AddGem would add to it: with 7 held, a message of 4 leaves 4, not
        // 11.
        if (GemStack((MinerType)gem.Type, gem.Value) is { } held)
            SetCount(held, gem.Count);
        else
            AddGem(gem);
    }

    public Data.GemData? GemStack(MinerType type, int level) =>
        gemsDic.GetValueOrDefault(type)?.Find(stack => stack.Value == level);

    public void AddItem(ItemDataNew? item)
    {
        if (item is null)
            return;
        // The slot must exist, as an unknown type or quality throws here.
        itemsDic[item.Type][item.Quality].Count += item.Count;
        // Passes the items gained, not the slot: with 3 held and 2 gained, only the bonus for 2 is
        // added, since the first 3 are already counted.
        AddItemBuffValue(item);
    }

    public void AddItemInfo(Protocol.ItemInfo? info) => AddItem(info is null ? null : new(info));

    /// <summary>Adds a holding's bonus to the account's totals.</summary>
    public void AddItemBuffValue(ItemDataNew item)
    {
        if (GameConfig.itemConfigDic.Count == 0)
            GameConfig.InitItemConfig();
        var config = GameConfig.itemConfigDic[item.Type];
        // The bonus grows with the count: a value of 2 and a count of 3 add 6.
        var percent = config.valueDic[item.Quality] * item.Count;
        switch (config.buff)
        {
            case ItemBuffType.ItemValue:
                user.BuffItem += percent;
                break;
            case ItemBuffType.GoldOutput:
                user.BuffGold += percent;
                break;
            case ItemBuffType.AttackAll:
                user.BuffAttack += percent;
                break;
        }
    }

    /// <summary>Keeps the better of the core held and the core drawn.</summary>
    public void UpdateCoreDate(CoreType coreType, QualityType quality, int legendCount)
    {
        if (!coreDic.TryGetValue(coreType, out var core))
            return;
        // A repeated legendary counts only if its number is higher and at most 10: with 3 held, 4
        // is taken, but 3 and 11 are not.
        var isAnotherLegend =
            quality == QualityType.Legendary && legendCount <= LegendCountMax && legendCount > core.LegendCount;
        if (quality > core.Quality || isAnotherLegend)
            (core.Quality, core.LegendCount, hasCore) = (quality, legendCount, true);
    }

    /// <summary>
    /// Expects a stack that is already stored. At 0 or below it leaves both collections, so
    /// GemStack no longer finds it.
    /// </summary>
    private void SetCount(Data.GemData stack, int count)
    {
        stack.Count = count;
        if (count > 0)
            return;
        gemsList.Remove(stack);
        gemsDic[stack.Type].Remove(stack);
    }
}
