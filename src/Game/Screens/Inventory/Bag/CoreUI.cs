/*
 * Draws one core from its store record and can offer to equip it. The constructor lays out empty
 * parts; UpdateCoreUI fills them, so it must run before the row has anything to show. MarkSeen
 * clears the mark in GlobalPrefs and redraws. The select button stays hidden unless OfferEquipping
 * is called, as the weapon list does.
 */
namespace Tarnby.Game;

/// <summary>The row of one core. A tap on it takes away its "new" mark.</summary>
public sealed class CoreUI : Button
{
    private const int MostLegends = 10;

    private readonly CoreType type;
    private readonly IconUI iconUI;
    private readonly Label nameText,
        infoText,
        countText;
    private readonly SelectBT selectBT;

    public CoreUI(CoreType type)
    {
        (this.type, Sinks, Gap) = (type, false, 12);
        this.Named(type.ToString())
            .On("Kit/row")
            .High(104)
            .Padded(new Edges(12, 0, 16, 4))
            .AddAll(
                new IconUI(84) { Tappable = false }.As(out iconUI),
                Column(
                        -2,
                        Kit.Number(26).Aligned(Anchor.Left).As(out nameText),
                        Kit.Body(22).Outlined().Aligned(Anchor.Left).High(54).As(out infoText)
                    )
                    .Growing(),
                Kit.Number(24).As(out countText),
                new SelectBT().Hidden().As(out selectBT)
            );
        Clicked += MarkSeen;
    }

    /// <summary>Looked up each time, since a new login replaces the store's records.</summary>
    public CoreDataNew coreData => type == CoreType.WeaponNone ? Store.weaponNone : Store.coreDic[type];

    public string Description => iconUI.infoText;

    public Color Tone =>
        coreData.Quality == QualityType.None ? Palette.Secondary : GlobalGame.colorWithQuality(coreData.Quality);

    public void OfferEquipping(Action equip)
    {
        selectBT.Active = true;
        // MarkSeen runs first, so the mark goes even when equip then refuses.
        selectBT.button.Clicked += MarkSeen + equip;
    }

    public void UpdateCoreUI()
    {
        var core = coreData;
        iconUI.BuildCore(core, true);
        selectBT.Select(User.Weapon == (int)type);
        nameText.Color = infoText.Color = countText.Color = Tone;
        // WeaponNone alone carries its value in the name: a value of 5 adds "+5", and 0 adds
        // nothing.
        nameText.Text = Tr(type.ToString()) + (type == CoreType.WeaponNone && core.Value != 0 ? $"+{core.Value}" : "");
        countText.Active = core.Quality == QualityType.Legendary && type != CoreType.WeaponNone;
        // The count is capped, so 13 legends read "10/10".
        countText.Text = $"{Math.Min(core.LegendCount, MostLegends)}/{MostLegends}";
        infoText.Text = GlobalGame.coreDataToStringLite(core);
    }

    private void MarkSeen()
    {
        // Comes before the redraw, so that the row is drawn with the mark already gone.
        GlobalPrefs.RemoveCore(type);
        UpdateCoreUI();
    }
}
