using Tarnby.Battle;
using Tarnby.Battle.Tests;

namespace Tarnby.Benchmarks;

/// <summary>How many times faster than real time the largest team's longest fight is verified.</summary>
internal static class FightReplay
{
    private const int Kraken = 100041;

    public static void Run()
    {
        var player = FakePlayer.Install();
        player.HireCrew(GameConfig.upgradeTeamCountList.Count + 1, level: 40);
        var (seed, steps) = (0, 0);
        var milliseconds = Figure.MedianMilliseconds(
            500,
            () =>
                GameLogic.ServerCheckBattle(
                    isServer: true,
                    seed++,
                    GlobalEnum.CaveType.CaveBattle,
                    Kraken,
                    bossID2: 0,
                    difficulty: 0,
                    frameLogic: 0,
                    (_, taken, _) => steps = taken
                )
        );

        // The crew is strong enough for the replay to pass and too weak to win, so it plays to the end.
        if (steps < GameConfig.battleFrameEach)
            throw new InvalidOperationException($"The replay took {steps} steps; retune the crew's level.");
        Figure.Print("fight_speedup", steps * GameConfig.msPerFrame / milliseconds);
    }
}
