using System.Globalization;
using System.Numerics;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Tarnby.Engine;

/// <summary>
/// Reads art. The root's <c>width</c> and <c>height</c> are the size; <c>data-pivot="x y"</c> moves the pivot and
/// <c>data-slices="left top right bottom"</c> makes the picture stretchable.
/// </summary>
internal static class SvgFile
{
    public static Sprite Load(string name, string file)
    {
        var text = File.ReadAllText(file);
        using var root = XmlReader.Create(new StringReader(text));
        root.MoveToContent();
        float[] Numbers(string attribute) => SvgFile.Numbers(root.GetAttribute(attribute));

        if (Numbers("width") is not [var width] || Numbers("height") is not [var height])
            throw new InvalidDataException($"{name} has no width and height.");
        // Parsing is the slow part, so it waits until the picture is prepared or drawn.
        var picture = new Lazy<SKPicture>(() => Parse(text));
        return new Sprite(name, new(width, height), canvas => canvas.DrawPicture(picture.Value))
        {
            Prepare = () => _ = picture.Value,
            Pivot = Numbers("data-pivot") is [var x, var y] ? new(x, y) : new Vector2(0.5f),
            Slices = Numbers("data-slices") is [var left, var top, var right, var bottom]
                ? new(left, top, right, bottom)
                : default,
        };
    }

    public static float[] Numbers(string? attribute) =>
        [
            .. (attribute ?? "")
                .Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(number => float.Parse(number, CultureInfo.InvariantCulture)),
        ];

    public static SKPicture Parse(string svg) =>
        new SKSvg().FromSvg(svg) ?? throw new InvalidDataException("The picture is not SVG.");
}
