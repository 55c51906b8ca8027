/*
 * Feeds raw touches, keys and mouse input to the on-screen controls and checks both the controls'
 * own states and the named buttons and axes that the game reads. The constructor builds one set of
 * controls in a headless world for each test. Input takes effect when frames run, so the number of
 * frames between feeding and asserting is part of what is tested. A control sees a finger in one
 * frame, and the name it drives shows it in the next.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Kits;

public class OnScreenControlsTests
{
    /// <summary>
    /// Screen points that must lie on the controls as OnScreenControls.Build lays them out. If the
    /// layout moves, these have to move with it.
    /// </summary>
    static readonly Vector2 JumpAt = new(870, 640), StickAt = new(180, 550), ZoomAt = new(1000, 630), PadAt = new(900, 200), FireAt = new(1160, 590);

    readonly HeadlessHost host = new();
    readonly OnScreenControls controls;
    InputState Input => host.World.Input;

    public OnScreenControlsTests()
    {
        // A readonly field can't be assigned inside a lambda, so the built set passes through a
        // local.
        OnScreenControls c = null!;
        host.NewScene(s => c = OnScreenControls.Build(s));
        controls = c;
        host.Frames(1);
    }

    [Fact]
    public void A_key_and_the_on_screen_button_drive_the_same_button_states()
    {
        var jump = controls.Button(controls.Jump)!;
        Input.FeedKey("Space", true);
        host.Frames(1);
        Assert.True(jump.PressedThisFrame && jump.Held && Input.ButtonDown("Jump"));
        Input.FeedKey("Space", false);
        host.Frames(1);
        Assert.True(jump.ReleasedThisFrame && Input.ButtonUp("Jump"));

        Input.FeedTouch(1, JumpAt, true);
        host.Frames(2); // the control feeds in the frame it sees the finger; the name reads it from the next
        Assert.True(jump.PressedThisFrame && Input.ButtonDown("Jump"));
        // One frame later the press is no longer new, but the button still counts as held.
        host.Frames(1);
        Assert.True(jump.Held && !jump.PressedThisFrame && jump.PressedOrToggled);
        Input.FeedTouch(1, JumpAt, false);
        host.Frames(2);
        Assert.True(jump.ReleasedThisFrame && !Input.Button("Jump"));
    }

    /// <summary>
    /// The rim is 90 pixels from the centre: 90 gives 1, -45 gives -0.5, and -200 is cut to full
    /// tilt. Screen y grows downwards, so a negative dy pushes forward.
    /// </summary>
    [Theory]
    [InlineData(90, 0, "Horizontal", 1f)]
    [InlineData(-45, 0, "Horizontal", -0.5f)]
    [InlineData(0, -200, "Vertical", 1f)] // past the rim: full tilt, screen up is forward
    public void The_stick_feeds_the_movement_axes_the_keys_also_drive(float dx, float dy, string axis, float expected)
    {
        // The finger first lands on the centre and is then dragged, so that the stick has hold of
        // it before it leaves the middle.
        Input.FeedTouch(1, StickAt, true);
        host.Frames(1);
        Input.FeedTouch(1, StickAt + new Vector2(dx, dy), true);
        host.Frames(2);
        Assert.Equal(expected, Input.AxisRaw(axis), 2);
        Input.FeedTouch(1, StickAt + new Vector2(dx, dy), false);
        host.Frames(2);
        // Letting go must bring the axis back to exactly zero, which also leaves it clear for the
        // key below.
        Assert.Equal(0, Input.AxisRaw(axis));

        Input.FeedKey(expected > 0 ? (axis == "Horizontal" ? "D" : "W") : "A", true);
        host.Frames(1);
        // A key has no half tilt, so the -0.5 case expects -1 here.
        Assert.Equal(MathF.Sign(expected), Input.AxisRaw(axis));
    }

    [Fact]
    public void The_look_pad_turns_the_look_axes_and_reports_its_release_for_one_frame()
    {
        var pad = controls.Pad!;
        Input.FeedTouch(2, PadAt, true);
        host.Frames(1);
        Assert.True(pad.JustPressed && pad.PressedThisFrame && pad.Held && pad.PressedOrToggled);
        Input.FeedTouch(2, PadAt + new Vector2(25, -10), true);
        // The drag is spent within these frames. The pad reports movement, not the finger's
        // distance from where it landed.
        host.Frames(3);
        Assert.Equal(0, Input.AxisRaw("Mouse X")); // a still finger turns nothing
        Input.FeedTouch(2, PadAt, false);
        host.Frames(1);
        Assert.True(pad.JustReleased && pad.ReleasedThisFrame && !pad.Held);
        host.Frames(1);
        Assert.False(pad.JustReleased);
    }

    [Fact]
    public void The_look_pad_drag_reaches_the_axis()
    {
        Input.FeedTouch(2, PadAt, true);
        host.Frames(1);
        Input.FeedTouch(2, PadAt + new Vector2(25, -10), true);
        host.Frames(1); // the pad sees the move and feeds it
        host.Frames(1); // the axis shows it
        Assert.Equal(25 * controls.Pad!.Sensitivity, Input.AxisRaw("Mouse X"), 3);
        // The finger moved by -10, which is up the screen, and the axis reads positive: the pad
        // turns the sign round.
        Assert.Equal(10 * controls.Pad!.Sensitivity, Input.AxisRaw("Mouse Y"), 3);
    }

    [Fact]
    public void The_zoom_button_toggles_between_taps()
    {
        var zoom = controls.Button(controls.Zoom)!;
        // Two frames follow the release so that the named button has caught up before the test
        // reads it.
        void Tap() { Input.FeedTouch(3, ZoomAt, true); host.Frames(1); Input.FeedTouch(3, ZoomAt, false); host.Frames(2); }
        Tap();
        // The finger is already gone, so the toggle alone holds Aim down.
        Assert.True(zoom.PressedOrToggled && zoom.IsToggledOn && Input.Button("Aim"));
        Tap();
        Assert.False(zoom.PressedOrToggled);
        Assert.False(Input.Button("Aim"));
    }

    [Fact]
    public void Dynamic_controls_follow_a_finger_in_their_region_and_fixed_ones_do_not()
    {
        var stick = controls.Stick!;
        var home = stick.Area!.ScreenRect.Center;
        // Lies outside the stick's home area but inside the region that dynamic mode listens to.
        var elsewhere = new Vector2(330, 380);

        Input.FeedTouch(1, elsewhere, true);
        host.Frames(1);
        Assert.False(stick.IsTouched);
        Input.FeedTouch(1, elsewhere, false);
        host.Frames(1);

        controls.SetDynamic(true);
        Input.FeedTouch(1, elsewhere, true);
        host.Frames(1);
        Assert.True(stick.IsTouched);
        Assert.Equal(elsewhere, stick.Area.ScreenRect.Center);
        Input.FeedTouch(1, elsewhere, false);
        host.Frames(1);
        Assert.Equal(elsewhere, stick.Area.ScreenRect.Center); // sticky: stays where it was put

        controls.SetDynamic(false);
        // Switching back returns the stick to its home at once, with no frame in between.
        Assert.Equal(home, stick.Area.ScreenRect.Center);
        Assert.False(controls.JoystickRegion!.Get<TouchRegion>()!.Enabled);
    }

    /// <summary>
    /// A confined cursor still counts as free; a locked one has no pointer to press buttons with.
    /// </summary>
    [Theory]
    [InlineData(CursorLock.None, true)]
    [InlineData(CursorLock.Confined, true)]
    [InlineData(CursorLock.Locked, false)]
    public void The_mouse_works_the_buttons_only_while_the_cursor_is_free(CursorLock state, bool fires)
    {
        KitCursor.SetLock(host.World, state);
        Input.FeedPointerPosition(FireAt);
        Input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(2);
        Assert.Equal(fires, controls.Button(controls.Fire)!.IsTouched);
        Assert.Equal(state == CursorLock.Locked, Input.CursorLocked);
    }

    [Fact]
    public void A_control_covered_by_another_widget_takes_no_finger()
    {
        var cover = new SceneObject("Dialog");
        host.World.Scene.Add(cover);
        cover.Add(new Canvas { SortOrder = 50 });
        var panel = new SceneObject("Panel");
        panel.SetParent(cover);
        // Fill stretches the panel over its canvas, and sort order 50 puts that above the
        // controls, so the touch at the jump button lands on the panel.
        panel.Add(new UiPanel().Fill());
        host.Frames(1);
        Input.FeedTouch(1, JumpAt, true);
        host.Frames(2);
        Assert.False(controls.Button(controls.Jump)!.IsTouched);
        Assert.False(Input.Button("Jump"));
    }

    [Fact]
    public void Every_button_shows_the_key_bound_to_its_name()
    {
        string Key(SceneObject? o) => o!.FindChild("key")!.Get<UiText>()!.Text;
        Assert.Equal("Space", Key(controls.Jump));
        Assert.Equal("R", Key(controls.Reload));
        Assert.Equal("Q", Key(controls.WeaponChange));
        Assert.Equal("Left mouse", Key(controls.Fire));
    }

    [Fact]
    public void Two_controls_sharing_a_name_add_up_instead_of_undoing_each_other()
    {
        var second = OnScreenControls.Build(host.World.Scene, sortOrder: -5); // under the first set, same names
        host.Frames(1);
        var stick = second.Stick!;
        // Both sticks sit at the same place: the top one takes the finger, the other idles at rest.
        Input.FeedTouch(1, StickAt, true);
        host.Frames(1);
        Input.FeedTouch(1, StickAt + new Vector2(90, 0), true);
        // Several frames pass with the second stick at rest. If its zero replaced the first
        // stick's value instead of being added, the axis would fall back to 0.
        host.Frames(3);
        Assert.Equal(1f, Input.AxisRaw("Horizontal"), 2);
        Assert.False(stick.IsTouched);

        Input.FeedTouch(2, JumpAt, true);
        // Held for several frames so that the idle second button gets its chance to clear the
        // name, which it must not do.
        host.Frames(4);
        Assert.True(Input.Button("Jump"));
        Input.FeedTouch(2, JumpAt, false);
        host.Frames(2);
        Assert.False(Input.Button("Jump"));
    }

    [Fact]
    public void Controls_hide_while_the_mouse_is_captured_or_a_gamepad_plays_and_come_back_for_a_finger()
    {
        var canvas = controls.Object.Get<Canvas>()!;
        Input.CursorLocked = true;
        // Mouse movement with the cursor captured marks the mouse as the device in use.
        Input.FeedLook(new Vector2(5, 0));
        host.Frames(2);
        Assert.False(canvas.Enabled);
        Assert.DoesNotContain(host.World.Ui.DrawOrder(), r => r.Object == controls.Fire);

        // A finger brings them back at once, and they stay while touch is what the player uses.
        Input.FeedTouch(1, PadAt, true);
        host.Frames(2);
        Input.FeedTouch(1, PadAt, false);
        // The cursor is still captured during this second wait, so the controls stay because of
        // the last touch and not because the cursor is free.
        host.Frames(60);
        Assert.True(canvas.Enabled);

        // Back to the mouse: gone again; a gamepad with a free cursor hides them too.
        Input.FeedLook(new Vector2(3, 0));
        host.Frames(2);
        Assert.False(canvas.Enabled);
        Input.CursorLocked = false;
        Input.FeedKey("PadA", true);
        host.Frames(2);
        Assert.False(canvas.Enabled);
        Input.FeedKey("PadA", false);
        // With the cursor free, a click brings the controls back just as a finger does.
        Input.FeedPointerButton(PointerButton.Left, true);
        host.Frames(2);
        Assert.True(canvas.Enabled);
    }
}
