/*
 * Tests how shots, walking and aiming move the crosshair's recoil, and what the debug overlay
 * prints about it. The recoil tests feed clicks, touches or keys through the host, step it frame
 * by frame and read GetRecoil on the controller or the stamp and total on the recoil source.
 * Without a weapon a click itself counts as a shot; with one, as set up by Armed, only a round
 * that is really fired does. The overlay tests compare the whole text, so wording, line order and
 * number formats are all fixed here.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Kits;

namespace Eradication.Tests.Crosshair;

public class RecoilAndDebugTests
{
    /// <summary>Recoil read after each frame, the first frame being the click's.</summary>
    static float[] AfterClick(CrosshairRig rig, int frames)
    {
        rig.Host.Click(new Vector2(640, 360));
        var r = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            rig.Host.Frames(1);
            r[i] = rig.Controller.GetRecoil();
        }
        return r;
    }

    /// <summary>
    /// Each reading is 0.8 of the raw recoil plus 0.2 of the reading before. The raw value is 1 on
    /// the click's frame and loses 0.05 a frame, so the readings are 0.8 × 1 = 0.8, then 0.8 × 0.95
    /// + 0.2 × 0.8 = 0.92, then 0.8 × 0.9 + 0.2 × 0.92 = 0.904. That is why the second frame reads
    /// higher than the first.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(1, 0.92f)]
    [InlineData(2, 0.904f)]
    [InlineData(3, 0.8608f)]
    [InlineData(4, 0.81216f)]
    public void A_click_rises_the_recoil_at_once_and_smooths_the_first_frames(int frame, float recoil)
    {
        var rig = new CrosshairRig(1, recoil: true);
        Assert.Equal(recoil, AfterClick(rig, 5)[frame], 4);
    }

    [Fact]
    public void After_the_first_frames_the_recoil_falls_by_a_twentieth_a_frame_then_shrinks_by_a_fifth()
    {
        var rig = new CrosshairRig(1, recoil: true);
        var r = AfterClick(rig, 30);
        // By frame 8 the effect of starting from zero has worn off and the reading trails the raw
        // value by a steady 0.0125, so both fall by the same 0.05 a frame.
        for (int i = 8; i < 19; i++) Assert.Equal(0.05f, r[i - 1] - r[i], 3);
        // The raw value is empty from frame 20 on; only the smoothing is left.
        for (int i = 21; i < 26; i++) Assert.Equal(0.2f, r[i] / r[i - 1], 3);
        Assert.True(r[29] < 1e-6f);
    }

    [Fact]
    public void A_second_click_inside_the_cooldown_is_no_shot_but_one_after_it_is()
    {
        var rig = new CrosshairRig(1, recoil: true);
        var source = rig.Recoil!;
        rig.Host.Click(new Vector2(640, 360)).Frames(3);
        // The click's own frame sets the stamp to 0 and the two frames after it add 1/60 s each.
        Assert.Equal(2f / 60f, source.recoveringRecoilTimeStamp, 4);
        rig.Host.Click(new Vector2(640, 360)).Frames(1);   // 0.05 s after the first
        // A shot would have put the stamp back to 0; it went on counting, so the click was
        // ignored.
        Assert.Equal(3f / 60f, source.recoveringRecoilTimeStamp, 4);
        rig.Host.Frames(3);
        rig.Host.Click(new Vector2(640, 360)).Frames(1);   // past 0.086 s
        Assert.Equal(0f, source.recoveringRecoilTimeStamp);
    }

    /// <summary>
    /// The stamp reads exactly 0 only on a frame with a shot, so finding it at 0 after 20 held
    /// frames shows that the cooldown does not hold back a finger on the fire control. The total
    /// then stays at its full 1.
    /// </summary>
    [Theory]
    [InlineData("Fire1", true)]
    [InlineData("Horizontal", false)]
    [InlineData("Mouse X", false)]
    public void A_held_finger_is_a_shot_every_frame_only_on_the_fire_control(string control, bool shot)
    {
        var rig = new CrosshairRig(1, recoil: true, extra: s => OnScreenControls.Build(s));
        rig.Host.Frames(2);
        var area = Control(rig.World, control).ScreenRect;
        rig.Host.Input.FeedTouch(1, area.Center, true);
        rig.Host.Frames(20);
        Assert.Equal(shot, rig.Recoil!.recoveringRecoilTimeStamp == 0f);
        Assert.Equal(shot ? 1f : 0f, rig.Recoil.accumulatedRecoil, 4);
        rig.Host.Input.FeedTouch(1, area.Center, false);
    }

    /// <summary>
    /// Buttons are told apart by their own name, while the joystick and the pad answer to one fixed
    /// axis name each. A name without a control throws, so a test cannot go on with a missing
    /// rectangle.
    /// </summary>
    static UiRect Control(World w, string name)
    {
        foreach (var c in w.Scene.FindBehaviours<TouchControl>())
        {
            bool match = c switch
            {
                TouchButton b => b.ButtonName == name,
                TouchJoystick => name == "Horizontal",
                TouchPad => name == "Mouse X",
                _ => false,
            };
            if (match) return c.Object.Get<UiRect>()!;
        }
        throw new InvalidOperationException("no control for " + name);
    }

    /// <summary>
    /// The controller is created inside the scene callback, which has to have run before the
    /// KitScene constructor returns, because the tuple takes the value of c right after it.
    /// </summary>
    static (KitScene k, CrosshairController c) Armed()
    {
        CrosshairController c = null!;
        var k = new KitScene(extra: s =>
        {
            var canvas = s.Create(CrosshairKit.CanvasName);
            canvas.Add<Canvas>();
            c = canvas.Add<CrosshairController>();
            canvas.Add<CrosshairDemoPlayerRecoil>();
        });
        return (k, c);
    }

    [Fact]
    public void With_a_weapon_only_shots_that_leave_it_bloom_the_crosshair()
    {
        var (k, c) = Armed();
        var pistol = k.Draw(StandardWeapons.Pistol);
        k.Seconds(1);
        Assert.Equal(0f, c.GetRecoil(), 4);

        // A click that is not a shot (the gun is empty) does nothing.
        pistol.Loaded = 0;
        pistol.Ammo = 0;
        k.Host.Click(new Vector2(640, 360)).Frames(1);
        Assert.Equal(0f, c.GetRecoil(), 4);

        // A further second is given so that a bloom arriving late would be noticed too.
        k.Seconds(1);
        Assert.Equal(0f, c.GetRecoil(), 4);
        pistol.Loaded = 5;
        Assert.True(pistol.Fire());
        k.Host.Frames(1);
        // One frame after the shot the reading is 0.8, the same first step that a click gives
        // without a weapon.
        Assert.Equal(0.8f, c.GetRecoil(), 3);
        k.Seconds(1);
        Assert.Equal(0f, c.GetRecoil(), 3);
    }

    [Fact]
    public void Walking_opens_the_crosshair_and_aiming_closes_it()
    {
        var (k, c) = Armed();
        k.Draw(StandardWeapons.AssaultRifle);
        k.Seconds(1);
        k.World.Input.FeedKey("W", true);
        k.Seconds(1);
        float walking = c.GetRecoil();
        // The key is let go and a second passes before aiming, so that the walking part does not
        // hide the aiming part. Aiming pushes the value below zero, which means recoil is not
        // limited to 0 to 1.
        k.World.Input.FeedKey("W", false);
        k.Seconds(1);
        k.World.Input.FeedVirtualButton("Aim", true);
        k.Seconds(1);
        float aimed = c.GetRecoil();
        Assert.True(walking > 0.2f, $"walking {walking}");
        Assert.True(aimed < -0.2f, $"aimed {aimed}");
    }

    const string Header = "(Press TAB to toggle debug text.)\n";

    [Fact]
    public void The_overlay_reads_the_controller_line_by_line_and_Tab_hides_it()
    {
        var rig = new CrosshairRig(3, debugger: true, setUp: c => c.Index = 1);
        rig.Controller.SetRecoil(0.25f);
        rig.Controller.GlobalScale = 1.5f;
        rig.Debugger!.AdditionalText = "hello";
        rig.Host.Frames(1);
        var text = rig.Debugger.Object.Get<UiText>()!;
        Assert.Equal(Header +
            "\nTotal crosshairs in the level: 3\nCurrent crosshair index: 1\nCurrent crosshair name: Design 1\n" +
            "\nCrosshair global scale: 1.5\nCrosshair recoil: 0.250000\nCrosshair recoil multiplier (pixel): 10\n" +
            "Crosshair anti-aliasing filter size: 1\nhello\n", text.Text);
        // The extra text lasts for one frame's printing and is then emptied; whoever wants it to
        // stay must set it again each frame. The next frame prints an empty line in its place.
        Assert.Equal("", rig.Debugger.AdditionalText);
        rig.Host.Frames(1);
        Assert.EndsWith("filter size: 1\n\n", text.Text);

        rig.Host.Tap("Tab").Frames(1);
        Assert.Equal("", text.Text);
        // Two frames without a tap show that the overlay stays hidden until Tab is pressed again.
        rig.Host.Frames(2);
        rig.Host.Tap("Tab").Frames(1);
        Assert.StartsWith(Header, text.Text);
    }

    /// <summary>
    /// With no controller the lines for total, index and name give way to one message, and the
    /// remaining figures fall back to scale 1, recoil 0 and multiplier 10.
    /// </summary>
    [Fact]
    public void Without_a_controller_the_overlay_says_so_and_shows_the_kit_values()
    {
        var host = new HeadlessHost();
        CrosshairDebugger d = null!;
        host.NewScene(s =>
        {
            var o = s.Create("Debug");
            o.Add<Canvas>();
            o.Add<UiText>();
            d = o.Add<CrosshairDebugger>();
        });
        host.Frames(2);
        Assert.Equal(Header + "\nCrosshair controller is null.\n" +
            "\nCrosshair global scale: 1\nCrosshair recoil: 0.000000\nCrosshair recoil multiplier (pixel): 10\n" +
            "Crosshair anti-aliasing filter size: 1\n\n", d.Object.Get<UiText>()!.Text);
    }
}
