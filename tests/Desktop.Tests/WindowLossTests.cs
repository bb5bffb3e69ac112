namespace Tarnby.Desktop.Tests;

public sealed class WindowLossTests
{
    private const ulong Window = 0x2400007;

    [Theory]
    // The window destroyed from outside: the next drawing fails on it.
    [InlineData(Window, Window, false, true)]
    // A fault about another resource ends the program as the X library always did.
    [InlineData(0x2400011, Window, false, false)]
    [InlineData(0, 0, false, false)]
    // Once the window is gone, what still fails is only its consequence.
    [InlineData(0x2400011, Window, true, true)]
    public void OnlyAnErrorAboutTheWindowMeansItIsGone(ulong resource, ulong window, bool alreadyLost, bool loss) =>
        Assert.Equal(loss, WindowLoss.MeansLoss(resource, window, alreadyLost));
}
