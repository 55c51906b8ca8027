/*
 * Checks the character mover, an upright shape moved by explicit Move calls instead of forces,
 * against floors, walls, steps, slopes and ceilings. Most tests use Walk, which plays the part of
 * a player controller by calling Move and then stepping the rig once per frame. The mover's
 * position is at its feet, and its radius is 0.5, so against a wall it stops with its centre about
 * 0.5 short of the face. A small gap remains there, which is why the expected ranges end at or
 * just below that value.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Physics;

public class CharacterMoverTests
{
    /// <summary>
    /// Seconds per frame in Walk. The expected distances build on it: 50 frames at 3 m/s make 3 m.
    /// </summary>
    const float Dt = 0.02f;
    static readonly Vector3 Gravity = new(0, -9.81f, 0);

    /// <summary>Walks like a player controller: a horizontal speed, gravity pulling while airborne.</summary>
    static void Walk(PhysicsRig rig, CharacterMover m, Vector3 speed, int frames)
    {
        // While grounded, the speed is held at -1, a push of 0.02 m per frame that keeps the mover
        // on the floor. In the air it grows by gravity each frame, and landing resets it, so no
        // fall speed is carried into the next drop.
        float vy = -1;
        for (int i = 0; i < frames; i++)
        {
            vy = m.IsGrounded ? -1 : vy + Gravity.Y * Dt;
            m.Move(new Vector3(speed.X, vy, speed.Z) * Dt);
            rig.Steps();
        }
    }

    [Fact]
    public void A_mover_falls_onto_a_floor_and_stands_on_it_grounded()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var m = rig.Mover(new Vector3(0, 3, 0));
        // Ten frames cover only about 0.4 m of the 3 m fall, so the mover is still in the air.
        Walk(rig, m, Vector3.Zero, 10);
        Assert.False(m.IsGrounded);
        Walk(rig, m, Vector3.Zero, 60);
        Assert.True(m.IsGrounded);
        Assert.InRange(m.Object.Position.Y, 0, 0.02f);
        Assert.True(m.LastHits.HasFlag(MoveHits.Below));
        // Standing still with no downward push still counts as standing.
        m.Move(new Vector3(0.01f, 0, 0));
        Assert.True(m.IsGrounded);
    }

    /// <summary>
    /// The wall's face is at x = 1, so X stops near 0.5. The Z part, 3 m/s for one second, must
    /// come through whole at about -3.
    /// </summary>
    [Fact]
    public void A_mover_slides_along_a_wall_it_walks_into_at_an_angle()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("wall", new Vector3(1.05f, 1, 0), new Vector3(0.1f, 2, 20));
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        Walk(rig, m, new Vector3(3, 0, -3), 50);
        var p = m.Object.Position;
        Assert.InRange(p.X, 0.45f, 0.5f);
        // All of the along-wall part of the walk survives the slide.
        Assert.InRange(p.Z, -3.05f, -2.9f);
        Assert.True(m.LastHits.HasFlag(MoveHits.Sides));
        Assert.True(m.IsGrounded);
    }

    /// <summary>
    /// The ledge ends at x = 2 with nothing below it. The first three frames establish that the
    /// mover was grounded before it walked off.
    /// </summary>
    [Fact]
    public void A_mover_walking_off_an_edge_falls_and_is_not_grounded()
    {
        var rig = new PhysicsRig();
        rig.Box("ledge", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        Walk(rig, m, Vector3.Zero, 3);
        Assert.True(m.IsGrounded);
        Walk(rig, m, new Vector3(4, 0, 0), 80);
        Assert.False(m.IsGrounded);
        Assert.True(m.Object.Position.Y < -1f, $"at {m.Object.Position}");
        Assert.True(m.Object.Position.X > 2.5f);
        Assert.True(m.Velocity.Y < -5f);
    }

    /// <summary>
    /// A single move of 5 m must stop with the head under the ceiling's lower side at y = 3. The
    /// sideways 0.2 still has to be covered in full, so a blocked direction does not cancel the
    /// others.
    /// </summary>
    [Fact]
    public void A_mover_jumping_into_a_ceiling_stops_under_it()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("ceiling", new Vector3(0, 3.05f, 0), new Vector3(10, 0.1f, 10));
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        var hits = m.Move(new Vector3(0.2f, 5, 0));
        Assert.True(hits.HasFlag(MoveHits.Above));
        Assert.InRange(m.Object.Position.Y + m.Height, 2.95f, 3f);
        Assert.Equal(0.2f, m.Object.Position.X, 3);
    }

    /// <summary>
    /// The limit is the mover's StepHeight of 0.3, and 0.29 and 0.4 test either side of it. The
    /// step's face is at x = 2, so a mover that cannot climb stays near x = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.29f, true)]
    [InlineData(0.4f, false)]
    [InlineData(0.6f, false)]
    public void A_mover_climbs_a_step_up_to_its_step_height_and_no_taller(float stepTop, bool climbs)
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("step", new Vector3(3, stepTop / 2, 0), new Vector3(2, stepTop, 4));
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        Assert.Equal(0.3f, m.StepHeight);
        Walk(rig, m, new Vector3(3, 0, 0), 60);
        var p = m.Object.Position;
        if (climbs)
        {
            Assert.InRange(p.Y, stepTop, stepTop + 0.03f);
            Assert.True(p.X > 3.5f, $"at {p}");
        }
        else
        {
            Assert.InRange(p.Y, 0, 0.03f);
            // Against the face, or leaning on the edge with the rounded bottom.
            Assert.InRange(p.X, 1.45f, 1.52f);
        }
        Assert.True(m.IsGrounded);
    }

    /// <summary>
    /// Each stair is 0.2 higher than the last, within the step height, and the fifth is 1 m tall.
    /// The end wall's face at x = 3.4 and the side wall's at z = -1.5 leave the mover at about 2.9
    /// and -1 once it is in the corner.
    /// </summary>
    [Fact]
    public void A_mover_walks_up_a_flight_of_stairs_and_into_the_corner_at_the_top()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        for (int i = 1; i <= 5; i++)
            rig.Box("stair" + i, new Vector3(1 + i * 0.4f, i * 0.1f, 0), new Vector3(0.4f, i * 0.2f, 3));
        rig.Box("wall", new Vector3(3.45f, 2, 0), new Vector3(0.1f, 4, 3));
        rig.Box("side", new Vector3(2, 2, -1.55f), new Vector3(6, 4, 0.1f));
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        Walk(rig, m, new Vector3(2, 0, -1), 120);
        var p = m.Object.Position;
        Assert.InRange(p.Y, 1f, 1.03f);
        Assert.InRange(p.X, 2.85f, 2.9f);
        Assert.InRange(p.Z, -1f, -0.95f);
        Assert.True(m.IsGrounded);
    }

    [Theory]
    [InlineData(30f, true)]
    [InlineData(60f, false)]
    public void A_mover_walks_up_slopes_within_its_slope_limit_only(float degrees, bool climbs)
    {
        var rig = new PhysicsRig();
        rig.Floor();
        // A long plank whose top meets the floor at x = 2 and rises toward +X.
        float t = MathF.Tan(degrees * MathF.PI / 180), thick = 0.2f;
        // The top surface must be at height 0 where x = 2, so 3 m further on, at the plank's
        // centre, it is 3 * t high. Half the thickness, measured vertically, is taken off to get
        // the centre: at 30 degrees 1.73 - 0.12 = 1.62.
        var ramp = rig.Box("ramp", new Vector3(5, 3 * t - thick / 2 / MathF.Cos(degrees * MathF.PI / 180), 0), new Vector3(10, thick, 4));
        ramp.Object.EulerAngles = new Vector3(0, 0, degrees);
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        Walk(rig, m, new Vector3(2, 0, 0), 150);
        if (climbs) Assert.True(m.Object.Position.Y > 1f, $"at {m.Object.Position}");
        else Assert.True(m.Object.Position.Y < 0.35f, $"at {m.Object.Position}");
    }

    /// <summary>
    /// The sheet is only 0.02 thick, so testing just the end point of a 50 m move would miss it.
    /// The second move starts pressed against the sheet and must not slip through either.
    /// </summary>
    [Fact]
    public void One_long_move_does_not_tunnel_through_a_thin_wall()
    {
        var rig = new PhysicsRig();
        rig.Box("sheet", new Vector3(2, 1, 0), new Vector3(0.02f, 4, 4));
        var m = rig.Mover(new Vector3(0, 0, 0));
        m.Move(new Vector3(50, 0, 0));
        Assert.InRange(m.Object.Position.X, 1.45f, 1.49f);
        m.Move(new Vector3(50, 0, 0));
        Assert.InRange(m.Object.Position.X, 1.45f, 1.49f);
    }

    /// <summary>
    /// The beam's underside is at 1.5 and its face at x = 2.5, so the standing mover stops just
    /// short of x = 2.
    /// </summary>
    [Fact]
    public void Crouching_lets_a_mover_under_a_low_beam_that_stops_it_standing()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("beam", new Vector3(3, 1.75f, 0), new Vector3(1, 0.5f, 4));
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        Walk(rig, m, new Vector3(3, 0, 0), 40);
        Assert.InRange(m.Object.Position.X, 1.98f, 1.995f);

        m.Height = 1;
        // Center moves together with Height: half of the new height keeps the feet at the object's
        // position. Changing Height alone would shift the bottom away from the floor.
        m.Center = new Vector3(0, 0.5f, 0);
        Walk(rig, m, new Vector3(3, 0, 0), 40);
        Assert.True(m.Object.Position.X > 4f, $"at {m.Object.Position}");
        Assert.InRange(m.Object.Position.Y, 0, 0.03f);
    }

    [Fact]
    public void Velocity_is_the_covered_distance_per_frame_second()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        rig.Box("wall", new Vector3(1.05f, 1, 0), new Vector3(0.1f, 2, 20));
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        rig.Steps(1);
        m.Move(new Vector3(0.1f, 0, 0));
        Assert.Equal(0.1f / (float)rig.Host.FrameTime, m.Velocity.X, 2);
        // Asks for 5 m, but the wall lets only 0.3 to 0.4 m through, so the velocity must be 15 to
        // 20 m/s and not 250. It covers this move alone, not the sum with the one before.
        m.Move(new Vector3(5, 0, 0));
        Assert.InRange(m.Velocity.X, 0.3f / Dt, 0.4f / Dt);
    }

    /// <summary>
    /// The hit box overlaps the mover from the start and the glass stands across its path. Reaching
    /// the full 4 m with no hit flags shows that neither counted.
    /// </summary>
    [Fact]
    public void A_mover_ignores_colliders_on_its_own_object_and_children_and_layers_it_does_not_meet()
    {
        var rig = new PhysicsRig();
        var m = rig.Mover(new Vector3(0, 0, 0), layer: 8);
        rig.Box("own hit box", new Vector3(0.5f, 1, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: m.Object);
        rig.Box("glass", new Vector3(2, 1, 0), new Vector3(0.1f, 2, 2), layer: 21);
        rig.Physics.SetLayersCollide(8, 21, false);
        m.Move(new Vector3(4, 0, 0));
        Assert.Equal(4f, m.Object.Position.X, 3);
        Assert.Equal(MoveHits.None, m.LastHits);
    }

    /// <summary>
    /// The crate spans x = 0.1 to 1.1, so the nearest free spot for a mover of radius 0.5 is x =
    /// -0.4. The requested move is only a nudge downward, so the sideways shift comes entirely from
    /// being pushed out.
    /// </summary>
    [Fact]
    public void A_mover_is_pushed_out_of_a_collider_that_appeared_inside_it()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var m = rig.Mover(new Vector3(0, 0.01f, 0));
        rig.Box("crate", new Vector3(0.6f, 0.5f, 0), Vector3.One);
        m.Move(new Vector3(0, -0.01f, 0));
        // Out the short way: the crate's near face is at x = 0.1.
        Assert.InRange(m.Object.Position.X, -0.42f, -0.4f);
        Assert.InRange(m.Object.Position.Y, 0, 0.03f);
    }
}
