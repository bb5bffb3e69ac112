namespace Tarnby.Game;

/// <summary>The base of every list cell. The table gives it its width, height and place.</summary>
public class VelTableViewCell : Node
{
    /// <summary>The key under which the cell waits for reuse.</summary>
    public virtual string Identify() => GetType().Name;

    /// <summary>Told the row's height whenever it is laid out. A cell that should grow and shrink visibly overrides it.</summary>
    public virtual void SetHeight(float height) { }

    public void SetActive(bool active) => Active = active;
}

/// <summary>The owner of a table's rows.</summary>
public interface VelTableViewDelegate
{
    int numberOfCellsInTableView();

    /// <summary>Takes a cell from <see cref="VelTableView.Reuse"/> and fills it completely.</summary>
    VelTableViewCell cellForIndex(int index);

    /// <summary>Asked at a reload and at an insert, and not again.</summary>
    float cellHeightForIndex(int index);
}
