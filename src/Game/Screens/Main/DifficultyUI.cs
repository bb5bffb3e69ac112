/*
 * Lists three difficulties as cards, each holding a FloorUI sign, and marks the player's current
 * one with a pulsing image. Show activates the screen before UpdateUI, which does nothing while
 * the screen is hidden.
 */
namespace Tarnby.Game;

/// <summary>The three difficulties, and where the player stands in them.</summary>
public sealed class DifficultyUI : Screen
{
    /// <summary>
    /// Filled by Tier in the order the cards are built. UpdateUI indexes it by User.Difficulty, so
    /// reordering the cards would move the mark to the wrong row.
    /// </summary>
    private readonly List<FloorUI> difficultyList = [];
    private readonly Image effectImage = Picture("Screens/sign").Fill();
    private readonly Label nameText;
    private Tween? EffectSeq;

    public DifficultyUI()
    {
        Add(
            Kit.Dialog(
                    width: 620,
                    title: out var title,
                    close: out Button closeBT,
                    Column(
                        12,
                        Tier(DifficultyType.Normal, 1),
                        Tier(DifficultyType.Hard, 2),
                        Tier(DifficultyType.Endless, 3)
                    ),
                    Kit.Note(26).As(out nameText)
                )
                .WithMask(out var mask)
        );
        title.Says("Difficulty");
        ClosedBy(closeBT, mask);
    }

    public void Show()
    {
        Active = true;
        nameText.Text = Tr("DifficultyInfo", GameConfig.DifficultyLayerOffset());
        UpdateUI();
    }

    public void UpdateUI()
    {
        if (!ActiveInHierarchy)
            return;
        difficultyList.ForEach(row => row.UpdateUI());
        // With three rows, a difficulty of 3 or more is held at index 2. The one effect image is
        // added to whichever row is current.
        difficultyList[Math.Min(User.Difficulty, difficultyList.Count - 1)].Add(effectImage).SetAsFirstSibling();
    }

    public void UpdateEffect()
    {
        // Update asks on each frame, so a new pulse starts only once the last has ended.
        if (EffectSeq is not { IsPlaying: true })
            EffectSeq = Pulse.Once(effectImage);
    }

    protected override void Update() => UpdateEffect();

    private Box Tier(DifficultyType type, int style)
    {
        difficultyList.Add(new FloorUI());
        // The null callback makes the sign display only, without clicks.
        difficultyList[^1].Build(type, null);
        return Kit.Card(
            16,
            Icon(88, $"Prefabs/Cave/{style}/pieceBT"),
            Kit.Heading().Says(type.ToString()).Aligned(Anchor.Left).Growing(),
            difficultyList[^1]
        );
    }
}
