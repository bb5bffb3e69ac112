using Tarnby.Backend.Harness;

namespace Tarnby.Benchmarks;

/// <summary>A device killed 200 times at random moments, some while it installs new rules.</summary>
internal static class Killing
{
    public static void Run()
    {
        using var world = new World(ownRules: true);
        var kills = new Kills(world, seed: 13);
        kills.Run(kills: 200);
        kills.SyncAndCompare();

        foreach (var fault in kills.Faults)
            Console.Error.WriteLine(fault);
        Figure.Print("kills_lost", kills.Lost);
        Figure.Print("kills_in_update", kills.DuringUpdates);
        Figure.Print("kills_faults", kills.Faults.Count);
    }
}
