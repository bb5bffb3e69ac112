/*
 * Announces what a hidden room holds, and turns a find that is picked up into a request and a
 * delivery. PickObject sorts the unit by item type and starts one routine on gm; the routine makes
 * a Pickup, lets Fetch send the request and wait, then delivers. A restart clears isPlaying, which
 * ends the wait. A miner that becomes the guide's speaker is not delivered here: its node is kept
 * in talkMinerObj until DropTalkMinerFigure destroys it.
 */
using System.Collections;

namespace Tarnby.Game;

// Miners, chests and stones that the blocks hide.
public sealed partial class GameManager
{
    /// <summary>
    /// Call it only for a room that has a secretItem. A miner also queues the guide step FindMiner,
    /// which DoGuideProgress ignores once it is finished or queued.
    /// </summary>
    public void SecretRoomOpen(RoomInfo room)
    {
        var item = room.secretItem!;
        switch ((PointType)item.Type)
        {
            case PointType.Miner:
                Announce(item.MinerData.Quality, $"{(MinerType)item.MinerData.Type}");
                DoGuideProgress(ProgressType.FindMiner);
                break;
            case PointType.Chest:
                Announce(item.ChestData.Quality, "Chest");
                break;
            case PointType.Stone:
                Announce(item.StoneData.Quality, "Stone");
                break;
            default:
                Log.Error($"未处理类型:{(Protocol.PointType)item.Type}");
                break;
        }

        static void Announce(int quality, string kind) =>
            GlobalController.bannerUI.Build($"{Tr("Found")}\n{Wording.Graded((QualityType)quality, kind)}");
    }

    public void PickObject(UnitModel unit)
    {
        // Two misses share this exit, a unit without pointInfo and a point without a secretItem;
        // the log text tells them apart.
        if (unit.pointInfo?.secretItem is not { } item)
        {
            Log.Error(unit.pointInfo is null ? "不是矿物资源" : "不是特殊资源");
            return;
        }
        var view = battleManagerUI!.uiWithUnitModel(unit)!;
        switch ((PointType)item.Type)
        {
            case PointType.Stone:
                pickStone(item.StoneData, item.X, view.GetCaveUnit()!);
                break;
            case PointType.Chest:
                pickChest(item.ChestData, item.X, view.GetCaveUnit()!);
                break;
            case PointType.Miner:
                view.MakeStone(0, 1);
                pickMiner(item.MinerData, item.X, view.GetCaveUnit()!);
                battleManagerUI.Shatter(
                    unit.position,
                    GlobalPool.PrefabPoolType.PoolStonePiece,
                    MineArt.Styled("pStone")
                );
                break;
            default:
                Log.Error($"未处理类型:{(Protocol.PointType)item.Type}");
                break;
        }
    }

    public static void pickMiner(MinerData data, int objX, Node g) => gm.StartRoutine(pickMinerRequest(data, objX, g));

    public static void pickChest(Protocol.ChestData c, int objX, Node g) =>
        gm.StartRoutine(pickChestRequest(c, objX, g));

    public static void pickStone(Protocol.StoneData stone, int objX, Node g) =>
        gm.StartRoutine(pickStoneRequest(stone, objX, g));

    public static IEnumerator pickMinerRequest(MinerData data, int objX, Node g)
    {
        var pickup = new MinerPickup(g, (QualityType)data.Quality);
        var unit = GlobalCSV.UnitInfoWithID(GlobalEnum.MinerID((Protocol.MinerType)data.Type, 0));
        yield return Fetch(pickup, unit?.uiSkeletonScale ?? 1, objX);
        // Fetch ends on an answer or on the end of play, so still playing here means that the
        // answer has come.
        if (!isPlaying)
            yield break;
        if (pickup.TryBecomeSpeaker())
            talkMinerObj = g;
        else
            pickup.Deliver();
    }

    public static IEnumerator pickChestRequest(Protocol.ChestData c, int objX, Node g)
    {
        var pickup = new ChestPickup(g, (QualityType)c.Quality);
        yield return Fetch(pickup, scale: 1, objX);
        if (isPlaying)
            pickup.Deliver();
    }

    public static IEnumerator pickStoneRequest(Protocol.StoneData stone, int objX, Node g)
    {
        var pickup = new StonePickup(g, (QualityType)stone.Quality);
        yield return Fetch(pickup, scale: 1, objX);
        // The answer decides here, not isPlaying: a stone answered just as play ends is still
        // delivered, and one without an answer is dropped.
        if (pickup.IsAnswered)
            pickup.Deliver();
    }

    /// <summary>Ends with the answer, or with a restart, which drops the request.</summary>
    private static IEnumerator Fetch(Pickup pickup, float scale, int objX)
    {
        pickup.Request(scale, objX, y: 0, fadesOnFailure: true);
        // The growth is waited for first, so even an instant answer is not delivered before
        // GrowSeconds have passed.
        yield return Wait.Seconds(Pickup.GrowSeconds);
        while (isPlaying && !pickup.IsAnswered)
            yield return null;
    }

    private static void DropTalkMinerFigure()
    {
        talkMinerObj?.Destroy();
        // Cleared so that a second call, such as the one from ClearGameManager, does not destroy
        // the node again.
        talkMinerObj = null;
    }
}
