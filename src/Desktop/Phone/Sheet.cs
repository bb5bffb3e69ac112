using Tarnby.Engine;
using Tarnby.Sdk;
using static Tarnby.Engine.Layout;

namespace Tarnby.Desktop;

internal enum Outcome
{
    Done,
    Cancelled,
    Failed,
}

/// <summary>What another app would show over the game. It says that it is simulated, and the player picks how it ends.</summary>
internal partial class Sheet : Node
{
    private readonly Action<Outcome> ended;

    public static void Open(string titleKey, Node subject, string noteKey, string confirmKey, Action<Outcome> ended) =>
        Stage.Layer(Layer.System).Add(new Sheet(titleKey, subject, noteKey, ended)).confirmBT.Says(confirmKey);

    /// <param name="productId">The product's id in the store, which also names its picture and its text.</param>
    public static void OpenPayment(string titleKey, string productId, string price, Action<Outcome> ended)
    {
        var picture = new Image(Assets.Sprite($"Prefabs/{productId}") ?? Assets.Sprite("Sdk/wallet")).Sized(168);
        var goods = Column(gap: 4, picture, Kit.Text(32).Says(productId), Kit.Heading(44).Showing(() => price));
        Open(titleKey, goods, "sdkSimulatedPayInfo", "sdkSimulatedPay", ended);
    }

    protected void End(Outcome outcome)
    {
        Destroy();
        ended(outcome);
    }
}
