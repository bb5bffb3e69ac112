namespace Tarnby.Game.Tests;

/// <summary>Parts of the game on a stage of their own, with no session behind them.</summary>
internal static class BareStage
{
    /// <summary>Runs the test in a fresh copy of the game, and fails it when the engine caught an exception.</summary>
    public static void Run(Action<HeadlessHost> test) =>
        Isolation.Run(() =>
        {
            using var host = new HeadlessHost();
            test(host);
            Assert.Empty(host.Exceptions);
        });
}
