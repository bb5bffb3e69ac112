/*
 * Positions generated tiles, keeps the list of active ones and runs the pickups of miners, chests
 * and stones. The pick methods go through PickAlone, which drops a call while isPick is set; the
 * Request variants return the routine for the caller to run, without that check. Pick holds isPick
 * until the answer is dealt with, and MayLeaveRoom refuses to change rooms meanwhile.
 */
using System.Collections;
using Direction = Tarnby.Battle.CaveConfig.DirectType;

namespace Tarnby.Game;

// The tiles of rooms that the rules generate, and the finds on them. In play the game manager's forms are used.
public static partial class GlobalGame
{
    /// <summary>Half a cell beyond <see cref="GameManager.PointPositionMine"/>.</summary>
    public static Vector2 pointPosition(float x, float y) => GameManager.PointPositionMine(x + 0.5f, y + 0.5f);

    public static Vector2 pointFogPosition(float x, float y, Direction dir) =>
        pointPosition(x, y) + GameManager.FogOffset(dir);

    public static Vector2 pointWallPosition(float x, float y, Direction dir) =>
        pointPosition(x, y) + GameManager.WallOffset(dir, drop: 0);

    public static void addPointInfoActive(PointInfo point)
    {
        // Keeps each tile in the list once, so a single Remove is enough to take it out.
        if (!activeMinesList.Contains(point))
            activeMinesList.Add(point);
    }

    public static void removePointInfoActive(PointInfo point) => activeMinesList.Remove(point);

    /// <summary>
    /// Null does nothing. Do not pass activeMinesList itself, as it would shrink while being
    /// walked.
    /// </summary>
    public static void removePointInfoActive(List<PointInfo>? points) => points?.ForEach(removePointInfoActive);

    /// <summary>The active tiles, nearest or farthest first. Equal distances keep their order.</summary>
    public static List<PointInfo> getPointInfoNearest(PointInfo point, bool isNear) =>
        [.. activeMinesList.OrderBy(tile => tile.WeightValue(point) * (isNear ? 1 : -1))];

    public static void pickMiner(MinerData data, PointInfo point, Node g) =>
        PickAlone(pickMinerRequest(data, point, g));

    public static void pickChest(ChestDataNew data, PointInfo point, Node g) =>
        PickAlone(pickChestRequest(data, point, g));

    public static void pickStone(Data.StoneData stone, PointInfo point, Node g) =>
        PickAlone(pickStoneRequest(stone, point, g));

    public static IEnumerator pickMinerRequest(MinerData data, PointInfo point, Node g) =>
        Pick(new MinerPickup(g, (QualityType)data.Quality), minerScaleWithMinerData(data), point);

    public static IEnumerator pickChestRequest(ChestDataNew data, PointInfo point, Node g) =>
        Pick(new ChestPickup(g, data.Quality), scale: 2.5f, point);

    public static IEnumerator pickStoneRequest(Data.StoneData stone, PointInfo point, Node g) =>
        Pick(new StonePickup(g, stone.Quality), scale: 2.2f, point);

    /// <summary>
    /// The pickup object already exists at this point, but Pick's body has not begun, so a dropped
    /// call sends no request.
    /// </summary>
    private static void PickAlone(IEnumerator pickup)
    {
        if (!isPick)
            game.StartRoutine(pickup);
    }

    private static IEnumerator Pick(Pickup pickup, float scale, PointInfo point)
    {
        isPick = true;
        pickup.Request(scale, point.x, point.y, fadesOnFailure: false);
        yield return Wait.Until(() => pickup.IsAnswered);
        if (pickup is MinerPickup miner)
        {
            if (miner.Found is { } found)
                Log.Info($"成功拾取矿工ID:{found.Id}");
            // A miner who becomes a speaker ends the routine here: isPick must be released on this
            // path too, and Deliver is skipped.
            if (miner.TryBecomeSpeaker())
            {
                isPick = false;
                yield break;
            }
            yield return Wait.Seconds(1);
        }
        // Released before Deliver, so that whatever Deliver sets off finds the next pickup or room
        // change allowed.
        isPick = false;
        pickup.Deliver();
        minesPickedEnd();
    }
}
