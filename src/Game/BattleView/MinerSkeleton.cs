namespace Tarnby.Game;

/// <summary>The figure of a miner or boss. It can turn into the rock of the cave that it stands in.</summary>
public sealed class MinerSkeleton(UnitInfo unit) : Skeleton(MineArt.UnitPath(unit))
{
    /// <summary>The gem colour of the player's own miner.</summary>
    public static readonly Color OwnTint = Color.Hex(0x30D16F);

    private static readonly Look[] textureList =
    [
        Look.Material(Color.Hex(0x2E2622), Color.Hex(0xC9BFB2)),
        Look.Material(Color.Hex(0x24487C), Color.Hex(0xE6FAFF)),
        Look.Material(Color.Hex(0x1C1216), Color.Hex(0xB5705A)),
        Look.Material(Color.Hex(0x123C44), Color.Hex(0x9FDCC8)),
    ];

    public void BuildMinerSkeleton(int style) => PetrifiedLook = textureList[style];

    public void MakeStone(float amount) => Petrified = amount;

    public void TintGems(Color color)
    {
        SetSlotColor("diamond", color);
        SetSlotColor("diamond_", color);
    }
}
