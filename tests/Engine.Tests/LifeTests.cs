/*
 * Pins down when the engine calls back into nodes, routines, posted work and tweens. The tests
 * drive time by hand through Host, and callbacks append words to the shared list seen, whose order
 * is then compared. Witness records a node's life cycle, and Leaver changes the tree from inside a
 * callback.
 */
using System.Collections;
using System.Numerics;

namespace Tarnby.Engine.Tests;

public class LifeTests : StageTest
{
    private readonly List<string> seen = [];

    [Fact]
    public void ANodeHearsOfItsLifeInOrder()
    {
        var parent = Show(new Node(new Witness(seen)).Hidden());
        Host.Frame();
        parent.Active = true;
        // Enabling is reported at once, before a frame runs, while start waits for the next frame
        // and comes once, even after the node is switched off and on again.
        Assert.Equal(["enable"], seen);
        Host.Frame();
        parent.Active = false;
        parent.Active = true;
        Host.Frame();
        parent.Destroy();
        Host.Frame();
        Assert.Equal(["enable", "start", "update", "disable", "enable", "update", "disable", "destroy"], seen);
    }

    [Fact]
    public void AChildThatLeavesWhenDisabledDoesNotHideTheNewsFromItsSibling()
    {
        var sibling = new Node();
        // Leaver takes itself out of the child list while the parent is telling its children; a
        // walk by index over the live list would then skip the sibling that slid into its place.
        Show(new Node(new Leaver(), sibling)).Active = false;
        Assert.False(sibling.ActiveInHierarchy);
    }

    [Fact]
    public void TheMachinesSleepIsAPauseAndAStallIsNot()
    {
        Show(new Witness(seen));
        var sleep = new SleepWatch(Host);
        // Gaps of 20 seconds count as stalls and the hour as sleep. No frame is run, so neither
        // start nor update shows up in the list.
        foreach (var seconds in (int[])[20, 20, 3600, 0])
        {
            Host.Clock.Advance(TimeSpan.FromSeconds(seconds));
            sleep.Check();
        }
        Assert.Equal(["enable", "pause", "resume"], seen);
    }

    [Fact]
    public void RoutinesNestWaitAndDieWithTheirNode()
    {
        var node = Show(new Node());
        node.StartRoutine(Outer());
        node.Delay(0.1f, () => seen.Add("cancelled"));
        node.CancelDelays();
        // Inner still waits at 0.4 s, though the delay of 0.1 s would have fired by now had it not
        // been cancelled. At 0.6 s Outer has resumed and begun its own second, which Destroy cuts
        // short.
        Host.Advance(0.4f);
        Assert.Equal(["begun"], seen);
        Host.Advance(0.2f);
        node.Destroy();
        Host.Advance(2);
        Assert.Equal(["begun", "waited"], seen);

        IEnumerator Outer()
        {
            seen.Add("begun");
            yield return Inner();
            seen.Add("waited");
            yield return Wait.Seconds(1);
            seen.Add("too late");
        }

        static IEnumerator Inner()
        {
            yield return Wait.Seconds(0.5f);
        }
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheFrameGoesOn()
    {
        static void Fail() => throw new InvalidOperationException();
        Dispatcher.Post(Fail);
        Stage.Services.Delay(0, Fail);
        Tween.Float(0, 1, 1, _ => Fail());
        Show(new Witness(seen, Fail));
        // Made after the failing tween, so it runs only if one failure does not end the pass over
        // the tweens.
        Tween.Sequence().Call(() => seen.Add("last"));
        Host.Frame();
        Assert.Equal(4, Host.Exceptions.Count());
        Assert.Equal("last", seen[^1]);
    }

    [Fact]
    public void PostedWorkKeepsItsOrderAndItsDelay()
    {
        Dispatcher.Post(() => seen.Add("delayed"), 0.5f);
        // Work posted from within posted work waits for the next frame, so a callback that posts
        // itself again cannot hold up the frame.
        Dispatcher.Post(() => Dispatcher.Post(() => seen.Add("next frame")));
        Dispatcher.Post(() => seen.Add("now"));
        Host.Frame();
        Assert.Equal(["now"], seen);
        Host.Advance(0.6f);
        Assert.Equal(["now", "next frame", "delayed"], seen);
    }

    [Fact]
    public void ASequenceStartsEachStepFromWhereTheLastOneEnded()
    {
        var node = new Node();
        var sequence = Tween
            .Sequence()
            .Append(node.TweenMove(new(100, 0), 1))
            .Join(node.TweenScale(2, 0.5f))
            .Pause(1)
            .Append(node.TweenMoveBy(new(0, 50), 1))
            .OnComplete(() => seen.Add("done"));
        // 1.5 s falls inside the pause: the move ended at 1 s and the joined scaling, which ran
        // beside it, at 0.5 s.
        Host.Advance(1.5f);
        Assert.Equal((new Vector2(100, 0), new Vector2(2)), (node.LocalPosition, node.Scale));
        node.Destroy();
        sequence.Kill(complete: true);
        Host.Advance(3);
        // Completing still applies the last step to the destroyed node, and from (100, 0), not
        // from where the node stood when the tween was made.
        Assert.Equal(new Vector2(100, 50), node.LocalPosition);
        Assert.Equal(["done"], seen);
    }

    private sealed class Witness(List<string> seen, Action? update = null) : Node
    {
        protected override void Start() => seen.Add("start");

        protected override void Update() => (update ?? (() => seen.Add("update")))();

        protected override void OnEnable() => seen.Add("enable");

        protected override void OnDisable() => seen.Add("disable");

        protected override void OnDestroy() => seen.Add("destroy");

        protected override void OnPause(bool paused) => seen.Add(paused ? "pause" : "resume");
    }

    private sealed class Leaver : Node
    {
        protected override void OnDisable() => SetParent(null);
    }
}
