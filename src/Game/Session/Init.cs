namespace Tarnby.Game;

/// <summary>The entry object: the game begins in its first frame.</summary>
public sealed class Init : Node
{
    protected override void Start()
    {
        ValuePower.formatType = GlobalPrefs.NumberFormat;
        VelScreen.InitSelf();
        GameLoadingUI.InitGameLoading();
        GameManager.InitGame();
    }
}
