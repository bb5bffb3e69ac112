namespace Tarnby.Battle;

public sealed partial class BattleManager
{
    private const int BlockID = 100000;
    private const int TreasureID = 100002;

    /// <summary>The current layer. From its last block on, this is already the next one.</summary>
    public RandomRoom? room;

    /// <summary>The next layer has arrived, so the wait at the end of this one may finish.</summary>
    public bool isFrameFinishCave;

    /// <summary>Lays out a new layer and asks the rules what it holds. If they refuse, it is all dirt.</summary>
    /// <param name="addNow">Places its blocks as soon as they answer.</param>
    public void RequestAddUnitMineInCave(MapType mapType, bool addNow, Action? callBack)
    {
        var (layer, cave) = (room = new(mapType), caveInfo2);
        battleManagerCave.RequestTakeResources(
            mapType,
            layer.roomSize,
            (isGranted, granted) =>
            {
                // Another cave may have been started meanwhile. The grant still counts, but nobody wants its layer.
                var isWanted = layer == room && cave == caveInfo2;
                layer.BuildResources(isGranted ? granted.Room : null);
                if (isWanted && addNow)
                    AddUnitMineInCaveNow();
                if (isGranted)
                    battleManagerGameDelegate?.UpdateBuffLayer();
                if (isWanted)
                    UpdateCrazeBuff();
                if (isGranted)
                    Player.StoreLayerBonuses(granted.DiamondCaveAddonTimes, granted.BuyDiamondMultiple);
                if (isWanted)
                    callBack?.Invoke();
            }
        );
    }

    /// <summary>Does nothing, and never calls back: no kind of cave gets its blocks this way.</summary>
    public void RequestAddUnitMineInSpecialCave(Action? callBack) { }

    /// <summary>Puts a unit on every block of the layer and reveals the main room.</summary>
    public void AddUnitMineInCaveNow()
    {
        if (room is null)
        {
            Log.Error("异常：无房间数据");
            return;
        }
        foreach (var tile in room.roomData)
        {
            tile.showFog = !IsFight;
            tile.BuildGameObject(initNow: true);
            if (CaveConfig.IsUnitPoint(tile.typePoint))
                AddUnitMine(UnitOn(tile), Player.LayerAll(), tile.Position, addNow: true, tile);
        }
        room.randomPointInRoomMain()?.setActiveAndConnect();
        battleManagerDelegate?.BuildRoomCave();
    }

    /// <summary>Moves the miners on to the layer that arrived during the wait.</summary>
    public void BuildRoomCaveData()
    {
        AddUnitMineInCaveNow();
        foreach (var miner in minerList)
            if (room?.randomPointInRoomMain() is { } tile)
                (miner.pointNow, miner.position) = (tile, tile.Position);
        ChangeGameStatus(GameStatusIng);
    }

    /// <summary>Begins the short celebration that ends a cave.</summary>
    /// <param name="isFinishReq">True when there is no next layer to wait for.</param>
    public void TryEndCave(bool isFinishReq)
    {
        if (IsFight)
            Log.Error($"异常：执行房间切换:{caveType}");
        frameFinish = 0;
        isFrameFinishCave = isFinishReq;
        ChangeGameStatus(GameStatusEndWait);
    }

    public bool HasSecretMine() =>
        room is { roomSecretList: not [] }
        && monsterList.Exists(unit => unit.pointInfo is { isActive: true, typePoint: CaveConfig.PointType.Secret });

    private static UnitInfo? UnitOn(PointInfo tile) =>
        tile.typeMine switch
        {
            var kind when kind.IsMine() => GlobalCSV.UnitInfoWithID(BlockID),
            ResourceMiner or ResourceChest or ResourceStone => GlobalCSV.UnitInfoWithID(TreasureID),
            var kind => Log.Error<UnitInfo?>($"未处理类型：{kind}", null),
        };

    private void Harvest(UnitModel block, PointInfo tile)
    {
        switch (tile.typeMine)
        {
            case ResourceGold or ResourceDiamond:
                battleManagerCave.AddResourceCount(tile.typeMine, tile.countMine, tile.isDouble);
                break;
            case ResourcePiece:
                battleManagerCave.AddResourceCount(tile.typeMine, tile.countMine, 1);
                break;
            case ResourceMiner or ResourceChest or ResourceStone:
                battleManagerGameDelegate?.PickObject(block);
                break;
            case not ResourceDirt:
                Log.Error($"新增类型:{tile.typeMine}");
                break;
        }
        tile.type = CaveConfig.PointType.Ground;
        tile.setActive();
    }

    private void CheckLayerProgress()
    {
        if (monsterList is [])
        {
            TryEndCave(isFinishReq: false);
            RequestAddUnitMineInCave(MapType.MapNormal, addNow: false, () => isFrameFinishCave = true);
        }
        else if (room?.roomSecretList is [var secret, ..] closed && monsterList.Count <= closed.Count)
        {
            // Only treasures are left to dig.
            closed.RemoveAt(0);
            OpenCorridor(secret.passRoom!.pointDoor!.doorPassList);
            battleManagerGameDelegate?.SecretRoomOpen(secret);
        }
    }

    private static void OpenCorridor(List<PointInfo> corridor)
    {
        foreach (var tile in corridor)
        {
            tile.Clear();
            foreach (var neighbour in tile.aroundAllList.Values)
                neighbour.updateWallObject(reset: true, initNow: true);
        }
        corridor.Clear();
    }

    private void CheckDiamondCaveEnd()
    {
        if (monsterList is not [])
            return;
        if (battleManagerCave.resourceCountAll != 0)
            battleManagerCave.SettleResource(null);
        ChangeGameStatus(GameStatusEnd);
    }
}
