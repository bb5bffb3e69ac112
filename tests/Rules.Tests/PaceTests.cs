/*
 * Plays a new player's first minutes through Playthrough: dig a room, hire and level whatever is
 * affordable, and fight once six pieces are in hand, going back to digging after a defeat.
 */
using Tarnby.Protocol;

namespace Tarnby.Rules.Tests;

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters because Playthrough sets the
/// static BattleHost.Random.
/// </summary>
[Collection(ClientView.Collection)]
public class PaceTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_newcomer_beats_the_first_boss_within_ten_minutes_and_is_paid_in_full(int seed)
    {
        using var session = new Session((ulong)seed);
        var game = new Playthrough(session, seed);
        do
        {
            game.Dig();
            foreach (var miner in session.Player.Miners)
            {
                // The answer is ignored, since miners already hired are simply refused.
                session.Send(new HireMinerReq { Ids = { miner.Id } });
                while (
                    session.Send(new MinerUpgradeReq { MinerId = miner.Id, UpgradeLevel = 1 }).Refusal == Refusal.None
                ) { }
            }
            // Checked after every room, so a run that is too slow fails instead of digging on.
            Assert.InRange(session.NowMs - Session.Start, 0, 10 * 60_000);
        } while (session.Player.PieceNum < 6 || !game.Fight());

        Assert.True(session.Player is { Layer: 2, SettleGoldOverMaxTimes: 0, SettleDiamondOverMaxTimes: 0 });
    }
}
