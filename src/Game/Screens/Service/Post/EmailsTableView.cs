/*
 * Acts as its own delegate, reading Store.emailList directly whenever the table asks for a count
 * or a row.
 */
namespace Tarnby.Game;

public sealed class EmailsTableView : VelTableView, VelTableViewDelegate
{
    public void Reload() => Show(this);

    public int numberOfCellsInTableView() => Store.emailList.Count;

    public float cellHeightForIndex(int index) => PostCell.RowHeight;

    public VelTableViewCell cellForIndex(int index)
    {
        // Captured as a mail, not an index, so the button's target stays the same if the list
        // shifts.
        var mail = Store.emailList[index];
        return Reuse<EmailUI>().With(cell => cell.Build(mail, () => GlobalGame.DoEmail(mail)));
    }
}
