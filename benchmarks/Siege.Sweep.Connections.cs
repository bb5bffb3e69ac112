namespace Tarnby.Benchmarks;

internal static partial class Siege
{
    // TODO: the attacks on connections that the sweep runs.
    private static SweepAttack[] ConnectionAttacks => [];
}
