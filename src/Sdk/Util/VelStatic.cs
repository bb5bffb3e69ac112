using System.Numerics;

namespace Tarnby.Sdk;

public static partial class VelStatic
{
    public static Sprite? ToSprite(Node node) => (node as SpriteView)?.Sprite ?? (node as Image)?.Sprite;

    /// <summary>Puts a new node under a parent, unscaled and at the parent's origin.</summary>
    public static T InstantiateToParent<T>(T node, Node parent)
        where T : Node => parent.Add(node).Scaled(1).With(node => node.LocalPosition = Vector2.Zero);

    /// <summary>Puts a new node under a parent, unscaled and at an anchored position.</summary>
    public static T InstantiateToParent<T>(T node, Node parent, Vector2 pos)
        where T : Node => parent.Add(node).Scaled(1).With(node => node.AnchoredPosition = pos);

    /// <summary>A node's place on the screen, as if nothing above it were scaled or turned.</summary>
    public static Vector2 positionBase(Node rect) =>
        rect.LocalPosition + (rect.Parent is { } parent ? positionBase(parent) : Vector2.Zero);

    public static void BestSize(Label text)
    {
        text.Width = text.PreferredWidth;
        text.Height = text.PreferredHeight;
    }

    /// <param name="widthMin">Whether a short text gets a narrower box.</param>
    public static void SetTextAndLimitWidth(Label text, string str, float widthMax, bool widthMin, int fontSize = 0)
    {
        SetText(text, str, fontSize);
        text.Width = widthMin ? Math.Min(widthMax, text.PreferredWidth) : widthMax;
        text.Height = text.PreferredHeight;
    }

    /// <param name="heigthMin">Whether a short text gets a lower box.</param>
    public static void SetTextAndLimitHeigth(Label text, string str, float heightMax, bool heigthMin, int fontSize = 0)
    {
        SetText(text, str, fontSize);
        text.Width = text.PreferredWidth;
        text.Height = heigthMin ? Math.Min(heightMax, text.PreferredHeight) : heightMax;
    }

    /// <summary>Sizes a label to its text within a limit, where 0 leaves that side free.</summary>
    public static void refreshSizeWithLimit(Label text, Vector2 limit)
    {
        if (limit is { X: not 0, Y: not 0 })
            text.Size = limit;
        else if (limit.Y != 0)
        {
            var lines = MathF.Ceiling(limit.Y / new Label(" ", text.FontSize).PreferredHeight);
            text.Size = limit with { X = text.PreferredWidth / lines };
        }
        else if (limit.X != 0)
        {
            text.Width = limit.X;
            text.Height = text.PreferredHeight;
        }
    }

    /// <summary>Starts an animation, looping or not as the skeleton is set to.</summary>
    public static void startAnimation(Node node, string name, float timeScale = 1)
    {
        if (node is not Skeleton skeleton)
        {
            Log.Error("没有skeleton相关的对象");
            return;
        }
        skeleton.TimeScale = timeScale;
        skeleton.Play(name);
    }

    /// <summary>The values of a repeated key are joined with commas. Nothing is percent-decoded.</summary>
    public static Dictionary<string, string> DecodeQueryParameters(Uri uri)
    {
        ArgumentNullException.ThrowIfNull(uri);
        return uri
            .Query.TrimStart('?')
            .Split(['&', ';'], StringSplitOptions.RemoveEmptyEntries)
            .Select(piece => piece.Split('=', StringSplitOptions.RemoveEmptyEntries))
            .Where(parts => parts is not [])
            .GroupBy(parts => parts[0], parts => string.Join('=', parts[1..]))
            .ToDictionary(values => values.Key, values => string.Join(',', values));
    }

    private static void SetText(Label text, string str, int fontSize)
    {
        if (fontSize > 0)
            text.FontSize = fontSize;
        text.Wrapping().Text = str;
    }
}
