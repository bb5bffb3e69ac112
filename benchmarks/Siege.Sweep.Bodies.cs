namespace Tarnby.Benchmarks;

internal static partial class Siege
{
    // TODO: the attacks on bodies that the sweep runs.
    private static SweepAttack[] BodyAttacks => [];
}
