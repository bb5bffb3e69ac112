/*
 * Steers the shared stage camera during fights. Each call of autoScaleCamera measures the
 * fighters' views as fractions of the screen, changes the size by at most one step and aims at the
 * middle of the bosses. Outside a running fight it resets the camera instead.
 */
using static Tarnby.Battle.GlobalEnum;
using static Tarnby.Battle.GlobalEnum.GameStatusType;

namespace Tarnby.Game;

public sealed partial class BattleManagerUI
{
    private const float ZoomStep = 0.1f;
    private const UnitType Fighters =
        UnitType.UnitTank | UnitType.UnitTankSub | UnitType.UnitNormal | UnitType.UnitBoss | UnitType.UnitMonster;

    /// <summary>One step of a zoom that keeps all fighters in view and glides towards the bosses.</summary>
    public void autoScaleCamera()
    {
        var camera = Stage.Camera;
        // Only the view of the current cave may move the camera.
        if (battleManager.caveType != GameManager.caveTypeCurrent)
            return;
        if (
            !battleManager.caveType.IsBattle()
            || battleManager.gameStatus is GameStatusStance or GameStatusVictory or GameStatusDefeat
        )
        {
            camera.OrthographicSize = MainCamera2.autoScaleMax;
            // A glide towards the bosses may still be running and would pull the camera away from
            // the position set next.
            camera.KillTweens();
            MainCamera2.SetCameraPosition();
            return;
        }
        if (battleManager.gameStatus == GameStatusEnd)
            return;

        var spans = ViewsOf(Fighters).Select(ScreenSpan).ToList();
        // Between the two tests lies a band where the zoom rests, which keeps it from swinging: a
        // unit from 0.05 to 0.5 triggers neither. With no fighters TrueForAll is true, so the view
        // closes in to autoScaleMin.
        var zoom =
            spans.Exists(span => span.Left < 0 || span.Right > 1) ? ZoomStep
            : spans.TrueForAll(span => span.Left >= 0.1f && span.Right <= 0.8f) ? -ZoomStep
            : 0;
        // The pattern needs at least one boss, so the average never divides by zero.
        if (ViewsOf(UnitType.UnitBoss).Select(boss => boss.WorldPosition).ToList() is [_, ..] bosses)
            camera.TweenMove(bosses.Aggregate(Vector2.Add) / bosses.Count, 1);
        camera.OrthographicSize = Math.Max(
            Math.Min(camera.OrthographicSize + zoom, MainCamera2.autoScaleMax),
            MainCamera2.autoScaleMin
        );
    }

    private IEnumerable<UnitUI> ViewsOf(UnitType kinds) =>
        unitList.Where(view => view.Definition?.unitType.IsOverlaps(kinds) == true);

    /// <summary>A unit's width with a margin of a fifth, as fractions of the screen.</summary>
    private static (float Left, float Right) ScreenSpan(UnitUI view)
    {
        var reach = 1.2f * GameManager.PointPosition(view.unitModel.PositionRect().radiusX, 0);
        return (
            Stage.Camera.WorldToViewport(view.WorldPosition - reach).X,
            Stage.Camera.WorldToViewport(view.WorldPosition + reach).X
        );
    }
}
