using System.Numerics;
using static Tarnby.Battle.GameConfig;

namespace Tarnby.Battle;

/// <summary>A place where a unit can be put before a fight.</summary>
/// <param name="index">From 1; -1 for a boss's own place.</param>
public sealed class BattleStanceInfo(int index, LogicPoint point, bool isTank)
{
    public readonly int stanceIndex = index;
    public readonly LogicPoint stancePoint = point;
    public readonly bool isTankStance = isTank;

    /// <summary>Highlighted.</summary>
    public bool isStanceNow = true;

    /// <summary>Belongs to the presentation.</summary>
    public Vector2 stancePointUI;

    public BattleStanceInfo(LogicPoint point)
        : this(-1, point, isTank: false) { }
}

/// <summary>The geometry of the current cave, in logic units.</summary>
public sealed class CaveInfo2
{
    public const int caveHeight = 18000;
    public const int caveRadius = 9000;

    /// <summary>The first places of each list are for tanks.</summary>
    private const int TankPlaces = 10;

    public static readonly LogicPoint caveCenter = new(caveRadius, caveRadius);
    public static readonly IReadOnlyList<LogicPoint> bossPositionList = [new(3500, 9000), new(14500, 9000)];

    // csharpier-ignore
    public static readonly IReadOnlyList<BattleStanceInfo> stancePointList = Places(
    [
        (6000, 9000), (12000, 9000), (6500, 11000), (6500, 7000), (11500, 11000),
        (11500, 7000), (8150, 12000), (8150, 6000), (9850, 12000), (9850, 6000),
        (4000, 9000), (14000, 9000), (2000, 9000), (16000, 9000), (9000, 16000),
        (9000, 2000), (2000, 2000), (2000, 16000), (16000, 16000), (16000, 2000),
        (13500, 4000), (13500, 14000), (4500, 4000), (4500, 14000), (15000, 11500),
        (15000, 6500), (3000, 6500), (3000, 11500), (11000, 15000), (11000, 3000),
        (7000, 3000), (7000, 15000),
    ]);

    // csharpier-ignore
    public static readonly IReadOnlyList<BattleStanceInfo> stancePointDoubleList = Places(
    [
        (11500, 9000), (6500, 9000), (12500, 11000), (12500, 7000), (5500, 11000),
        (5500, 7000), (14500, 12000), (14500, 6000), (3500, 12000), (3500, 6000),
        (9000, 9000), (10500, 11500), (10500, 6500), (7500, 11500), (7500, 6500),
        (15500, 14000), (15500, 4000), (13500, 14000), (13500, 4000), (4500, 14000),
        (4500, 4000), (2500, 14000), (2500, 4000), (2000, 2000), (2000, 16000),
        (16000, 16000), (16000, 2000), (5000, 2000), (5000, 16000), (13000, 16000),
        (13000, 2000), (11500, 13500), (11500, 4500), (6500, 13500), (6500, 4500),
    ]);

    public readonly CaveType caveType;

    /// <summary>The arena, which fighting units cannot leave.</summary>
    public VelRect bossCaveRect = new(caveCenter, caveRadius);
    public LogicPoint bossBornPoint;
    public readonly VelRect meMinerRect = new(new(5000, 9000), 5000, 9000, 0, 0);
    public readonly VelRect otherMinerRect = new(new(5000, 9000), 5000, 9000, 0, 0);

    // The current stretch of a mining cave, and the part of it where markers may stand. A fight has none.
    public int rectIndex;
    public VelRect? caveRect;
    public VelRect? mineRect;

    // Where miners enter a fight, in tiles from the boss.
    public readonly IReadOnlyList<LogicPoint> stanceOffsetTankList = [];
    public readonly IReadOnlyList<LogicPoint> stanceOffsetLongList = [];
    public readonly IReadOnlyList<LogicPoint> stanceOffsetShortList = [];

    public CaveInfo2(CaveType caveType)
    {
        this.caveType = caveType;
        if (!caveType.IsBattle())
        {
            rectIndex = -1;
            ExtendCave();
            return;
        }
        const int front = -(roomBattleY + roomBattleMainY) / 2;
        const int back = front - 1;
        stanceOffsetTankList = [new(-4, 1), new(-4, -1)];
        stanceOffsetLongList = [new(-7, 0), new(-7, 2), new(-7, -2), new(-7, 4), new(-7, -4)];
        // csharpier-ignore
        stanceOffsetShortList =
        [
            new(-1, front), new(1, front), new(-2, front), new(2, front),
            new(-1, back), new(1, back), new(-2, back), new(2, back), new(0, back),
        ];
    }

    public static LogicPoint StanceOffsetWithList(IReadOnlyList<LogicPoint> offsets, MersenneTwister random) =>
        offsets is [] ? default : random.Pick(offsets);

    public IReadOnlyList<BattleStanceInfo> StancePointList() =>
        caveType == CaveBossDouble ? stancePointDoubleList : stancePointList;

    /// <summary>The place of that number, or the first one when there is none.</summary>
    public BattleStanceInfo BattleStanceInfoWithIndex(int number)
    {
        var place = StancePointList().ElementAtOrDefault(number - 1) ?? StancePointList()[0];
        return place.stanceIndex == number ? place : Log.Error($"站位数据posID不同:{number}", place);
    }

    public void ExtendCave()
    {
        rectIndex++;
        var centre = new LogicPoint(caveRadius + rectIndex * (caveHeight + 6000) + 3000, caveRadius);
        caveRect = new(centre, caveRadius);
        mineRect = new(centre, caveRadius - 1000);
    }

    /// <summary>Where a miner enters a fight, in tiles from the boss. Two miners may get the same place.</summary>
    public LogicPoint StanceOffsetWithInfo(bool isMe, MersenneTwister random)
    {
        if (isMe)
            return new(0, -roomBattleY);
        var offset = StanceOffsetWithList(stanceOffsetShortList, random);
        if (offset == default)
            offset = StanceOffsetWithList(stanceOffsetLongList, random);
        return offset != default ? offset : Log.Error("异常：未找到可用的站位点", offset);
    }

    /// <summary>Fits the arena to the two rooms of a generated boss map.</summary>
    internal void FitBossRooms()
    {
        const int tile = roomPointScale;
        const int margin = (roomLengthOffset + 1) * (tile / 2);
        var radius = new LogicPoint(tile * roomBattleX / 2, tile * (roomBattleY + roomBattleMainY) / 2);
        bossCaveRect = new(new(margin + radius.x, margin + radius.y), radius.x, radius.y, 0, 0);
        bossBornPoint = new(margin + radius.x, margin + tile * roomBattleMainY + tile * roomBattleY / 2);
    }

    private static BattleStanceInfo[] Places((int X, int Y)[] points) =>
        [.. points.Select((point, i) => new BattleStanceInfo(i + 1, new(point.X, point.Y), isTank: i < TankPlaces))];
}
