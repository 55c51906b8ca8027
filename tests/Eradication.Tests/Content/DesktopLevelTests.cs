/*
 * Checks how a shipped level behaves on a desktop: focus loss, Alt+Enter, hidden touch controls,
 * hit feedback and reload prompts. Playing opens the school's first level and closes its mission
 * dialog with Enter; tests about the dialog itself build the level directly and leave it open.
 * Input is fed to the world or tapped on the host, then a few frames run so that the HUD can catch
 * up before its objects are read by path.
 */
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Content;

/// <summary>A shipped level played with mouse and keyboard: what the desktop adds to it.</summary>
[Collection(GameStaticsCollection.Name)]
public class DesktopLevelTests
{
    const string Rig = "Level Rig", Hud = Rig + "/HUD", Pause = Rig + "/Dialogs/Pause Panel", Mission = Rig + "/Dialogs/Mission Panel";

    public DesktopLevelTests() => Eradication.Tests.Frontend.GameStatics.Reset();

    /// <summary>
    /// Asserts that the mission dialog has gone, so a test that needs live play fails here and not
    /// later for an unclear reason.
    /// </summary>
    static ShippedLevel Playing()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        k.Host.Tap("Enter").Frames(2);
        Assert.False(k.Shown(Mission));
        return k;
    }

    [Fact]
    public void Losing_focus_pauses_the_level_and_frees_the_cursor_and_coming_back_leaves_it_paused()
    {
        var k = Playing();
        Assert.True(k.World.Input.CursorLocked);
        k.World.Input.FeedFocus(false);
        k.Host.Frames(3);
        Assert.True(k.Shown(Pause));
        Assert.Equal(0f, k.World.Clock.TimeScale);
        Assert.False(k.World.Input.CursorLocked);
        k.World.Input.FeedFocus(true);
        // Waits in real time because the pause holds the time scale at 0. A second is enough to
        // catch a level that would resume by itself.
        k.Host.RealSeconds(1);
        Assert.True(k.Shown(Pause));
        Assert.Equal(GameStates.Paused, SG9_GameManager.instance!.State);
    }

    [Fact]
    public void Losing_focus_on_a_dialog_other_than_play_opens_no_pause_over_it()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        Assert.True(k.Shown(Mission));
        k.World.Input.FeedFocus(false);
        k.Host.Frames(3);
        Assert.False(k.Shown(Pause));
        Assert.True(k.Shown(Mission));
    }

    [Fact]
    public void Alt_Enter_leaves_the_dialogs_alone()
    {
        var k = new ShippedLevel(ShippedLevel.School, 0);
        k.Host.KeyDown("LeftAlt").Tap("Enter").KeyUp("LeftAlt").Frames(3);
        Assert.True(k.Shown(Mission));
        // The key press was taken as a fullscreen request. The plain Enter that follows shows that
        // the dialog still listens and had only ignored the combination.
        Assert.True(k.World.Input.TakeFullscreenToggle());
        k.Host.Tap("Enter").Frames(2);
        Assert.False(k.Shown(Mission));
    }

    [Fact]
    public void The_on_screen_controls_stay_hidden_while_playing_with_mouse_and_keyboard_and_show_for_a_finger()
    {
        var k = Playing();
        var canvas = k.Obj(Hud + "/Controls").Get<Canvas>()!;
        // Look movement stands for the mouse in use, which turns the controls' canvas off; the
        // touch further down turns it on again.
        k.World.Input.FeedLook(new System.Numerics.Vector2(4, 0));
        k.Host.Frames(2);
        Assert.False(canvas.Enabled);
        // Goes beyond the Enabled flag: the fire button must also be missing from what the UI
        // draws.
        Assert.DoesNotContain(k.World.Ui.DrawOrder(), r => r.Object.Name == "Fire Button");
        // T still switches the auto-trigger with the buttons out of sight.
        k.Host.Tap("T").Frames(2);
        Assert.True(GlobalGameHandler.AutoShoot);
        Assert.Equal("AUTO-TRIGGER (AIM ASSIST) ON  [T]", k.Text(Hud + "/Auto Trigger"));
        k.World.Input.FeedTouch(1, new System.Numerics.Vector2(600, 300), true);
        k.Host.Frames(2);
        Assert.True(canvas.Enabled);
        k.World.Input.FeedTouch(1, new System.Numerics.Vector2(600, 300), false);
        k.Host.Frames(1);
    }

    [Fact]
    public void A_hit_shows_the_marker_and_a_hit_from_behind_the_arc_at_the_bottom()
    {
        var k = Playing();
        var feedback = k.Obj(Hud + "/Hit Feedback").Get<CombatFeedback>()!;
        var player = PlayerHealth.Find(k.World)!;
        // A bullet from behind travels forward, along the player's view.
        player.ApplyDamage(new DamageInfo(5, player.Object.Position, player.Object.Forward));
        k.Host.Frames(1);
        var (strength, angle) = feedback.Arc(0);
        Assert.True(strength > 0);
        // The sign is dropped because straight behind may come out as either 180 or -180 degrees;
        // both lie at the bottom of the arc.
        Assert.InRange(MathF.Abs(angle), 170f, 180f);

        Assert.Null(k.World.RunDebugCommand("kill-enemies", new[] { "head", "1" }));
        k.Host.Frames(1);
        Assert.True(feedback.MarkerShown);
        Assert.True(feedback.MarkerHead);
        // The marker is gone after a second of real time, while a single frame after the kill it
        // was still showing, marked as a head hit.
        k.Host.RealSeconds(1);
        Assert.False(feedback.MarkerShown);
    }

    [Fact]
    public void An_empty_gun_says_reload_and_the_reload_bar_fills()
    {
        var k = Playing();
        var gun = WeaponInventory.Find(k.World)!.Current!;
        gun.Loaded = 0;
        k.Host.Frames(1);
        Assert.Equal("RELOAD  [R]", k.Text(Hud + "/Prompt"));
        k.Host.Tap("R").Frames(5);
        Assert.Equal("RELOADING", k.Text(Hud + "/Prompt"));
        Assert.True(k.Shown(Hud + "/Weapon/Reload"));
        // Strictly between empty and full, which shows a reload in progress and not a bar at one
        // of its ends.
        Assert.InRange(k.Obj(Hud + "/Weapon/Reload/Fill").Get<UiImage>()!.FillAmount, 0.01f, 0.99f);
        // Waits the gun's own reload time plus 0.2 s, so the check does not fall on the very
        // moment the reload ends.
        k.Host.GameSeconds(gun.ReloadSeconds + 0.2);
        Assert.Equal("", k.Text(Hud + "/Prompt"));
        Assert.False(k.Shown(Hud + "/Weapon/Reload"));
        gun.Loaded = 0;
        // An empty magazine alone asks for a reload, as above. With the spare rounds gone as well
        // there is nothing to load, and the prompt changes.
        gun.Ammo = 0;
        k.Host.Frames(1);
        Assert.Equal("OUT OF AMMO", k.Text(Hud + "/Prompt"));
    }
}
