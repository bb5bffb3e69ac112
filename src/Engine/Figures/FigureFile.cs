/*
 * Builds a Figure from SVG text and layers of motion data. Read turns each top-level group into a
 * part through ReadPart, which has CutOut record the group's own artwork as a Sprite.
 * ReadAnimation then merges each animation over the layers, rigs first and the figure's own last.
 * Parts are known by their position among the groups, so parents and timelines refer to the same
 * indices. SVG has y down and figures have y up, so heights are negated on the way.
 */
using System.Numerics;
using System.Xml.Linq;
using SkiaSharp;

namespace Tarnby.Engine;

/// <summary>Reads a figure: an SVG whose top-level groups are its parts, and the keys that move them.</summary>
internal static class FigureFile
{
    /// <summary>
    /// A null member means that the layer leaves the matter to earlier ones.
    /// </summary>
    internal sealed record Motion(
        string[]? Rigs = null,
        float? Mix = null,
        Dictionary<string, Clip>? Animations = null
    );

    /// <param name="Keys">Curves by their targets, such as "arm.angle" or "arm.angle tool.angle".</param>
    internal sealed record Clip(
        float? Length = null,
        Dictionary<string, float>? Events = null,
        Dictionary<string, string>? Keys = null
    );

    public static Figure Read(string name, string svg, Motion own, Func<string, Motion> rig)
    {
        var root = XElement.Parse(svg);
        if (Numbers(root, "viewBox") is not [var left, var top, var width, var height])
            throw new InvalidDataException($"{name} has no viewBox.");
        var canvas = SKRect.Create(left, top, width, height);
        // The width attribute must be a bare number; 200 over a viewBox 100 wide gives a scale of
        // 2.
        var scale = (float)root.Attribute("width")! / width;
        var groups = root.Elements(root.Name.Namespace + "g").ToList();
        var names = groups.ConvertAll(group => (string)group.Attribute("id")!);
        FigurePart[] parts = [.. groups.Select(group => ReadPart(group, names, canvas))];
        // The order sets who wins, and ReadAnimation takes the last layer to be the figure's own.
        Motion[] layers = [.. (own.Rigs ?? []).Select(rig), own];
        // Bounds start at the bottom left after the flip: viewBox "-50 -100 100 120" at scale 2
        // gives Min (-100, -40) and size (200, 240). Sorting by depth puts parents before
        // children, and being stable it keeps drawing order among equals.
        return new Figure
        {
            Name = name,
            Scale = scale,
            Bounds = new(left * scale, -canvas.Bottom * scale, width * scale, height * scale),
            Mix = layers.LastOrDefault(layer => layer.Mix is not null)?.Mix ?? 0,
            Parts = parts,
            ParentsFirst = [.. Enumerable.Range(0, parts.Length).OrderBy(Depth)],
            Animations = layers
                .SelectMany(layer => layer.Animations?.Keys.ToArray() ?? [])
                .Distinct()
                .ToDictionary(animation => animation, animation => ReadAnimation(animation, layers, names)),
        };

        int Depth(int part) => part < 0 ? 0 : 1 + Depth(parts[part].Parent);
    }

    private static FigurePart ReadPart(XElement group, List<string> names, SKRect canvas)
    {
        var name = (string)group.Attribute("id")!;
        var parent = (string?)group.Attribute("data-parent");
        // The names of all groups are gathered beforehand, so a parent may come later in the file
        // than its child.
        if (parent is not null && !names.Contains(parent))
            throw new InvalidDataException($"The parent \"{parent}\" of \"{name}\" is not a part.");
        // A part without a joint sits at the origin, and an empty group becomes a bone with no
        // picture.
        return new(
            name,
            parent is null ? -1 : names.IndexOf(parent),
            Numbers(group, "data-joint") is [var x, var y] ? new(x, -y) : default,
            (float?)group.Attribute("data-alpha") ?? 1,
            (string?)group.Attribute("data-skin"),
            group.HasElements ? CutOut(name, group, canvas) : null
        );
    }

    /// <summary>The group alone as a picture no larger than its ink, with its pivot at the drawing's origin.</summary>
    private static Sprite CutOut(string name, XElement group, SKRect canvas)
    {
        var root = group.Parent!;
        // LINQ to XML copies nodes that already have a parent, so the source document stays whole.
        // The defs come along for what the group refers to, such as gradients.
        var alone = new XElement(root.Name, root.Attributes(), root.Elements(root.Name.Namespace + "defs"), group);
        // Sizing the document to its viewBox makes one recorded unit one drawing unit;
        // Figure.Scale is kept separately.
        alone.SetAttributeValue("width", canvas.Width);
        alone.SetAttributeValue("height", canvas.Height);

        // A recording with a bounding tree ends up trimmed to what was drawn.
        using var recorder = new SKPictureRecorder();
        SvgFile.Parse(alone.ToString()).Playback(recorder.BeginRecording(SKRect.Create(canvas.Size), useRTree: true));
        var picture = recorder.EndRecording();
        var ink = SKRect.Inflate(picture.CullRect, 3, 3);
        var size = new Vector2(ink.Width, ink.Height);
        // In the recording the drawing's origin lies at (-canvas.Left, -canvas.Top). With the
        // canvas at (-50, -100) and ink from (10, 20) to (60, 120), the pivot is (40, 20) / (50,
        // 100) = (0.8, 0.2) from the bottom left. The delegate keeps the picture for later
        // rasterising, so it is not disposed here.
        return new Sprite(name, size, target => target.DrawPicture(picture, -ink.Left, -ink.Top))
        {
            Pivot = new Vector2(-canvas.Left - ink.Left, canvas.Top + ink.Bottom) / size,
            MaxPixels = (int?)group.Attribute("data-pixels") ?? Atlas.MaxSide,
        };
    }

    /// <summary>Later layers replace single curves. A rig may key parts that a figure lacks; the figure may not.</summary>
    private static Animation ReadAnimation(string name, Motion[] layers, List<string> parts)
    {
        var merged = new Clip();
        var curves = new Dictionary<(int Part, Channel Channel), Curve>();
        foreach (var layer in layers)
        {
            if (layer.Animations?.GetValueOrDefault(name) is not { } clip)
                continue;
            // Length and events are each replaced as a whole; a layer that lists events drops all
            // the earlier ones.
            merged = new(clip.Length ?? merged.Length, clip.Events ?? merged.Events);
            foreach (var (targets, keys) in clip.Keys ?? [])
            foreach (var target in targets.Split(' '))
            {
                // Assigning by part and channel lets a later layer replace one curve and leave the
                // rest. Channel names ignore case, and an unknown one throws even in a rig.
                if (target.Split('.') is [var part, var channel] && parts.IndexOf(part) is >= 0 and var index)
                    curves[(index, Enum.Parse<Channel>(channel, ignoreCase: true))] = new Curve(keys);
                else if (ReferenceEquals(layer, layers[^1]))
                    throw new InvalidDataException($"{name} keys \"{target}\", which the figure does not have.");
            }
        }
        // The length may come from any layer but must end up above zero. Events are sorted by
        // their fraction because Animation.Events promises that order.
        return new Animation
        {
            Name = name,
            Duration = merged.Length is > 0 and var length
                ? length
                : throw new InvalidDataException($"{name} has no length."),
            Events = [.. (merged.Events ?? []).OrderBy(pair => pair.Value).Select(pair => (pair.Key, pair.Value))],
            Timelines = [.. curves.Select(pair => (pair.Key.Part, pair.Key.Channel, pair.Value))],
        };
    }

    private static float[] Numbers(XElement element, string attribute) =>
        SvgFile.Numbers((string?)element.Attribute(attribute));
}
