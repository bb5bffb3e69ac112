/*
 * Spins a picture by the running time, wrapping the angle before the float cast to keep precision.
 */
using System.Numerics;

namespace Tarnby.Engine;

public sealed class Spinner() : Image(Assets.Sprite("Kit/spinner"))
{
    protected internal override Matrix3x2 Flourish => Matrix3x2.CreateRotation((float)(-Time.Running * 5 % Math.Tau));
}
