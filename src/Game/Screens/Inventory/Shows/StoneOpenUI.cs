/*
 * Plays the cutting of stones on the RevealShow base, driven by the figure's animation events.
 * Build hands the figure to Begin and starts "init"; "drop" starts the opening, and "open" makes
 * OpenNow reveal the first gems. After each reveal the base calls GoOn for as long as HasMore is
 * true. Skipping fills the table with the whole gemList, revealed or not.
 */
namespace Tarnby.Game;

/// <summary>The cutting of one stone or many.</summary>
public sealed class StoneOpenUI() : RevealShow(fromY: -250, toY: -210)
{
    private Skeleton stoneSkeleton = null!;
    private List<Data.GemData> gemList = [];
    /// <summary>
    /// Index of the first gem not yet revealed; it equals the list's count once all are out.
    /// </summary>
    private int gemIndex;
    private Color light;

    protected override EventUI EventButton => GlobalController.eventsUI.stoneEvent;

    protected override bool HasMore => gemIndex < gemList.Count;

    /// <summary>Without gems, the cut has failed and the frame closes.</summary>
    public void Build(QualityType quality, List<Data.GemData> gems, bool returnBack)
    {
        if (gems is [])
        {
            Active = false;
            return;
        }
        (gemList, gemIndex, light) = (gems, 0, GlobalGame.colorWithQuality(quality));
        stoneSkeleton = new Skeleton("Prefabs/stoneUI") { Skin = $"{quality}" }.At(0, -520);
        // Only a single entry with a count of at most one is no batch. One entry of five gems is a
        // batch, with a skip button and counts.
        Begin(stoneSkeleton, batch: gems is not [{ Count: <= 1 }], returnBack);
        // Starts after Begin, which has subscribed to the figure's events.
        VelStatic.startAnimation(stoneSkeleton, "init", 1.8f);
    }

    /// <summary>Reveals the next gems that share a picture.</summary>
    public void OpenNow()
    {
        var picture = Wording.GemPicture(gemList[gemIndex]);
        // Groups neighbours only, so the list's order matters: pictures A, A, B, A take three
        // reveals.
        var alike = gemList.Skip(gemIndex).TakeWhile(gem => Wording.GemPicture(gem) == picture).ToList();
        gemIndex += alike.Count;
        nameText.Text = string.Join(
            '\n',
            alike.Select(gem => Wording.GemName(gem) + (isBatch ? $" ×{gem.Count}" : ""))
        );
        Reveal(picture, light, 0.5f);
    }

    protected override void OnFigureEvent(string name)
    {
        switch (name)
        {
            case "drop":
                VelStatic.startAnimation(stoneSkeleton, "open");
                break;
            case "open":
                OpenNow();
                break;
            case "openEnd":
                stoneSkeleton.Play("light", loop: true);
                break;
        }
    }

    protected override void GoOn() => OpenNow();

    protected override void FillTable() => tableContent.tableView.Reload(gemList);
}
