namespace Tarnby.Engine;

/// <summary>The main thread's random source, for looks and fresh seeds. Nothing that is replayed draws from it.</summary>
public static class Rand
{
    private static Random source = new();

    /// <summary>Makes the draws repeatable, for tests and benchmarks.</summary>
    public static void Seed(int seed) => source = new Random(seed);

    /// <summary>From <paramref name="min"/> up to, but not including, <paramref name="max"/>.</summary>
    public static int Range(int min, int max) => min <= max ? source.Next(min, max) : source.Next(max, min) + 1;

    /// <summary>From <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Range(float min, float max) =>
        float.Lerp(min, max, source.Next((1 << 24) + 1) / (float)(1 << 24));
}
