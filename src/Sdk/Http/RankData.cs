namespace Tarnby.Sdk;

public sealed class RankData
{
    /// <summary>Best first.</summary>
    public List<RankElement> items = [];

    /// <summary>From 0; -1 beyond the first thousand.</summary>
    public int myRank;
    public RankElement? before;
    public RankElement? after;
}

public sealed class RankElement
{
    public string name = "";
    public int headImage;
    public int level;

    /// <summary>The player id.</summary>
    public string id = "";

    /// <summary>The depth, as an absolute layer.</summary>
    public long score;
    public ulong userId;
}
