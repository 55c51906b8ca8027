/*
 * Runs camera, mover and effect behaviours one at a time in a headless scene and compares their
 * position, rotation or colour after a known number of frames. Tests of a single behaviour build
 * it through One, which picks the frame time; those that need a target or a main camera build
 * their own scene. Frame time matters because some behaviours move by the frame and others by
 * elapsed seconds. Several tests run one frame before they take a starting value, so that whatever
 * the behaviour does at its start is not counted as movement.
 */
using System.Numerics;
using Eradication.Engine;
using Eradication.Game;

namespace Eradication.Tests.Effects;

/// <summary>The cameras, movers and small effects, each on a bare object in a code scene.</summary>
public class CameraAndEffectTests
{
    /// <summary>
    /// Puts the behaviour on an object named after its type, placed and turned before the behaviour
    /// is added, so it starts from that pose. Other components a test needs are added afterwards,
    /// before the first frame.
    /// </summary>
    static (HeadlessHost host, T behaviour) One<T>(T b, Vector3 position = default, Vector3 euler = default, double frameTime = 1.0 / 60) where T : Behaviour
    {
        var host = new HeadlessHost(frameTime: frameTime);
        host.NewScene(s =>
        {
            var o = s.Create(typeof(T).Name);
            o.Position = position;
            o.EulerAngles = euler;
            o.Add(b);
        });
        return (host, b);
    }

    /// <summary>
    /// The unsigned angle in degrees between two rotations. The absolute value is needed because q
    /// and -q are the same rotation, and the clamp because rounding can push the dot product just
    /// over 1, where Acos gives NaN.
    /// </summary>
    static float AngleBetween(Quaternion a, Quaternion b) =>
        2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * Angles.Rad2Deg;

    /// <summary>
    /// Rotate1 turns 2 degrees a frame, so a sixth of a second gives 10 frames and 20 degrees at 60
    /// fps, but 5 frames and 10 degrees at 30 fps. Rotation turns 8 degrees a frame, so 5 frames
    /// give 40 degrees at either speed.
    /// </summary>
    [Theory]
    [InlineData(60, 120f)]
    [InlineData(30, 60f)]
    public void The_spinners_turn_by_the_frame_not_the_second(int fps, float degreesPerSecond)
    {
        var (host, spin) = One(new Rotate1(), frameTime: 1.0 / fps);
        host.Frame();
        var start = spin.Object.Rotation;
        host.Frames(fps / 6);
        Assert.Equal(degreesPerSecond / 6, AngleBetween(start, spin.Object.Rotation), 1);
        // About its own z axis: the forward axis stays put.
        Assert.True(Vector3.Dot(spin.Object.Forward, -Vector3.UnitZ) > 0.9999f);

        var (host2, spin8) = One(new Rotation(), frameTime: 1.0 / fps);
        host2.Frame();
        var start8 = spin8.Object.Rotation;
        host2.Frames(5);
        Assert.Equal(40f, AngleBetween(start8, spin8.Object.Rotation), 1);
        Assert.True(Vector3.Dot(spin8.Object.Up, Vector3.UnitY) > 0.9999f);
    }

    /// <summary>
    /// The turn takes no account of elapsed time, so a time scale of 0 still gives 5 x 8 = 40
    /// degrees.
    /// </summary>
    [Fact]
    public void The_spinners_go_on_by_the_frame_while_the_clock_is_stopped()
    {
        var (host, spin) = One(new Rotation());
        host.Frame();
        host.World.Clock.TimeScale = 0;
        var start = spin.Object.Rotation;
        host.Frames(5);
        Assert.Equal(40f, AngleBetween(start, spin.Object.Rotation), 1);
    }

    /// <summary>
    /// When both bounds are 1 the intensity must be exactly 1 in each frame, so the check for
    /// movement is skipped. Elsewhere more than 20 different values, told apart to three decimals,
    /// count as flickering.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1f, 1f)]
    [InlineData(0.2f, 3f)]
    public void A_flickering_light_stays_within_its_range_and_moves(float min, float max)
    {
        var (host, flicker) = One(new Lightflicker { minFlickerIntensity = min, maxFlickerIntensity = max });
        var light = (LightSource)flicker.Object.Add(new LightSource { Kind = LightKind.Point });
        var seen = new HashSet<float>();
        for (int i = 0; i < 600; i++)
        {
            host.Frame();
            Assert.InRange(light.Intensity, min, max);
            seen.Add(MathF.Round(light.Intensity, 3));
        }
        Assert.InRange(flicker.randomintensity, 0f, 6f);
        if (max > min) Assert.True(seen.Count > 20, "it never flickered");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(35f, 120f)]
    [InlineData(-80f, 10f)]
    public void Dragging_there_and_back_returns_the_object_and_it_turns_only_about_the_vertical(float pitch, float yaw)
    {
        // The tilted starting poses matter: on an upright object, a turn about its own up axis
        // would look the same as one about world up.
        var (host, turn) = One(new Objects_Rotate(), new Vector3(2, 1, 0), new Vector3(pitch, yaw, 0));
        host.Frame();
        var start = turn.Object.Rotation;
        var pos = turn.Object.Position;
        var input = host.Input;
        // A press on an object without colliders takes it, then the pointer goes right and back.
        input.FeedPointerPosition(new Vector2(600, 300));
        input.FeedPointerButton(PointerButton.Left, true);
        host.Frame();
        for (int i = 1; i <= 10; i++) { input.FeedPointerPosition(new Vector2(600 + 80 * i, 300)); host.Frame(); }
        var turned = turn.Object.Rotation;
        // Makes sure that the drag did something, since an object that never turned would also
        // pass the check that it came back.
        Assert.True(AngleBetween(start, turned) > 5f, $"the drag did not turn it: {AngleBetween(start, turned)} dragging {turn.Dragging} delta {input.PointerDelta} axis {input.Axis("Mouse X")}");
        // Turned about world up: the up-vector's tilt is unchanged.
        Assert.Equal(Vector3.Dot(Vector3.Transform(Vector3.UnitY, start), Vector3.UnitY),
            Vector3.Dot(Vector3.Transform(Vector3.UnitY, turned), Vector3.UnitY), 3);
        // Goes back through the same points in reverse, so the pointer steps add up to zero and
        // the turn must cancel out.
        for (int i = 9; i >= 0; i--) { input.FeedPointerPosition(new Vector2(600 + 80 * i, 300)); host.Frame(); }
        input.FeedPointerButton(PointerButton.Left, false);
        host.Frames(2);
        Assert.True(AngleBetween(start, turn.Object.Rotation) < 0.05f);
        Assert.Equal(pos, turn.Object.Position);
        // Moving without a press turns nothing.
        input.FeedPointerPosition(new Vector2(100, 300));
        // The button is up by now, so this large jump to the left must leave the rotation as it
        // was.
        host.Frames(2);
        Assert.True(AngleBetween(start, turn.Object.Rotation) < 0.05f);
    }

    /// <summary>
    /// The first frame shows opacity 0.3 in both modes; from the second, the opaque mode shows 1.
    /// One channel changes per leg, so 101 frames lead from yellow to red, then to magenta, then to
    /// blue. The last 303 frames are three more legs back to yellow, which makes a full round of
    /// six legs.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_hue_cycle_starts_at_the_right_opacity_and_runs_yellow_red_magenta_blue(bool transparent)
    {
        var (host, hue) = One(new ApplyColorsHue { isTransparent = transparent });
        var image = (UiImage)hue.Object.Add(new UiImage());
        host.Frame();
        Assert.Equal(0.3f, image.Color.A);
        host.Frame();
        Assert.Equal(transparent ? 0.3f : 1f, image.Color.A);
        Assert.Equal(1f, image.Color.R);
        // Each leg takes about a hundred frames.
        host.Frames(101);
        Near((1f, 0f, 0f), hue);
        host.Frames(101);
        Near((1f, 0f, 1f), hue);
        host.Frames(101);
        Near((0f, 0f, 1f), hue);
        host.Frames(303);
        Near((1f, 1f, 0f), hue);
    }

    /// <summary>
    /// Compares the behaviour's own channel values, not the image colour. The margin of 0.05 allows
    /// for a few frames' drift, as 101 frames do not land exactly on a corner of the cycle.
    /// </summary>
    static void Near((float r, float g, float b) want, ApplyColorsHue hue)
    {
        Assert.InRange(hue.rValue, want.r - 0.05f, want.r + 0.05f);
        Assert.InRange(hue.gValue, want.g - 0.05f, want.g + 0.05f);
        Assert.InRange(hue.bValue, want.b - 0.05f, want.b + 0.05f);
    }

    [Fact]
    public void Switching_transparency_off_and_on_restarts_it_at_its_starting_opacity()
    {
        var (host, hue) = One(new ApplyColorsHue { isTransparent = false });
        var image = (UiImage)hue.Object.Add(new UiImage());
        host.Frames(5);
        // This value is written while transparency is off and must not survive: switching on goes
        // back to 0.3, not to 0.8.
        hue.transparancy = 0.8f;
        hue.isTransparent = true;
        host.Frames(2);
        Assert.Equal(0.3f, image.Color.A);
    }

    /// <summary>
    /// The limit lies between 4.4 and 4.6 and is tested before the move, not after it. From 4.6 the
    /// camera takes its full 0.4 step down to 4.2, and it goes forward on +z by the same amount.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.6f, true)]
    public void The_look_at_camera_sinks_only_from_above_its_lowest_height(float height, bool sinks)
    {
        var (host, cam) = One(new CamMovement(), new Vector3(0, height, 0), frameTime: 0.1);
        var before = cam.Object.Position;
        host.Frame();
        var moved = cam.Object.Position - before;
        if (!sinks) Assert.Equal(Vector3.Zero, moved);
        else
        {
            Assert.Equal(-0.4f, moved.Y, 3);
            Assert.Equal(0.4f, moved.Z, 3);
        }
    }

    /// <summary>
    /// One frame moves 6 x 0.5 = 3 units. "d" beats "a" and "s" beats "w"; had the opposite keys
    /// cancelled instead, the first frame would also show no movement, so the second part of the
    /// test is needed to tell them apart for "w" and "s".
    /// </summary>
    [Fact]
    public void The_pan_camera_prefers_right_and_world_plus_z_when_both_keys_are_held()
    {
        var (host, pan) = One(new RTSCamera { PanSpeed = 6 }, euler: new Vector3(0, 90, 0), frameTime: 0.5);
        host.Frame();
        var start = pan.Object.Position;
        foreach (var k in new[] { "d", "a", "w", "s" }) host.KeyDown(k);
        host.Frame();
        var moved = pan.Object.Position - start;
        // Turned left a quarter: its right is world -z; "s" adds world +z. They cancel on z, nothing on x.
        Assert.Equal(0f, moved.X, 3);
        Assert.Equal(-3f + 3f, moved.Z, 3);
        // Without the sideways keys only "s" against "w" is left. The first move ended where it
        // began, so 3 units from the start is this frame's move alone.
        foreach (var k in new[] { "d", "a" }) host.KeyUp(k);
        host.Frame();
        Assert.Equal(3f, pan.Object.Position.Z - start.Z, 3);
    }

    /// <summary>
    /// The offset changes from frame to frame and may be near zero in any one of them, so the
    /// largest of 120 frames is compared. Switching the setting on takes effect on a running shake
    /// and limits it to (3 + 0.5) x ReducedShare. Z stays at 3 because the shake moves only x and
    /// y.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(3f, 0.5f)]
    public void A_shake_without_radii_rests_and_the_reduce_setting_shrinks_it(float big, float small)
    {
        var (host, shake) = One(new CameraShake { bigRadius = big, smallRadius = small }, new Vector3(1, 2, 3));
        host.Frame();
        float full = 0, reduced = 0;
        for (int i = 0; i < 120; i++) { host.Frame(); full = MathF.Max(full, Vector3.Distance(shake.Object.Position, new Vector3(1, 2, 3))); }
        host.World.Settings.ReduceCameraShake = true;
        for (int i = 0; i < 120; i++) { host.Frame(); reduced = MathF.Max(reduced, Vector3.Distance(shake.Object.Position, new Vector3(1, 2, 3))); }
        Assert.Equal(3f, shake.Object.Position.Z);
        if (big == 0) { Assert.Equal(0f, full); Assert.Equal(0f, reduced); }
        else
        {
            Assert.True(full > 0.3f, $"full {full}");
            Assert.True(reduced <= (big + small) * CameraShake.ReducedShare + 1e-3f, $"reduced {reduced}");
        }
    }

    /// <summary>
    /// Blast returns null when the burst is too far from the main camera, here 100 units away, and
    /// otherwise the shake it put on that camera. When its time is up the shake removes itself and
    /// the camera is back at its old position, so repeated blasts cannot make it drift.
    /// </summary>
    [Fact]
    public void A_blast_shakes_the_main_camera_for_a_while_and_leaves_it_where_it_was()
    {
        var host = new HeadlessHost();
        SceneObject cam = null!;
        host.NewScene(s =>
        {
            // The camera gets the main name, the main tag and a CameraView, so that Blast can find
            // it as the scene's main camera.
            cam = s.Create(CameraView.MainName);
            cam.Tag = CameraView.MainTag;
            cam.Add<CameraView>();
            cam.Position = new Vector3(0, 1.6f, 0);
        });
        host.Frame();
        Assert.Null(CameraShake.Blast(host.World, new Vector3(100, 0, 0), 6));
        var shake = CameraShake.Blast(host.World, new Vector3(2, 0, 0), 6);
        Assert.NotNull(shake);
        float most = 0;
        for (int i = 0; i < 20; i++) { host.Frame(); most = MathF.Max(most, Vector3.Distance(cam.Position, new Vector3(0, 1.6f, 0))); }
        Assert.True(most > 0.01f);
        host.GameSeconds(2);
        Assert.Null(cam.Get<CameraShake>());
        Assert.True(Vector3.Distance(cam.Position, new Vector3(0, 1.6f, 0)) < 1e-4f);
    }

    /// <summary>
    /// A yaw of 90 degrees turns the offset (0, 2, 4) into (4, 2, 0), so in self space the camera
    /// stands at (9, 2, 0). In world space the offset is added as it is, giving (5, 2, 4).
    /// </summary>
    [Theory]
    [InlineData(Space.Self)]
    [InlineData(Space.World)]
    public void The_follower_turns_its_offset_with_the_target_only_in_self_space(Space space)
    {
        var host = new HeadlessHost();
        SceneObject target = null!;
        CamFollow follow = null!;
        host.NewScene(s =>
        {
            target = s.Create("target");
            target.Position = new Vector3(5, 0, 0);
            target.EulerAngles = new Vector3(0, 90, 0);
            follow = (CamFollow)s.Create("cam").Add(new CamFollow { target = target, offsetPosition = new Vector3(0, 2, 4), offsetPositionSpace = space });
        });
        host.Frames(2);
        var want = space == Space.Self ? new Vector3(5 + 4, 2, 0) : new Vector3(5, 2, 4);
        Assert.True(Vector3.Distance(want, follow.Object.Position) < 1e-4f, $"{follow.Object.Position}");
    }

    [Fact]
    public void The_orbit_camera_circles_where_its_target_stood_and_the_mover_keeps_its_speed()
    {
        var host = new HeadlessHost(frameTime: 0.5);
        SceneObject target = null!;
        MovementCamera orbit = null!;
        Movement mover = null!;
        host.NewScene(s =>
        {
            target = s.Create("target");
            target.Position = new Vector3(1, 0, 1);
            var c = s.Create("cam");
            c.Position = new Vector3(1, 3, 6);
            orbit = (MovementCamera)c.Add(new MovementCamera { target = target, speedMove = 2 });
            mover = (Movement)s.Create("mover").Add(new Movement { movementVector = new Vector3(2, 0, -1) });
        });
        // The orbit camera takes its centre from the target during this first frame. The target is
        // moved away only afterwards, which shows that the centre is not read again.
        host.Frame();
        target.Position = new Vector3(50, 0, 0);
        host.Frames(9);
        Assert.Equal(new Vector3(1, 0, 1), orbit.point);
        // The camera started 5 units from the centre on z and 3 units up, and circling must keep
        // both. The mover covers ten frames of half a second, the first one included: 5 x (2, 0,
        // -1) = (10, 0, -5).
        Assert.Equal(5f, Vector2.Distance(new Vector2(orbit.Object.Position.X, orbit.Object.Position.Z), new Vector2(1, 1)), 3);
        Assert.Equal(3f, orbit.Object.Position.Y, 4);
        // 20 degrees a second at factor 2 for 4.5 seconds after the first frame's half second: 200 degrees in all.
        Assert.Equal(new Vector3(10, 0, -5), mover.Object.Position);
    }
}
