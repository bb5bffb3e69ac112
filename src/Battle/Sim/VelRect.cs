namespace Tarnby.Battle;

/// <summary>
/// The one shape of the simulation: a rectangle given by its centre and half-widths, perhaps with a hollow core.
/// A half-width of 0 means no limit, so a range of all zeros covers the whole plane.
/// </summary>
public sealed class VelRect
{
    public LogicPoint center;
    public int radiusX;
    public int radiusY;
    public int radiusBoreX;
    public int radiusBoreY;
    private MersenneTwister? random;

    public VelRect(LogicPoint center, int radius, int radiusBore = 0)
        : this(center, radius, radius, radiusBore, radiusBore) { }

    public VelRect(LogicPoint center, int radiusX, int radiusY, int radiusBoreX, int radiusBoreY)
    {
        (this.center, this.radiusX, this.radiusY) = (center, radiusX, radiusY);
        (this.radiusBoreX, this.radiusBoreY) = (radiusBoreX, radiusBoreY);
        if (radiusX != 0 && radiusY != 0 && (radiusBoreX >= radiusX || radiusBoreY >= radiusY))
            Log.Error("错误的区域");
    }

    public static VelRect Everywhere => new(default, 0);

    public bool IsBoundless() => radiusX == 0 && radiusY == 0;

    public bool IsFullScreen() => IsBoundless() && radiusBoreX == 0 && radiusBoreY == 0;

    /// <summary>The outer edge and the very centre belong to the range; the core and its edge do not.</summary>
    public bool Contains(LogicPoint point)
    {
        if (point == center)
            return true;
        var (dx, dy) = point.GapTo(center);
        return (radiusX == 0 || dx <= radiusX)
            && (radiusY == 0 || dy <= radiusY)
            && (dx > radiusBoreX || dy > radiusBoreY);
    }

    /// <summary>Touching counts.</summary>
    public bool Overlaps(VelRect other)
    {
        if (IsFullScreen() || other.IsFullScreen())
            return true;
        var gap = IsBoundless() || other.IsBoundless() ? default : center.GapTo(other.center);
        return gap.x <= radiusX + other.radiusX
            && gap.y <= radiusY + other.radiusY
            && !LiesInCoreOf(other, gap)
            && !other.LiesInCoreOf(this, gap);
    }

    /// <summary>For the presentation only: it cannot be replayed.</summary>
    public LogicPoint RandomPoint() => RandomPoint(random ??= new(BattleHost.Random.Next()));

    public LogicPoint RandomPoint(MersenneTwister random)
    {
        if (radiusX <= 0 || radiusY <= 0 || radiusBoreX >= radiusX || radiusBoreY >= radiusY)
            return Log.Error("无法随机点", center);
        if (radiusBoreX == 0 && radiusBoreY == 0)
            return center + new LogicPoint(random.IntRange(-radiusX, radiusX), random.IntRange(-radiusY, radiusY));

        // Around the core lie two strips at its sides, of full height, and two at its ends. Choose a pair by area.
        Log.Info("镂空矩形的随机好像有问题，TODO需要测试！！！");
        var side = new LogicPoint(radiusX - radiusBoreX, 2 * radiusY);
        var end = new LogicPoint(2 * radiusBoreX, radiusY - radiusBoreY);
        var isSide = random.IsRandomDone(new(side.x * side.y, side.x * side.y + end.x * end.y));
        var size = isSide ? side : end;
        var within = new LogicPoint(random.IntRange(0, size.x), random.IntRange(0, size.y));
        var isFirst = random.IsHeads();
        LogicPoint corner = isSide
            ? new(isFirst ? -radiusX : radiusBoreX, -radiusY)
            : new(-radiusBoreX, isFirst ? -radiusY : radiusBoreY);
        return center + corner + within;
    }

    /// <summary>The nearest point at which a body of that radius lies inside.</summary>
    internal LogicPoint Confine(LogicPoint point, int bodyRadius) =>
        new(Confine(point.x, center.x, radiusX - bodyRadius), Confine(point.y, center.y, radiusY - bodyRadius));

    private static int Confine(int value, int middle, int reach) =>
        value < middle - reach ? middle - reach : Math.Min(value, middle + reach);

    private bool LiesInCoreOf(VelRect other, LogicPoint gap) =>
        radiusX + gap.x < other.radiusBoreX && radiusY + gap.y < other.radiusBoreY;
}
