namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class CaveEnterUI : Screen
{
    public Protocol.MagicCaveSelectResp? result;

    public void Build() { }

    public void Hide() { }

    public void Build(EventType type, int quality) { }

    public void Build(int index, Protocol.MagicCaveSelectResp resp, bool success) => result = resp;
}
