/*
 * Keeps a scrolling list with one row per core type, made once and refreshed afterwards. CoreList
 * holds the rows by type; the trinket list adds its range and entry points, the weapon list also
 * tooltips and equipping. Rows look up their own records, so a changed core serves here just to
 * find its row.
 */
namespace Tarnby.Game;

/// <summary>A row for each core of one family, owned or not.</summary>
public abstract class CoreList : ScrollView
{
    protected readonly Dictionary<CoreType, CoreUI> rows = [];

    protected CoreList(CoreType first, CoreType end)
    {
        Content.Gap = 4;
        // The end is not included, so WeaponAll and TrinketAll get no row.
        for (var type = first; type < end; type++)
            rows[type] = Content.Add(new CoreUI(type));
    }

    public void UpdateRows()
    {
        foreach (var row in rows.Values)
            row.UpdateCoreUI();
    }

    /// <summary>
    /// A core of another family finds no row and is ignored.
    /// </summary>
    protected void UpdateRow(CoreDataNew core) => rows.GetValueOrDefault((CoreType)core.CoreType)?.UpdateCoreUI();
}

public sealed class ContentTrinketUI() : CoreList(CoreType.CoreDiary, CoreType.TrinketAll)
{
    public void UpdateTrinket(CoreDataNew core) => UpdateRow(core);

    /// <summary>Told of every new layer. No trinket's row depends on the depth.</summary>
    public void UpdateList() { }
}

public sealed class ContentWeaponUI : CoreList
{
    private readonly InfoUI infoUI;

    public ContentWeaponUI(InfoUI infoUI)
        : base(CoreType.WeaponNone, CoreType.WeaponAll)
    {
        this.infoUI = infoUI;
        Scrolled += ItemUp;
        foreach (var (type, row) in rows)
        {
            // The row added its own click handler in its constructor, ahead of this one, so it is
            // redrawn before the tooltip reads it.
            row.Clicked += () => ItemDown(type);
            row.OfferEquipping(() => Equip(row));
        }
    }

    public void UpdateWeapon(CoreDataNew core) => UpdateRow(core);

    /// <summary>Moves the tick to the weapon that is worn.</summary>
    public void UpdateScale() => UpdateRows();

    public void ChangeWeaponToNone() => UpdateScale();

    public void ItemDown(CoreType type) => infoUI.Tell(rows[type], rows[type].Description, rows[type].Tone, width: 500);

    public void ItemUp() => infoUI.hide();

    private void Equip(CoreUI row)
    {
        if (row.coreData.Quality == QualityType.None)
        {
            GlobalTips.addTipLite(Tr("kNoWeapon"));
            return;
        }
        GlobalGame.exchangeWeapon(
            row.coreData,
            changed =>
            {
                // All rows are refreshed, since one loses the tick as another gains it.
                if (changed)
                    UpdateScale();
                else
                    GlobalTips.addTipLite(Tr("ExchangeWeaponTipLite"));
            }
        );
    }
}
