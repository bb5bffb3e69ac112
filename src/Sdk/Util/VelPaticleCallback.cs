namespace Tarnby.Sdk;

public static class VelPaticleCallback
{
    /// <summary>Hands a particle effect to <paramref name="despawn"/>, such as a pool's, each time it has played out.</summary>
    public static T DespawnedBy<T>(this T particles, Action<T> despawn)
        where T : Particles
    {
        particles.Stopped += () => despawn(particles);
        return particles;
    }
}
