using System.Globalization;
using static Tarnby.Game.GlobalController;

namespace Tarnby.Game;

// What the player's operations share. Each one checks what it can, blocks the screen, lets the cave settle if the
// stored balance is short, asks the rules, and mirrors their answer in the store and on the screens.
public static partial class GlobalGame
{
    /// <summary>In an answer: the miner has joined no team.</summary>
    private const int NoTeam = -1;

    /// <summary>A fight keeps the team and the weapon that it was asked for with.</summary>
    public static bool IsFightOnOrComing =>
        GameManager.battleManager?.caveType.IsBattle() == true || GameManager.caveReq?.caveType.IsBattle() == true;

    /// <summary>Tells the player when it is not.</summary>
    private static bool IsAffordable(long diamonds)
    {
        var affordable = GameManager.DiamondValueAll() >= diamonds;
        if (!affordable)
            GlobalTips.addTipLite(Tr("DiamondNotEnoughTipLite"));
        return affordable;
    }

    /// <summary>Logs how an operation went, and says whether it went well.</summary>
    private static bool Logged<T>(CommonResp<T> result, string operation, string success = "", string failure = "")
    {
        if (result.Succeeded)
            Log.Info($"{operation}成功{success}");
        else
            Log.Error($"{operation}失败{failure}");
        return result.Succeeded;
    }

    private static void Pay(long diamonds)
    {
        if (diamonds == 0)
            return;
        Store.UserAddDiamond(-diamonds);
        goldUI.UpdateDiamond();
    }

    private static void Earn(long diamonds, Vector2 from)
    {
        if (diamonds == 0)
            return;
        Store.UserAddDiamond(diamonds);
        GameManager.FlyIn(GoldUI.Get.Diamond, new(diamonds), from: from);
    }

    /// <summary>Seven digits, which hide the noise of a product such as 1.1 x 3.</summary>
    private static string Plain(float number) => number.ToString("G7", CultureInfo.InvariantCulture);
}
