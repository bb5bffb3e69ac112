namespace Tarnby.Game.Data;

// The records that share their name with a message.

public sealed class TeamData
{
    /// <summary>Also its place in <see cref="GlobalData.teamList"/>.</summary>
    public int Id { get; set; }

    /// <summary>The members' ids, in the order in which they joined.</summary>
    public List<int> TeamList { get; set; } = [];

    /// <summary>What the player's own miner wields while this team is on the map.</summary>
    public CoreType weapon { get; set; }

    /// <summary>The members' distinct types.</summary>
    public List<int> TypeList { get; } = [];

    public void UpdateTypeCount()
    {
        TypeList.Clear();
        TypeList.AddRange(TeamList.Select(Store.MinerDataWithID).OfType<MinerData>().Select(m => m.Type).Distinct());
    }
}

/// <summary>A stack of equal gems.</summary>
public sealed class GemData
{
    public GemData() { }

    public GemData(Protocol.GemData gem) => (Type, Count, Value) = ((MinerType)gem.Type, gem.Count, gem.Value);

    public MinerType Type { get; set; }
    public int Count { get; set; }

    /// <summary>The level.</summary>
    public int Value { get; set; }

    /// <summary>Which of the six pictures shows a level.</summary>
    public static int LevelID(int level) => level >= 20 ? 6 : Math.Max(1, (level + 3) / 4);

    public int LevelID() => LevelID(Value);

    public QualityType Quality() => QualityType.Common;

    public override string ToString() => $"{Type},Lv.{Value},数量={Count}";
}

/// <summary>An uncut stone.</summary>
public sealed class StoneData
{
    public int Id { get; set; }
    public QualityType Quality { get; set; }
    public int Value { get; set; }

    public override string ToString() => $"{Quality},{Value}";
}

public sealed class BuffData
{
    public BuffData() { }

    public BuffData(Protocol.BuffData buff) => (Type, Value, Layer) = ((BuffType)buff.BuffType, buff.Value, buff.Layer);

    public BuffType Type { get; set; }
    public int Value { get; set; }

    /// <summary>The layers that it has left.</summary>
    public int Layer { get; set; }

    /// <summary>One layer has passed.</summary>
    public void Update() => Layer--;

    public bool IsDead() => Layer <= 0;

    public override string ToString() => $"{Type},{Value}";
}
