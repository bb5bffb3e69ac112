namespace Tarnby.Game;

// The store's lists and the screens share these by reference, and find them by identity.

/// <summary>A weapon, a trinket, or the bare pickaxe with the bonuses that depth gives it.</summary>
public sealed class CoreDataNew
{
    public int CoreType { get; set; }

    /// <summary>None while the core is not owned.</summary>
    public QualityType Quality { get; set; }

    /// <summary>How often it was drawn as legendary.</summary>
    public int LegendCount { get; set; }

    /// <summary>In the result of an opening: it came as pieces.</summary>
    public bool IsPiece { get; set; }

    /// <summary>In the grouped result of an opening: how many came.</summary>
    public int ShowCount { get; set; }

    /// <summary>The pickaxe's attack steps from going back in time.</summary>
    public int Value { get; set; }

    /// <summary>The pickaxe's count of successful cuts.</summary>
    public int CutGemSuccessTimes { get; set; }

    /// <summary>The pickaxe's limit on magic caves held.</summary>
    public int CaveCountMax { get; set; }

    /// <summary>The pickaxe's diamond bonus, in percent.</summary>
    public int DoubleDiamond { get; set; }

    public override string ToString() => $"{CoreType},{Quality}";
}

public sealed class ChestDataNew
{
    public int Id { get; set; }
    public QualityType Quality { get; set; }

    /// <summary>Where it was found.</summary>
    public int Layer { get; set; }

    /// <summary>What it can hold, in ascending order.</summary>
    public List<ItemType> ItemList { get; set; } = [];

    public override string ToString() => $"{Quality},{Layer}";
}

/// <summary>The holding of one collectible at one quality.</summary>
public sealed class ItemDataNew(ItemType type, int count, QualityType quality)
{
    public ItemDataNew()
        : this(default, 0, default) { }

    public ItemDataNew(Protocol.ItemInfo info)
        : this((ItemType)info.ItemType, info.Num, (QualityType)info.Quality) { }

    public ItemType Type { get; set; } = type;
    public int Count { get; set; } = count;
    public QualityType Quality { get; set; } = quality;
}

/// <summary>One switch of the automatic sale.</summary>
public sealed class AutoData
{
    public AutoType Type { get; set; }

    /// <summary>The <see cref="MinerType"/> of miners; 0 for chests and stones.</summary>
    public int subType { get; set; }
    public QualityType Quality { get; set; }
    public bool IsAuto { get; set; }

    public void SetAuto() => IsAuto = !IsAuto;
}
