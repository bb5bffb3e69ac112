/*
 * Draws an icon as stacked images: plate, glow and frame, with the picture on top, then stars, a
 * corner text and a badge. The reward builders go through Show, which records the quality, tints
 * the layers, swaps the picture and hides badge and stars. SetBadge and SetStarsCount therefore
 * have to be called after Show. Star images are kept and reused between builds.
 */
namespace Tarnby.Game;

/// <summary>The square icon of any holding or reward, framed in its quality's colour and dimmed while it is not had.</summary>
public sealed partial class IconUI : VelButton
{
    public const float notHasFloat = 0.5f;

    private const float FullSide = 112;

    public readonly Image bgImage,
        headImage,
        headImageMask,
        iconImage;
    public readonly Label starText,
        textNew;
    private readonly Box starParent;
    private readonly List<Image> starsList = [];

    public IconUI()
        : this(FullSide) { }

    public IconUI(float side)
    {
        // Scales the picture's inset with the icon: a side of 56 gives 0.5, so the inset is 5.5
        // instead of 11. Font sizes are not scaled.
        var unit = side / FullSide;
        this.Sized(side)
            .AddAll(
                Picture("Screens/icon_plate").Fill().As(out bgImage),
                Picture("Screens/icon_glow").Fill().As(out headImageMask),
                Picture("Screens/icon_frame").Fill().As(out headImage),
                new Image().Fill(11 * unit).As(out iconImage),
                Row(-4).Docked(Anchor.Bottom, 0, -4).Hidden().As(out starParent),
                Kit.Number(22).Across(0, 4).Hidden().As(out starText),
                Kit.Heading(22).Docked(Anchor.TopRight, 8, 12).Hidden().As(out textNew)
            );
    }

    /// <summary>What the screen's tooltip says about the icon.</summary>
    public string infoText { get; set; } = "";

    public QualityType qualityCurrent { get; private set; }

    /// <summary>An icon that is not tappable lets touches through to the row behind it.</summary>
    public bool Tappable
    {
        get => Enabled;
        set => Enabled = BlocksTouch = value;
    }

    private static string Bracketed(string key) => VelString.BracketsCN(Tr(key))!;

    /// <summary>The step that all variants share. It hides the badge and the stars.</summary>
    private void Show(QualityType quality, string? picture, bool lit = true)
    {
        // Keeps the quality as given, even None, although None is drawn in the colour of Common.
        qualityCurrent = quality;
        var frame = GlobalGame.colorWithQuality(quality == QualityType.None ? QualityType.Common : quality);
        Tint(lit ? frame : frame.Dimmed(notHasFloat), lit);
        // A null picture leaves the previous sprite in place.
        if (picture is not null)
            iconImage.Sprite = GlobalResources.resourceForKey("Prefabs/" + picture);
        starText.Active = starParent.Active = false;
    }

    private void Show(QualityType quality, (string? Picture, string Info) thing, bool lit = true)
    {
        Show(quality, thing.Picture, lit);
        infoText = thing.Info;
    }

    private void Tint(Color frame, bool lit)
    {
        headImage.Color = headImageMask.Color = frame;
        iconImage.Color = Color.White.Dimmed(lit ? 1 : notHasFloat);
    }

    private void SetBadge(string key, bool shown) => (starText.Text, starText.Active) = (Tr(key), shown);

    private void SetStarsCount(int starCount, Color color)
    {
        // The list only grows; surplus stars from an earlier, larger count are hidden by the loop
        // below.
        while (starsList.Count < starCount)
            starsList.Add(starParent.Add(Icon(26, "Kit/star")));
        for (var i = 0; i < starsList.Count; i++)
            (starsList[i].Active, starsList[i].Color) = (i < starCount, color);
        starParent.Active = true;
        starParent.Gap = starCount switch
        {
            > 6 => -8,
            6 => -6,
            _ => -4,
        };
        // Shrinks a row wider than the icon but never enlarges one: 140 in a 112 icon gives 0.8.
        // The inner Max avoids dividing by zero.
        starParent.SetScale(Math.Min(1, Width / Math.Max(1, starParent.Width)));
    }
}
