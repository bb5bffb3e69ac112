/*
 * Keeps a growing list of tabs, shows as many as asked for and marks one as selected. The owner
 * sets the callback first and then calls CheckList, which chooses a tab at once and so already
 * reports it. Taps and CheckList both go through Choose: it either hands the index to
 * callBackBefore, leaving the selection to the owner, or calls SelectIndex.
 */
namespace Tarnby.Game;

/// <summary>A strip of text tabs that share its width.</summary>
public sealed class TextTabBTs : Box
{
    private readonly List<TextTabBT> btList = [];
    private Action<int>? callBack;
    private Action<int>? callBackBefore;

    public TextTabBTs() => Gap = 8;

    public int countCurrent { get; private set; }

    public int indexCurrent { get; private set; }

    /// <param name="_checkBefore">Report a tap without selecting the tab; the owner then decides.</param>
    public void BuildTextTabBTsImageChange(Action<int> _callBack, bool _checkBefore = false) =>
        (callBack, callBackBefore) = _checkBefore ? (null, _callBack) : (_callBack, callBackBefore);

    /// <summary>
    /// A count of 0 or less hides the strip and returns without a callback, leaving indexCurrent as
    /// it was.
    /// </summary>
    public void CheckList(int _count, int _selectIndex)
    {
        countCurrent = _count;
        Active = _count > 0;
        if (_count <= 0)
            return;
        while (btList.Count < _count)
        {
            // Each handler needs its own copy of the index; reading btList.Count inside the lambda
            // would give the count at the time of the tap.
            var index = btList.Count;
            btList.Add(Add(new TextTabBT()));
            btList[index].button.Clicked += () => Choose(index);
        }
        Choose(_selectIndex);
    }

    /// <summary>
    /// Also hides the tabs beyond countCurrent, so with callBackBefore set, a changed count takes
    /// effect on the tabs when the owner calls this.
    /// </summary>
    public void SelectIndex(int _index, bool _invoke)
    {
        indexCurrent = _index;
        for (var i = 0; i < btList.Count; i++)
        {
            btList[i].Active = i < countCurrent;
            btList[i].button.ChangeImage(i != _index);
        }
        if (_invoke)
            callBack?.Invoke(_index);
    }

    public TextTabBT TextTabBTWithIndex(int _index) => btList[_index];

    private void Choose(int index)
    {
        if (callBackBefore is not null)
            callBackBefore(index);
        else
            SelectIndex(index, true);
    }
}

/// <summary>A text button with a red dot and a lock, both hidden at first.</summary>
public class TextBT : Node
{
    public readonly VelButton button;
    public readonly Image tipObj,
        lockObj;

    public TextBT()
    {
        this.High(72)
            .Growing()
            .AddAll(
                Kit.Tab(out button).Fill(),
                Kit.Dot().Hidden().As(out tipObj),
                Icon(36, "Kit/lock").At(Anchor.TopRight, -14, -12).Hidden().As(out lockObj)
            );
        button.m_ChangedImage = Assets.Sprite("Kit/tab_off");
    }

    public Label text => button.Label;
}

public sealed class TextTabBT : TextBT;
