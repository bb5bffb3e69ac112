/*
 * Each method here returns at once: both queries answer true for every cave type, and the rest
 * neither read their arguments nor change any state. BuildCave in particular drops its callBack
 * without invoking it, so a step that must follow a build cannot hang on it.
 */
namespace Tarnby.Game;

// Hooks without effect. A hot patch can give them one.
public sealed partial class GameManager
{
    public static bool IsCaveNone(CaveType ct) => true;

    public static bool IsCaveFinish(CaveType ct) => true;

    public static void CheckServerTime() { }

    public static void RequestOfflineReward() { }

    public static void RequestMonthCard() { }

    public static void CheckCameraX(bool now) { }

    public static void BuildCave(CaveType ct, Action? callBack) { }

    public static void CleanAndSelectCave(CaveType ctNow, CaveType ctSelect, bool force) { }

    public static void StartDigNormal(CaveType ct) { }

    public static void StartDig(CaveType ct, List<UnitModel> minerList, UnitModel me) { }

    public static void StartBattle(List<UnitModel> minerList, UnitModel boss) { }

    public static void EndBattle() { }

    public static void BattleDefeat() { }

    public static void ShowBattleResoultUI(CaveType ct, bool victory) { }

    public static void ClearObj() { }
}
