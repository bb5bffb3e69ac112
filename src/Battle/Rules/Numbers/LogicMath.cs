namespace Tarnby.Battle;

/// <summary>A point of the simulation's integer plane, or of a tile grid: x to the right, y upward.</summary>
public readonly record struct LogicPoint(int x, int y)
{
    public static LogicPoint operator +(LogicPoint a, LogicPoint b) => new(a.x + b.x, a.y + b.y);

    public static LogicPoint operator -(LogicPoint a, LogicPoint b) => new(a.x - b.x, a.y - b.y);

    public static LogicPoint operator *(LogicPoint a, int factor) => new(a.x * factor, a.y * factor);

    /// <summary>How far apart two points are along each axis.</summary>
    public LogicPoint GapTo(LogicPoint other) => new(Math.Abs(x - other.x), Math.Abs(y - other.y));

    public override string ToString() => FormattableString.Invariant($"({x}, {y})");
}

public static class LogicMath
{
    /// <summary>Logic time is counted in milliseconds too.</summary>
    public static long LogicTimeDuration(long duration) => duration;

    /// <summary>The Manhattan distance.</summary>
    public static int DistanceXYBetweenPoint(LogicPoint p1, LogicPoint p2) =>
        Math.Abs(p1.x - p2.x) + Math.Abs(p1.y - p2.y);

    /// <summary>0 to 359, but 1 to 360 for a negative angle.</summary>
    public static int GetRotationStandard(int rotation) => rotation % 360 + (rotation < 0 ? 360 : 0);
}
