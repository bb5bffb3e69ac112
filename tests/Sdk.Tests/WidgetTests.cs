/*
 * Drives the SDK's widgets on a simulated device without a server, by touches and by moving the
 * time on. Each test adds a widget or calls a static helper, lets time pass through Host, and then
 * checks the visible texts, the widget's state or the events noted in heard. The constructor
 * switches the device on before each test.
 */
using System.Numerics;
using static Tarnby.Sdk.VelLoading.LoadingType;

namespace Tarnby.Sdk.Tests;

public class WidgetTests : DeviceTest
{
    private readonly List<string> heard = [];

    public WidgetTests() => SwitchOn();

    [Theory]
    [InlineData(0.4f, "down up click")]
    [InlineData(0.75f, "down long long long up")]
    public void A_long_press_repeats_and_is_no_click(float seconds, string events)
    {
        // The shorter hold ends as a click. The longer one has repeated three times by its end,
        // and its release no longer counts as a click.
        Host.Hold(AddButton(), seconds);
        Assert.Equal(events, string.Join(' ', heard));
    }

    [Fact]
    public void Sliding_off_a_button_releases_it()
    {
        AddButton();
        Host.Drag(Vector2.Zero, new(300, 0), seconds: 0.9f);
        // The drag lasts longer than the hold that repeats above, yet no long press is heard, and
        // no click either.
        Assert.Equal(["down", "up", "up"], heard);
    }

    [Fact]
    public void The_overlay_blocks_at_once_and_its_oldest_reason_decides_the_spinner()
    {
        var button = AddButton();
        VelLoading.Loading(LoadingAnimate, "A");
        // B is noted twice, first as waiting. Once A is gone that older entry decides: no spinner
        // after 0.9 seconds, but one after 1.1. A single hide then clears both.
        VelLoading.Loading(LoadingWaitThenAnimate, "B");
        VelLoading.Loading(LoadingAnimate, "B");
        Assert.True(VelLoading.loading.ShowsSpinner);

        VelLoading.LoadingHide("A");
        Host.Advance(0.9f);
        Assert.False(VelLoading.loading.ShowsSpinner);
        // No tap point means that the overlay covers the button, even while no spinner shows.
        Assert.Null(HeadlessHost.TapPoint(button));
        Host.Advance(0.2f);
        Assert.True(VelLoading.loading.ShowsSpinner);

        VelLoading.LoadingHide("B");
        Assert.NotNull(HeadlessHost.TapPoint(button));
    }

    [Fact]
    public void A_new_toast_starts_the_time_again_and_lets_touches_through()
    {
        var button = AddButton();
        VelTip.ShowTipLite("first");
        Host.Advance(1.4f);
        VelTip.ShowTipLite("second");
        // The first toast would be 2.65 seconds old by now. The second has replaced it and is half
        // faded after 1.25 seconds of its own.
        Host.Advance(1.25f);
        Assert.Equal(0.5, Stage.Ui.FindAll<Toast>().Single().Alpha, 0.05);
        Assert.NotNull(HeadlessHost.TapPoint(button));
        Host.Advance(0.3f);
        Assert.Empty(Host.Texts);
    }

    [Fact]
    public void Only_a_dialog_without_a_callback_closes_by_itself()
    {
        VelTip.ShowTip("Sure?", "Yes", () => heard.Add("yes"), "No", () => heard.Add("no"));
        Host.Tap("No");
        // The dialog is still open after the first answer, so the second can be tapped too.
        Host.Tap("Yes");
        Assert.Equal(["no", "yes"], heard);
        VelTip.ShowTip("Done", "OK");
        Assert.Equal(["Done", "OK"], Host.Texts);
        Host.Tap("OK");
        Assert.Empty(Host.Texts);
    }

    [Fact]
    public void The_offline_badge_and_its_panel_go_when_the_server_is_back()
    {
        Stage.Layer(Layer.Main).Add(new VelNetworkBT());
        (VelNetworkStatus.offlineStatus, VelNetworkStatus.offlineCount) = (true, 12);
        Host.Tap("wifiBT");
        See("12 / 10000");
        VelNetworkStatus.offlineStatus = false;
        Host.Frame();
        Assert.Empty(Host.Texts);
    }

    [Fact]
    public void The_back_key_s_dialog_quits_or_is_cancelled()
    {
        VelGlobal.AndroidBackButton("Tip", "Leave?", "Quit", "Stay");
        Host.Tap("Stay");
        Assert.False(Host.HasQuit);
        VelGlobal.AndroidBackButton("Tip", "Leave?", "Quit", "Stay");
        Host.Tap("Quit");
        Assert.True(Host.HasQuit);
    }

    [Fact]
    public void A_debug_build_lists_errors_and_writes_them_to_a_file()
    {
        Settings = Settings with { Channel = "DebugAndroid_Google" };
        SwitchOn();
        Log.Warning("mild");
        Log.Error("grave");
        Host.Frame();
        // The warning is missing here and in the file. Clearing the list on screen leaves the file
        // as it is.
        Assert.Equal([">>Open", "grave"], Host.Texts);
        Host.Tap(">>Open");
        Host.Tap("清理");
        Assert.DoesNotContain("grave", Host.Texts);
        Assert.Equal(["grave", ""], File.ReadAllLines(Path.Combine(Host.DataDirectory, "outLog.txt")));
    }

    [Fact]
    public void A_throw_peaks_halfway_and_lands_exactly_once()
    {
        var thrown = Stage.World.Add(new VelEffectThrowMono());
        thrown.InitEffectThrow(Vector2.Zero, new(3, 0), duration: 2, () => heard.Add("landed"));
        Host.Advance(1);
        Assert.Equal(17.5, thrown.LocalPosition.Y, 0.01);
        // Runs one second past the end, to show that the object stays on its target and the
        // callback does not come again.
        Host.Advance(2);
        Assert.Equal(new Vector2(3, 0), thrown.LocalPosition);
        Assert.Equal(["landed"], heard);
    }

    private VelButton AddButton()
    {
        var button = Stage.Layer(Layer.Main).Add(new VelButton().Sized(100));
        button.onDown += () => heard.Add("down");
        button.onUp += () => heard.Add("up");
        button.onLongTouch += () => heard.Add("long");
        button.Clicked += () => heard.Add("click");
        return button;
    }
}
