/*
 * Answers questions about points, circles, rectangles and segments, without keeping state.
 * Directions are computed in radians and converted to degrees, points along a line build on the
 * distance methods, and the segment test builds on the signs that Side returns.
 */
using System.Numerics;

namespace Tarnby.Sdk;

/// <summary>Plane geometry, random draws and the texts of numbers. A rotation is in degrees, an angle in radians.</summary>
public static partial class VelMath
{
    public const float sqrt2 = 1.4142135f;
    public const float sqrt3 = 1.7320508f;
    public const float cos30 = 0.8660254f;
    public const float sin30 = 0.5f;

    public static float getRotationWithAngle(float angle) => angle / MathF.PI * 180;

    public static float getAngleWithRotation(float rotation) => rotation / 180 * MathF.PI;

    /// <summary>The same direction, from 0 up to 360.</summary>
    public static float GetRotationStandard(float rotation) => rotation - MathF.Floor(rotation / 360) * 360;

    /// <summary>The edges count as inside.</summary>
    public static bool isPointInRect(Vector2 point, Rect rect) =>
        Vector2.GreaterThanOrEqualAll(point, rect.Min) && Vector2.LessThanOrEqualAll(point, rect.Max);

    /// <summary>
    /// Comparing squares spares a root, but would make a negative radius count as positive, hence
    /// the first check. The rim is inside.
    /// </summary>
    public static bool isPointInCircle(Vector2 point, Vector2 center, float radius) =>
        radius >= 0 && Vector2.DistanceSquared(point, center) <= radius * radius;

    /// <summary>Exactly on the endless line through two points.</summary>
    public static bool isPointInLine(Vector2 point, Vector2 p1, Vector2 p2) =>
        (point.X - p1.X) * (p1.Y - p2.Y) == (point.Y - p1.Y) * (p1.X - p2.X);

    /// <summary>The direction from the first point to the second: 0 along +x, 90 along +y.</summary>
    public static float getRotationBetweenPoint(Vector2 p1, Vector2 p2)
    {
        // Equal points have no direction; the 0 returned here looks the same as a real direction
        // along +x.
        if (p1 == p2)
            return Log.Error("--------------------两个点都一样让人家怎么算＝－＝--------------------", 0);
        // Handled before the slope below, which divides by the difference in x.
        if (p1.X == p2.X)
            return p1.Y < p2.Y ? 90 : 270;
        if (p1.Y == p2.Y)
            return p1.X < p2.X ? 0 : 180;
        var rotation = getRotationWithAngle(MathF.Atan((p1.Y - p2.Y) / (p1.X - p2.X)));
        // The arctangent covers only -90 to 90, so the order of the points restores the quadrant.
        // From (0, 0), both (-1, 1) and (1, -1) give -45, which becomes 135 and 315.
        return p1.X > p2.X ? rotation + 180
            : p1.Y < p2.Y ? rotation
            : rotation + 360;
    }

    /// <summary>
    /// On a shared x or y one of the two differences is zero, so their sum is already the distance.
    /// </summary>
    public static float getDistanceBetweenPoint(Vector2 p1, Vector2 p2) =>
        p1.X == p2.X || p1.Y == p2.Y ? DistanceXYBetweenPoint(p1, p2) : Vector2.Distance(p1, p2);

    public static float DistanceXYBetweenPoint(Vector2 p1, Vector2 p2) => Vector2.Sum(Vector2.Abs(p2 - p1));

    public static int DistanceXYBetweenPoint((int X, int Y) p1, (int X, int Y) p2) =>
        Math.Abs(p2.X - p1.X) + Math.Abs(p2.Y - p1.Y);

    /// <summary>
    /// The length is not clamped: from (0, 0) to (10, 0), 4 gives (4, 0) and 12 gives (12, 0), past
    /// p2. Equal points give p1, which avoids a division by zero.
    /// </summary>
    public static Vector2 getPointBetweenPointsWithLength(Vector2 p1, Vector2 p2, float length) =>
        getDistanceBetweenPoint(p1, p2) is > 0 and var distance ? p1 + (p2 - p1) * length / distance : p1;

    public static Vector2 getPointBetweenPointsWithScale(Vector2 p1, Vector2 p2, float scale) => p1 + (p2 - p1) * scale;

    /// <summary>Whether two segments meet. Touching and overlapping count.</summary>
    public static bool isLineIntersection(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2) =>
        Vector2.GreaterThanOrEqualAll(Vector2.Max(a1, a2), Vector2.Min(b1, b2))
        && Vector2.GreaterThanOrEqualAll(Vector2.Max(b1, b2), Vector2.Min(a1, a2))
        && Side(a1, b1, b2) * Side(a2, b1, b2) <= 0
        && Side(b1, a1, a2) * Side(b2, a1, a2) <= 0;

    /// <summary>
    /// The sign tells the side of the line, and 0 means on it. A product of 0 or less for a
    /// segment's two ends therefore means that it reaches the other's line.
    /// </summary>
    private static float Side(Vector2 point, Vector2 from, Vector2 to) => Vector2.Cross(point - from, to - from);
}
