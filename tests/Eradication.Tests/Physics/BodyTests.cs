/*
 * Runs rigid bodies through the physics step and checks how they fall, rest, collide, report
 * contacts and follow code that moves them. Each test builds its own PhysicsRig, adds shapes and
 * bodies, advances with Steps and then compares positions, velocities or the log of a Recorder,
 * which notes contact events in order. One step is 0.02 s, so 50 steps make a second. The floor's
 * top is at y = 0, so the expected rest heights are half the height of a shape, and small ranges
 * allow for the solver letting bodies sink in slightly.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Makes an object named "body", the name that the contact logs of other objects are checked
    /// for, and gives it one collider. Half heights are 0.5 for box and sphere and 1 for cylinder
    /// and capsule. Any kind not listed becomes a capsule.
    /// </summary>
    static Collider Shape(PhysicsRig rig, string kind, Vector3 at)
    {
        var o = rig.Object("body", at);
        switch (kind)
        {
            case "box": o.Add<BoxCollider>().Size = Vector3.One; break;
            case "sphere": o.Add<SphereCollider>().Radius = 0.5f; break;
            case "cylinder": { var c = o.Add<CylinderCollider>(); c.Radius = 0.5f; c.Height = 2; break; }
            default: { var c = o.Add<CapsuleCollider>(); c.Radius = 0.5f; c.Height = 2; break; }
        }
        return o.Get<Collider>()!;
    }

    /// <summary>
    /// Drops each shape from y = 3 and checks where it rests, that it is still, and that the
    /// landing was reported once to both sides. The ground box is 1 thick and centred on y = -0.5,
    /// so its top is at 0.
    /// </summary>
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("cylinder", 1f)]
    [InlineData("capsule", 1f)]
    public void A_falling_body_lands_on_a_static_box_rests_and_hears_one_contact_with_its_points(string kind, float restHeight)
    {
        var rig = new PhysicsRig();
        var ground = rig.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var groundLog = ground.Object.Add<Recorder>();
        var c = Shape(rig, kind, new Vector3(0, 3, 0));
        var body = rig.Body(c);
        // A capsule standing on its round end would tip over and rest lower than 1, so its
        // rotation is locked.
        body.FreezeRotation = kind == "capsule";
        var log = c.Object.Add<Recorder>();

        rig.Steps(200);

        Assert.InRange(c.Object.Position.Y, restHeight - 0.03f, restHeight + 0.01f);
        Assert.InRange(MathF.Abs(c.Object.Position.X) + MathF.Abs(c.Object.Position.Z), 0, 0.01f);
        Assert.True(body.Velocity.Length() < 0.05f, $"still moving at {body.Velocity}");
        // One begin and no end over 200 steps means that settling does not break the contact and
        // report it anew.
        Assert.Equal(1, log.Count("contact-begin ground"));
        Assert.Equal(0, log.Count("contact-end"));
        Assert.Equal(1, groundLog.Count("contact-begin body"));

        var landing = log.Begun[0];
        Assert.Same(c, landing.Collider);
        Assert.Same(ground, landing.Other);
        Assert.NotEmpty(landing.Points);
        foreach (var p in landing.Points)
        {
            // Landing at about 7 m/s sinks in for a step or two before the solver pushes the body out.
            Assert.InRange(p.Point.Y, -0.12f, 0.02f);
            Assert.True(Vector3.Dot(p.Normal, Vector3.UnitY) > 0.99f, $"normal {p.Normal}");
            Assert.InRange(p.Separation, -0.2f, 0.02f);
            Assert.InRange(MathF.Abs(p.Point.X), 0, 0.55f);
        }
        // The ground's view of the same contact points the other way, and the body was falling into it.
        Assert.True(groundLog.Begun[0].Points[0].Normal.Y < -0.99f);
        Assert.True(landing.RelativeVelocity.Y < -3f, $"relative velocity {landing.RelativeVelocity}");
    }

    /// <summary>
    /// Contact must not flicker while the body moves. Squeezed folds a run of equal stay entries
    /// into one marked with a star, so the exact list fails on any end or second begin in between.
    /// </summary>
    [Theory]
    [InlineData("sphere")]
    [InlineData("box")]
    public void A_body_rolling_or_sliding_along_the_floor_stays_in_one_unbroken_contact(string kind)
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var c = Shape(rig, kind, new Vector3(0, 0.5f, 0));
        var body = rig.Body(c);
        var log = c.Object.Add<Recorder>();
        // Lets the body settle first, so the contact has begun before the push.
        rig.Steps(5);
        body.Velocity = new Vector3(4, 0, 0);
        rig.Steps(50);
        Assert.True(c.Object.Position.X > 1f, $"did not travel: {c.Object.Position}");
        Assert.Equal(["contact-begin floor", "contact-stay floor*"], log.Squeezed());
    }

    /// <summary>
    /// The floor outlives the box and must still get the closing event, exactly once, though its
    /// partner no longer exists when the steps after Destroy run.
    /// </summary>
    [Fact]
    public void Contacts_end_once_when_the_body_is_destroyed_and_the_survivor_hears_it()
    {
        var rig = new PhysicsRig();
        var ground = rig.Floor();
        var groundLog = ground.Object.Add<Recorder>();
        var c = Shape(rig, "box", new Vector3(0, 0.6f, 0));
        rig.Body(c);
        rig.Steps(30);
        rig.World.Destroy(c.Object);
        rig.Steps(5);
        Assert.Equal(["contact-begin body", "contact-stay body*", "contact-end body"], groundLog.Squeezed());
    }

    /// <summary>
    /// The wheels' centres are 0.5 below the root and each wheel is 0.25 from centre to bottom, so
    /// the root rests at 0.75.
    /// </summary>
    [Fact]
    public void A_body_made_of_child_colliders_lands_on_them_and_both_objects_hear_the_contact()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var root = rig.Object("cart", new Vector3(0, 2, 0));
        var body = root.Add<PhysicsBody>();
        body.FreezeRotation = true;
        // Two wheels below the root; the root itself has no shape.
        var left = rig.Box("left", new Vector3(-1, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: root);
        rig.Box("right", new Vector3(1, 1.5f, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: root);
        var rootLog = root.Add<Recorder>();
        var leftLog = left.Object.Add<Recorder>();

        rig.Steps(150);

        Assert.InRange(root.Position.Y, 0.72f, 0.76f);
        Assert.Same(body, left.AttachedBody);
        Assert.Equal(1, leftLog.Count("contact-begin floor"));
        // The root hears one contact for each wheel, while the left wheel hears only its own.
        Assert.Equal(2, rootLog.Count("contact-begin floor"));
    }

    /// <summary>
    /// With a mass of 2, a continuous force of 10 gives 5 m/s² for one 0.02 s step, which is 0.1
    /// m/s. An impulse of 10 changes the speed at once by 10 / 2 = 5 m/s.
    /// </summary>
    [Theory]
    [InlineData(ForceKind.Continuous, 0.1f)]
    [InlineData(ForceKind.Impulse, 5f)]
    public void Add_force_pushes_through_one_step_or_at_once(ForceKind kind, float speed)
    {
        var rig = new PhysicsRig();
        var c = Shape(rig, "sphere", new Vector3(0, 10, 0));
        var body = rig.Body(c, mass: 2);
        body.UseGravity = false;
        body.AddForce(new Vector3(10, 0, 0), kind);
        rig.Steps(1);
        Assert.Equal(speed, body.Velocity.X, 3);
        rig.Steps(10);
        // The push was used up in the first step.
        Assert.Equal(speed, body.Velocity.X, 2);
        Assert.Equal(10f, c.Object.Position.Y, 4);
    }

    /// <summary>
    /// One second of falling gives about 9.8 m/s and 5 m. Switching gravity off stops the gain in
    /// speed but keeps the speed reached, so the body coasts on.
    /// </summary>
    [Fact]
    public void Gravity_pulls_a_body_until_it_is_switched_off()
    {
        var rig = new PhysicsRig();
        var c = Shape(rig, "sphere", new Vector3(0, 10, 0));
        var body = rig.Body(c);
        rig.Steps(50);
        Assert.InRange(body.Velocity.Y, -10f, -9.5f);
        Assert.InRange(c.Object.Position.Y, 4.8f, 5.3f);
        body.UseGravity = false;
        float y = c.Object.Position.Y;
        rig.Steps(10);
        Assert.InRange(body.Velocity.Y, -10f, -9.5f);
        // Ten steps last 0.2 s, so at constant speed the body covers its velocity times 0.2.
        Assert.Equal(y + body.Velocity.Y * 0.2f, c.Object.Position.Y, 1);
    }

    /// <summary>
    /// The platform's top is at 0.25, so the crate rests at 0.75. Fifty moves of 0.02 lift both by
    /// 1, which puts the crate at about 1.75.
    /// </summary>
    [Fact]
    public void A_kinematic_body_follows_its_transform_and_carries_a_box_resting_on_it()
    {
        var rig = new PhysicsRig();
        var platform = rig.Box("platform", new Vector3(0, 0, 0), new Vector3(4, 0.5f, 4));
        var lift = rig.Body(platform);
        lift.IsKinematic = true;
        var crate = Shape(rig, "box", new Vector3(0, 0.8f, 0));
        rig.Body(crate);
        rig.Steps(30);

        for (int i = 0; i < 50; i++)
        {
            platform.Object.Position += new Vector3(0, 0.02f, 0);
            rig.Steps();
        }

        Assert.Equal(1f, platform.Object.Position.Y, 4);
        Assert.InRange(crate.Object.Position.Y, 1.7f, 1.78f);
        // Nobody set this velocity: it follows from the transform moving 0.02 m in each 0.02 s
        // step, and it is what lets the lift carry the crate.
        Assert.Equal(1f, lift.Velocity.Y, 2);
    }

    /// <summary>
    /// Forty moves of 0.1 take the door from 0 to 4, right through the wall at x = 2. Code that
    /// moves a kinematic body must therefore stop it at walls itself.
    /// </summary>
    [Fact]
    public void A_kinematic_body_pushed_into_a_static_wall_passes_through_without_contacts()
    {
        var rig = new PhysicsRig();
        var wall = rig.Box("wall", new Vector3(2, 0, 0), new Vector3(0.5f, 3, 3));
        var wallLog = wall.Object.Add<Recorder>();
        var door = Shape(rig, "box", Vector3.Zero);
        rig.Body(door).IsKinematic = true;
        for (int i = 0; i < 40; i++)
        {
            door.Object.Position += new Vector3(0.1f, 0, 0);
            rig.Steps();
        }
        Assert.Equal(4f, door.Object.Position.X, 3);
        Assert.Empty(wallLog.Log);
    }

    /// <summary>
    /// Setting Position must move the simulated body too, not just the scene object. The distance
    /// check shows that the next steps do not pull it back, and the ray shows that queries find it
    /// at the new place.
    /// </summary>
    [Fact]
    public void Moving_a_dynamic_body_by_code_teleports_it()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var c = Shape(rig, "box", new Vector3(0, 0.5f, 0));
        rig.Body(c);
        rig.Steps(20);
        c.Object.Position = new Vector3(5, 0.5f, 5);
        rig.Steps(20);
        Assert.InRange(Vector3.Distance(c.Object.Position, new Vector3(5, 0.5f, 5)), 0, 0.03f);
        Assert.True(rig.Physics.Raycast(new Vector3(5, 5, 5), -Vector3.UnitY, out var hit));
        Assert.Same(c, hit.Collider);
    }

    /// <summary>
    /// The sphere of radius 0.5 starts at 0.49, already touching the floor, and has a speed, so
    /// movement and a contact are both due as soon as time runs. At scale 0 neither may happen.
    /// </summary>
    [Fact]
    public void At_time_scale_zero_nothing_moves_and_nothing_is_reported()
    {
        var rig = new PhysicsRig();
        var ground = rig.Floor();
        var log = ground.Object.Add<Recorder>();
        var c = Shape(rig, "sphere", new Vector3(0, 0.49f, 0));
        var body = rig.Body(c);
        body.Velocity = new Vector3(3, 0, 0);
        var m = rig.Mover(new Vector3(5, 0.01f, 0));
        rig.World.Clock.TimeScale = 0;

        for (int i = 0; i < 30; i++)
        {
            // DeltaTime is 0 here, so the mover is asked for a move of zero length, as game code
            // would do while time stands still.
            m.Move(new Vector3(1, -1, 0) * rig.World.Clock.DeltaTime);
            rig.Steps();
        }

        // Compared exactly, with no tolerance, as even a tiny drift would add up over a long
        // pause.
        Assert.Equal(new Vector3(0, 0.49f, 0), c.Object.Position);
        Assert.Equal(new Vector3(5, 0.01f, 0), m.Object.Position);
        Assert.Equal(Vector3.Zero, m.Velocity);
        Assert.Empty(log.Log);
        rig.World.Clock.TimeScale = 1;
        // New pairs are found at the end of a step and touch from the next one on.
        rig.Steps(2);
        Assert.Equal(1, log.Count("contact-begin body"));
    }

    /// <summary>
    /// Unlike Destroy, a scene load must drop the contacts silently: the floor's log may not grow
    /// by an end event. References kept from the old scene must read as detached.
    /// </summary>
    [Fact]
    public void A_scene_load_clears_the_simulation_without_reporting_into_the_new_scene()
    {
        var rig = new PhysicsRig();
        var floor = rig.Floor();
        var floorLog = floor.Object.Add<Recorder>();
        var c = Shape(rig, "box", new Vector3(0, 0.5f, 0));
        rig.Body(c);
        rig.Steps(10);
        int before = floorLog.Log.Count;

        rig.Host.NewScene();
        rig.Steps(5);

        Assert.Equal(before, floorLog.Log.Count);
        Assert.False(rig.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY));
        Assert.False(floor.InSimulation);
        Assert.Null(c.AttachedBody);
    }

    /// <summary>
    /// Runs the same pile twice, once with a threshold no scene reaches and once with a threshold
    /// of 1. Positions are compared for exact equality, so results may not depend on the order in
    /// which threads finish.
    /// </summary>
    [Fact]
    public void Stepping_with_or_without_worker_threads_gives_the_same_world_bit_for_bit()
    {
        Vector3[] Run(int threshold)
        {
            var rig = new PhysicsRig();
            rig.Physics.ThreadedStepThreshold = threshold;
            rig.Floor();
            var list = new List<SceneObject>();
            for (int i = 0; i < 80; i++)
            {
                // Lays the bodies out nine to a row. The division i / 9 is a whole-number one, so
                // it gives the row: i = 11 lands at x = -2, y = 2.1 and z = 0.6. The uneven z
                // makes the bodies knock each other about.
                var c = Shape(rig, i % 2 == 0 ? "box" : "sphere", new Vector3(i % 9 - 4, 1 + i / 9 * 1.1f, (i * 7 % 5) * 0.3f));
                rig.Body(c);
                list.Add(c.Object);
            }
            rig.Steps(60);
            return list.Select(o => o.Position).ToArray();
        }

        Assert.Equal(Run(int.MaxValue), Run(1));
    }

    /// <summary>
    /// The clone must get a body of its own and be in the simulation before any step runs. The
    /// original is checked at the end to show that the falling copy did not drag it along.
    /// </summary>
    [Fact]
    public void A_clone_of_a_live_body_joins_the_simulation_on_its_own()
    {
        var rig = new PhysicsRig();
        rig.Floor();
        var crate = Shape(rig, "box", new Vector3(0, 0.5f, 0));
        rig.Body(crate);
        rig.Steps(5);
        var copy = rig.World.Clone(crate.Object, new Vector3(3, 4, 0), Quaternion.Identity);
        var copyBox = copy.Get<BoxCollider>()!;
        Assert.True(copyBox.InSimulation);
        Assert.NotSame(crate.AttachedBody, copyBox.AttachedBody);
        rig.Steps(100);
        Assert.InRange(copy.Position.Y, 0.45f, 0.51f);
        Assert.Equal(3f, copy.Position.X, 2);
        Assert.InRange(crate.Object.Position.Y, 0.45f, 0.51f);
        Assert.Equal(0f, crate.Object.Position.X, 2);
    }

    /// <summary>
    /// Zero is the edge case: the setter must throw at once, and its message must name the rule.
    /// </summary>
    [Fact]
    public void A_bad_mass_is_refused_with_a_clear_message()
    {
        var rig = new PhysicsRig();
        var body = rig.Body(Shape(rig, "box", Vector3.Zero));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = 0);
        Assert.Contains("mass must be positive", e.Message);
    }
}
