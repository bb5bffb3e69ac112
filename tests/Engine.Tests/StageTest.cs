[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]

namespace Tarnby.Engine.Tests;

/// <summary>A test on an empty stage of its own.</summary>
public abstract class StageTest : IDisposable
{
    protected HeadlessHost Host { get; } = new();

    public void Dispose() => Host.Dispose();

    protected static T Show<T>(T node)
        where T : Node => Stage.Layer(Layer.Main).Add(node);
}
