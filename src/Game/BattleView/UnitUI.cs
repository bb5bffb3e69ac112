using static Tarnby.Battle.GlobalEnum;
using static Tarnby.Game.GlobalPool;
using SkillType = Tarnby.Battle.GlobalConfig.SkillType;

namespace Tarnby.Game;

/// <summary>Shows one unit: a block as a sprite, a miner or boss as a figure. It only ever reads its model.</summary>
public sealed partial class UnitUI : Node
{
    private const float TileReach = 3;
    private const int LastPunch = 20;
    private const int PunchedOutFrame = 200;

    private Node? obj;
    private SpriteView? obj2;
    private MinerSkeleton? skeleton;
    private CaveType caveType;
    private float stoneValueCurrent;
    private bool isDead;
    private int deadFrame;

    /// <summary>
    /// What a view in the pool shows: nothing. A waiting view lets go of its last unit, which would otherwise keep
    /// that unit's whole layer alive through the tiles it stood on, one old layer for every view in the pool.
    /// </summary>
    internal static readonly UnitModel NoUnit = new();

    /// <summary>Set by <see cref="BuildUnitUI(CaveType, UnitModel)"/>, which every view from the pool gets first.</summary>
    public UnitModel unitModel { get; private set; } = NoUnit;

    /// <summary>Where the unit is shown. In a fight it glides after the model, which moves only ten times a second.</summary>
    public LogicPoint unitPosition { get; private set; }

    public HpUI? hpUI { get; set; }

    internal UnitInfo? Definition => unitModel.statInfo?.unitInfo;

    internal MinerData? Miner => unitModel.statInfo?.minerData;

    internal bool IsMinerMe => Miner is { Type: (int)Protocol.MinerType.MinerMe };

    protected override float? Reach => unitModel.pointInfo is null ? null : TileReach;

    public void BuildUnitUI(CaveType cave, UnitModel unit)
    {
        (caveType, unitModel, unitPosition) = (cave, unit, unit.position);
        (skeletonAnimate, skillType, skeletonBuffID) = (UnitStatusType.None, SkillType.All, 0);
        (stoneValueCurrent, uiScaleValueCurrent, deadFrame) = (0, 1, 0);
        isSkeletonMix = isMovedAlso = isDead = false;
        effectThrow = touchThrow = null;
        if (unit.mineInfo is null)
            BuildUnitUI();
    }

    public void BuildUnitUI()
    {
        if (obj is not null)
            Log.Error("已存在");
        WorldPosition = GameManager.PointPosition(unitModel.position);
        BuildMarkers();
        if (Definition is { } definition && unitModel.mineInfo is null)
        {
            if (unitModel.pointInfo is null)
                BuildFigure(definition);
            else
                BuildCaveUnit();
        }
        UpdateUnitUI(1, 0);
    }

    /// <returns>True when the view has nothing more to show.</returns>
    public bool UpdateUnitUI(float speed, float aimX)
    {
        if (unitModel.isUnlink)
            return true;
        UpdateBar();
        if (unitModel.battleStanceInfo is { } stance)
        {
            hpUI?.Active = false;
            unitPosition = stance.stancePoint;
            WorldPosition = GameManager.PointPosition(unitPosition);
        }
        if (unitModel.pointInfo is { } tile)
            return UpdateTile(tile, speed);
        return skeleton is null ? UpdateStillPicture() : UpdateFigure(skeleton, speed);
    }

    public void ClearUnitUI()
    {
        MineArt.Release(ref rectRadius);
        MineArt.Release(ref rectSkillRange);
        hpUI?.ClearHpUI();
        skeleton?.Destroy();
        (hpUI, skeleton, skillCurrent) = (null, null, null);
        MineArt.Release(ref obj);
        MineArt.Release(ref obj2);
        (unitModel, effectThrow, touchThrow, buffThrow) = (NoUnit, null, null, null);
        objectDespawn(this);
    }

    /// <summary>Moves the figure one step towards being stone (1) or flesh (0).</summary>
    public void MakeStone(float target, float step)
    {
        stoneValueCurrent = Towards(stoneValueCurrent, target, step);
        skeleton?.BuildMinerSkeleton(User.StyleWithLayer(0));
        skeleton?.MakeStone(Math.Min(stoneValueCurrent, 1));
    }

    /// <summary>A boss without a figure dies in ever stronger, ever quicker throbs.</summary>
    public void DeathPunch(int strength)
    {
        if (!GlobalPrefs.Effect)
            return;
        if (strength == LastPunch)
            deadFrame = PunchedOutFrame;
        else
            obj?.PunchScale(new(0.01f * strength), 0.2f - 0.01f * strength).OnComplete(() => DeathPunch(strength + 1));
    }

    public void UpdateUnitMinerSkin() { }

    public void MakeFade(float alpha) { }

    public void MakeFreze(bool frozen) { }

    private static float Towards(float from, float to, float step) => from + Math.Clamp(to - from, -step, step);

    private bool UpdateStillPicture()
    {
        if (Definition?.unitType != UnitType.UnitBoss)
            return unitModel.IsDead();
        if (isDead)
            return deadFrame >= PunchedOutFrame;
        isDead = unitModel.IsDead();
        if (isDead)
            DeathPunch(1);
        return false;
    }
}
