/*
 * Feeds raw keys, axes, touches, mouse movement and focus changes into a headless host and checks
 * what InputState reports after the next frame. Fed input is read only after Frames has run, so
 * each test feeds, steps and then asserts. The last two tests cover ControlsVisibility, which
 * decides from the setting, the device, mouse capture and an open dialog whether on-screen
 * controls show.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Kits;

namespace Eradication.Tests.Input;

public class DesktopInputTests
{
    /// <summary>
    /// xUnit creates the class anew for each case, so no test sees keys or settings left by
    /// another.
    /// </summary>
    readonly HeadlessHost host = new();
    InputState Input => host.Input;

    public DesktopInputTests() => host.NewScene();

    [Theory]
    [InlineData("Enter", true)]
    [InlineData("KeypadEnter", true)]
    [InlineData("F11", false)]
    public void F11_and_Alt_Enter_switch_full_screen_and_reach_nothing_else(string key, bool withAlt)
    {
        if (withAlt) host.KeyDown("LeftAlt");
        host.KeyDown(key).Frames(1);
        // The key is physically down, yet it must read as up, so the game does not also act on the
        // shortcut.
        Assert.False(Input.Key(key));
        Assert.True(Input.TakeFullscreenToggle());
        // Taking the request clears it; a second read in the same frame must not switch the screen
        // back.
        Assert.False(Input.TakeFullscreenToggle());
        host.KeyUp(key).Frames(1);
        // Enter alone is Enter again.
        if (withAlt) host.KeyUp("LeftAlt").KeyDown(key).Frames(1);
        // In the Enter rows the key was pressed again without Alt and now reads as down. F11 was
        // only released, so it reads as up.
        Assert.Equal(withAlt, Input.Key(key));
        Assert.False(Input.TakeFullscreenToggle());
    }

    [Fact]
    public void The_last_device_follows_what_the_player_touches()
    {
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
        Input.FeedAxis(KeyNames.LeftStickX, 0.9f);
        host.Frames(1);
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
        Input.FeedAxis(KeyNames.LeftStickX, 0.1f); // a stick at rest is no use of it
        Input.FeedTouch(1, new Vector2(100, 100), true);
        host.Frames(1);
        Assert.Equal(InputDevice.Touch, Input.LastDevice);
        // The touch is lifted before the key press, so no finger is still down when the keyboard
        // should take over.
        Input.FeedTouch(1, new Vector2(100, 100), false);
        host.KeyDown("W").Frames(1);
        Assert.Equal(InputDevice.KeyboardMouse, Input.LastDevice);
        // Pad buttons arrive through the same KeyDown call as keyboard keys; the key name decides
        // which device was used.
        host.KeyDown("PadA").Frames(1);
        Assert.Equal(InputDevice.Gamepad, Input.LastDevice);
    }

    [Fact]
    public void Losing_focus_lets_go_of_everything_held()
    {
        host.KeyDown("W").Frames(1);
        Assert.True(Input.Key("W"));
        // No KeyUp is sent for W: losing focus alone has to release it, as the release may never
        // reach a window without focus.
        Input.FeedFocus(false);
        host.Frames(1);
        Assert.False(Input.Focused);
        Assert.False(Input.Key("W"));
        Input.FeedFocus(true);
        host.Frames(1);
        Assert.True(Input.Focused);
    }

    [Fact]
    public void Gamepad_look_has_its_own_speed_and_invert()
    {
        // The two speeds and invert flags differ on purpose, so a value applied to the wrong
        // device changes the result.
        Input.LookSensitivity = 2f;
        Input.PadLookSensitivity = 0.5f;
        Input.InvertLook = true;
        Input.PadInvertLook = false;
        Input.FeedAxis(KeyNames.RightStickY, 1f);
        host.Frames(2);
        float pad = Input.Axis("Mouse Y");
        // The stick is centred before the mouse moves, so the second reading holds no pad share.
        Input.FeedAxis(KeyNames.RightStickY, 0f);
        Input.FeedLook(new Vector2(0, 10));
        host.Frames(1);
        float mouse = Input.Axis("Mouse Y");
        // The pad: up on the stick looks up at half speed; the mouse: inverted, twice as fast as its plain scale.
        Assert.Equal(30f * 0.5f * (float)host.FrameTime, pad, 3);
        // 10 × 0.05 × 2 = 1. Mouse movement is a distance and is not scaled by frame time, while a
        // held stick is a rate and is.
        Assert.Equal(10 * 0.05f * 2f, mouse, 3);
    }

    [Fact]
    public void A_dialog_left_open_when_a_scene_ends_does_not_hide_the_controls_of_the_next()
    {
        ControlsVisibility.SetDialogOpen(host.World, true);
        Assert.True(ControlsVisibility.DialogOpen(host.World));
        // The flag is set on the world and never closed by the test, so only the scene change can
        // clear it.
        host.NewScene();
        Assert.False(ControlsVisibility.DialogOpen(host.World));
    }

    /// <summary>
    /// An open dialog or Off always hides the controls, and On shows them for a gamepad too. In
    /// Auto, touch shows them, a gamepad hides them, and keyboard and mouse show them only while
    /// the mouse is not captured.
    /// </summary>
    [Theory]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.KeyboardMouse, true, false, false)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.KeyboardMouse, false, false, true)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Gamepad, false, false, false)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Touch, true, false, true)]
    [InlineData(OnScreenControlsMode.Auto, InputDevice.Touch, false, true, false)]
    [InlineData(OnScreenControlsMode.On, InputDevice.Gamepad, true, false, true)]
    [InlineData(OnScreenControlsMode.On, InputDevice.Touch, false, true, false)]   // never over a dialog
    [InlineData(OnScreenControlsMode.Off, InputDevice.Touch, false, false, false)]
    public void On_screen_controls_show_for_the_device_in_use_and_the_setting(OnScreenControlsMode mode, InputDevice device, bool captured, bool dialog, bool shown) =>
        Assert.Equal(shown, ControlsVisibility.ShouldShow(mode, device, captured, dialog));
}
