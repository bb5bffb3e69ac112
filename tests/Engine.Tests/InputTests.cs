/*
 * Plays taps, drags, keys and typed text through the headless host and checks what buttons, lists,
 * fields and sliders make of them. Counting ties a button to the clicks field, which starts at
 * zero because each test has its own instance.
 */
using static Tarnby.Engine.Layout;

namespace Tarnby.Engine.Tests;

public class InputTests : StageTest
{
    private int clicks;

    [Fact]
    public void ACoveredOrDisabledButtonTakesNoTapButStillWorksFromCode()
    {
        Show(Counting(Kit.Button(out Button buy)));
        Host.Tap("buy");
        var mask = Show(Kit.Mask(out _));
        Assert.Throws<InvalidOperationException>(() => Host.Tap(buy));
        mask.Destroy();
        buy.Interactable = false;
        Host.Tap(buy);
        Assert.Equal(1, clicks);
        // Click goes past both hiding and disabling, so the count rises where a tap did nothing.
        buy.Hidden().Click();
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void ADragScrollsTheListAndCancelsTheTap()
    {
        var list = Show(
            Scroll(0, [.. Enumerable.Range(0, 20).Select(_ => Counting(new Button().High(100)))]).Sized(400, 500)
        );
        // Twenty buttons of 100 are 2000 high in a window of 500, so the last is out of view and
        // has no point to tap.
        Assert.Null(HeadlessHost.TapPoint(list.Content.Children[^1]));
        Host.Drag(new(0, -100), new(0, 100));
        var released = list.Offset;
        Host.Advance(3);
        // The list must have followed the drag of 200 by at least 150 at the release, and then
        // have coasted 50 or more.
        Assert.InRange(released, 150, list.Offset - 50);
        Input.Wheel(default, -50);
        Host.Advance(1);
        // The list stops at 2000 - 500 = 1500, however far the wheel turns, and the drag across
        // the buttons clicked none.
        Assert.Equal((1500, 0), (list.Offset, clicks));
        Host.Tap(list.Content.Children[^1]);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AFieldEditsWholeCharactersAndKeepsTheBackKeyToItself()
    {
        var field = Show(new InputField { MaxLength = 6 }.Wide(400));
        // Left and Backspace remove the emoji whole, leaving "ab" with the caret between. The
        // second Backspace touches only the text being composed. After 矿, the paste loses its line
        // break and is cut to "123", as six characters are the limit.
        Host.Type(field, "a😀b");
        Host.Press(Key.Left);
        Host.Press(Key.Backspace);
        Input.TextComposed("kuang");
        Host.Press(Key.Backspace);
        Input.TextTyped("矿");
        Host.Clipboard = "12\n3456";
        Host.Press(Key.Paste);
        Assert.Equal("a矿123b", field.Text);
        // The first Back only takes the focus from the field; the second reaches the game.
        Host.Press(Key.Back);
        Assert.False(field.IsFocused || Input.BackPressed);
        Host.Press(Key.Back);
        Assert.True(Input.BackPressed);
    }

    [Fact]
    public void ASliderSnapsToWholeNumbersWithinItsRange()
    {
        var slider = Show(
            new Slider
            {
                Min = 1,
                Max = 9,
                WholeNumbers = true,
            }.Wide(400)
        );
        // Slightly right of the middle, so the raw value lies just above 5 and has to snap.
        Host.Tap(new System.Numerics.Vector2(5, 0));
        Assert.Equal(5, slider.Value);
        // Lowering Max must also pull down the value already set, from 5 to 3.
        slider.Max = 3;
        Assert.Equal(3, slider.Value);
    }

    private Button Counting(Button button) => button.With(button => button.Clicked += () => clicks++);
}
