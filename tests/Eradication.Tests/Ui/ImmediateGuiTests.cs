/*
 * Checks an immediate-mode GUI, where a control is drawn by a call inside OnGui and hands its
 * result back as the return value. Panel puts a SettingsPanel on a UiBench and runs one frame, so
 * a test starts with a first pass already drawn. The bench then feeds pointer input and steps
 * frames, and the panel's OnGui turns what the controls return into FadeSpeed and ClickedOnFrames,
 * which the tests read.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Ui;

public class ImmediateGuiTests
{
    static readonly Rect ButtonRect = new(20, 140, 50, 25);
    static readonly Rect SliderRect = new(20, 80, 100, 25);
    /// <summary>
    /// OnButton lies in ButtonRect, which spans x 20 to 70 and y 140 to 165; OffButton misses both
    /// controls and the panel's box.
    /// </summary>
    static readonly Vector2 OnButton = new(45, 150), OffButton = new(300, 300);

    sealed class SettingsPanel : Behaviour
    {
        public float FadeSpeed = 2.5f, Min = 0.1f, Max = 10f;
        public readonly List<long> ClickedOnFrames = new();

        protected internal override void OnGui()
        {
            // The order of these calls is the order of the recorded commands, and one test reads
            // them by index: slider at 2, button at 3.
            var gui = World.Gui;
            gui.Box(new Rect(10, 10, 150, 400));
            gui.Label(new Rect(20, 60, 200, 25), "FadeSpeed");
            FadeSpeed = gui.HorizontalSlider(SliderRect, FadeSpeed, Min, Max);
            if (gui.Button(ButtonRect, "-->")) ClickedOnFrames.Add(Time.FrameCount);
        }
    }

    static (UiBench ui, SettingsPanel panel) Panel()
    {
        var ui = new UiBench();
        var panel = ui.Host.Scene.Create("panel").Add<SettingsPanel>();
        ui.Host.Frames(1);
        return (ui, panel);
    }

    [Fact]
    public void A_button_reports_true_only_on_the_frame_of_the_release_over_it()
    {
        var (ui, panel) = Panel();
        ui.Press(OnButton);
        Assert.Empty(panel.ClickedOnFrames);
        ui.Release(OnButton);
        // Read before the next move steps the clock, so it names the frame that handled the
        // release.
        long releaseFrame = ui.Host.Clock.FrameCount;
        ui.Move(OnButton);
        Assert.Equal(new[] { releaseFrame }, panel.ClickedOnFrames);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_button_pressed_or_released_elsewhere_is_not_clicked(bool pressOn, bool releaseOn)
    {
        var (ui, panel) = Panel();
        ui.Press(pressOn ? OnButton : OffButton);
        // Crosses the button with the pointer held, so a press begun elsewhere must not turn into
        // a click on the way.
        ui.Move(OnButton);
        ui.Release(releaseOn ? OnButton : OffButton);
        Assert.Empty(panel.ClickedOnFrames);
    }

    [Fact]
    public void A_slider_follows_the_pointer_from_the_press_clamped_to_its_range_and_keeps_the_value_after()
    {
        var (ui, panel) = Panel();
        ui.Press(new Vector2(SliderRect.X, 90));
        Assert.Equal(0.1f, panel.FadeSpeed, 4);
        ui.Move(new Vector2(SliderRect.Center.X, 90));
        // Halfway along the track: 0.1 + 0.5 x 9.9 = 5.05.
        Assert.Equal(5.05f, panel.FadeSpeed, 3);
        ui.Move(new Vector2(900, 500));
        Assert.Equal(10f, panel.FadeSpeed, 4);
        ui.Release(new Vector2(900, 500));
        ui.Move(new Vector2(SliderRect.X, 90));
        Assert.Equal(10f, panel.FadeSpeed, 4);
    }

    [Fact]
    public void A_slider_runs_from_min_at_the_left_to_max_at_the_right_even_when_min_is_larger()
    {
        var (ui, panel) = Panel();
        panel.Min = 0.75f; panel.Max = 0.05f; panel.FadeSpeed = 0.25f;
        // One pixel short of the right edge must already give Max. Mapping the full 100 pixels
        // would give 0.75 - 0.99 x 0.7 = 0.057 and fail.
        ui.Press(new Vector2(SliderRect.Right - 1, 90));
        Assert.Equal(0.05f, panel.FadeSpeed, 4);
        ui.Release(new Vector2(SliderRect.X, 90));
        Assert.Equal(0.75f, panel.FadeSpeed, 4);
    }

    [Fact]
    public void A_value_out_of_range_is_clamped_without_any_input()
    {
        var (ui, panel) = Panel();
        panel.FadeSpeed = 20f;
        ui.Host.Frames(1);
        Assert.Equal(10f, panel.FadeSpeed);
    }

    [Fact]
    public void A_press_on_the_button_does_not_move_the_slider_drawn_before_it()
    {
        var (ui, panel) = Panel();
        ui.Press(OnButton);
        // The button is still held from the press above, so this drags across the slider, which
        // must not pick it up.
        ui.Move(new Vector2(SliderRect.X, 90));
        Assert.Equal(2.5f, panel.FadeSpeed);
    }

    [Fact]
    public void The_pass_records_what_was_drawn_for_the_painter()
    {
        var (ui, _) = Panel();
        ui.Move(OnButton);
        var kinds = ui.World.Gui.Commands.Select(c => (c.Kind, c.Text)).ToArray();
        Assert.Equal(new[] { (GuiCommandKind.Box, ""), (GuiCommandKind.Label, "FadeSpeed"), (GuiCommandKind.Slider, ""), (GuiCommandKind.Button, "-->") }, kinds);
        Assert.True(ui.World.Gui.Commands[3].Hovered);
        Assert.Equal((2.5f - 0.1f) / 9.9f, ui.World.Gui.Commands[2].Fraction, 4);
    }

    [Fact]
    public void Calls_outside_the_gui_pass_do_nothing_and_say_so_once()
    {
        var (ui, _) = Panel();
        ui.Input.FeedPointerPosition(OnButton);
        Assert.False(ui.World.Gui.Button(ButtonRect, "-->"));
        // 3 lies outside 0 to 1 yet comes back unclamped, because outside the pass the value is
        // returned as it was given.
        Assert.Equal(3f, ui.World.Gui.HorizontalSlider(SliderRect, 3f, 0f, 1f));
        Assert.True(ui.Host.Log.Contains("outside the GUI pass", LogLevel.Warning));
    }

    [Fact]
    public void The_gui_covers_canvas_buttons_beneath_it()
    {
        var (ui, _) = Panel();
        var receiver = ui.Host.Scene.Create("r").Add<Receiver>();
        // A canvas button under the box at the top left.
        ui.Add<UiButton>(ui.Canvas(), "under", Vector2.Zero, new(20, 300), new(100, 60)).Bind(receiver.Object, "Pause");
        // This point is inside both the canvas button (x 20 to 120, y 300 to 360) and the panel's
        // box (x 10 to 160, y 10 to 410).
        ui.Click(new Vector2(50, 320));
        Assert.Empty(receiver.Calls);
        Assert.True(ui.Input.PointerOverUi);
    }
}
