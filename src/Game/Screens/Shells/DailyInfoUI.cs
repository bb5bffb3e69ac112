namespace Tarnby.Game;

// TODO: a shell until the screen is written.
public sealed class DailyInfoUI : Screen
{
    public void OnAdsResultNotify(Protocol.LoginRewardInfo reward) { }

    public void Build() { }
}
