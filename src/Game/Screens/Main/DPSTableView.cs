/*
 * Ranks fighters by damage and supplies the rows of the table. Reload sorts and sums first, then
 * has the table call back for cells, which read the finished order and total.
 */
namespace Tarnby.Game;

/// <summary>The fighters, highest damage first. Of two equals the later one leads.</summary>
public sealed class DPSTableView : VelTableView, VelTableViewDelegate
{
    private readonly List<UnitModel> dataList = [];
    private List<UnitModel> minerList = [];
    private ValuePower damageAll;

    /// <param name="list">Null to rank the same fighters again.</param>
    public void Reload(List<UnitModel>? list)
    {
        // The list is copied but the units are shared, so a null reload ranks the same fighters by
        // their current damage.
        minerList = list is null ? minerList : [.. list];
        dataList.Clear();
        damageAll = default;
        foreach (var unit in minerList)
        {
            damageAll += unit.damageCaused;
            // Damages 5, 9, 5 end as 9, second 5, first 5. Zeros skip the search and go last, in
            // list order.
            var place =
                unit.damageCaused.value == 0 ? -1 : dataList.FindIndex(row => row.damageCaused <= unit.damageCaused);
            dataList.Insert(place < 0 ? dataList.Count : place, unit);
        }
        if (list is null)
            ReloadData(false);
        else
            Show(this);
    }

    public int numberOfCellsInTableView() => dataList.Count;

    public VelTableViewCell cellForIndex(int index) => Reuse<DPSUI>().Build(dataList[index], dataList[0], damageAll);

    public float cellHeightForIndex(int index) => 96;
}
