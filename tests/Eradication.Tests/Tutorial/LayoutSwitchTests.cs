/*
 * Tests how dargornot switches the on-screen stick between a fixed place and following the finger.
 * Most tests build a Rig, a small hand-wired scene that has already run two frames, then call
 * dragfun, fixedfun or newpos and read the stick, its touch region, the two buttons or the
 * element. The last two load scenes from the assets folder instead, so they also cover the wiring
 * saved there. dargornot.inst is static, and sharing one xUnit collection keeps these tests from
 * running beside others in it that touch the same game statics.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;

namespace Eradication.Tests.Tutorial;

/// <summary>The choice between fixed on-screen controls and ones that follow the finger.</summary>
[Collection(GameStaticsCollection.Name)]
public class LayoutSwitchTests
{
    /// <summary>
    /// The scene callback fills the null! fields, so they can be used only once the constructor is
    /// done.
    /// </summary>
    sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public dargornot Switch = null!;
        public OnScreenControls Controls = null!;
        public SceneObject Fixed = null!, Moving = null!;
        public UiRect Element = null!;

        public Rig(Action<IPreferences>? prefs = null)
        {
            // Saved values go in before the scene is built, so they are in place before its
            // behaviours run.
            prefs?.Invoke(Host.Prefs);
            Host.NewScene(s =>
            {
                Controls = OnScreenControls.Build(s);
                var hud = s.Create("HUD");
                hud.Add<Canvas>();
                Moving = s.Create("Moving", hud);
                Moving.Add<UiButton>();
                Fixed = s.Create("Fixed", hud);
                Fixed.Add<UiButton>();
                // One button is offered at a time. The stick starts fixed, so the button that
                // returns to fixed starts hidden.
                Fixed.SetActive(false);
                Element = s.Create("Element", hud).Add<UiRect>();
                // This is the position the unsaved row of the newpos test expects to find
                // untouched.
                Element.AnchoredPosition = new Vector2(40, 50);
                Switch = s.Create("Layout").Add<dargornot>();
                Switch.fixedbtn = Fixed;
                Switch.dragablebtn = Moving;
                Switch.m_RectTransform = Element;
            });
            Host.Frames(2);
        }

        /// <summary>
        /// True means the stick follows the finger: dragfun turns it on and fixedfun turns it off.
        /// </summary>
        public bool Sticky => Controls.Stick!.Sticky;
        public bool RegionOn => Controls.JoystickRegion!.Get<TouchRegion>()!.Enabled;
    }

    [Fact]
    public void A_scene_starts_fixed_even_when_the_stick_was_left_dynamic()
    {
        var k = new Rig();
        Assert.Same(k.Switch, dargornot.inst);
        Assert.False(k.Sticky);
        Assert.False(k.RegionOn);
        Assert.True(k.Moving.ActiveSelf);
        Assert.False(k.Fixed.ActiveSelf);
    }

    /// <summary>
    /// Two presses must end like one. If dragfun toggled, the second press would bring the stick
    /// back to fixed and fail the row with 2.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_dynamic_button_makes_the_stick_follow_the_finger_and_hides_itself(int presses)
    {
        var k = new Rig();
        for (int i = 0; i < presses; i++) k.Switch.dragfun();
        k.Host.Frame();
        Assert.True(k.Sticky);
        Assert.True(k.RegionOn);
        Assert.True(k.Switch.IsDynamic);
        Assert.False(k.Moving.ActiveSelf);
        Assert.True(k.Fixed.ActiveSelf);

        for (int i = 0; i < presses; i++) k.Switch.fixedfun();
        Assert.False(k.Sticky);
        Assert.False(k.RegionOn);
        Assert.True(k.Moving.ActiveSelf);
        Assert.False(k.Fixed.ActiveSelf);
    }

    [Fact]
    public void A_finger_in_the_region_moves_the_stick_only_while_dynamic()
    {
        var k = new Rig();
        // Home is read before any touch, as the reference for both fixed-mode checks.
        var home = k.Controls.Stick!.Area!.ScreenRect.Center;
        var finger = new Vector2(300, 300);
        k.Host.Input.FeedTouch(1, finger, true);
        k.Host.Frame();
        k.Host.Input.FeedTouch(1, finger, false);
        k.Host.Frames(2);
        Assert.Equal(home, k.Controls.Stick.Area.ScreenRect.Center);

        k.Switch.dragfun();
        // A new finger id keeps this touch apart from the one already lifted. The check comes
        // while the finger is still down, when the stick must be centred exactly on it.
        k.Host.Input.FeedTouch(2, finger, true);
        k.Host.Frame();
        Assert.Equal(finger, k.Controls.Stick.Area.ScreenRect.Center);
        k.Host.Input.FeedTouch(2, finger, false);
        k.Host.Frame();
        k.Switch.fixedfun();
        // No frame runs after fixedfun, so the stick must already be home when the call returns.
        Assert.Equal(home, k.Controls.Stick.Area.ScreenRect.Center);
    }

    [Theory]
    [InlineData(false, 40f, 50f)]
    [InlineData(true, -12.5f, 30f)]
    public void Newpos_places_the_element_from_the_saved_position_and_leaves_it_without_one(bool saved, float x, float y)
    {
        // Without saved keys newpos must leave the Rig's (40, 50) alone; with them, xx becomes X
        // and yy becomes Y, giving (-12.5, 30).
        var k = new Rig(p => { if (saved) { p.SetFloat(Prefs.xx, -12.5f); p.SetFloat(Prefs.yy, 30f); } });
        k.Switch.newpos();
        Assert.Equal(new Vector2(x, y), k.Element.AnchoredPosition);
    }

    /// <summary>
    /// Each row gives a scene and the path of the object that holds its Moving and Fixed buttons.
    /// </summary>
    [Theory]
    [InlineData("Tutorial", "Layout")]
    [InlineData("SUBWAY ENV 3", "UI/HUD/Stick Layout")]
    public void The_scenes_with_on_screen_controls_offer_the_switch_beside_them(string scene, string buttons)
    {
        var root = AssetRoot.FindInRepository()!;
        var files = new SceneFileSource(root, BehaviourCatalog.ForGame());
        var host = new HeadlessHost(new WorldOptions { Scenes = files, Table = files.ReadTable() });
        host.Load(scene).Frames(2);
        var controls = host.Scene.FindBehaviour<OnScreenControls>(includeInactive: true)!;
        var sw = host.Scene.FindBehaviour<dargornot>()!;
        var moving = host.Scene.FindPath(buttons + "/Moving")!.Get<UiButton>()!;
        // The button must have exactly one binding, resolving to this very switch. Renaming
        // dragfun in code changes the nameof but not the saved scene, so the mismatch shows up
        // here.
        var binding = Assert.Single(moving.OnClick);
        Assert.Same(sw, binding.ResolveBehaviour());
        Assert.Equal(nameof(dargornot.dragfun), binding.Operation);
        // The switch shows and hides with the controls it switches.
        Assert.NotNull(host.Scene.FindPath(buttons)!.Get<ControlsVisibility>());

        Assert.False(controls.Stick!.Sticky);
        sw.dragfun();
        Assert.True(controls.Stick.Sticky);
        Assert.True(host.Scene.FindPath(buttons + "/Fixed")!.ActiveSelf);
        sw.fixedfun();
        Assert.False(controls.Stick.Sticky);
    }

    [Fact]
    public void A_touch_player_in_the_training_ground_sees_the_switch_and_presses_it()
    {
        var root = AssetRoot.FindInRepository()!;
        var files = new SceneFileSource(root, BehaviourCatalog.ForGame());
        var host = new HeadlessHost(new WorldOptions { Scenes = files, Table = files.ReadTable() });
        host.Load("Tutorial").Frames(2);
        // No button bound to dragfun is found until a touch arrives, so a keyboard player does not
        // see the switch.
        Assert.Empty(host.World.Ui.FindButtons(nameof(dargornot.dragfun), null));
        host.Input.FeedTouch(1, new Vector2(640, 200), true);
        host.Frame();
        host.Input.FeedTouch(1, new Vector2(640, 200), false);
        host.Frames(2);
        // Single() throws on none or on several, so exactly one such button must be showing after
        // the tap.
        Assert.True(host.World.Ui.FindButtons(nameof(dargornot.dragfun), null).Single().Click());
        Assert.True(host.Scene.FindBehaviour<OnScreenControls>()!.Stick!.Sticky);
    }
}
