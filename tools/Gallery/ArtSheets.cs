/*
 * Renders contact sheets of pictures and of animated figures, spread over as many numbered pages
 * as they need. Pictures and Figures each turn asset paths into a lazy sequence of captioned cells
 * and hand it to Pages. Pages cuts the sequence into screenfuls, replaces the main layer with a
 * backdrop and a grid, and takes one shot for each screenful. Nodes are built only as Pages
 * reaches them.
 */
using System.Numerics;
using Tarnby.Engine;
using static Tarnby.Engine.Layout;

namespace Tarnby.Gallery;

/// <summary>Contact sheets of everything in the content, each thing on the background that the game shows it on.</summary>
internal static class ArtSheets
{
    /// <summary>
    /// Must stay above 1, because Still divides by Frames - 1.
    /// </summary>
    private const int Frames = 6;
    private static readonly Vector2 PictureCell = new(146, 162);
    private static readonly Vector2 FrameCell = new(124, 160);

    /// <summary>One run of pages for each folder of pictures.</summary>
    public static void Pictures(Studio studio)
    {
        // The key is the path up to its last slash, so "a/b/c.svg" falls under "a/b"; a path
        // without a slash gives -1, which is raised to 0, and falls under the empty key.
        foreach (var folder in Assets.List("art", ".svg").GroupBy(path => path[..Math.Max(0, path.LastIndexOf('/'))]))
            Pages(studio, folder.Key, PictureCell, folder.Select(path => Captioned(path, Icon(136, path))));
    }

    /// <summary>One run of pages for each figure, with a strip of frames for each animation.</summary>
    public static void Figures(Studio studio)
    {
        foreach (var path in Assets.List("figures", ".svg"))
        {
            var figure = Assets.Figure(path)!;
            var frames =
                from animation in figure.Animations.Values
                from frame in Enumerable.Range(0, Frames)
                select Captioned(frame == 0 ? animation.Name : "", Still(figure, animation, frame));
            Pages(studio, path, FrameCell, frames);
        }
    }

    /// <summary>Successive frames wear successive skins, so that one strip shows them all.</summary>
    private static Node Still(Figure figure, Animation animation, int frame)
    {
        // With two skins, frames 0 and 1 wear one each and frames 2 to 5 fall back to the first.
        var skeleton = new Skeleton(figure)
        {
            Skin = figure.Skins.ElementAtOrDefault(frame) ?? figure.Skins.FirstOrDefault(),
        };
        skeleton.Play(animation.Name);
        // The first frame stands at the start and the last at the very end: a duration of 1 gives
        // 0, 0.2, 0.4, 0.6, 0.8 and 1.
        skeleton.Advance(animation.Duration * frame / (Frames - 1));
        // Freezes the pose, so it has to follow the Advance that reaches it.
        skeleton.TimeScale = 0;
        // Fits the height of the bounds to the cell: bounds 320 high get a scale of 0.5. The next
        // line reads that scale to centre the figure, so the order matters.
        skeleton.SetScale(FrameCell.Y / figure.Bounds.Size.Y);
        skeleton.AnchoredPosition = -figure.Bounds.Center * skeleton.Scale;
        return new Node(skeleton) { Size = new(FrameCell.X, 136) };
    }

    private static Node Captioned(string path, Node subject) =>
        Column(0, subject, Kit.Text(16).Showing(() => Path.GetFileName(path)));

    private static void Pages(Studio studio, string path, Vector2 cell, IEnumerable<Node> cells)
    {
        // Only whole cells count. The stage must hold at least one, as Chunk rejects a size of
        // zero.
        var (columns, rows) = ((int)(Stage.Size.X / cell.X), (int)(Stage.Size.Y / cell.Y));
        foreach (var (index, page) in cells.Chunk(columns * rows).Index())
        {
            Stage.Layer(Layer.Main).DestroyChildren();
            Stage.Layer(Layer.Main).AddAll(Backdrop(path).Fill(), Grid(columns, cell, 0, page));
            studio.Shoot($"art-{path.Replace('/', '-')}-{index + 1}", settleSeconds: 0);
        }
    }

    private static Node Backdrop(string path)
    {
        // The third part of the path picks the style, so "Prefabs/Cave/2" stands on the ground of
        // style 2. Shorter paths and other folders get the plain panel colour, and a style without
        // a ground sprite of its own borrows that of style 1.
        if (path.Split('/') is not [_, "Cave" or "Game", var style, ..])
            return Solid(Palette.Panel);
        // The ground is stretched to the stage's width with its proportions kept, and four copies
        // are stacked to cover the height: on a stage 720 wide, a sprite of 360 by 200 becomes 720
        // by 400, and the stack 1600 high.
        var ground = Assets.Sprite($"Prefabs/Cave/{style}/caveGround") ?? Assets.Sprite("Prefabs/Cave/1/caveGround")!;
        return Grid(
            1,
            ground.Size * (Stage.Size.X / ground.Size.X),
            0,
            [.. Enumerable.Range(0, 4).Select(_ => new Image(ground))]
        );
    }
}
