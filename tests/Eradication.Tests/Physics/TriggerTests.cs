/*
 * Pins down when trigger overlaps begin, stay and end, and which objects hear of them. Tests place
 * a trigger box with a Recorder through Volume, bring something into it, run physics steps and
 * compare the recorded calls in order. Squeezing folds repeated stays into one starred line, so
 * the checks don't hang on step counts, while a doubled begin or end would still show. Overlaps
 * are worked out during steps, so a change to a flag, layer rule or object shows in the log only
 * after more steps.
 */
using System.Numerics;
using Eradication.Engine;

namespace Eradication.Tests.Physics;

public class TriggerTests
{
    /// <summary>A trigger volume at the origin, clear of anything else.</summary>
    static (BoxCollider trigger, Recorder log) Volume(PhysicsRig rig, int layer = 0)
    {
        // The box spans x and z from -0.5 to 0.5 and y from 0.5 to 2.5, which is why movers in
        // these tests have their feet at y = 0.5.
        var t = rig.Box("volume", new Vector3(0, 1.5f, 0), new Vector3(1, 2, 1), layer, trigger: true);
        return (t, t.Object.Add<Recorder>());
    }

    /// <summary>Something that walks through the volume along X, one step of 0.1 per physics step.</summary>
    sealed class Walker
    {
        public required SceneObject Object;
        /// <summary>
        /// Called before each physics step with the distance to go; how that moves the object
        /// depends on the kind of walker.
        /// </summary>
        public required Action<Vector3> Step;
    }

    /// <summary>
    /// Builds the same walk for four kinds of object, all starting at x = -3 level with the
    /// volume's middle and named "thing", so that one expected log fits them all. An unknown kind
    /// falls through to the dynamic body.
    /// </summary>
    static Walker MakeWalker(PhysicsRig rig, string kind, int layer = 0)
    {
        var start = new Vector3(-3, 1.5f, 0);
        switch (kind)
        {
            case "mover":
            {
                // A mover's object sits at its feet, so it goes 1 lower than the others to bring
                // its centre to y = 1.5.
                var m = rig.Mover(start - new Vector3(0, 1, 0), layer: layer);
                m.Object.Name = "thing";
                return new Walker { Object = m.Object, Step = d => m.Move(d) };
            }
            case "kinematic":
            {
                var o = rig.Object("thing", start, layer: layer);
                o.Add<SphereCollider>().Radius = 0.3f;
                o.Add<PhysicsBody>().IsKinematic = true;
                return new Walker { Object = o, Step = d => o.Position += d };
            }
            // There is no body here: the collider is carried by its transform alone and must still
            // be noticed because it moves.
            case "static":
            {
                var o = rig.Object("thing", start, layer: layer);
                o.Add<SphereCollider>().Radius = 0.3f;
                return new Walker { Object = o, Step = d => o.Position += d };
            }
            default:
            {
                var o = rig.Object("thing", start, layer: layer);
                o.Add<SphereCollider>().Radius = 0.3f;
                var rb = o.Add<PhysicsBody>();
                rb.UseGravity = false;
                // The body moves itself: 5 units a second over a 0.02 s step is the same 0.1 that
                // the others are pushed, so its Step does nothing. Gravity is off to keep it level
                // with the volume.
                rb.Velocity = new Vector3(5, 0, 0);
                return new Walker { Object = o, Step = _ => { } };
            }
        }
    }

    /// <summary>
    /// The push has to come before the step, so that the step sees the new position.
    /// </summary>
    static void Walk(PhysicsRig rig, Walker w, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            w.Step(new Vector3(0.1f, 0, 0));
            rig.Steps();
        }
    }

    [Theory]
    [InlineData("mover")]
    [InlineData("kinematic")]
    [InlineData("static")]
    [InlineData("dynamic")]
    public void Passing_through_a_trigger_begins_once_stays_while_inside_and_ends_once_on_both_sides(string kind)
    {
        var rig = new PhysicsRig();
        var (_, volumeLog) = Volume(rig);
        var walker = MakeWalker(rig, kind);
        var walkerLog = walker.Object.Add<Recorder>();

        // Sixty steps of 0.1 go from x = -3 to 3, clear of the volume at both ends.
        Walk(rig, walker, 60);

        Assert.Equal(["trigger-begin thing", "trigger-stay thing*", "trigger-end thing"], volumeLog.Squeezed());
        Assert.Equal(["trigger-begin volume", "trigger-stay volume*", "trigger-end volume"], walkerLog.Squeezed());
        // A sphere of radius 0.3 overlaps while x is between -0.8 and 0.8, about 16 steps, and the
        // mover of radius 0.5 for about 20. The first of these logs the begin instead of a stay,
        // and the wide range leaves room for rounding at the edges.
        Assert.InRange(volumeLog.Count("trigger-stay"), 5, 20);
        Assert.Equal(0, volumeLog.Count("contact"));
    }

    [Fact]
    public void Switching_the_flag_while_inside_ends_the_overlap_once_and_switching_back_begins_it_again()
    {
        var rig = new PhysicsRig();
        var (trigger, log) = Volume(rig);
        rig.Mover(new Vector3(0, 0.5f, 0)).Object.Name = "thing";
        rig.Steps(3);
        Assert.Equal(["trigger-begin thing", "trigger-stay thing*"], log.Squeezed());

        // The mover stays where it is, so the end comes from the flag alone. The whole log is
        // compared, so the now solid box must not report a contact with the mover inside it
        // either.
        trigger.IsTrigger = false;
        rig.Steps(5);
        Assert.Equal(["trigger-begin thing", "trigger-stay thing*", "trigger-end thing"], log.Squeezed());

        trigger.IsTrigger = true;
        rig.Steps(2);
        Assert.Equal(["trigger-begin thing", "trigger-stay thing*", "trigger-end thing", "trigger-begin thing", "trigger-stay thing*"], log.Squeezed());
    }

    /// <summary>A pickup turns solid as soon as something enters, so no second entry arrives.</summary>
    sealed class SolidOnEntry : Behaviour
    {
        public int Entries, Exits;
        protected internal override void OnTriggerBegin(Collider other)
        {
            Entries++;
            // Changes the flag while the begin is still being reported, which is the awkward
            // moment the test below is about. The behaviour needs a BoxCollider on its own object.
            Get<BoxCollider>()!.IsTrigger = false;
        }
        protected internal override void OnTriggerEnd(Collider other) => Exits++;
    }

    [Fact]
    public void A_trigger_made_solid_inside_its_own_begin_hook_ends_once_and_stays_quiet()
    {
        var rig = new PhysicsRig();
        var (trigger, _) = Volume(rig);
        var pickup = trigger.Object.Add<SolidOnEntry>();
        var m = rig.Mover(new Vector3(-2, 0.5f, 0));
        // Left alone, the mover would go from x = -2 to 2 and out at the far side. It is stopped
        // at the near face instead, so the single exit counted below comes from the flag and not
        // from walking out.
        for (int i = 0; i < 40; i++)
        {
            m.Move(new Vector3(0.1f, 0, 0));
            rig.Steps();
        }
        Assert.Equal(1, pickup.Entries);
        Assert.Equal(1, pickup.Exits);
        // Now solid: the mover is held outside it.
        Assert.True(m.Object.Position.X < -0.5f - m.Radius + 0.05f, $"mover at {m.Object.Position}");
    }

    /// <summary>
    /// The end is owed only to the side that is still there. The mover's own recorder must hear
    /// none, whether its object was destroyed or just switched off, and the mover must have left
    /// the simulation.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Destroying_or_deactivating_the_other_side_ends_the_overlap_for_the_survivor(bool destroy)
    {
        var rig = new PhysicsRig();
        var (_, volumeLog) = Volume(rig);
        var m = rig.Mover(new Vector3(0, 0.5f, 0));
        m.Object.Name = "thing";
        var moverLog = m.Object.Add<Recorder>();
        rig.Steps(2);

        if (destroy) rig.World.Destroy(m.Object);
        else m.Object.SetActive(false);
        rig.Steps(3);

        Assert.Equal(["trigger-begin thing", "trigger-stay thing*", "trigger-end thing"], volumeLog.Squeezed());
        Assert.Equal(0, moverLog.Count("trigger-end"));
        Assert.False(m.InSimulation);
    }

    [Fact]
    public void Disabling_the_trigger_collider_ends_the_overlap_for_both_objects_behaviours()
    {
        var rig = new PhysicsRig();
        var (trigger, volumeLog) = Volume(rig);
        var m = rig.Mover(new Vector3(0, 0.5f, 0));
        m.Object.Name = "thing";
        var moverLog = m.Object.Add<Recorder>();
        rig.Steps(2);

        trigger.Enabled = false;
        rig.Steps(3);

        Assert.Equal(1, moverLog.Count("trigger-end volume"));
        // The volume's object is still active, so its behaviours hear the end too.
        Assert.Equal(1, volumeLog.Count("trigger-end thing"));
        // Two steps ran before the collider was disabled, giving one begin and one stay; a higher
        // sum would mean that the overlap lived on.
        Assert.Equal(2, moverLog.Count("trigger-stay") + moverLog.Count("trigger-begin"));
    }

    /// <summary>
    /// The rule belongs to the pair of layers, whichever is named first: it is set as 8 and 21,
    /// read as 21 and 8, and lifted in that order. Other pairs, such as 8 and 11, are untouched.
    /// </summary>
    [Fact]
    public void Layers_that_do_not_meet_never_report_overlaps()
    {
        var rig = new PhysicsRig();
        var (_, log) = Volume(rig, layer: 21);
        rig.Physics.SetLayersCollide(8, 21, false);
        Assert.False(rig.Physics.LayersCollide(21, 8));
        Assert.True(rig.Physics.LayersCollide(8, 11));

        rig.Mover(new Vector3(0, 0.5f, 0), layer: 8);
        rig.Steps(3);
        Assert.Empty(log.Log);

        // The mover has been standing in the volume all along, so lifting the rule is enough for a
        // begin at the next step, without any movement.
        rig.Physics.SetLayersCollide(21, 8, true);
        rig.Steps(1);
        Assert.Equal(["trigger-begin player"], log.Log);
    }

    [Fact]
    public void A_trigger_resting_in_level_geometry_hears_nothing_from_it_until_the_geometry_is_moved()
    {
        var rig = new PhysicsRig();
        var (_, log) = Volume(rig);
        // The floor's top is at 0.25 + 0.5 = 0.75, so it reaches 0.25 into the volume from the
        // start. The small shift later keeps that overlap; what changes is that the floor has
        // moved.
        var floor = rig.Box("floor", new Vector3(0, 0.25f, 0), new Vector3(4, 1, 4));
        rig.Steps(3);
        Assert.Empty(log.Log);
        floor.Object.Position += new Vector3(0.1f, 0, 0);
        rig.Steps(2);
        Assert.Equal(["trigger-begin floor", "trigger-stay floor*"], log.Squeezed());
    }

    [Fact]
    public void Two_trigger_volumes_do_not_report_each_other()
    {
        var rig = new PhysicsRig();
        var (_, log) = Volume(rig);
        // This box spans x from -0.2 to 0.8 and lies well inside the volume's height, so the two
        // do overlap.
        rig.Box("other volume", new Vector3(0.3f, 1.5f, 0), Vector3.One, trigger: true);
        rig.Steps(3);
        Assert.Empty(log.Log);
    }

    /// <summary>
    /// Only the child has a collider, while the body is on its parent. Both objects must hear the
    /// overlap, and each just once, since a second begin would not be squeezed away.
    /// </summary>
    [Fact]
    public void Overlaps_report_to_the_body_object_when_the_collider_sits_on_a_child()
    {
        var rig = new PhysicsRig();
        Volume(rig);
        var root = rig.Object("crate", new Vector3(0, 1.5f, 0));
        var body = root.Add<PhysicsBody>();
        body.UseGravity = false;
        var child = rig.Object("part", new Vector3(0, 1.5f, 0), parent: root);
        child.Add<SphereCollider>().Radius = 0.2f;
        var rootLog = root.Add<Recorder>();
        var childLog = child.Add<Recorder>();
        rig.Steps(2);
        Assert.Equal(["trigger-begin volume", "trigger-stay volume*"], rootLog.Squeezed());
        Assert.Equal(["trigger-begin volume", "trigger-stay volume*"], childLog.Squeezed());
    }
}
