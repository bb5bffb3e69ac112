/*
 * Plays a tiny figure, read from the strings below, and checks where its hand ends up, which
 * events fire and what reaches the draw list. Drawing gives the parts, Rig the shared animations,
 * and Own takes in the rig and replaces some of its keys. The drawing's y points down and the
 * engine's up, so the hand drawn around (50, -20) rests at (50, 20). Most tests play an animation,
 * advance it by hand and call AssertHandAt.
 */
using System.Numerics;

namespace Tarnby.Engine.Tests;

public sealed class SkeletonTests : StageTest
{
    // The hand is drawn before the arm that carries it.
    private const string Drawing = """
        <svg xmlns="http://www.w3.org/2000/svg" width="100" height="100" viewBox="-100 -100 200 200">
          <g id="hand" data-parent="arm"><rect x="40" y="-30" width="20" height="20" fill="#FFF"/></g>
          <g id="arm" data-joint="10 -20"/>
          <g id="hat" data-skin="Rare"><rect width="10" height="10"/></g>
        </svg>
        """;

    /// <summary>
    /// Key and event times are fractions of the length: hit at 0.5 of swing's 2 seconds comes after
    /// 1 second. A rig may move parts that a figure lacks, such as tail, whereas the same slip in a
    /// figure's own keys is refused.
    /// </summary>
    private const string Rig = """
        { "mix": 0.2, "animations": {
          "swing": { "length": 2, "events": { "end": 1, "hit": 0.5 },
                     "keys": { "arm.angle": "0:0 1:10", "tail.x": "0:1" } },
          "slide": { "length": 1, "keys": { "arm.x": "0:0 1:100/linear" } },
          "lift": { "length": 1, "keys": { "arm.y": "0:-40" } } } }
        """;

    private const string Own =
        """{ "rigs": ["rig"], "animations": { "swing": { "keys": { "arm.angle": "0:0 1:90/linear" } } } }""";

    /// <summary>
    /// Field initialisers run before the base constructor, so the figure is read before Host
    /// exists; showing it has to wait for the constructor's body.
    /// </summary>
    private readonly Skeleton skeleton = new(Read(Own));
    private readonly List<string> events = [];

    public SkeletonTests() => Show(skeleton).Event += events.Add;

    /// <summary>
    /// Outside its keys a curve holds the nearest value. With x4 the keys repeat four times: 0.375
    /// * 4 = 1.5, half way through the second round, gives 4, and progress 1 gives the end value 8
    /// instead of wrapping to 0.
    /// </summary>
    [Theory]
    [InlineData(".2:5 .6:9", 0, 5)]
    [InlineData(".2:5 .6:9", 0.9f, 9)]
    [InlineData("0:0 1:8/in", 0.5f, 2)]
    [InlineData("0:0 1:8/out", 0.5f, 6)]
    [InlineData("0:1 .5:0/step", 0.49f, 1)]
    [InlineData("0:0 1:8/linear x4", 0.375f, 4)]
    [InlineData("0:0 1:8/linear x4", 1, 8)]
    public void ACurveFollowsItsKeys(string keys, float progress, float value) =>
        Assert.Equal(value, new Curve(keys).At(progress), 0.001f);

    [Theory]
    [InlineData("leg.x", "0:0")]
    [InlineData("arm.x", ".5:0 .2:1")]
    [InlineData("arm.x", "0:0 1:1/bounce")]
    public void AMistakeInAFiguresOwnKeysIsRefused(string target, string keys) =>
        Assert.Throws<InvalidDataException>(() =>
            Read($$"""{ "animations": { "a": { "length": 1, "keys": { "{{target}}": "{{keys}}" } } } }""")
        );

    [Fact]
    public void APartIsCutOutWhereItWasDrawnAndTurnsClockwiseWithItsParent()
    {
        var ink = skeleton.Figure!.Parts[0].Sprite!.Bounds;
        Assert.Equal(0, Vector2.Distance(new(50, 20), ink.Center), 1f);
        Assert.InRange(ink.Size.X, 20, 30);

        skeleton.Play("swing");
        skeleton.Advance(5);
        // Swing stops at its end, a quarter turn by the figure's own keys. About the joint at (10,
        // 20) the hand's offset (40, 0) turns clockwise to (0, -40).
        AssertHandAt(10, -20);
    }

    [Theory]
    [InlineData(false, "hit end")]
    [InlineData(true, "hit end hit end hit")]
    public void EventsComeInOrderEvenInOneLongFrame(bool loop, string expected)
    {
        skeleton.Play("swing", loop);
        skeleton.Advance(0.9f);
        Assert.Empty(events);
        // Now at 5.1 s: a loop has passed hit at 1, 3 and 5 s and end at 2 and 4 s, although the
        // rig lists end first.
        skeleton.Advance(4.2f);
        Assert.Equal(expected, string.Join(' ', events));
    }

    [Fact]
    public void AHandlerThatStartsAnotherAnimationEndsTheOldOnesEvents()
    {
        // Slide has no events, so an end in the list could only come from swing, whose second
        // event also lies within this one step.
        skeleton.Event += _ => skeleton.Play("slide");
        skeleton.Play("swing");
        skeleton.Advance(3);
        Assert.Equal(["hit"], events);
    }

    [Fact]
    public void AHigherTrackAddsItsChannelsAndFadesOut()
    {
        skeleton.Play("lift", track: 2);
        skeleton.Play("slide");
        skeleton.Advance(1);
        // Slide adds 100 to x on the default track and lift 40 to y on track 2. Stopping lift over
        // 0.5 s takes its 40 down to 20 and then to 0, while x stays.
        AssertHandAt(150, 60);
        skeleton.Stop(2, mix: 0.5f);
        skeleton.Advance(0.25f);
        AssertHandAt(150, 40);
        skeleton.Advance(0.25f);
        AssertHandAt(150, 20);
    }

    [Fact]
    public void ANewAnimationBlendsInFromTheLastPose()
    {
        skeleton.Play("slide");
        skeleton.Advance(1);
        skeleton.Play("lift");
        skeleton.Advance(0.1f);
        // The rig's mix of 0.2 s is half done: x has come back from 100 to 50 and y has risen from
        // 0 to 20, both added to the hand's rest at (50, 20).
        AssertHandAt(100, 40);
    }

    [Fact]
    public void ACopyGoesOnFromTheSameMomentByItself()
    {
        skeleton.Play("slide");
        skeleton.Advance(0.5f);
        var copy = skeleton.Copy();
        copy.Advance(0.25f);
        Assert.Equal(75, copy.CurrentPose()[1, Channel.X], 0.01f);
        AssertHandAt(100, 20);
    }

    [Fact]
    public void SkinTintFlipAndStoneReachTheDrawList()
    {
        var list = new DrawList();
        skeleton.SetSlotColor("hand", new Color(1, 0, 0));
        skeleton.FlipX = true;
        list.Record(1);
        // One quad, for the hand: the arm has no shape of its own, and the hat belongs to a skin
        // not yet chosen.
        Assert.Equal(4, list.Vertices.Length);
        Assert.Equal(new Vector4(1, 0, 0, 1), list.Vertices[0].Color);
        // Flipping puts the hand left of the centre, and its 50 units become 25 because a view box
        // 200 wide is drawn 100 wide.
        Assert.Equal(Stage.Size.X / 2 - 25, list.Vertices.ToArray().Average(vertex => vertex.Position.X), 1f);

        (skeleton.Skin, skeleton.Petrified) = ("Rare", 0.5f);
        list.Record(1);
        // The hat joins the hand, and half-turned stone draws both twice: 2 * 2 * 4 vertices.
        Assert.Equal(16, list.Vertices.Length);
    }

    [Fact]
    public void ABurstStopsOnceAndStartsAgainWhenReused()
    {
        var burst = Stage.World.Add(new Particles("Prefabs/Game/Pool/PoolMinePiece"));
        var stops = 0;
        burst.Stopped += () => stops++;
        Host.Advance(0.2f);
        Assert.True(burst.IsAlive);
        Host.Advance(2);
        Assert.Equal((false, 1), (burst.IsAlive, stops));
        burst.Active = false;
        burst.Active = true;
        Assert.True(burst.IsAlive);
    }

    [Fact]
    public void MovingFiguresAndParticlesAllocateNothing()
    {
        var miner = Stage.World.Add(new Skeleton("Prefabs/Game/Unit/unit_110000") { Petrified = 0.5f });
        var burst = Stage.World.Add(
            new Particles(new ParticleEffect([new(9, [9], [5], [0, 360], [1], "Particles/dust")]))
        );
        var list = new DrawList();
        // The first round lets caches and buffers grow to size, so that the second measures steady
        // running alone.
        Run();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        void Run()
        {
            miner.Play("Walk", loop: true);
            burst.Play();
            for (var frame = 0; frame < 60; frame++)
            {
                miner.Advance(1 / 60f);
                burst.Advance(1 / 60f);
                list.Record(1);
            }
        }
    }

    private static Figure Read(string own) =>
        FigureFile.Read(
            "test",
            Drawing,
            Assets.ParseJson<FigureFile.Motion>(own),
            _ => Assets.ParseJson<FigureFile.Motion>(Rig)
        );

    /// <summary>
    /// Sends the hand's resting centre through the matrix of part 0, the hand, as parts keep the
    /// order of the drawing.
    /// </summary>
    private void AssertHandAt(float x, float y) =>
        Assert.Equal(
            0,
            Vector2.Distance(new(x, y), Vector2.Transform(new(50, 20), skeleton.CurrentPose().Placed[0].Matrix)),
            0.01f
        );
}
