/*
 * Plays random requests against the real scripts and checks the player after each one. For each
 * seed, Play lets a Monkey choose requests from the current player, sends them through a Session
 * and tests every accepted step with Faults and ClientDiamonds. Accepted requests are logged with
 * their times and answers, then sent again to a second Session that starts from the same player
 * and must answer alike. The test method joins the accepted names of all seeds to see that no
 * operation was left out.
 */
using Google.Protobuf;
using Tarnby.Protocol;

namespace Tarnby.Rules.Tests;

public class RandomPlayTests
{
    private const int Steps = 3000;

    [Fact]
    public void Long_random_play_keeps_the_player_sound_and_replays_exactly()
    {
        var succeeded = Enumerable.Range(1, 6).AsParallel().SelectMany(Play).ToHashSet();

        // An operation that the monkey never sends, or that is refused under all six seeds, fails
        // here.
        Assert.All(Session.OperationIds.Keys, operation => Assert.Contains(operation + "Req", succeeded));
    }

    /// <returns>The names of the requests that were accepted.</returns>
    private static IEnumerable<string> Play(int seed)
    {
        using var device = seed % 3 == 0 ? new Session((ulong)seed) : Collector(seed);
        var monkey = new Monkey(seed);
        var (first, player) = (device.Player, device.Player);
        var log = new List<(IMessage Req, long Time, Outcome Outcome)>();
        for (var step = 0; step < Steps; step++)
        {
            device.Wait(monkey.Pause());
            var req = monkey.Next(player);
            // The same request object is sent again in the replay, so the scripts must not write
            // to it; its bytes are kept to prove that.
            var sent = req.ToByteString();
            var outcome = device.Send(req);
            var (before, context) = (player, $"seed {seed}, step {step}: {req.Descriptor.Name} {req}");
            player = device.Player;

            Assert.True(sent == req.ToByteString(), $"The request changed. {context}");
            if (outcome.Refusal != Refusal.None)
            {
                // A refused request must change nothing and answer nothing. It is not logged
                // either, so a hidden effect on later steps would show as a difference in the
                // replay.
                Assert.True(
                    before.Equals(player) && outcome.Resp.CalculateSize() == 0,
                    $"A refusal left traces. {context}"
                );
                continue;
            }
            Assert.True(Faults(player).FirstOrDefault() is null, $"{Faults(player).FirstOrDefault()}. {context}");
            Assert.True(
                player.Diamond == ClientDiamonds(before.Diamond, req, outcome.Resp),
                $"The client's diamonds drift. {context}"
            );
            log.Add((req, device.NowMs, outcome));
            // After an accepted request at step 0, 7, 14 and so on, the device is reloaded from
            // the player's bytes alone. State that the scripts keep outside the player would be
            // lost here and could make the replay differ.
            if (step % 7 == 0)
                device.Scripts.Deserialize(Player.Parser.ParseFrom(player.ToByteArray()));
        }

        // The server sees neither the refusals nor the reloads.
        using var server = new Session(seed: 0);
        // The device had another seed, so equal answers require that whatever random results
        // depend on is part of the player.
        server.Scripts.Deserialize(first);
        foreach (var (req, time, outcome) in log)
        {
            server.NowMs = time;
            // Outcome is a record, so this compares the response, the refusal code and the
            // checksum.
            Assert.Equal(outcome, server.Send(req));
        }
        Assert.Equal(player.ToByteArray(), server.Player.ToByteArray());
        return log.Select(entry => entry.Req.Descriptor.Name);
    }

    /// <summary>A veteran with what takes too long to come by at random.</summary>
    private static Session Collector(int seed)
    {
        var session = Session.Veteran(layer: 101, (ulong)seed);
        session.AddMiners([
            .. Enumerable.Range(0, 12).Select(i => Crew.Hired(4, quality: 4 + i % 2, star: i % 2 == 0 ? 5 : 15)),
        ]);
        session.Claim(ProductType.ProductGmsendGem, """{"num": 200, "type": 4, "level": 1}""");
        return session;
    }

    /// <summary>
    /// Yields one message per broken rule. It runs lazily, so FirstOrDefault stops at the first
    /// fault, and null means that there is none.
    /// </summary>
    private static IEnumerable<string> Faults(Player player)
    {
        long[] balances =
        [
            player.Diamond,
            player.GoldValue,
            player.GoldPower,
            player.CoreCount,
            player.MagicCaveNum,
            player.OfflineJumpPoint,
        ];
        if (balances.Any(balance => balance < 0) || player.PieceNum is < 0 or > 6)
            yield return "A balance is out of range";
        if (
            !AreIds(player.Miners.Select(m => m.Id))
            || !AreIds(player.Chests.Select(c => c.Id))
            || !AreIds(player.Stones.Select(s => s.Id))
        )
            yield return "Ids are missing, repeated or out of order";
        if (player.Miners.Count(miner => miner.Type == 0) != 1)
            yield return "There is not exactly one leader";
        // The leader, type 0, is left out, so a team that names the leader fails just like one
        // that names a miner without Status.
        var hired = player.Miners.Where(miner => miner.Status && miner.Type != 0).Select(miner => miner.Id).ToHashSet();
        if (
            player.Teams.Any(team =>
                !hired.IsSupersetOf(team.MinerIds) || team.MinerIds.Distinct().Count() < team.MinerIds.Count
            )
        )
            yield return "A team holds someone it should not";
        if (
            player.Gems.Any(gem => gem.Count < 1 || gem.Type is < 1 or > 5)
            || player.Items.Any(item => item.Num < 1 || item.Quality is < 1 or > 4)
        )
            yield return "A stack is empty or of no known kind";
        if (
            player.Chests.Any(chest => chest.Quality is < 1 or > 4)
            || player.Miners.Any(miner => miner.Quality is < 1 or > 5)
        )
            yield return "A quality is out of range";
    }

    /// <summary>
    /// Pairs each id with the one before it, starting from 0: 2, 5, 5 gives (0,2), (2,5), (5,5),
    /// and the last pair fails. Ids must thus be positive and strictly ascending; an empty list
    /// passes.
    /// </summary>
    private static bool AreIds(IEnumerable<int> ids) => ids.Prepend(0).Zip(ids).All(pair => pair.First < pair.Second);

    /// <summary>The balance that the client arrives at from the answer alone.</summary>
    private static long ClientDiamonds(long before, IMessage req, IMessage resp) =>
        resp switch
        {
            RoomSettleResp r => r.Diamond,
            MinerUpgradeResp r => r.Diamond,
            UseJumpPointResp r => r.Diamond,
            UseSkillResp { FastTimeResp: { } r } => r.DiamondAll,
            GoldExchangeResp => before - ((GoldExchangeReq)req).Diamond,
            _ => before + Gain(resp),
        };

    /// <summary>
    /// The signed change that an answer reports: prices are negative, income is positive, and
    /// wrapped rewards are looked up recursively. Of an offline check only Added counts, since Res
    /// is still waiting. A null or unlisted response yields 0, so an operation that begins to move
    /// diamonds needs a line here.
    /// </summary>
    private static long Gain(IMessage? resp) =>
        resp switch
        {
            HireMinerResp r => -r.DiamondCost,
            OpenChestResp r => -r.DiamondCost,
            CutStoneResp r => -r.DiamondCost,
            RerollMinerValueResp r => -r.Cost,
            MergeGemResp r => -r.Cost,
            MergeGemOnMinerResp r => -r.Cost,
            UpgradeMinerStarResp r => -r.Diamond,
            UpgradeMinerStarBatchResp r => -r.Diamond,
            RenameMinerResp r => -r.Diamond,
            BossReliveResp r => -r.Diamond,
            SellGemResp r => r.Price,
            SellObjectResp r => r.Diamond,
            SellMinerResp r => r.Diamond,
            SellChestResp r => r.Diamond,
            ExploreMapResp r => r.Diamond,
            SignRewardResp r => r.Diamond,
            ShareRewardResp r => r.Diamond,
            RateRewardResp r => r.Diamond,
            GoToNextLayerResp r => r.DiamondAddList.Sum(award => award.DiamondV2) + r.JumpedDiamond,
            BossVerifyResp r => r.DiamondAddList.Sum(award => award.DiamondV2),
            OfflineRewardResult r => r.Diamond + r.PassedDiamond,
            CheckOfflineRewardResp r => Gain(r.Added),
            ViewOfflineRewardResp r => Gain(r.Res),
            LoginRewardInfo r => r.Diamond?.Diamond ?? r.Chest?.Income ?? r.Death?.Income ?? r.Stone?.Income ?? 0,
            LoginRewardResp r => FinalDraw(r.Reward),
            LoginRewardGetResp r => Gain(r.Reward),
            MagicCaveSelectResp r => r.Diamond
                + (
                    r.Transition?.Diamond
                    ?? r.Miners?.Income
                    ?? r.Chests?.Income
                    ?? r.Stones?.Income
                    ?? -r.Death?.Diamond
                    ?? 0
                ),
            GetObjectResp r => (r.BuyDiamondResult ?? r.BuyGitBagResult?.DiamondResult)?.DiamondDelta
                ?? FinalDraw(r.LoginReward),
            _ => 0,
        };

    /// <summary>
    /// Quality 4 or a first draw is paid at once. Any other draw, say of quality 2, counts 0 here
    /// and is counted when LoginRewardGetResp hands it over.
    /// </summary>
    private static long FinalDraw(LoginRewardInfo? draw) =>
        draw is { Quality: 4 } or { IsFirstTime: true } ? Gain(draw) : 0;
}
