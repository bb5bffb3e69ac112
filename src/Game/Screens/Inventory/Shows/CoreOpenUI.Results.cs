using static Tarnby.Game.Wording;

namespace Tarnby.Game;

// What comes out of the box, and its flight into the bag.
public sealed partial class CoreOpenUI
{
    private const int GridCells = 10;
    private const float CellSeconds = 0.4f;

    private readonly List<IconUI> coreIconList = [];

    private static Sprite? PiecePicture => GlobalResources.resourceForKey($"Prefabs/item_{(int)ItemType.CorePiece}");

    // Three across and a row apart by a core's whole cell and a gap: in two columns the fifth row of ten would reach
    // into the bottom bar.
    private const int GridColumns = 3;
    private const float CellSpacing = 228;
    private const float FirstRowY = 340;

    /// <summary>Each row is centred, so that a short last row sits in the middle.</summary>
    private static Vector2 CellPosition(int index, int count)
    {
        var (row, column) = Math.DivRem(index, GridColumns);
        var inRow = Math.Min(GridColumns, count - row * GridColumns);
        return new((column - (inRow - 1) / 2f) * CellSpacing, FirstRowY - CellSpacing * row);
    }

    /// <param name="pieces">Of the new core's quality when it broke itself; else the core that it replaces did.</param>
    private void OpenOnceCore(CoreDataNew drawn, ItemDataNew? pieces)
    {
        var broke = pieces?.Quality == drawn.Quality;
        single.Active = true;
        (nameText.Text, infoText.Text) = (Tr($"{(CoreType)drawn.CoreType}"), GlobalGame.coreDataToString(drawn));
        nameText.Color = infoText.Color = GlobalGame.colorWithQuality(drawn.Quality);
        changeText.Active = pieces is not null;
        changeText.Text = (broke ? "" : Bracketed(nameText.Text)) + Tr("ChangeTo", Bracketed(Tr("CorePiece")));
        changeText.Color = GlobalGame.colorWithQuality(pieces?.Quality ?? drawn.Quality);

        halo.Flare(nameText.Color);
        itemImage.Sprite = GlobalResources.resourceForKey($"Prefabs/core_{drawn.CoreType}");
        itemImage.Scaled(0).TweenScale(1, Seconds).Eased(Ease.OutBack).OnComplete(() => status = CoreStatus.Collect);
        collect = () => FlyToBag(itemImage, broke);
    }

    private void OpenMoreCores(List<CoreDataNew> cores)
    {
        if (cores.Count > GridCells)
        {
            ShowTable(cores);
            return;
        }
        batchParent.Active = true;
        halo.Flare(GlobalGame.colorWithQuality(cores.Max(drawn => drawn.Quality)));
        halo.Alpha = 0.5f;
        foreach (var (index, drawn) in cores.Index())
            batchParent.Delay(
                0.1f * index,
                () => OpenMoreAnimation(drawn, CellPosition(index, cores.Count), index == cores.Count - 1)
            );
        collect = () =>
            coreIconList.Zip(cores).ToList().ForEach(cell => FlyToBag(cell.First.iconImage, cell.Second.IsPiece));
    }

    private void OpenMoreAnimation(CoreDataNew drawn, Vector2 place, bool isLast)
    {
        var cell = batchParent.Add(infoUI.ExplainingOnTap(new IconUI(), 500));
        coreIconList.Add(cell);
        cell.BuildCoreOpen(drawn);
        cell.Scaled(0).TweenScale(drawn.IsPiece ? 1.4f : 1.8f, Seconds).Eased(Ease.OutBack);
        Tween
            .Sequence()
            .Append(cell.TweenMove(place, CellSeconds).Eased(Ease.OutBack))
            .Append(cell.headImage.TweenColor(cell.headImage.Color.WithAlpha(1), CellSeconds).Eased(Ease.OutFlash))
            .OnComplete(() => status = isLast && !cell.IsDestroyed ? CoreStatus.Showing : status);
    }

    private void ShowTable(List<CoreDataNew> cores)
    {
        (tableContent.Active, halo.Active, status) = (true, false, CoreStatus.Collect);
        tableContent.tableView.Reload(cores);
    }

    private void ClearGrid()
    {
        batchParent.CancelDelays();
        coreIconList.ForEach(cell => cell.Destroy());
        coreIconList.Clear();
    }

    /// <param name="broke">The core fades where it is, and a shard flies in its place.</param>
    private void FlyToBag(Image picture, bool broke)
    {
        if (broke)
        {
            var ghost = Copy(picture.Sprite);
            ghost.TweenAlpha(0, Seconds).Eased(Ease.OutFlash).OnComplete(ghost.Destroy);
        }
        var flying = Copy(broke ? PiecePicture : picture.Sprite);
        flying.TweenScale(0, Seconds).Eased(Ease.InFlash);
        flying
            .TweenWorldMove(GlobalController.mainUI.minersBT.WorldPosition, Seconds)
            .Eased(Ease.InFlash)
            .OnComplete(flying.Destroy);

        Image Copy(Sprite? sprite) =>
            Add(new Image(sprite) { Size = picture.WorldBounds.Size, AnchoredPosition = picture.WorldPosition });
    }
}
