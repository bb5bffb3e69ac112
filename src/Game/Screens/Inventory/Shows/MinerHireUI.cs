/*
 * Shows hired miners as animated figures on the RewardScreen pedestal. Build without arguments can
 * first open the screen with its content hidden, and Build with miners then reveals the content
 * through Present. The first miner decides the colour, type and look of all the figures, so a list
 * should hold miners of one kind.
 */
namespace Tarnby.Game;

/// <summary>Presents newly hired miners, up to three of them as figures.</summary>
public sealed class MinerHireUI : RewardScreen
{
    private const float Magnification = 1.2f;
    private const float BreathSeconds = 1.5f;

    private static readonly (float Scale, Vector2 Feet)[] Places =
    [
        (2, new(50, -190)),
        (1.6f, new(-140, -140)),
        (1.2f, new(230, -120)),
    ];

    /// <summary>Covers the screen while a hire is on its way.</summary>
    public void Build()
    {
        if (!Active)
            (Active, contentObj.Active) = (true, false);
    }

    public void Build(MinerData miner, Action? returnBack) => Build([miner], returnBack);

    public void Build(List<MinerData>? list, Action? returnBack)
    {
        // A null or empty list ends here, before returnBack is stored.
        if (list is not [var miner, ..])
            return;
        var color = GlobalGame.colorWithQuality((QualityType)miner.Quality);
        Present(color, returnBack);
        nameText.Color = color;
        nameText.Text =
            list.Count == 1 ? GlobalGame.MinerNameTrue(miner, true) : $"{Tr($"{(MinerType)miner.Type}")}×{list.Count}";
        pedestal.DestroyChildren();
        // Five miners give three figures and a name ending in ×5. Reversing adds the largest place
        // last: two miners give scale 1.6, then 2.
        foreach (var (scale, feet) in Places.Take(list.Count).Reverse())
            pedestal.Add(
                Figure(miner, color)
                    .Scaled(scale * Magnification * GlobalGame.minerScaleWithMinerData(miner))
                    .At(list.Count == 1 ? 0 : feet.X, feet.Y)
            );
    }

    private static MinerSkeleton Figure(MinerData miner, Color color)
    {
        var figure = new MinerSkeleton(
            GlobalCSV.UnitInfoWithID(GlobalEnum.MinerID((Protocol.MinerType)miner.Type, 0))!
        );
        figure.TintGems(color);
        figure.Play("Idle", loop: true);
        // Fits one Idle cycle into 1.5 seconds: an animation of 3 seconds plays at speed 2. Giants
        // play at half that speed, so theirs takes 3 seconds.
        figure.TimeScale = figure.Duration("Idle") / BreathSeconds / (miner.Type == (int)MinerType.Giant ? 2 : 1);
        return figure;
    }
}
