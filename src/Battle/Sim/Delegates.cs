namespace Tarnby.Battle;

/// <summary>The game session, as the simulation sees it. A headless fight has none.</summary>
public interface BattleManagerGameDelegate
{
    /// <summary>Asks the rules to accept a victory won in step <paramref name="frame"/>.</summary>
    /// <param name="confirm">To be called once, with whether they did.</param>
    void RequestVictory(CaveType caveType, int bossID, int frame, int teamID, Action<bool> confirm);

    /// <summary>Called in the middle of a step, the moment the status changes.</summary>
    void CaveStatusChanged(CaveType caveType);
    void BattleBossCraze(CaveType caveType);
    void UnitModelDead(UnitModel unit);

    /// <summary>A secret room's treasure has been dug out.</summary>
    void PickObject(UnitModel unit);
    void SecretRoomOpen(RoomInfo room);

    /// <summary>Whether one of the player's skills is running. The main miner stands still meanwhile.</summary>
    bool IsSkillNow();

    /// <summary>A new layer has been granted, so the buffs that last for layers have one less.</summary>
    void UpdateBuffLayer();
    void FoundDiamondCave();
    void FoundSecretCave(int count);
}

/// <summary>The source of the player's miners. Its units are templates: only their stats enter a cave.</summary>
public interface BattleManagerLogicDelegate
{
    List<UnitModel> MinersWithTeamID(int teamID);
    UnitModel? MinerWithID(int minerID);
    UnitModel? MinerMe();
    long BossStatMax();
}

/// <summary>The presentation. It is handed each unit and effect once, and reads them every frame from then on.</summary>
public interface BattleManagerUIDelegate
{
    /// <summary>The blocks of a new layer have been placed.</summary>
    void BuildRoomCave();
    void LinkUnitModel(UnitModel unit);
    void LinkSkillEffectModel(SkillEffectModel effect);
    void UnitModelDead(UnitModel unit);
    void UnitResourceJump(UnitModel unit, ResourceType type, long count);
    void UnitUnderTouch(UnitModel unit);
    void UnitModelDamaged(UnitModel unit, ValuePower value, EffectValueType type, bool isCritical);
    void AddSpecialCave(long count);
}

/// <summary>Keeps what is dug in a cave. This base keeps nothing.</summary>
public class BattleManagerCaveDelegate
{
    public virtual void AddResourceCount(ResourceType type, int count, double multiplier) { }

    public virtual long ResourceExpOffset() => 0;

    public virtual long ResourceValueOffset(ResourceType type) => 0;

    public virtual void SettleResourceAll(Action? callBack) { }

    public virtual void SettleResource(Action? callBack) { }

    public virtual void RequestTakeResources(
        MapType mapType,
        int roomSize,
        Action<bool, Protocol.TakeResourceResp>? callBack
    ) { }

    public virtual long ResourceValueScale(ResourceType type, int layer) => 0;

    public virtual float ResourceSpeed(ResourceType type, int layer) => 0;
}
