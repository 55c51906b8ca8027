/*
 * Checks how InputState turns raw device events into per-frame states: down, held and up for keys
 * and buttons, phases for touches, and smoothed or raw values for axes. The tests feed events, run
 * frames on a headless host and read the states after each frame. Events fed between two frames
 * become visible only in the next one, and a press and release fed together are spread over two
 * frames so that neither is lost. Frame time matters where smoothing or a timed hold is measured,
 * so those tests set it to 0.1 s.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// Starts a scene without loading a bindings file, so names such as Jump and Fire1 come from
    /// the input's own table. The frame time is the step, in seconds, of one host frame.
    /// </summary>
    static (HeadlessHost host, InputState input) NewHost(double frameTime = 1.0 / 60.0)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.NewScene();
        return (host, host.World.Input);
    }

    // Each character is one frame: what is fed before it ('D' down, 'U' up, 'T' down and up together, 'R' a repeat
    // of down while held, '.' nothing). Expected per frame: 'd' went down, 'u' went up, 'h' held, '-' idle.
    [Theory]
    [InlineData("D..U.", "dhhu-")]
    [InlineData("T..", "du-")]
    [InlineData("DRRU", "dhhu")]
    [InlineData("TT.", "dud")]
    [InlineData("DUD.", "dudh")]
    public void Keys_go_down_and_up_exactly_once_per_press(string feeds, string expected)
    {
        var (host, input) = NewHost();
        var seen = "";
        foreach (var f in feeds)
        {
            switch (f)
            {
                // A repeat is fed just like a press. The state must recognise that the key is
                // already held and not report a second down.
                case 'D': case 'R': input.FeedKey("Space", true); break;
                case 'U': input.FeedKey("Space", false); break;
                // Both edges arrive before one frame and are shown in successive ones. In "TT."
                // frame 1 shows the first press, frame 2 its release and frame 3 the second press,
                // which gives "dud"; the second release is still to come when the string ends.
                case 'T': input.FeedKey("Space", true); input.FeedKey("Space", false); break;
            }
            host.Frames(1);
            seen += Describe(input.KeyDown("Space"), input.KeyUp("Space"), input.Key("Space"));
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Tapping_inside_one_frame_still_shows_a_press_and_a_release_for_buttons_and_mouse()
    {
        var (host, input) = NewHost();
        // The two spellings differ on purpose: key names match without regard to case, so the
        // release belongs to the press.
        input.FeedKey("space", true);
        input.FeedKey("SPACE", false);
        input.FeedPointerButton(PointerButton.Left, true);
        input.FeedPointerButton(PointerButton.Left, false);

        host.Frames(1);
        Assert.True(input.ButtonDown("Jump") && input.Button("Jump") && input.KeyDown("Space"));
        Assert.True(input.PointerDown() && input.ButtonDown("Fire1"));
        // The release has already been fed but is held back, or the frame would show a press and a
        // release together.
        Assert.False(input.ButtonUp("Jump") || input.PointerUp());

        host.Frames(1);
        Assert.True(input.ButtonUp("Jump") && !input.Button("Jump") && input.PointerUp() && input.ButtonUp("Fire1"));

        // Edges last one frame, so with nothing fed both must be gone.
        host.Frames(1);
        Assert.False(input.ButtonUp("Jump") || input.ButtonDown("Jump") || input.PointerUp());
    }

    [Fact]
    public void A_button_with_two_keys_goes_down_when_the_first_is_pressed_and_up_when_the_last_is_released()
    {
        var (host, input) = NewHost();
        var log = new List<string>();
        // Feeds, runs one frame and notes how Jump looks, so the log has one letter per step.
        void Frame(Action feed)
        {
            feed();
            host.Frames(1);
            log.Add(Describe(input.ButtonDown("Jump"), input.ButtonUp("Jump"), input.Button("Jump")));
        }
        // Jump is bound to both Space and PadA. The second press and the first release change
        // nothing for the button because one key is still down throughout; only the count of held
        // keys reaching zero brings the up.
        Frame(() => input.FeedKey("Space", true));
        Frame(() => input.FeedKey("PadA", true));
        Frame(() => input.FeedKey("Space", false));
        Frame(() => input.FeedKey("PadA", false));
        Frame(() => { });
        Assert.Equal(new[] { "d", "h", "h", "u", "-" }, log);
    }

    /// <summary>
    /// The order of the tests matters: in the frame of a press both down and held are true, and it
    /// has to read as "d".
    /// </summary>
    static string Describe(bool down, bool up, bool held) => down ? "d" : up ? "u" : held ? "h" : "-";

    [Fact]
    public void The_mouse_is_touch_zero_while_the_left_button_is_held()
    {
        var (host, input) = NewHost();
        // The position is fed before the press, so the touch starts at (100, 200) with no
        // movement, and a pointer that only hovers makes no touch.
        input.FeedPointerPosition(new Vector2(100, 200));
        host.Frames(1);
        Assert.Empty(input.Touches);

        input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(1);
        Assert.Equal(new Touch(0, new Vector2(100, 200), Vector2.Zero, TouchPhase.Began), Assert.Single(input.Touches));

        input.FeedPointerPosition(new Vector2(110, 195));
        host.Frames(1);
        // The delta is the movement since the previous frame: (110, 195) - (100, 200) = (10, -5).
        Assert.Equal(new Touch(0, new Vector2(110, 195), new Vector2(10, -5), TouchPhase.Moved), input.TouchById(0));

        host.Frames(1);
        Assert.Equal(new Touch(0, new Vector2(110, 195), Vector2.Zero, TouchPhase.Stationary), input.TouchById(0));

        // Movement and release fall in the same frame. Ended takes precedence over Moved, yet the
        // touch still carries the last position and a delta of (1, 0).
        input.FeedPointerPosition(new Vector2(111, 195));
        input.FeedPointerButton(PointerButton.Left, false);
        host.Frames(1);
        Assert.Equal(new Touch(0, new Vector2(111, 195), new Vector2(1, 0), TouchPhase.Ended), Assert.Single(input.Touches));

        // An ended touch is listed for one frame and then disappears, after which a lookup by id
        // gives null.
        host.Frames(1);
        Assert.Empty(input.Touches);
        Assert.Null(input.TouchById(0));
    }

    [Fact]
    public void A_captured_cursor_is_no_touch_and_capturing_ends_a_running_one()
    {
        var (host, input) = NewHost();
        // With the cursor locked the left button still works as Fire1 but must not create a touch.
        input.CursorLocked = true;
        input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(2);
        Assert.Empty(input.Touches);
        Assert.True(input.Button("Fire1"));

        input.FeedPointerButton(PointerButton.Left, false);
        input.CursorLocked = false;
        // This frame lets the release take effect, so the next press is a new one and starts a
        // touch.
        host.Frames(1);
        input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(1);
        Assert.Equal(TouchPhase.Began, input.TouchById(0)?.Phase);

        // The button stays down here. Locking alone ends the running touch, with a proper Ended
        // frame before it vanishes, so readers see it finish.
        input.CursorLocked = true;
        host.Frames(1);
        Assert.Equal(TouchPhase.Ended, input.TouchById(0)?.Phase);
        host.Frames(1);
        Assert.Empty(input.Touches);
    }

    [Fact]
    public void Fed_fingers_have_their_own_phases_and_a_quick_tap_spans_two_frames()
    {
        var (host, input) = NewHost();
        // Finger 2 is fed first, yet the list is expected in order of id. Finger 1 goes down and
        // up before a single frame, so it shows Began now and Ended in the next frame.
        input.FeedTouch(2, new Vector2(5, 5), true);
        input.FeedTouch(1, new Vector2(50, 50), true);
        input.FeedTouch(1, new Vector2(50, 50), false);
        host.Frames(1);
        Assert.Equal(new[] { (1, TouchPhase.Began), (2, TouchPhase.Began) }, input.Touches.Select(t => (t.Id, t.Phase)));

        input.FeedTouch(2, new Vector2(9, 2), true);
        host.Frames(1);
        Assert.Equal(new Touch(1, new Vector2(50, 50), Vector2.Zero, TouchPhase.Ended), input.TouchById(1));
        // From (5, 5) to (9, 2) the finger moved by (4, -3).
        Assert.Equal(new Touch(2, new Vector2(9, 2), new Vector2(4, -3), TouchPhase.Moved), input.TouchById(2));

        host.Frames(1);
        Assert.Null(input.TouchById(1));
        Assert.Equal(TouchPhase.Stationary, input.TouchById(2)?.Phase);
        // Id 0 is the one the mouse touch uses, so feeding a finger under it is refused with an
        // exception.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.FeedTouch(0, Vector2.Zero, true));
    }

    [Fact]
    public void Key_smoothing_ramps_to_the_raw_value_falls_back_and_snaps_through_zero_on_reversal()
    {
        // Default sensitivity and gravity are 3 units a second: 0.3 per 0.1 s frame, counted in real time.
        var (host, input) = NewHost(frameTime: 0.1);
        // Game time stands still for the whole test, so the ramp can only move if it runs on real
        // time.
        host.Clock.TimeScale = 0;
        var smoothed = new List<float>();
        // Runs frames one by one and records the smoothed value after each; rounding removes the
        // float error that repeated steps of 0.3 build up.
        void Frames(int n) { for (int i = 0; i < n; i++) { host.Frames(1); smoothed.Add(MathF.Round(input.Axis("Horizontal"), 3)); } }

        input.FeedKey("D", true);
        Frames(4);
        Assert.Equal(1f, input.AxisRaw("Horizontal"));
        input.FeedKey("D", false);
        Frames(2);
        Assert.Equal(0f, input.AxisRaw("Horizontal"));
        input.FeedKey("A", true);
        Frames(1);
        Assert.Equal(-1f, input.AxisRaw("Horizontal"));
        // Both edges fall in one frame, so the axis reverses directly from A to D without a frame
        // at rest.
        input.FeedKey("A", false);
        input.FeedKey("D", true);
        Frames(1);

        // Four frames of D give 0.3, 0.6, 0.9 and then 1, since 1.2 is capped at the raw value.
        // Two frames of rest fall to 0.7 and 0.4. On A the value snaps to zero before stepping,
        // giving -0.3 and not 0.4 - 0.3 = 0.1; the change back to D gives 0.3 in the same way.
        Assert.Equal(new[] { 0.3f, 0.6f, 0.9f, 1f, 0.7f, 0.4f, -0.3f, 0.3f }, smoothed);
    }

    [Fact]
    public void Virtual_and_device_input_drive_the_same_named_states()
    {
        var (host, input) = NewHost();
        input.FeedVirtualButton("Jump", true);
        host.Frames(1);
        Assert.True(input.ButtonDown("Jump"));

        // The key takes over in the same frame the virtual button lets go. The button stays held
        // through the change, so neither edge may appear.
        input.FeedKey("Space", true);
        input.FeedVirtualButton("Jump", false);
        host.Frames(1);
        Assert.True(input.Button("Jump"));
        Assert.False(input.ButtonDown("Jump") || input.ButtonUp("Jump"));

        input.FeedKey("Space", false);
        host.Frames(1);
        Assert.True(input.ButtonUp("Jump"));

        // An on-screen joystick and the keyboard feed one axis: the stronger wins, both unsmoothed for the stick.
        input.FeedVirtualAxis("Horizontal", -0.4f);
        host.Frames(1);
        Assert.Equal(-0.4f, input.AxisRaw("Horizontal"));
        Assert.Equal(-0.4f, input.Axis("Horizontal"));
        input.FeedKey("D", true);
        host.Frames(1);
        // The strength is judged by size, not sign: 1 from the key beats -0.4 from the joystick.
        Assert.Equal(1f, input.AxisRaw("Horizontal"));
        input.FeedVirtualAxis("Horizontal", 0);
        input.FeedKey("D", false);
        host.Frames(1);
        Assert.Equal(0f, input.AxisRaw("Horizontal"));

        // Names only the on-screen layer knows work as well.
        input.FeedVirtualButton("Zoom", true);
        input.FeedVirtualAxis("Look Pad X", 2.5f);
        host.Frames(1);
        Assert.True(input.ButtonDown("Zoom"));
        // 2.5 comes through whole, so a virtual axis is not clamped to the range of a stick.
        Assert.Equal(2.5f, input.Axis("Look Pad X"));
    }

    [Fact]
    public void Look_axes_follow_sensitivity_and_invert_settings()
    {
        var (host, input) = NewHost();
        input.LookSensitivity = 2;
        // Inverting makes an upward sign of Mouse Y equal to the fed one: 10 * 0.05 * 2 = 1, where
        // the normal setting would give -1.
        input.InvertLook = true;
        input.FeedLook(new Vector2(10, 10));
        host.Frames(1);
        Assert.Equal(10 * 0.05f * 2, input.Axis("Mouse X"), 5);
        Assert.Equal(10 * 0.05f * 2, input.Axis("Mouse Y"), 5);
        // Look input is motion, not a position, so a frame without new motion reads zero.
        host.Frames(1);
        Assert.Equal(0f, input.Axis("Mouse X"));
    }

    [Fact]
    public void HoldKey_keeps_a_key_down_for_the_frames_inside_its_time()
    {
        var (host, input) = NewHost(frameTime: 0.1);
        input.HoldKey("W", 0.5);
        // 0.5 s at 0.1 s a frame is five held frames. The press shows in the first of them and the
        // release in the sixth, so the ten frames contain one of each.
        int held = 0, downs = 0, ups = 0;
        for (int i = 0; i < 10; i++)
        {
            host.Frames(1);
            if (input.Key("W")) held++;
            if (input.KeyDown("W")) downs++;
            if (input.KeyUp("W")) ups++;
        }
        Assert.Equal((5, 1, 1), (held, downs, ups));
    }

    [Fact]
    public void ReleaseAll_lets_go_of_keys_buttons_touches_and_virtual_input()
    {
        var (host, input) = NewHost();
        input.FeedKey("W", true);
        input.FeedPointerButton(PointerButton.Right, true);
        input.FeedVirtualButton("Crouch", true);
        input.FeedVirtualAxis("Horizontal", 1);
        input.FeedAxis(KeyNames.LeftStickY, 1);
        input.FeedTouch(3, Vector2.One, true);
        host.Frames(1);
        // Makes sure the inputs really are active first; otherwise the checks for releases below
        // would prove nothing.
        Assert.True(input.Key("W") && input.Button("Aim") && input.Button("Crouch") && input.AxisRaw("Vertical") == 1);

        // Releasing goes through the normal states: the next frame reports up edges and an Ended
        // touch, so code that waits for a release still gets one.
        input.ReleaseAll();
        host.Frames(1);
        Assert.True(input.KeyUp("W") && input.ButtonUp("Aim") && input.ButtonUp("Crouch"));
        Assert.Equal(0f, input.AxisRaw("Horizontal"));
        Assert.Equal(0f, input.AxisRaw("Vertical"));
        Assert.Equal(TouchPhase.Ended, input.TouchById(3)?.Phase);
    }

    [Fact]
    public void Unknown_names_read_as_rest_and_are_logged_once()
    {
        var (host, input) = NewHost();
        host.Frames(1);
        Assert.Equal(0f, input.Axis("Strafe"));
        Assert.False(input.Button("Shoot"));
        // The second read of the same name must not add another log line, which matters because
        // such reads happen every frame.
        Assert.False(input.Button("Shoot"));
        input.FeedKey("Spcae", true);
        Assert.Single(host.Log.Entries, e => e.Message.Contains("'Strafe'"));
        Assert.Single(host.Log.Entries, e => e.Message.Contains("'Shoot'"));
        Assert.Single(host.Log.Entries, e => e.Message.Contains("'Spcae'"));
    }

    /// <summary>
    /// The rows fit (|value| - deadZone) / (1 - deadZone) with the sign kept, and zero inside the
    /// dead zone. For 0.6 and 0.2 that is 0.4 / 0.8 = 0.5, so the value grows from zero at the edge
    /// and still reaches 1 at full tilt.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.2f, 0f)]
    [InlineData(-0.2f, 0.2f, 0f)]
    [InlineData(0.6f, 0.2f, 0.5f)]
    [InlineData(-1f, 0.2f, -1f)]
    [InlineData(0.5f, 0f, 0.5f)]
    public void Dead_zone_zeroes_the_rest_position_and_keeps_full_tilt(float value, float deadZone, float expected) =>
        Assert.Equal(expected, InputState.ApplyDeadZone(value, deadZone), 5);
}
