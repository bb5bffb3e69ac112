namespace Tarnby.Game;

/// <summary>A cave that the player has asked for, and that starts when the running one has ended.</summary>
public sealed class CaveReq(CaveType caveType, int dif)
{
    public readonly CaveType caveType = caveType;
    public readonly int difficulty = dif;

    /// <summary>The cave is being built, and no other request can take its place any more.</summary>
    public bool isRequesting;
}
