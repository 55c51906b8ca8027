/*
 * Tests the aim watcher and three small gun behaviours in scenes built by hand. AimRig sets up an
 * eye with a pistol, an enemy and a wall; a test turns the eye with Face, lets time pass and looks
 * once with Tick, then reads the distance text, isAim and the count of shots. The auto-fire switch
 * is a static, so it is set before the rig runs and the statics are reset before each aiming test.
 * GunViewTests drives a bare host instead, with fed touches, switched objects and a stopped clock.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;
using Eradication.Kits;
using Eradication.Tests.Game;
using static Eradication.Game.GlobalGameHandler;

namespace Eradication.Tests.Content;

/// <summary>An eye with the aim watcher and a drawn pistol, an enemy 12.347 m ahead, a wall to the right, sky to the left.</summary>
sealed class AimRig
{
    public readonly HeadlessHost Host;
    public AimChange Aim = null!;
    public UiText Distance = null!;
    public Weapon Pistol = null!;
    public SceneObject Eye = null!;
    /// <summary>
    /// Raised by the pistol's Fired event, which is subscribed after the rig's first two frames; a
    /// shot before that is not counted.
    /// </summary>
    public int Shots;

    /// <summary>
    /// The layer goes on both the enemy and its body, the tag on the body alone. With the defaults
    /// the body is a valid target; a test changes one of them to make it invalid.
    /// </summary>
    public AimRig(int enemyLayer = HitPath.EnemyLayer, string hitTag = HitPath.HitBoxTag)
    {
        Host = new HeadlessHost();
        Host.NewScene(s =>
        {
            Eye = s.Create("Eye");
            Eye.Position = Vector3.Zero;
            Distance = (UiText)s.Create("Distance").Add(new UiText { Text = "" });
            Aim = (AimChange)Eye.Add(new AimChange { distancetxt = Distance });
            var holder = s.Create("Holder", Eye);
            var inv = StandardWeapons.Build(holder);
            inv.SwitchSeconds = 0;
            Pistol = inv.ByNumber(StandardWeapons.Pistol)!;
            Pistol.Owned = true;
            // A full magazine of 1000 rounds keeps an empty gun from being the reason that no shot
            // falls.
            Pistol.Loaded = Pistol.RoundsPerMagazine = 1000;
            inv.FirstWeapon = StandardWeapons.Pistol;

            var enemy = s.Create("Enemy");
            enemy.Layer = enemyLayer;
            // The eye looks along negative Z at yaw 0, so this is straight ahead. The expected
            // "12.35" is this distance rounded to two decimals; the near face of the 0.3 m deep
            // box is about 12.2 m away, so the read-out is not the distance to the surface.
            enemy.Position = new Vector3(0, 0, -12.347f);
            var body = s.Create("body", enemy);
            body.Tag = hitTag;
            body.Layer = enemyLayer;
            body.LocalPosition = Vector3.Zero;
            body.Add(new HitBox());
            body.Add(new BoxCollider { Size = new Vector3(0.6f, 0.8f, 0.3f) });

            var wall = s.Create("Wall");
            wall.Position = new Vector3(6, 0, 0);
            wall.Add(new BoxCollider { Size = new Vector3(0.5f, 4, 8) });
        });
        Host.Frames(2);
        Pistol.Fired += _ => Shots++;
    }

    /// <summary>
    /// Positive yaw turns left: 90 faces negative X, where nothing stands, and -90 faces the wall
    /// at X = 6.
    /// </summary>
    public void Face(float yaw) => Eye.Rotation = Angles.FromEuler(0, yaw, 0);

    public void Tick()
    {
        // Past the pistol's shot interval, then one look.
        Host.GameSeconds(0.3);
        Aim.OnRayCastHit();
    }
}

[Collection(GameStaticsCollection.Name)]
public class AimingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this reset runs before each one. Sharing
    /// a collection keeps these classes from running in parallel on the same statics.
    /// </summary>
    public AimingTests() => GameStaticsCollection.Reset();

    [Fact]
    public void The_read_out_shows_the_enemy_distance_clears_on_a_wall_and_keeps_over_open_sky()
    {
        var rig = new AimRig();
        rig.Host.GameSeconds(0.25); // the first look comes by itself 0.2 s after the start
        Assert.Equal("12.35", rig.Distance.Text);
        Assert.True(rig.Aim.isAim);

        rig.Face(90); // open sky to the left
        rig.Tick();
        // A look that meets nothing leaves the last reading and isAim as they were; a look that
        // meets the wall, below, clears both.
        Assert.Equal("12.35", rig.Distance.Text);
        Assert.True(rig.Aim.isAim);

        rig.Face(-90); // the wall
        rig.Tick();
        Assert.Equal("", rig.Distance.Text);
        Assert.False(rig.Aim.isAim);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Auto_fire_pulls_the_trigger_only_while_on_an_enemy(bool auto, bool fires)
    {
        AutoShoot = auto;
        var rig = new AimRig();
        rig.Tick();
        rig.Tick();
        Assert.Equal(fires, rig.Shots > 0);
        Assert.Equal("12.35", rig.Distance.Text);

        // Counted from here, since the auto-fire case has already shot at the enemy. Facing the
        // wall must add nothing in either case.
        int before = rig.Shots;
        rig.Face(-90);
        rig.Tick();
        rig.Tick();
        Assert.Equal(before, rig.Shots);
    }

    [Theory]
    [InlineData(0, HitPath.HitBoxTag)] // a hit box on a root outside the enemy layer
    [InlineData(HitPath.DeadBodyLayer, HitPath.HitBoxTag)]
    public void A_hit_box_off_the_enemy_layer_never_fires_and_clears_the_read_out(int layer, string tag)
    {
        AutoShoot = true;
        var rig = new AimRig(layer, tag);
        // A reading and an aim are planted first. Without them the checks below would also pass
        // for a watcher that did nothing.
        rig.Distance.Text = "7.00";
        rig.Aim.isAim = true;
        rig.Tick();
        rig.Tick();
        Assert.Equal(0, rig.Shots);
        // A corpse's hit boxes lie on the dead-body layer: no range is shown for it.
        Assert.Equal("", rig.Distance.Text);
        Assert.False(rig.Aim.isAim);
    }

    [Fact]
    public void Something_else_than_a_hit_box_clears_the_aim()
    {
        AutoShoot = true;
        var rig = new AimRig(HitPath.EnemyLayer, "Untagged");
        rig.Distance.Text = "7.00";
        rig.Aim.isAim = true;
        rig.Tick();
        Assert.Equal(0, rig.Shots);
        Assert.Equal("", rig.Distance.Text);
        Assert.False(rig.Aim.isAim);
    }
}

public class GunViewTests
{
    [Theory]
    [InlineData(1, 330f)]   // one finger 10 px to the right turns the model 30 degrees right
    [InlineData(2, 300f)]   // two fingers dragging together both count in the same frame
    public void Moving_fingers_turn_the_gun_model(int fingers, float yaw)
    {
        var host = new HeadlessHost();
        gunroraate spin = null!;
        host.NewScene(s => spin = (gunroraate)s.Create("Gun").Add(new gunroraate()));
        host.Frames(1);
        for (int i = 0; i < fingers; i++) host.Input.FeedTouch(i + 1, new Vector2(100 + 200 * i, 300), true);
        // A finger resting on the screen turns nothing.
        host.Input.FeedTouch(9, new Vector2(900, 300), true);
        // This frame records where the fingers came down; the turn comes from the difference in
        // the next one.
        host.Frames(1);
        for (int i = 0; i < fingers; i++) host.Input.FeedTouch(i + 1, new Vector2(110 + 200 * i, 300), true);
        host.Input.FeedTouch(9, new Vector2(900, 300), true);
        host.Frames(1);
        // Adding 360 before the remainder maps a negative yaw into 0 to 360, so -30 and 330
        // compare as equal.
        Assert.Equal(yaw, (spin.Object.EulerAngles.Y + 360) % 360, 2);
        Assert.Equal(0f, spin.Object.EulerAngles.X, 2);
    }

    [Fact]
    public void The_gun_follows_its_holder_on_and_off_and_a_gone_gun_is_left_alone()
    {
        var host = new HeadlessHost();
        SceneObject holder = null!, gun = null!;
        host.NewScene(s =>
        {
            gun = s.Create("Gun");
            // The gun starts switched off, so finding it on after one frame shows that the holder
            // did it.
            gun.SetActive(false);
            holder = s.Create("Holder");
            holder.Add(new gunenable { gun = gun });
        });
        host.Frames(1);
        Assert.True(gun.ActiveSelf);
        holder.SetActive(false);
        Assert.False(gun.ActiveSelf);
        holder.SetActive(true);
        Assert.True(gun.ActiveSelf);
        host.World.Destroy(gun);
        host.Frames(1);
        // Switching the holder off would normally switch the gun off too. With the gun destroyed,
        // this must not end up among the host's failures.
        holder.SetActive(false);
        Assert.Empty(host.Failures);
    }

    [Fact]
    public void A_bullet_lives_its_time_in_game_seconds()
    {
        var host = new HeadlessHost();
        SceneObject bullet = null!;
        host.NewScene(s => bullet = s.Create("Bullet"));
        bullet.Add(new BulletScript { expiryTime = 1.5f });
        host.Frames(1);
        // With the time scale at 0, five real seconds pass without using up any of the bullet's
        // 1.5 game seconds. After that 1.4 s falls short of the limit and 1.6 s goes past it.
        host.World.Clock.TimeScale = 0;
        host.RealSeconds(5);
        Assert.False(bullet.IsDestroyed);
        host.World.Clock.TimeScale = 1;
        host.GameSeconds(1.4);
        Assert.False(bullet.IsDestroyed);
        host.GameSeconds(0.2);
        Assert.True(bullet.IsDestroyed);
    }
}
