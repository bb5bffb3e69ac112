using System.Numerics;

namespace Tarnby.Engine;

/// <summary>
/// An animated <see cref="Engine.Figure"/> with its origin at the node's pivot, in the mine or in the interface.
/// Animations play on numbered tracks, higher ones over lower ones. <see cref="Node.Color"/> tints the whole figure.
/// </summary>
public class Skeleton : Node
{
    private readonly List<Track> tracks = [];
    private Color[] tints = [];
    private Pose? pose;
    private Pose? mixedFrom;
    private float mixLeft;

    public Skeleton(Figure? figure = null) => Figure = figure;

    public Skeleton(string path)
        : this(Assets.Figure(path)) { }

    /// <summary>An animation has reached one of its named events. A handler may start another, or destroy the node.</summary>
    public event Action<string>? Event;

    /// <summary>Setting it stops all tracks and clears the slots' colours.</summary>
    public Figure? Figure
    {
        get;
        set
        {
            if (field != value)
            {
                field = value;
                tints = new Color[value?.Parts.Length ?? 0];
                (pose, mixedFrom) = value is null ? (null, null) : (new Pose(value), new Pose(value));
            }
            Initialize();
        }
    }

    public string? Skin { get; set; }

    /// <summary>Whether <see cref="Play"/> loops when it is not told.</summary>
    public bool Loop { get; set; }

    /// <summary>0 freezes the figure.</summary>
    public float TimeScale { get; set; } = 1;

    public bool FlipX { get; set; }

    /// <summary>How far the figure has turned into its <see cref="PetrifiedLook"/>, from 0 to 1.</summary>
    public float Petrified { get; set; }

    public Look PetrifiedLook { get; set; } = Look.Grey;

    /// <summary>The animation on track 0. One that does not loop stays there, holding its last pose.</summary>
    public Animation? Current => tracks is [{ Number: 0 } first, ..] ? first.Animation : null;

    /// <summary>Back to the drawing at rest, with no animation and no slot colours.</summary>
    public void Initialize()
    {
        tracks.Clear();
        mixLeft = 0;
        Array.Fill(tints, Color.White);
    }

    /// <summary>Seconds, or 0 for an animation that the figure lacks.</summary>
    public float Duration(string animation) => Figure?.Animations.GetValueOrDefault(animation)?.Duration ?? 0;

    /// <summary>Starts an animation from its beginning. One that the figure lacks is logged and changes nothing.</summary>
    public void Play(string animation, bool? loop = null, int track = 0)
    {
        if (Figure?.Animations.GetValueOrDefault(animation) is not { } found)
        {
            Log.Error($"The figure {Figure?.Name} has no animation \"{animation}\".");
            return;
        }
        if (Current is not null)
        {
            mixedFrom!.CopyFrom(CurrentPose());
            mixLeft = Figure.Mix;
        }
        TrackAt(track).Start(found, loop ?? Loop);
    }

    /// <summary>Empties a track, fading its hold on the pose out over some seconds.</summary>
    public void Stop(int track = 0, float mix = 0) => TrackAt(track).FadeOut(mix);

    /// <summary>Tints one part, if the figure has it.</summary>
    public void SetSlotColor(string slot, Color color)
    {
        if (Figure?.IndexOf(slot) is >= 0 and var index)
            tints[index] = color;
    }

    /// <summary>A new node without a parent or listeners that looks and moves like this one.</summary>
    public Skeleton Copy()
    {
        var copy = new Skeleton(Figure)
        {
            Skin = Skin,
            Loop = Loop,
            TimeScale = TimeScale,
            FlipX = FlipX,
            Petrified = Petrified,
            PetrifiedLook = PetrifiedLook,
            Color = Color,
            Scale = Scale,
        };
        tints.CopyTo(copy.tints, 0);
        copy.tracks.AddRange(tracks.Select(track => track with { }));
        return copy;
    }

    /// <summary>Moves time on, as every frame does while the node is active.</summary>
    public void Advance(float seconds)
    {
        mixLeft = Math.Max(0, mixLeft - seconds);
        for (var i = 0; i < tracks.Count; i++)
            tracks[i].Advance(seconds * TimeScale);
        // Asked afresh each time, because a handler may have replaced any of the animations.
        for (var i = 0; i < tracks.Count && !IsDestroyed; )
        {
            if (tracks[i].TakeEvent() is { } name)
                Event?.Invoke(name);
            else
                i++;
        }
    }

    protected override void Update() => Advance(Time.Delta);

    protected internal override void Draw(in Painter painter)
    {
        if (Figure is null)
            return;
        var placed = CurrentPose().Placed;
        var drawing = painter
            .InPictureUnits()
            .Transformed(Matrix3x2.CreateScale(FlipX ? -Figure.Scale : Figure.Scale, Figure.Scale));
        for (var i = 0; i < placed.Length; i++)
        {
            if (Figure.Parts[i] is not { Sprite: { } sprite } part || (part.Skin ?? Skin) != Skin)
                continue;
            var bone = drawing.Transformed(placed[i].Matrix);
            var color = Color.WithAlpha(Color.A * placed[i].Alpha);
            if (Petrified < 1)
                bone.Draw(sprite, sprite.Bounds, color * tints[i]);
            if (Petrified > 0)
                bone.Draw(sprite, sprite.Bounds, color.WithAlpha(color.A * Petrified), PetrifiedLook);
        }
    }

    internal Pose CurrentPose()
    {
        pose!.Rest();
        foreach (var track in tracks)
            track.Apply(pose);
        if (mixLeft > 0)
            pose.BlendTowards(mixedFrom!, mixLeft / Figure!.Mix);
        pose.Resolve();
        return pose;
    }

    private Track TrackAt(int number)
    {
        var index = 0;
        while (index < tracks.Count && tracks[index].Number < number)
            index++;
        if (index == tracks.Count || tracks[index].Number != number)
            tracks.Insert(index, new Track(number));
        return tracks[index];
    }
}
