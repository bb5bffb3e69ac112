/*
 * Lets a Returner play one Device until the Deeper progress is finished beyond layer 1, and
 * demands over ten launches, so that relaunching was really exercised.
 */
namespace Tarnby.Game.Tests;

public class GuideRelaunchTests
{
    [Fact]
    public void ANewcomerWhoLeavesAtEveryTurnOfTheGuideFindsItWhereTheyLeftIt()
    {
        using var device = new Device();
        var returner = new Returner(device) { Patience = TimeSpan.FromMinutes(15) };
        Assert.Empty(returner.PlayUntil(() => User.LayerAll() > 1 && Store.IsGuideProgressFinish(ProgressType.Deeper)));
        Assert.True(returner.Launches > 10, $"Only {returner.Launches} launches.");
    }
}
