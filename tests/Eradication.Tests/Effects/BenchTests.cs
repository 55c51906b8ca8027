/*
 * Fires a turret in a headless scene and works its settings and camera panels with fed pointer
 * input. Bench builds the scene and makes one host frame last one physics step, so the firing
 * tests can count shots by frames. Panels wraps a Bench and adds the two panels and a view camera,
 * and its Drag and Click helpers aim at fixed window coordinates, so moving a control in the
 * layout breaks them. The projectile is one template object shared by the turret and the damage
 * slider, which is why the damage test reads the result from it.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Effects;

/// <summary>The turret, the projectile and camera panels, and the hit receiver.</summary>
public class BenchTests
{
    sealed class Bench
    {
        public readonly HeadlessHost Host = new();
        public ProjectileShooterScript Turret = null!;
        public readonly SceneObject Projectile;
        public SceneObject? Stand;

        public Bench(float rate = 0.25f, float scatter = 0f, bool underParent = false)
        {
            // The template is made outside the scene, so Shots() finds the fired copies and not
            // the template itself.
            Projectile = new SceneObject("Shot");
            Projectile.Add(new PhysicsBody { UseGravity = false, Mass = 2 });
            Projectile.Add(new ProjectileScript { Damage = -1 });
            Host.NewScene(s =>
            {
                var target = s.Create("Target");
                target.Position = new Vector3(5, 0, -10);
                var turret = s.Create("Turret");
                if (underParent)
                {
                    Stand = s.Create("Stand");
                    turret.SetParent(Stand, keepWorldPlacement: false);
                }
                // The muzzle is a child found by its name, one unit along local -z, which is the
                // forward direction here. It therefore lies on the line to the target once the
                // turret has turned.
                s.Create(ProjectileShooterScript.MuzzleName, turret).LocalPosition = new Vector3(0, 0, -1);
                Turret = (ProjectileShooterScript)turret.Add(new ProjectileShooterScript
                {
                    Target = target, Projectile = Projectile, ProjectileForce = 100, Scatter = scatter, Rate = rate,
                });
            });
            // With a frame as long as a fixed step, Frames(n) runs n physics steps while the clock
            // runs at normal speed.
            Host.FrameTime = Host.World.Clock.FixedDeltaTime;
        }

        public List<ProjectileScript> Shots() => Host.Scene.FindBehaviours<ProjectileScript>(includeInactive: false);
    }

    /// <summary>
    /// Shots can only leave on a physics step, so the gap is the rate rounded up to whole steps.
    /// With a 0.02 s step, 12 steps make 0.24, still short of 0.25, and 13 make 0.26. The gap stays
    /// 0.26 because the wait is counted from the last shot, not from an ideal timetable.
    /// </summary>
    [Fact]
    public void The_first_shot_waits_for_the_first_step_at_the_rate_and_then_one_comes_each_rate()
    {
        var bench = new Bench(rate: 0.25f);
        var times = new List<double>();
        int seen = 0;
        for (int i = 0; i < 60; i++)
        {
            bench.Host.Frame();
            int n = bench.Shots().Count;
            if (n > seen) { times.Add(bench.Host.World.Clock.PhysicsTime); seen = n; }
        }
        Assert.Equal(0.26, times[0], 6);
        Assert.All(times.Zip(times.Skip(1), (a, b) => b - a), gap => Assert.Equal(0.26, gap, 6));
        Assert.Equal(times[^1], bench.Turret.LastShotTime, 4);
    }

    /// <summary>
    /// A rate of 0.001 would fit many shots into one step, but the turret does not catch up: ten
    /// steps give ten shots. With the time scale at 0 the frames still run, yet the count stays at
    /// ten.
    /// </summary>
    [Fact]
    public void A_rate_shorter_than_the_step_fires_once_a_step_and_a_stopped_clock_fires_nothing()
    {
        var bench = new Bench(rate: 0.001f);
        bench.Host.Frames(10);
        Assert.Equal(10, bench.Shots().Count);
        bench.Host.World.Clock.TimeScale = 0;
        bench.Host.Frames(10);
        Assert.Equal(10, bench.Shots().Count);
    }

    [Fact]
    public void Without_scatter_every_shot_leaves_straight_along_the_muzzle_and_the_turret_aims_at_its_target()
    {
        var bench = new Bench(rate: 0.1f, scatter: 0f);
        bench.Host.Frames(30);
        var turret = bench.Turret.Object;
        var toTarget = Vector3.Normalize(bench.Turret.Target!.Position - turret.Position);
        Assert.True(Vector3.Dot(turret.Forward, toTarget) > 0.9999f);
        float dt = bench.Host.World.Clock.FixedDeltaTime;
        foreach (var shot in bench.Shots())
        {
            // The velocity still equals that of the single push because the template has gravity
            // off; force x step / mass is 100 x 0.02 / 2 = 1 for a 0.02 s step.
            var v = shot.Get<PhysicsBody>()!.Velocity;
            // 100 N for one step on 2 kg.
            Assert.Equal(100 * dt / 2, v.Length(), 3);
            Assert.True(Vector3.Dot(Vector3.Normalize(v), toTarget) > 0.999f);
        }
    }

    /// <summary>
    /// The owner is the parent when the turret has one, and otherwise the turret itself.
    /// </summary>
    [Theory]
    [InlineData(false, "Turret")]
    [InlineData(true, "Stand")]
    public void A_shot_names_the_turret_or_its_parent_as_owner(bool underParent, string owner)
    {
        var bench = new Bench(rate: 0.1f, underParent: underParent);
        bench.Host.Frames(10);
        Assert.NotEmpty(bench.Shots());
        Assert.All(bench.Shots(), s => Assert.Equal(owner, s.Owner!.Name));
    }

    [Theory]
    [InlineData(2.5f, 2f)]
    [InlineData(3.5f, 4f)]
    [InlineData(-2.5f, -2f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(-9.4f, -9f)]
    public void The_damage_slider_rounds_halves_to_even(float slider, float damage) =>
        Assert.Equal(damage, GUIProjectileSettingsScript.RoundedDamage(slider));

    /// <summary>The bench's panels in a code scene, the window 1280 wide.</summary>
    sealed class Panels
    {
        public readonly Bench Bench;
        public readonly GUIProjectileSettingsScript Settings;
        public readonly GUICameraScript CameraPanel;
        public readonly CameraScript Camera;

        public Panels()
        {
            Bench = new Bench();
            var s = Bench.Host.Scene;
            var o = s.Create("Panels");
            Settings = (GUIProjectileSettingsScript)o.Add(new GUIProjectileSettingsScript { Projectile = Bench.Projectile, ProjectileShooter = Bench.Turret.Object });
            var cam = s.Create("Cam");
            Camera = (CameraScript)cam.Add(new CameraScript());
            for (int i = 0; i < 3; i++) Camera.CameraViews.Add(s.Create("View " + i));
            CameraPanel = (GUICameraScript)o.Add(new GUICameraScript { CS = Camera });
            // Lets the new behaviours start and the panels appear before a test reads a value or
            // presses anything.
            Bench.Host.Frames(2);
        }

        /// <summary>
        /// The press and the move each get their own frame, so the slider sees a press at x1 and
        /// then a held pointer at x2. Fed together, they would look like a press at x2 and no drag.
        /// The closing frames let the release and the new value reach the turret or template.
        /// </summary>
        public void Drag(float x1, float x2, float y)
        {
            var input = Bench.Host.Input;
            input.FeedPointerPosition(new Vector2(x1, y));
            input.FeedPointerButton(PointerButton.Left, true);
            Bench.Host.Frame();
            input.FeedPointerPosition(new Vector2(x2, y));
            Bench.Host.Frame();
            input.FeedPointerButton(PointerButton.Left, false);
            Bench.Host.Frames(2);
        }

        public void Click(float x, float y)
        {
            Bench.Host.Click(new Vector2(x, y));
            Bench.Host.Frames(3);
        }
    }

    /// <summary>
    /// The drag starts on the slider and ends beyond its track, so the rate must stop at the end
    /// value. Moving right means a shorter wait between shots, hence the smaller number. Both the
    /// panel's value and the turret's are checked, as the panel has to pass it on.
    /// </summary>
    [Theory]
    [InlineData(1300f, GUIProjectileSettingsScript.FastestRate)]
    [InlineData(1100f, GUIProjectileSettingsScript.SlowestRate)]
    public void Moving_the_rate_slider_right_fires_faster(float to, float rate)
    {
        var p = new Panels();
        Assert.Equal(0.25f, p.Bench.Turret.Rate);
        p.Drag(1180, to, 172);
        Assert.Equal(rate, p.Settings.Rate, 4);
        Assert.Equal(rate, p.Bench.Turret.Rate, 4);
    }

    [Fact]
    public void The_damage_slider_sets_the_template_rounded_and_keeps_its_own_value()
    {
        var p = new Panels();
        Assert.Equal(-1f, p.Bench.Projectile.Get<ProjectileScript>()!.Damage);
        // Right end: heal 10; just right of the middle a fraction that rounds.
        p.Drag(1200, 1300, 212);
        Assert.Equal(10f, p.Bench.Projectile.Get<ProjectileScript>()!.Damage);
        p.Drag(1200, 1201.3f, 212);
        // The slider's raw value is first shown to be a fraction; otherwise the rounding check
        // below would pass without testing anything.
        float raw = p.Settings.Damage;
        Assert.NotEqual(MathF.Round(raw), raw);
        Assert.Equal(MathF.Round(raw, MidpointRounding.ToEven), p.Bench.Projectile.Get<ProjectileScript>()!.Damage);
    }

    /// <summary>
    /// With three views, a step forward from 2 gives 0 and a step back from 0 gives 2. The rows
    /// that start from 1 show the plain steps.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 0)]
    [InlineData(0, -1, 2)]
    [InlineData(1, 1, 2)]
    [InlineData(1, -1, 0)]
    public void The_camera_panel_steps_the_views_round(int from, int by, int to)
    {
        var p = new Panels();
        p.Camera.CameraViewNum = from;
        p.Click(by > 0 ? 1215 : 1165, 52);
        Assert.Equal(to, p.Camera.CameraViewNum);
    }

    /// <summary>
    /// With three views an index of 7 becomes 2, the last one; wrapping round would have given 1.
    /// The camera then has to cover more than a quarter of the way in 30 frames, without the test
    /// fixing its exact path.
    /// </summary>
    [Fact]
    public void The_view_camera_keeps_its_index_in_the_list_and_glides_to_that_view()
    {
        var p = new Panels();
        p.Camera.CameraViews[2]!.Position = new Vector3(0, 10, 0);
        p.Camera.CameraViewNum = 7;
        p.Bench.Host.Frames(1);
        Assert.Equal(2, p.Camera.CameraViewNum);
        float before = Vector3.Distance(p.Camera.Object.Position, new Vector3(0, 10, 0));
        p.Bench.Host.Frames(30);
        float after = Vector3.Distance(p.Camera.Object.Position, new Vector3(0, 10, 0));
        Assert.True(after < before * 0.75f, $"{before} -> {after}");
    }
}
