/*
 * Makes tweens that change a property of a node. The methods hand Make a goal and two callbacks,
 * one that reads the starting value and one that writes the value for a given progress. Make wraps
 * them in a ValueTween, whose base constructor registers it to run, so no start call is needed.
 * The start is read at the first step, not when the method is called, so a tween appended to a
 * sequence sets out from where the earlier steps left the node.
 */
using System.Numerics;

namespace Tarnby.Engine;

public static class NodeTweens
{
    extension(Node node)
    {
        public Tween TweenMove(Vector2 local, float duration) =>
            Make(
                node,
                duration,
                local,
                static g => g.Node.LocalPosition,
                static (g, from, t) => g.Node.LocalPosition = Vector2.Lerp(from, g.To, t)
            );

        // Reads the position anew at each step and replaces only Y, so another tween can change X
        // meanwhile. TweenMove writes both axes and would overwrite such a change.
        public Tween TweenMoveY(float localY, float duration) =>
            Make(
                node,
                duration,
                localY,
                static g => g.Node.LocalPosition.Y,
                static (g, from, t) =>
                    g.Node.LocalPosition = g.Node.LocalPosition with { Y = float.Lerp(from, g.To, t) }
            );

        /// <summary>Adds to the position, so it can overlap with other moves of the node.</summary>
        public Tween TweenMoveBy(Vector2 offset, float duration)
        {
            var done = 0f;
            return Make(
                node,
                duration,
                offset,
                static _ => 0,
                (g, _, t) =>
                {
                    // Adds only the progress made since the last step: with an offset of 10, going
                    // from 0.25 to 0.6 adds 3.5. On a curve that overshoots the difference turns
                    // negative and moves the node back, so the steps still add up to the offset at
                    // progress 1.
                    g.Node.AnchoredPosition += g.To * (t - done);
                    done = t;
                }
            );
        }

        public Tween TweenAnchoredMove(Vector2 anchored, float duration) =>
            Make(
                node,
                duration,
                anchored,
                static g => g.Node.AnchoredPosition,
                static (g, from, t) => g.Node.AnchoredPosition = Vector2.Lerp(from, g.To, t)
            );

        // Start and goal are world positions, so a parent that moves meanwhile does not shift the
        // path.
        public Tween TweenWorldMove(Vector2 world, float duration) =>
            Make(
                node,
                duration,
                world,
                static g => g.Node.WorldPosition,
                static (g, from, t) => g.Node.WorldPosition = Vector2.Lerp(from, g.To, t)
            );

        public Tween TweenScale(float scale, float duration) => node.TweenScale(new Vector2(scale), duration);

        public Tween TweenScale(Vector2 scale, float duration) =>
            Make(
                node,
                duration,
                scale,
                static g => g.Node.Scale,
                static (g, from, t) => g.Node.Scale = Vector2.Lerp(from, g.To, t)
            );

        public Tween TweenScaleY(float scaleY, float duration) =>
            Make(
                node,
                duration,
                scaleY,
                static g => g.Node.Scale.Y,
                static (g, from, t) => g.Node.Scale = g.Node.Scale with { Y = float.Lerp(from, g.To, t) }
            );

        // Blends the plain numbers and does not look for the shorter way round: from 350 to 10 the
        // node turns back through 340 degrees.
        public Tween TweenRotation(float degrees, float duration) =>
            Make(
                node,
                duration,
                degrees,
                static g => g.Node.Rotation,
                static (g, from, t) => g.Node.Rotation = float.Lerp(from, g.To, t)
            );

        public Tween TweenColor(Color color, float duration) =>
            Make(
                node,
                duration,
                color,
                static g => g.Node.Color,
                static (g, from, t) => g.Node.Color = Color.Lerp(from, g.To, t)
            );

        /// <summary>Fades the node together with its children.</summary>
        public Tween TweenAlpha(float alpha, float duration) =>
            Make(
                node,
                duration,
                alpha,
                static g => g.Node.Alpha,
                static (g, from, t) => g.Node.Alpha = float.Lerp(from, g.To, t)
            );

        /// <summary>Swells by <paramref name="punch"/>, swings back and forth, and settles at the old scale.</summary>
        public Tween PunchScale(Vector2 punch, float duration, int swings = 2) =>
            Make(
                    node,
                    duration,
                    (Punch: punch, Swings: swings),
                    static g => g.Node.Scale,
                    static (g, from, t) => g.Node.Scale = from + g.To.Punch * Swing(t, g.To.Swings)
                )
                .Eased(Ease.Linear);

        /// <summary>Wobbles like jelly, ever less, and settles at the old scale.</summary>
        public Tween ShakeScale(float duration = 0.5f, float strength = 0.3f, int swingsPerSecond = 10) =>
            node.PunchScale(
                new Vector2(strength, -strength * 0.7f),
                duration,
                (int)Math.Max(2, swingsPerSecond * duration)
            );

        /// <summary>Kills the node's own tweens. Those in a sequence end with their sequence.</summary>
        public void KillTweens(bool complete = false) => Tween.KillAll(node, complete);
    }

    /// <summary>
    /// A sine of half a wave per swing, under a factor that falls from 1 to 0. With 2 swings it
    /// gives 0.75 at t = 0.25 and -0.25 at t = 0.75; at t = 1 the factor is 0, which brings
    /// PunchScale back to the old scale.
    /// </summary>
    private static float Swing(float t, int swings) => MathF.Sin(t * swings * MathF.PI) * (1 - t);

    /// <summary>
    /// The node is passed twice: as the target, by which KillTweens finds the tween, and inside the
    /// goal, so that the callbacks can be static. Goal and start may differ in type, as in
    /// PunchScale.
    /// </summary>
    private static ValueTween<(Node Node, TTo To), TFrom> Make<TTo, TFrom>(
        Node node,
        float duration,
        TTo to,
        Func<(Node Node, TTo To), TFrom> read,
        Action<(Node Node, TTo To), TFrom, float> write
    )
        where TFrom : struct => new(node, duration, (node, to), read, write);
}
